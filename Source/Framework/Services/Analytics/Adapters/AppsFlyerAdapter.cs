namespace Velmora.Framework.Services.Analytics.Adapters;

/// <summary>The adapter of the install-attribution SDK.</summary>
// Stands in for the attribution adapter until "Install attribution: AppsFlyer SDK stand-in, adapter and callback component" lands: ready, fully compliant, forwarding nothing.
public class AppsFlyerAdapter : AbstractAnalyticsAdapter
{
    public const string ImplementationId = "AppsFlyer";

    /// <summary>Since when this provider may be locked in; the provider lock compares such dates.</summary>
    public static readonly DateTime EffectivenessDate = new(2021, 8, 1, 0, 0, 0, DateTimeKind.Utc);

    private Action? _onSessionEnding;
    private Action? _onSessionEnded;
    private Action? _onSessionCreated;

    // Kept and never raised: the attribution SDK has no sessions of its own.
    public override event Action? OnSessionEnding
    {
        add => _onSessionEnding += value;
        remove => _onSessionEnding -= value;
    }

    public override event Action? OnSessionEnded
    {
        add => _onSessionEnded += value;
        remove => _onSessionEnded -= value;
    }

    public override event Action? OnSessionCreated
    {
        add => _onSessionCreated += value;
        remove => _onSessionCreated -= value;
    }

    public override void Start() => ready = true;

    public override string GetImplementationId() => ImplementationId;

    public override bool IsFullyiOS14Compliant() => true;

    public override object? CreateServerRevenueEvent(int amount, Dictionary<string, string>? parameters) => null;

    public override void TrackRevenue(int amount, Dictionary<string, string>? parameters)
    {
    }

    public override void TrackEvent(string eventName, Dictionary<string, string>? payload)
    {
    }

    public override void AddConfigFromContext(string key, Func<string?> function)
    {
    }

    public override void RemoveConfigFromContext(string key)
    {
    }

    public override void DestroyAnalyticsData()
    {
    }

    public override void Enable(bool flag)
    {
    }
}
