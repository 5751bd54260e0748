/*
 * Gives attribution providers their shared services, a logger, a signal event and a map from event
 * key to reported value. A subclass fills the map through RegisterAttributionProviderEvent, as the
 * SKAdNetwork provider does in Awake, and looks keys up there when sending. Registration must
 * therefore come before Start, which may already send an event.
 */
using Velmora.Framework.Logging;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Persistence;

namespace Velmora.Framework.Core.Attribution;

/// <summary>Base of the attribution providers: the services they report through and the map of event keys they know.</summary>
public abstract class AbstractAttributionProvider : IAttributionProvider
{
    protected readonly IPALXAttributionService attributionService;
    protected readonly IPersistencyService persistencyService;
    protected readonly IAnalyticsService? analyticsService;

    /// <summary>Event key to the value the provider reports for it (a conversion value for SKAdNetwork).</summary>
    protected readonly Dictionary<string, object> eventMap = new(StringComparer.Ordinal);

    protected readonly Logger logger;

    /// <summary>
    /// Nothing in this base checks the flag, so a subclass has to test it before it sends; the
    /// SKAdNetwork provider sets it in Awake from the install's attribution system version.
    /// </summary>
    protected bool enabled = true;

    private EventHandler<PALXAppAttributionProviderData>? _onSignalSent;

    protected AbstractAttributionProvider(IPALXAttributionService attributionService, IPersistencyService persistencyService, IAnalyticsService? analyticsService)
    {
        this.attributionService = attributionService ?? throw new ArgumentNullException(nameof(attributionService));
        this.persistencyService = persistencyService ?? throw new ArgumentNullException(nameof(persistencyService));
        this.analyticsService = analyticsService;
        logger = Logger.Factory.Create(GetType());
    }

    public event EventHandler<PALXAppAttributionProviderData>? OnAttributionProviderSignalSent
    {
        add => _onSignalSent += value;
        remove => _onSignalSent -= value;
    }

    public abstract void Awake();

    public abstract void Start();

    public abstract void Destroy();

    public abstract string GetProviderId();

    public virtual void RegisterAttributionProviderEvent(string eventKey, object? defaultValue)
    {
        // The first registration of a key wins: 3 followed by 5 for the same key leaves 3. The
        // empty-key test precedes ContainsKey, which throws on a null key.
        if (defaultValue == null || string.IsNullOrEmpty(eventKey) || eventMap.ContainsKey(eventKey))
        {
            return;
        }

        eventMap[eventKey] = defaultValue;
        logger.Debug("Attribution event registered [key:{0}, defaultEventValue:{1}]", eventKey, defaultValue);
    }

    /// <summary>
    /// The result can drive state: the SKAdNetwork provider marks its process started only when the
    /// first-install event returns true, and otherwise leaves it unstarted.
    /// </summary>
    public abstract bool SendAttributionProviderEvent(string? eventKey, Dictionary<string, object>? parameters);

    public abstract void SendRevenueEvent(int amount, string isoCurrencyCode, Dictionary<string, object>? parameters);

    /// <summary>Tells the listeners that the provider reported its attribution; no provider here does.</summary>
    protected void RaiseAttributionProviderSignalSent(PALXAppAttributionProviderData data) => _onSignalSent?.Invoke(this, data);
}
