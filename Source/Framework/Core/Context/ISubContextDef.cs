namespace Velmora.Framework.Core.Context;

/// <summary>A service's definition of its section of the context store, checked before the service wakes.</summary>
public interface ISubContextDef
{
    /// <summary>Reads the section into the definition's fields.</summary>
    void Init();

    /// <summary>True when every mandatory value is present and usable; otherwise false with the reason.</summary>
    bool Validate(out string message);
}
