using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Core.Attribution;

/// <summary>Install attribution: whether this run is the first after install, the first-install time, and events for the attribution providers.</summary>
public interface IPALXAttributionService : IService
{
    /// <summary>Declared for providers that report their attribution to the application; nothing raises it yet.</summary>
    event Action<string>? OnApplicationAttributionSignalSent;

    bool IsFirstInstallSession();

    /// <summary>Epoch seconds of the first install, -1 before the service has started.</summary>
    long GetFirstInstallTimestamp();

    /// <summary>Registers the event with one provider; ignored for an empty key, no value or a provider not listed.</summary>
    void RegisterAttributionEvent(string? providerId, string? eventKey, object? defaultValue);

    /// <summary>Hands the event to every listed provider.</summary>
    void SendAttributionEvent(string? eventKey, Dictionary<string, object>? parameters);
}
