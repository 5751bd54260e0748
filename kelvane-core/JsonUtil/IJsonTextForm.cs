namespace Kelvane.Core.JsonUtil;

/// <summary>A value that knows its own JSON text; the facade writes it as a JSON string holding that text.</summary>
public interface IJsonTextForm
{
    /// <summary>The value as a JSON text.</summary>
    string ToJsonText();
}
