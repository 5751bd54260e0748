/*
 * Fans analytics calls out to a list of adapters and decides when an attribution adapter may join
 * that list. Awake reads the context section, settles the attribution id, builds the list if none
 * was passed in and wakes the adapters; Start then starts them and opens tracking. The attribution
 * adapter passes the run-mode rule or a consent change, then the age gate, and is either listed
 * for the running phase to pick up or taken through the steps it missed. The completion flags set
 * at the end of Awake and Start tell these cases apart. Reports from the attribution side come
 * back through PublishEvent.
 */
using Velmora.Framework.AppTrackingTransparency;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Common;
using Velmora.Framework.Core.Compliance;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics.Adapters;
using Velmora.Framework.Services.Analytics.Adapters.Events;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Velmora.Framework.Services.User;
using Environment = Velmora.Framework.Core.Infra.Environment;

namespace Velmora.Framework.Services.Analytics;

/// <summary>The one entry point of analytics: hands every event to its adapters in list order once all of them are ready.</summary>
/// <remarks>
/// Main thread only, no locks. The attribution adapter joins later than the others: only once compliance reports
/// the age gate verified, which in the program is after this service has started; until then events reach the
/// studio adapter alone. Nothing tracked before <see cref="Start"/> made the service ready is kept.
/// </remarks>
public class AnalyticsService : AbstractService, IAnalyticsService
{
    internal const string ContextMissingMessage = "The context 'AnalyticsService' is not defined. Analytics Service will not be initialized.";
    internal const string NotReadyMessage = "You cannot use this service, because it is not ready. Please make sure that is properly booted.";

    /// <summary>
    /// A new provider needs its id here, its adapter in CreateAttributionAdapter and its date in
    /// EffectivenessDateOf. An id missing from this array is replaced by the default before the
    /// other two are asked.
    /// </summary>
    private static readonly string[] ValidAttributionImplementationIds = [AppsFlyerAdapter.ImplementationId];

    /// <summary>
    /// Holds the locked attribution id between launches and reports storage failures, which
    /// OnAdapterFailureEvent turns into events.
    /// </summary>
    [ServiceDependency(typeof(IPersistencyService))]
    private IPersistencyService? _persistencyService = null; // set by the service locator before Awake

    [ServiceDependency(typeof(IUserService))]
    private IUserService? _userService = null; // set by the service locator before Awake

    /// <summary>
    /// Answers for tracking consent only. The age gate is asked of IComplianceService, which is
    /// fetched when an attribution adapter wants to join.
    /// </summary>
    [ServiceDependency(typeof(IPALXCoreComplianceService))]
    private IPALXCoreComplianceService? _coreComplianceService = null; // set by the service locator before Awake

    /// <summary>
    /// Latest conversion payload per adapter id, written by PublishEvent. A null value means the
    /// event came without a payload.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, object?>?> _conversionPayloads = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, object?>?> _appOpenAttributionPayloads = new(StringComparer.Ordinal);
    /// <summary>
    /// Null means that no list was passed in, and it is what makes Awake build the standard one.
    /// List order is call order.
    /// </summary>
    private List<IAnalyticsAdapter>? _implementations;
    /// <summary>
    /// Changes meaning during Awake: first the default, then the id asked for by the context, and
    /// after SetupTrackingAttributionProvider the locked one. Read it for building adapters only
    /// after that step.
    /// </summary>
    private string _activeAttributionImplementationId = AnalyticsServiceConsts.DefaultAttributionImplementationId;
    private ATTAttributionAdapterRunMode _runMode = ATTAttributionAdapterRunMode.Normal;
    /// <summary>
    /// Null until a context section has been read. Only true forces an older provider, so null and
    /// false both leave the newer one in place.
    /// </summary>
    private bool? _forceToUseOlderVersion;
    /// <summary>
    /// Gates tracking and the raising of ImplementationEventDelegate. Start sets it when no adapter
    /// has reported itself unready, and nothing sets it back.
    /// </summary>
    private bool _ready;
    /// <summary>
    /// Once true, the wake loop will not reach new adapters any more, so AddImplementationAfterInit
    /// has to wake them itself.
    /// </summary>
    private bool _awakeCompleted;
    /// <summary>
    /// The same for starting: while false, a joining adapter is left for the loop in Start; once
    /// true, it is started as it joins.
    /// </summary>
    private bool _startCompleted;

    /// <summary>
    /// A passed list is used as it is, even when empty: Awake then adds neither the studio adapter
    /// nor the configured attribution adapter. The list is not copied, so adapters that join later
    /// also show up in the caller's list.
    /// </summary>
    public AnalyticsService(List<IAnalyticsAdapter>? implementations = null)
    {
        _implementations = implementations;
        logger.Info("Initializing AnalyticsService...");
    }

    /// <summary>
    /// Raised by PublishEvent only while the service is ready. A listener that attaches late can
    /// still fetch the last conversion and app-open payloads through the two getters.
    /// </summary>
    public event Action<AnalyticsImplementationEvent>? ImplementationEventDelegate;

    /// <summary>
    /// No handler is stored here: it is passed to the adapters listed at that moment, and removal
    /// works the same way. With two adapters listed, one handler is attached twice and may be
    /// called once by each. The two events below follow the same rule.
    /// </summary>
    public event Action? OnSessionEnding
    {
        add => ForEachAdapter(adapter => adapter.OnSessionEnding += value);
        remove => ForEachAdapter(adapter => adapter.OnSessionEnding -= value);
    }

    public event Action? OnSessionEnded
    {
        add => ForEachAdapter(adapter => adapter.OnSessionEnded += value);
        remove => ForEachAdapter(adapter => adapter.OnSessionEnded -= value);
    }

    public event Action? OnSessionCreated
    {
        add => ForEachAdapter(adapter => adapter.OnSessionCreated += value);
        remove => ForEachAdapter(adapter => adapter.OnSessionCreated -= value);
    }

    /// <summary>
    /// Stays Unknown until Awake has read the context; without the section it is not set.
    /// </summary>
    public Environment Environment { get; private set; } = Environment.Unknown;

    /// <summary>The platform the attribution adapter's run mode is decided for; the device's, replaced in tests.</summary>
    internal Platform Platform { get; set; } = DeviceInfo.Platform;

    /// <summary>Makes the attribution adapter of an id; replaced in tests by adapters the platform does not have.</summary>
    internal Func<string, IAnalyticsAdapter?> AttributionAdapterFactory { get; set; } = CreateAttributionAdapter;

    /// <summary>The attribution provider in use after the lock.</summary>
    internal string ActiveAttributionImplementationId => _activeAttributionImplementationId;

    /// <summary>The adapters in call order.</summary>
    internal IReadOnlyList<IAnalyticsAdapter> Implementations => _implementations ?? (IReadOnlyList<IAnalyticsAdapter>)Array.Empty<IAnalyticsAdapter>();

    public void Awake()
    {
        // Must come first, because the lock in the next step compares the id and the force flag
        // read here. A missing section does not end Awake yet: the lock, the list and the
        // subscriptions are still set up with the defaults.
        var hasContext = ReadConfiguration();
        SetupTrackingAttributionProvider();
        // Subscribed after the lock, since the listener builds its adapter from the locked id.
        _coreComplianceService!.OnAppleAppTrackingTransparencyConsentChanged += AppleAppTransparencyTrackingStatusChangeListener;

        if (_implementations == null)
        {
            _implementations = [new VelmorAnalyticsAdapter(_persistencyService, _userService, _coreComplianceService)];
            // Null when the factory knows no adapter for the id; the studio adapter then stays
            // alone in the list.
            var attribution = AttributionAdapterFactory(_activeAttributionImplementationId);
            if (attribution != null)
            {
                // Where the platform still has to ask for tracking consent, the consent listener adds it once answered.
                var waitsForConsent = attribution.IsFullyiOS14Compliant() &&
                                      _coreComplianceService.IsAppleAppTrackingSupportedOnCurrentDevice() &&
                                      _coreComplianceService.AppleAppTrackingTransparencyUserConsentStatus() == AppTrackingAuthorizationStatus.NotDetermined;
                // All three conditions must hold to wait. With a compliant adapter on a supporting
                // device, NotDetermined waits, while Denied goes on at once to the run-mode rule.
                // When waiting, this instance is dropped and the listener builds a new one after
                // the answer.
                if (!waitsForConsent)
                {
                    AddActiveAttributionAdapter(attribution);
                }
            }
        }

        _persistencyService!.OnAdapterFailed += OnAdapterFailureEvent;

        // Leaving here skips SetService and Awake for the listed adapters and keeps
        // _awakeCompleted false.
        if (!hasContext)
        {
            logger.Fatal(ContextMissingMessage);
            return;
        }

        Environment = ReadEnvironment();

        // By index: an adapter appended while an earlier one wakes is woken too.
        for (var i = 0; i < _implementations.Count; i++)
        {
            // The service is set before waking, so that an adapter can already call back into it
            // from its own Awake.
            _implementations[i].SetService(this);
            _implementations[i].Awake();
        }

        // Set only after the loop. An adapter that joins while the loop runs is therefore just
        // appended and woken by the loop, not woken a second time by AddImplementationAfterInit.
        _awakeCompleted = true;
    }

    public void Start()
    {
        // The local variable is the same list object as the field, and Count is read anew on each
        // pass, so an adapter appended while another one starts is started too.
        var implementations = _implementations ??= new List<IAnalyticsAdapter>();
        for (var i = 0; i < implementations.Count; i++)
        {
            var adapter = implementations[i];
            adapter.Start();
            // One unready adapter stops the whole start. With three adapters and the second
            // unready, the first has been started, the third is not, no OnServiceReady is sent,
            // and tracking calls keep being refused.
            if (!adapter.IsReady())
            {
                logger.Fatal("'" + adapter.GetImplementationId() + "' AnalyticsAdapter is not ready. Please check the Config.");
                return;
            }
        }

        // Set before the second loop, so that an adapter may track events from inside its
        // OnServiceReady. Such an event can reach adapters whose own OnServiceReady is still to
        // come.
        _ready = true;
        for (var i = 0; i < implementations.Count; i++)
        {
            implementations[i].OnServiceReady();
        }

        _startCompleted = true;
    }

    public void Destroy() => ForEachAdapter(adapter => adapter.Destroy());

    public bool IsReady() => _ready;

    public object? CreateServerRevenueEvent(string? implementationId, int amount, Dictionary<string, string>? parameters)
    {
        // Needs no ready service, unlike the tracking calls. Null comes back for an empty id, for
        // an id that is not listed, or when the adapter itself returns null.
        if (string.IsNullOrEmpty(implementationId))
        {
            return null;
        }

        return GetImplementationById(implementationId)?.CreateServerRevenueEvent(amount, parameters);
    }

    public void TrackRevenue(int amount, Dictionary<string, string>? parameters)
    {
        if (CheckIfReady())
        {
            // Every adapter gets the same dictionary instance, so a change made by one would be
            // seen by the next.
            ForEachAdapter(adapter => adapter.TrackRevenue(amount, parameters));
        }
    }

    public void TrackEvent(string name, Dictionary<string, string>? payload)
    {
        if (CheckIfReady())
        {
            ForEachAdapter(adapter => adapter.TrackEvent(name, payload));
        }
    }

    public void PublishEvent(AnalyticsImplementationEvent ev)
    {
        if (ev == null)
        {
            logger.Error("An analytics implementation event without a value cannot be published.");
            return;
        }

        // Kept even before the service is ready: the attribution side reports when its SDK answers, not when we are up.
        if (ev.ImplementationId != null)
        {
            // Both the type value and the class must match, or nothing is stored. A newer payload
            // replaces the older one for the same adapter id, so two conversions leave only the
            // second.
            if (ev.Type == EventTypes.TrackingProviderConversion && ev is TrackingProviderConversionEvent conversion)
            {
                _conversionPayloads[ev.ImplementationId] = conversion.Payload;
            }
            else if (ev.Type == EventTypes.TrackingProviderAppOpenAttribution && ev is TrackingProviderAppOpenAttributionEvent appOpen)
            {
                _appOpenAttributionPayloads[ev.ImplementationId] = appOpen.Payload;
            }
        }

        // The payload is stored by now; an early event only misses the delegate, and CheckIfReady
        // logs the Fatal line.
        if (CheckIfReady())
        {
            ImplementationEventDelegate?.Invoke(ev);
        }
    }

    public void DestroyAnalyticsData() => ForEachAdapter(adapter => adapter.DestroyAnalyticsData());

    /// <summary>
    /// Null has two causes that the caller cannot tell apart: no conversion event was published for
    /// the id, or the last one had no payload.
    /// </summary>
    public Dictionary<string, object?>? GetTrackingProviderConversionPayload(string? implementationId) =>
        implementationId != null && _conversionPayloads.TryGetValue(implementationId, out var payload) ? payload : null;

    public Dictionary<string, object?>? GetTrackingProviderAppOpenAttributionPayload(string? implementationId) =>
        implementationId != null && _appOpenAttributionPayloads.TryGetValue(implementationId, out var payload) ? payload : null;

    public IAnalyticsAdapter? GetImplementationById(string? implementationId)
    {
        // Returns the first match by exact, case-sensitive id. Before Awake has made a list,
        // Implementations is empty and the result is null.
        foreach (var adapter in Implementations)
        {
            if (string.Equals(adapter.GetImplementationId(), implementationId, StringComparison.Ordinal))
            {
                return adapter;
            }
        }

        return null;
    }

    /// <summary>A value that adapters carrying payload additions evaluate into every later event under the key.</summary>
    public void AddConfigFromContext(string key, Func<string?> function) => ForEachAdapter(adapter => adapter.AddConfigFromContext(key, function));

    public void RemoveConfigFromContext(string key) => ForEachAdapter(adapter => adapter.RemoveConfigFromContext(key));

    /// <summary>The run-mode rule: whether and how the attribution adapter joins, by run mode and platform.</summary>
    internal void AddActiveAttributionAdapter(IAnalyticsAdapter adapter)
    {
        // Normal adds the adapter whatever the platform. Off adds it on iOS only with consent
        // already authorized, while RunOffline and RunDisabled leave iOS without one here. In
        // those three modes the editor gets a mock, which is listed directly without the age gate,
        // and other platforms get the real adapter. The list must already exist because of the
        // mock.
        switch (_runMode)
        {
            case ATTAttributionAdapterRunMode.Normal:
                logger.Debug("[Awake] Platform is iOS and ATTAttributionAdapterRunMode is Normal, so adding attribution adapter defined");
                AddActiveAttributionAdapterInstanceToImplementations(adapter);
                break;
            case ATTAttributionAdapterRunMode.Off:
                if (Platform == Platform.Ios)
                {
                    // Without consent nothing is listed now; a later Authorized status reaches the
                    // age-gated addition through the consent listener.
                    if (_coreComplianceService!.IsAppleAppTrackingTransparencyConsentAuthorized())
                    {
                        AddActiveAttributionAdapterInstanceToImplementations(adapter);
                    }
                }
                else if (Platform == Platform.EngineEditor)
                {
                    _implementations!.Add(new MockAnalyticsAdapter());
                }
                else
                {
                    AddActiveAttributionAdapterInstanceToImplementations(adapter);
                }

                break;
            case ATTAttributionAdapterRunMode.RunOffline:
            case ATTAttributionAdapterRunMode.RunDisabled:
                if (Platform == Platform.EngineEditor)
                {
                    _implementations!.Add(new MockAnalyticsAdapter());
                }
                else if (Platform != Platform.Ios)
                {
                    AddActiveAttributionAdapterInstanceToImplementations(adapter);
                }

                break;
        }
    }

    /// <summary>The age-gated addition: the adapter joins once compliance has started and reports the age gate verified.</summary>
    internal void AddActiveAttributionAdapterInstanceToImplementations(IAnalyticsAdapter adapter)
    {
        var id = adapter.GetImplementationId();
        // Checks the list at the time of asking only. An adapter still waiting for the age gate is
        // not listed, so a second request passes here and is sorted out when both are verified.
        if (GetImplementationById(id) != null)
        {
            logger.Warn("Attribution Implementation already added. Cannot be adding twice: '{0}'", id);
            return;
        }

        // Callers must not count on the adapter being listed when this method returns: it joins in
        // the callback, or later still when the age gate is verified.
        ServiceLocator.Instance.GetServiceAsync<IComplianceService>(found =>
        {
            var compliance = (IComplianceService)found;
            if (compliance.IsAgeGateVerified())
            {
                AddVerifiedAttributionAdapter(adapter);
                return;
            }

            logger.Debug("Age gate did yet verified. Listening the OnAgeGateVerified event. Adapter: " + id);
            // Declared before the lambda is assigned, so that the lambda can name itself when it
            // unsubscribes.
            EventHandler<ComplianceAgeGateEventArgs>? handler = null;
            handler = (_, _) =>
            {
                // Unsubscribes first, so a repeated OnAgeGateVerified does not add the adapter
                // again.
                compliance.OnAgeGateVerified -= handler;
                AddVerifiedAttributionAdapter(adapter);
            };
            compliance.OnAgeGateVerified += handler;
        });
    }

    /// <summary>Adds an adapter to a service that has woken or started already, taking it through the steps it missed.</summary>
    internal void AddImplementationAfterInit(IAnalyticsAdapter adapter)
    {
        var id = adapter.GetImplementationId();
        var listed = GetImplementationById(id);
        // Happens when two additions were waiting for the same age gate: the first one was listed,
        // and the second only switches that one on. The new instance is dropped without being
        // woken.
        if (listed != null)
        {
            listed.Enable(true);
            return;
        }

        (_implementations ??= new List<IAnalyticsAdapter>()).Add(adapter);
        // The adapter is already listed at this point, so lookups by id and events tracked during
        // its own Awake find it.
        if (_awakeCompleted)
        {
            logger.Debug("Analytics Service awaking process has completed. New adapter will go trough the awaking process now. Adapter: " + id);
            adapter.SetService(this);
            adapter.Awake();
        }
        else
        {
            logger.Debug("Analytics Service awaking process not yet started. Adapter initialization will be done by AnalyticsService.Awake(). Adapter: " + id);
        }

        // When Awake is done but Start is not, the adapter has just been woken above and the loop
        // in Start will start it.
        if (_startCompleted)
        {
            logger.Debug("Analytics Service starting process has completed. New adapter will go trough the starting process now. " + id);
            adapter.Start();
            // An adapter that is not ready stays listed and still receives events, but gets no
            // OnServiceReady. The readiness of the service does not change, unlike in Start.
            if (adapter.IsReady())
            {
                adapter.OnServiceReady();
            }
        }
        else
        {
            logger.Debug("Analytics Service starting process not yet started. Adapter initialization will be done by AnalyticsService.Start(). Adapter: " + id);
        }
    }

    /// <summary>The lock of the attribution provider: the first launch stores it, later launches keep to it.</summary>
    internal void SetupTrackingAttributionProvider()
    {
        // Both ids are validated before they are compared, so an unknown id counts as the default
        // and cannot win as itself.
        var requested = ValidateAttributionImplementationId(_activeAttributionImplementationId, "Requested");
        var stored = _persistencyService!.GetString(AnalyticsServiceConsts.PersistencyKeyTrackingAttributionImplId, null);
        // First launch: nothing to compare with, so the requested id is stored as the lock.
        if (stored == null)
        {
            _activeAttributionImplementationId = requested;
            SaveTrackingAttributionProvider();
            return;
        }

        stored = ValidateAttributionImplementationId(stored, "Database");
        // Nothing is written in this case, even when validation replaced the stored text; it is
        // validated again on the next launch.
        if (stored == requested)
        {
            _activeAttributionImplementationId = requested;
            logger.Debug("Using Tracking Attribution Provider '{0}'.", requested);
            return;
        }

        var requestedDate = EffectivenessDateOf(requested);
        var storedDate = EffectivenessDateOf(stored);
        // The later effectiveness date wins unless forced. With requested at day 5 and stored at
        // day 9, the force flag picks requested and its absence keeps stored. With both at day 5
        // this strict comparison fails, so stored stays even when forced. Requested at day 9
        // against stored at day 5 switches over.
        if (requestedDate < storedDate && _forceToUseOlderVersion == true)
        {
            _activeAttributionImplementationId = requested;
            logger.Warn("Forced to use an older version of Tracking Attribution Provider '{0}' over '{1}'.", requested, stored);
        }
        else if (requestedDate <= storedDate)
        {
            _activeAttributionImplementationId = stored;
            logger.Error("Switching back to an older version of Tracking Attribution Provider as in this case '{0}' over '{1}', cannot be allowed. Use context to force it, if you really need that.", requested, stored);
        }
        else
        {
            _activeAttributionImplementationId = requested;
            logger.Warn("Switching to a newer version of Tracking Attribution Provider from '{0}' to '{1}'", stored, requested);
        }

        // Saves whichever id won, so a forced or newer provider becomes the stored one that the
        // next launch is compared with.
        SaveTrackingAttributionProvider();
    }

    /// <summary>Handler of core compliance's consent changes: the attribution adapter joins or is switched off.</summary>
    internal void AppleAppTransparencyTrackingStatusChangeListener(object? sender, AppTrackingAuthorizationStatus status)
    {
        logger.Debug("AppleAppTransparencyTrackingStatusChangeListener received status change signal {0}", status.ToString());
        // A new adapter is built for each status change, partly just to ask for its compliance and
        // id; it is dropped when it is not needed.
        var fresh = AttributionAdapterFactory(_activeAttributionImplementationId);
        if (fresh == null)
        {
            return;
        }

        // For a compliant adapter the status itself is not looked at: any reported change, a
        // denial included, lets it join if it is not listed yet.
        if (fresh.IsFullyiOS14Compliant())
        {
            if (GetImplementationById(fresh.GetImplementationId()) == null)
            {
                AddActiveAttributionAdapterInstanceToImplementations(fresh);
            }

            return;
        }

        switch (status)
        {
            case AppTrackingAuthorizationStatus.Restricted:
            case AppTrackingAuthorizationStatus.Denied:
                // Switched off but kept in the list. NotDetermined has no case and changes
                // nothing.
                GetImplementationById(_activeAttributionImplementationId)?.Enable(false);
                break;
            case AppTrackingAuthorizationStatus.Authorized:
                AddActiveAttributionAdapterInstanceToImplementations(fresh);
                break;
        }
    }

    /// <summary>Handler of the persistency service's adapter failures: each becomes one analytics event.</summary>
    internal void OnAdapterFailureEvent(object? sender, AdapterFailedEventArgs args)
    {
        // The values are turned into text because TrackEvent takes only strings. The event goes
        // through the usual ready check, so a failure reported before Start has finished its
        // checks is logged as not ready and not sent.
        var payload = new Dictionary<string, string>();
        foreach (var (key, value) in args.Payload)
        {
            payload[key] = TextFormat.ToText(value);
        }

        TrackEvent(AnalyticsServiceConsts.EventDataAdapterInconsistency, payload);
    }

    // No other id survives the lock; a later provider gets its adapter here.
    private static IAnalyticsAdapter? CreateAttributionAdapter(string implementationId) =>
        implementationId == AppsFlyerAdapter.ImplementationId ? new AppsFlyerAdapter() : null;

    /// <summary>
    /// An id without a date of its own gets the epoch, which makes it lose to any provider with a
    /// later date.
    /// </summary>
    private static DateTime EffectivenessDateOf(string implementationId) =>
        implementationId == AppsFlyerAdapter.ImplementationId ? AppsFlyerAdapter.EffectivenessDate : DateTimeUtils.Epoch;

    private void AddVerifiedAttributionAdapter(IAnalyticsAdapter adapter)
    {
        var id = adapter.GetImplementationId();
        logger.Debug("Age gate verified. Adding Analytics Adapter: " + id);
        // Either flag means that at least one loop has passed, so the adapter may have steps to
        // catch up on. With neither set, listing it is enough, because Awake will reach it.
        if (_awakeCompleted || _startCompleted)
        {
            AddImplementationAfterInit(adapter);
            return;
        }

        // Two additions can both be waiting for the age gate (start-up and a consent change); the list takes one.
        if (GetImplementationById(id) == null)
        {
            (_implementations ??= new List<IAnalyticsAdapter>()).Add(adapter);
        }
    }

    private string ValidateAttributionImplementationId(string? implementationId, string origin)
    {
        // The comparison is exact, so an id that differs only in letter case is replaced by the
        // default too.
        if (implementationId != null && ValidAttributionImplementationIds.Contains(implementationId, StringComparer.Ordinal))
        {
            return implementationId;
        }

        logger.Debug("{0} Tracking Attribution Provider '{1}' is not valid. Using the default '{2}'.", origin, implementationId,
            AnalyticsServiceConsts.DefaultAttributionImplementationId);
        return AnalyticsServiceConsts.DefaultAttributionImplementationId;
    }

    private void SaveTrackingAttributionProvider()
    {
        logger.Debug("Saving Tracking Attribution Provider '{0}' for locking it to use future launches.", _activeAttributionImplementationId);
        // The id stored here has been through validation, so it is either a listed id or the
        // default.
        _persistencyService!.SetString(AnalyticsServiceConsts.PersistencyKeyTrackingAttributionImplId, _activeAttributionImplementationId, true);
    }

    private bool CheckIfReady()
    {
        if (_ready)
        {
            return true;
        }

        logger.Fatal(NotReadyMessage);
        return false;
    }

    /// <summary>Reads the section; false, after the Fatal line, when there is none.</summary>
    private bool ReadConfiguration()
    {
        var context = Core.Context.Context.GetInstance();
        // With no section the fields keep their initial values: default id, Normal run mode and no
        // forcing.
        if (!context.HasContext(AnalyticsServiceConsts.Context.Name))
        {
            logger.Fatal(ContextMissingMessage);
            return false;
        }

        Environment = ReadEnvironment();
        // An absent key keeps the default id set at the field.
        if (context.ContainsData(AnalyticsServiceConsts.Context.Name, AnalyticsServiceConsts.Context.KeyAttributionImplementationId))
        {
            // A value that is not a text is an invalid id, which the lock replaces like any other.
            _activeAttributionImplementationId = context.GetData(AnalyticsServiceConsts.Context.Name,
                AnalyticsServiceConsts.Context.KeyAttributionImplementationId) as string ?? string.Empty;
        }

        _runMode = ReadValue(AnalyticsServiceConsts.Context.KeyATTAttributionRunMode, () => ATTAttributionAdapterRunMode.Normal);
        _forceToUseOlderVersion = ReadValue(AnalyticsServiceConsts.Context.KeyAttributionImplementationForceToUseOlderVersion, () => false);
        return true;
    }

    private Environment ReadEnvironment() => ReadValue(AnalyticsServiceConsts.Context.KeyEnvironment, () => ApplicationInfo.Environment);

    /// <summary>The key's value, or the default when it is absent or holds another type (logged, so a bad setting shows).</summary>
    private T ReadValue<T>(string key, Func<T> defaultValue)
        where T : struct
    {
        var context = Core.Context.Context.GetInstance();
        // An absent key is normal and gives the default silently; only a present value of the
        // wrong type is logged. The default is a function, so it is worked out only when needed.
        if (!context.ContainsData(AnalyticsServiceConsts.Context.Name, key))
        {
            return defaultValue();
        }

        // The type must match exactly, with no conversion: a run mode given as the text "Off" or
        // as a plain int is not the enum, so it is logged and Normal is used.
        if (context.GetData(AnalyticsServiceConsts.Context.Name, key) is T value)
        {
            return value;
        }

        var fallback = defaultValue();
        logger.Error("The context value '{0}' is not a {1}; using {2}.", key, typeof(T).Name, fallback);
        return fallback;
    }

    // Over a snapshot: an adapter that joins during the call is reached from the next call on.
    private void ForEachAdapter(Action<IAnalyticsAdapter> action)
    {
        // Without the copy, an adapter joining during the loop would change the list and make
        // foreach throw. Exceptions are not caught here, so one thrown by an adapter keeps the
        // call from those after it.
        foreach (var adapter in Implementations.ToArray())
        {
            action(adapter);
        }
    }
}
