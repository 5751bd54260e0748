namespace Velmora.Framework.Core.Infra;

/// <summary>A record that writes itself as JSON and fills itself from JSON.</summary>
public interface IJsonSerializable<T>
{
    string? ToJson();

    T FromJson(string value);
}
