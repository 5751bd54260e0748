/*
 * Turns the tracking, configuration, start, destroy and enable calls overridden here into debug
 * log lines, so the analytics service can run its usual sequence with no back end. Start sets the
 * inherited ready flag without any condition and reads no configuration. Payloads, parameters and
 * configuration functions are dropped, and session handlers are only stored.
 */
namespace Velmora.Framework.Services.Analytics.Adapters;

/// <summary>An attribution stand-in that only logs, used on the editor platform when the attribution adapter is not to run.</summary>
public class MockAnalyticsAdapter : AbstractAnalyticsAdapter
{
    public const string ImplementationId = "Mock";

    private Action? _onSessionEnding;
    private Action? _onSessionEnded;
    private Action? _onSessionCreated;

    // Kept and never raised: nothing behind this adapter has sessions.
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

    public override void Start()
    {
        ready = true;
        logger.Debug("Mock Analytics starting");
    }

    public override void Destroy() => logger.Debug("Mock Analytics destroying");

    /// <summary>
    /// Only the name is logged; the payload is ignored, so null is fine here.
    /// </summary>
    public override void TrackEvent(string eventName, Dictionary<string, string>? payload) => logger.Debug("Tracking Event: " + eventName);

    /// <summary>
    /// The amount is logged as it comes, in hundredths: a revenue of 4.99 arrives as 499 and is
    /// printed as 499.
    /// </summary>
    public override void TrackRevenue(int amount, Dictionary<string, string>? parameters) => logger.Debug("Tracking Revenue: " + amount);

    public override object? CreateServerRevenueEvent(int amount, Dictionary<string, string>? parameters)
    {
        logger.Debug("Creating Server Revenue Event: " + amount);
        // There is no back-end record to build, so a caller must accept null here.
        return null;
    }

    /// <summary>
    /// The function is neither kept nor evaluated.
    /// </summary>
    public override void AddConfigFromContext(string key, Func<string?> function) => logger.Debug("Adding config from context: " + key);

    public override void RemoveConfigFromContext(string key) => logger.Debug("Removing config from context: " + key);

    public override void DestroyAnalyticsData() => logger.Debug("Destroy Analytics Data called...");

    public override void Enable(bool flag) => logger.Debug("Enable called with parameter: " + (flag ? "True" : "False"));

    public override string GetImplementationId() => ImplementationId;
}
