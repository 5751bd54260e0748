using Velmora.Framework.Core.Compliance;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.User;

namespace Velmora.Framework.Services.Analytics.Adapters;

/// <summary>The adapter of the studio's own analytics SDK, the one that records events.</summary>
// Stands in for the studio adapter until "Analytics SDK core and studio adapter; start-up reaches tier 2" lands: ready at start, recording nothing.
public class VelmorAnalyticsAdapter : AbstractAnalyticsAdapter
{
    public const string ImplementationId = "VelmorAnalytics";

    private Action? _onSessionEnding;
    private Action? _onSessionEnded;
    private Action? _onSessionCreated;

    public VelmorAnalyticsAdapter(IPersistencyService? persistencyService, IUserService? userService, IPALXCoreComplianceService? coreComplianceService)
    {
    }

    // Kept for the SDK to raise; nothing does while no SDK runs behind this adapter.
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
