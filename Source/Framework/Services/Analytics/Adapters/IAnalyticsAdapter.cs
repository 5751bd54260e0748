namespace Velmora.Framework.Services.Analytics.Adapters;

/// <summary>One analytics back end as the analytics service sees it; the service calls it in list order.</summary>
public interface IAnalyticsAdapter
{
    event Action? OnSessionEnding;

    event Action? OnSessionEnded;

    event Action? OnSessionCreated;

    void SetService(IAnalyticsService? service);

    IAnalyticsService? GetService();

    /// <summary>The back end's record of a revenue that the server reports; built, not sent. Amounts are hundredths.</summary>
    object? CreateServerRevenueEvent(int amount, Dictionary<string, string>? parameters);

    void TrackRevenue(int amount, Dictionary<string, string>? parameters);

    void TrackEvent(string eventName, Dictionary<string, string>? payload);

    /// <summary>A value evaluated into every later event under the key, for back ends that carry such additions.</summary>
    void AddConfigFromContext(string key, Func<string?> function);

    void RemoveConfigFromContext(string key);

    void Start();

    void Awake();

    void Destroy();

    bool IsReady();

    string GetImplementationId();

    /// <summary>Deletes what the back end keeps on the device.</summary>
    void DestroyAnalyticsData();

    /// <summary>Whether the back end follows the platform's tracking consent by itself, so it need not be switched.</summary>
    bool IsFullyiOS14Compliant();

    void Enable(bool flag);

    /// <summary>Called once the service is ready, or at once for an adapter that joins a ready service.</summary>
    void OnServiceReady();
}
