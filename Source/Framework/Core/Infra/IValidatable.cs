namespace Velmora.Framework.Core.Infra;

/// <summary>A record that can check its own content.</summary>
public interface IValidatable
{
    bool Validate();
}
