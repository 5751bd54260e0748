namespace Velmora.Framework.Core.Attribution;

/// <summary>A receiver of attribution events that reports them to one attribution network.</summary>
public interface IAttributionProvider
{
    event EventHandler<PALXAppAttributionProviderData>? OnAttributionProviderSignalSent;

    void Awake();

    void Start();

    void Destroy();

    string GetProviderId();

    /// <summary>Maps the event key to its value; the first registration of a key wins.</summary>
    void RegisterAttributionProviderEvent(string eventKey, object? defaultValue);

    /// <summary>Whether the event was reported.</summary>
    bool SendAttributionProviderEvent(string? eventKey, Dictionary<string, object>? parameters);

    void SendRevenueEvent(int amount, string isoCurrencyCode, Dictionary<string, object>? parameters);
}
