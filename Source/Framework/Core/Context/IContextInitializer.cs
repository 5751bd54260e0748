namespace Velmora.Framework.Core.Context;

/// <summary>Writes one or more sections of the context store during start-up.</summary>
public interface IContextInitializer
{
    void Initialize();
}
