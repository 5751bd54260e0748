namespace Velmora.Framework.Services.Advertising.GuardZone;

/// <summary>A one-use wait for the end of the ad engine's initialisation.</summary>
public interface IGuardInitialization
{
    /// <summary>Whether the service is initialised now (not whether this zone has completed).</summary>
    bool IsInitialized { get; }

    /// <summary>Completes once, with the initialisation's success.</summary>
    Task<bool> InitializationTask { get; }
}
