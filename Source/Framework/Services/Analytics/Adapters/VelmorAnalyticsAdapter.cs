/*
 * Connects the analytics service to the static studio SDK, VqA. Start fills one configuration
 * object with the identity and then the section's values, and starts the SDK and relays its
 * session events only if that configuration is valid. Tracking calls go straight through, while
 * messages from other adapters arrive through the handler that SetService attaches. That handler
 * moves to the owner thread and consults persisted flags together with the revoke dates that Start
 * loaded. A consent granted later passes the real advertising id to the SDK, and Destroy detaches
 * the relays and the service.
 */
using System.Globalization;
using Velmora.Framework.AppTrackingTransparency;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Compliance;
using Velmora.Framework.Core.Compliance.Services.PersonalDataAccess;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.PlatformUtils.Threading;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics.Adapters.Events;
using Velmora.Framework.Services.Analytics.SDK;
using Velmora.Framework.Services.Analytics.SDK.Enums;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.User;

namespace Velmora.Framework.Services.Analytics.Adapters;

/// <summary>The adapter of the studio's own analytics SDK, the one that records events.</summary>
/// <remarks>
/// It fills the SDK's configuration from the "AnalyticsService" section, the user id and the device ids, starts the
/// SDK and forwards to it. On the service's publish channel it records the attribution id and the only-once events
/// of the attribution side, remembering in the persistency service what was sent; a revoke date in the
/// configuration lets such a record go out once more on the first launch at or after that date.
/// </remarks>
public class VelmorAnalyticsAdapter : AbstractAnalyticsAdapter
{
    public const string ImplementationId = "VelmorAnalytics";

    public const string PersistencyKeyAttributionSent = "AttributionSent";

    /// <summary>
    /// The placeholder takes the event name, so "appsflyer_id_mapping" is remembered under
    /// "EventSent_appsflyer_id_mapping". Changing this format makes installations forget what they
    /// already sent.
    /// </summary>
    public const string PersistencyKeyEventSent = "EventSent_{0}";

    public const string RevokeDateSuffix = "_RevokeDate";

    private readonly VqAConfig _config = new(true);
    /// <summary>
    /// Attribution messages and only-once requests depend on this service; a request without the
    /// only-once mark is recorded without touching it.
    /// </summary>
    private readonly IPersistencyService? _persistencyService;
    private readonly IUserService? _userService;
    private readonly IPALXCoreComplianceService? _coreComplianceService;
    private readonly DataAccessLinks _links = new();
    /// <summary>
    /// Keyed by event name, or by the attribution category. Names match case-sensitively.
    /// </summary>
    private Dictionary<string, DateTime> _revokeDates = new(StringComparer.Ordinal);
    private Action? _onSessionEnding;
    private Action? _onSessionEnded;
    private Action? _onSessionCreated;
    /// <summary>
    /// Set only after Start has attached the relays, so Destroy skips them when Start gave up early
    /// or when it has already run.
    /// </summary>
    private bool _relaysSubscribed;

    public VelmorAnalyticsAdapter(IPersistencyService? persistencyService, IUserService? userService, IPALXCoreComplianceService? coreComplianceService)
    {
        _persistencyService = persistencyService;
        _userService = userService;
        _coreComplianceService = coreComplianceService;
        if (coreComplianceService != null)
        {
            // Attached here and not in Start, so a consent change is heard from construction on.
            // The handler detaches itself once it has passed an id to the SDK.
            coreComplianceService.OnAppleAppTrackingTransparencyConsentChanged += OnAppleAppTrackingTransparencyConsentChanged;
        }
    }

    public override event Action? OnSessionEnding
    {
        // Handlers are held by the adapter and not by the SDK, so they can be added before Start
        // and stay registered after Destroy removes the relays.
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

    /// <summary>The SDK configuration this adapter fills, for tests.</summary>
    internal VqAConfig Config => _config;

    public override void Start()
    {
        // Runs before the section is read so that an application version given there replaces the
        // one taken from the application itself.
        FillIdentity();
        if (!SetConfigFromContext())
        {
            return;
        }

        // A section that reads without error may still leave an unusable configuration; in that
        // case the SDK is not started and the adapter stays not ready.
        ready = VqA.IsValidConfig(_config);
        if (!ready)
        {
            return;
        }

        VqA.Init(_config);
        VqA.OnSessionEnding += RelaySessionEnding;
        VqA.OnSessionEnded += RelaySessionEnded;
        VqA.OnSessionCreated += RelaySessionCreated;
        _relaysSubscribed = true;
    }

    public override void Destroy()
    {
        if (_relaysSubscribed)
        {
            VqA.OnSessionEnding -= RelaySessionEnding;
            VqA.OnSessionEnded -= RelaySessionEnded;
            VqA.OnSessionCreated -= RelaySessionCreated;
            _relaysSubscribed = false;
        }

        // Passing null adds no handler and only removes the one on the current service.
        SetService(null);
    }

    public override void SetService(IAnalyticsService? analyticsService)
    {
        if (analyticsService != null)
        {
            // The new service is attached before the old one is detached. Setting the same service
            // twice still ends with one handler: the count goes from one to two and back to one.
            analyticsService.ImplementationEventDelegate += OnImplementationEventReceived;
        }

        if (service != null)
        {
            service.ImplementationEventDelegate -= OnImplementationEventReceived;
        }

        service = analyticsService;
    }

    public override string GetImplementationId() => ImplementationId;

    public override object? CreateServerRevenueEvent(int amount, Dictionary<string, string>? parameters) => VqA.CreateServerRevenueEvent(amount, parameters);

    public override void TrackRevenue(int amount, Dictionary<string, string>? parameters) => VqA.TrackRevenue(amount, parameters);

    public override void TrackEvent(string eventName, Dictionary<string, string>? payload) => VqA.TrackEvent(eventName, payload);

    public override void AddConfigFromContext(string key, Func<string?> function)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(function);
        // The wrapper only adapts the nullable return type; the function runs when the SDK
        // evaluates the addition, not now. An addition already under the key, including one from
        // the section's extras, is replaced.
        _config.PayloadAdditions[key] = () => function()!;
    }

    /// <summary>
    /// Extras read from the section live in the same map, so this removes them too.
    /// </summary>
    public override void RemoveConfigFromContext(string key) => _config.PayloadAdditions.Remove(key);

    public override void DestroyAnalyticsData() => VqA.DestroyAnalyticsData();

    /// <summary>
    /// The flag only reaches the log; recording is not switched on or off here.
    /// </summary>
    public override void Enable(bool flag) => logger.Info("Enable is called with parameter: " + (flag ? bool.TrueString : bool.FalseString));

    /// <summary>Handler of the service's publish channel: attribution ids and only-once events become SDK records.</summary>
    internal void OnImplementationEventReceived(AnalyticsImplementationEvent? ev)
    {
        var dispatcher = ThreadDispatcher.GlobalInstance;
        if (!dispatcher.IsOnOwnerThread())
        {
            // The message is handled again from the top on the owner thread, so the publisher
            // returns before anything is recorded. Keeping the flag check, the record and the flag
            // write on one thread stops two messages from both passing the check.
            dispatcher.RunOnOwnerThreadAsync(() =>
            {
                logger.Debug("Tracking attribution called outside of Main thread. Executing on Main thread.");
                OnImplementationEventReceived(ev);
            });
            return;
        }

        if (ev == null)
        {
            return;
        }

        // Both the type string and the class must match, so a plain base message carrying this
        // type is ignored. Conversion and app-open messages match neither branch and fall through.
        if (ev.Type == EventTypes.TrackingProviderAttribution && ev is TrackingProviderAttributionEvent attribution)
        {
            const string category = AnalyticsServiceConsts.EventPersistenceCategoryAttribution;
            // The revoke date matters only when the flag is already set; a first attribution goes
            // out without consulting it.
            if (_persistencyService!.GetBool(PersistencyKeyAttributionSent, false) && !ShouldRevokePersistency(category))
            {
                logger.Debug("Adjust attribution sent previously. Skipping resending.");
                return;
            }

            // Recorded before the flag is written, so if this call throws, the flag stays unset
            // and a later message can try again.
            VqA.TrackAttribution(attribution.AdvertisingId, null, null, null);

            // Flushed: the record is already in the SDK's buffer file, so a run killed before quit must not send it again.
            _persistencyService.SetBool(PersistencyKeyAttributionSent, true, true);
            // Moves the checkpoint to the configured date; without this the same date would let
            // the attribution out again on the next message.
            SaveRevokePersistency(category);
        }
        else if (ev.Type == EventTypes.TrackEvent && ev is TrackEventRequest request)
        {
            // The key holds the event name but not the implementation id, so requests for one
            // event name from different adapters share a single flag.
            var sentKey = string.Format(CultureInfo.InvariantCulture, PersistencyKeyEventSent, request.EventName);
            if (request.OnlyOnce && _persistencyService!.GetBool(sentKey, false) && !ShouldRevokePersistency(request.EventName))
            {
                logger.Debug("Event {0} sent previously. Skipping resending due to this event is required only one time.", request.EventName);
                return;
            }

            VqA.TrackEvent(request.EventName, request.Parameters);
            // Repeatable events leave no flag and no checkpoint, so each request for them is
            // recorded.
            if (request.OnlyOnce)
            {
                _persistencyService!.SetBool(sentKey, true, true);
                SaveRevokePersistency(request.EventName);
            }
        }
    }

    /// <summary>Whether a revoke date lets the name's only-once record go out once more now.</summary>
    internal bool ShouldRevokePersistency(string name)
    {
        // With no date configured for the name, a record already sent stays sent for good.
        if (!_revokeDates.TryGetValue(name, out var revokeDate))
        {
            return false;
        }

        try
        {
            var key = RevokeCheckpointKey(name);
            var revoke = revokeDate.ToEpochSeconds();
            // The date itself counts as reached: a current time equal to the revoke time passes
            // this check.
            if (DateTimeUtils.GetCurrentEpochSeconds() < revoke)
            {
                return false;
            }

            var checkpoint = _persistencyService!.GetLong(key, 0);
            // The checkpoint is the revoke date last used, not the time of sending. With a
            // checkpoint of 1000, a configured date of 1000 gives false, while a date of 2000 seen
            // at time 2500 gives true. With nothing stored it reads as 0.
            if (checkpoint >= revoke)
            {
                return false;
            }

            logger.Debug("Revoking event persistence for '{0}' event with time '{1}', previous revoking date: '{2}'", name,
                revokeDate.ToString("u", CultureInfo.InvariantCulture),
                checkpoint <= 0 ? "N/A" : DateTimeUtils.FromEpochSeconds(checkpoint).ToString("u", CultureInfo.InvariantCulture));
            return true;
        }
        catch (Exception e)
        {
            logger.Error("Something went wrong during the checking the eligibility of revoking event persistency.", e);
            // A failed check counts as not revoked, which holds the record back instead of risking
            // a duplicate.
            return false;
        }
    }

    /// <summary>
    /// Used for both reading and writing the checkpoint, so the two cannot drift apart. The
    /// attribution category gives "AttributionSent_RevokeDate"; an event such as
    /// "appsflyer_id_mapping" gives "EventSent_appsflyer_id_mapping_RevokeDate".
    /// </summary>
    private static string RevokeCheckpointKey(string name) =>
        name == AnalyticsServiceConsts.EventPersistenceCategoryAttribution
            ? PersistencyKeyAttributionSent + RevokeDateSuffix
            : string.Format(CultureInfo.InvariantCulture, PersistencyKeyEventSent, name) + RevokeDateSuffix;

    private void SaveRevokePersistency(string name)
    {
        if (!_revokeDates.TryGetValue(name, out var revokeDate))
        {
            return;
        }

        logger.Debug("Saving revoke persistence check point for '{0}' event with time '{1}'", name, revokeDate.ToString("u", CultureInfo.InvariantCulture));
        // Stores the configured date and not the current time, because ShouldRevokePersistency
        // compares date with date. Only a later configured date can then reopen the record.
        _persistencyService!.SetLong(RevokeCheckpointKey(name), revokeDate.ToEpochSeconds(), false);
        _persistencyService.PersistData();
    }

    private void FillIdentity()
    {
        _config.SetApplicationVersion(ApplicationInfo.Version);
        // Needs no access check here, since ReadAdvertisingId falls back to the default id by
        // itself.
        _config.SetIDFA(ReadAdvertisingId());
        if (!HasPersonalDataAccess())
        {
            // Without a service to ask, the records carry the all-zero advertising id and no vendor id.
            logger.Warn("No personal data access service: the analytics records go without device ids.");
        }
        else
        {
            try
            {
                // A refused read leaves the vendor id unset and the start goes on.
                _config.SetIDFV(_links.PlatformVendorId);
            }
            catch (PersonalDataAccessException e)
            {
                logger.Warn("The vendor id cannot be read; the analytics records go without it. " + e.Message);
            }
        }

        if (_userService != null)
        {
            _config.SetUserId(_userService.GetUserId());
        }
    }

    private string? ReadAdvertisingId()
    {
        // The real id is read only when a compliance service exists, it authorizes the access, and
        // a personal data access service is registered; otherwise the default id is used.
        if (_coreComplianceService == null || !_coreComplianceService.IsIDFAAccessAuthorized() || !HasPersonalDataAccess())
        {
            return _links.DefaultPlatformAdvertisingId;
        }

        try
        {
            return _links.PlatformAdvertisingId;
        }
        catch (PersonalDataAccessNotAuthorizedException)
        {
            // The read can still be refused after the checks above have passed, and then it ends
            // in the same default id.
            return _links.DefaultPlatformAdvertisingId;
        }

    }

    /// <summary>Reads the section into the configuration; false, after its log line, when the adapter cannot run.</summary>
    private bool SetConfigFromContext()
    {
        var context = Core.Context.Context.GetInstance();
        const string section = AnalyticsServiceConsts.Context.Name;
        if (!context.HasContext(section))
        {
            logger.Fatal(AnalyticsService.ContextMissingMessage);
            return false;
        }

        string? applicationId = null;
        // The application id is the one value the section must supply; without it Start stops
        // before the SDK is touched.
        if (!SetConfigFromContext(ref applicationId, AnalyticsServiceConsts.Context.KeyApplicationId, ConfigOptions.Required))
        {
            return false;
        }

        _config.SetApplicationId(applicationId);

        string? version = null;
        if (!SetConfigFromContext(ref version, AnalyticsServiceConsts.Context.KeyApplicationVersion, ConfigOptions.None))
        {
            return false;
        }

        // When the section gives no version, the one set by FillIdentity remains.
        if (version != null)
        {
            _config.SetApplicationVersion(version);
        }

        Dictionary<string, Func<string>>? extras = null;
        if (!SetConfigFromContext(ref extras, AnalyticsServiceConsts.Context.KeyPayloadExtras, ConfigOptions.None))
        {
            return false;
        }

        if (extras != null)
        {
            foreach (var (key, function) in extras)
            {
                // Assigned by key, so an extra replaces an addition registered under the same name
                // before Start.
                _config.PayloadAdditions[key] = function;
            }
        }

        // Accepts the enum value or its number; a value of another type, such as the text "Sync",
        // falls back to synchronous buffering.
        _config.SetBufferType(context.GetData(section, AnalyticsServiceConsts.Context.KeyBufferType) switch
        {
            BufferType kind => kind,
            int number => (BufferType)number,
            _ => BufferType.Sync,
        });

        Dictionary<string, DateTime>? revokeDates = null;
        if (!SetConfigFromContext(ref revokeDates, AnalyticsServiceConsts.Context.KeyRevokeEventPersistence, ConfigOptions.None))
        {
            return false;
        }

        // Copied, so later changes to the section's dictionary do not reach this adapter, and the
        // comparison is ordinal whatever comparer the source used.
        _revokeDates = revokeDates == null ? new Dictionary<string, DateTime>(StringComparer.Ordinal) : new Dictionary<string, DateTime>(revokeDates, StringComparer.Ordinal);

        // The pattern needs an exact int: a long or a text value is passed over silently and the
        // default stays. The other count settings below work the same way.
        if (context.GetData(section, AnalyticsServiceConsts.Context.KeyWorkerThreadFpsFrequency) is int fps)
        {
            logger.Debug("Overriding Worker Thread Fps Frequency to {0}", fps);
            // The override is logged before it is tried, so a refused value shows that line
            // followed by the error from Tune.
            Tune(() => _config.SetWorkerThreadFpsFrequency(fps));
        }

        if (context.GetData(section, AnalyticsServiceConsts.Context.KeyBatchEventCountToSent) is int count)
        {
            logger.Debug("Overriding Max Batch Event Count to Sent to {0}", count);
            Tune(() => _config.SetMaxBatchEventCountToSent(count));
        }

        if (context.GetData(section, AnalyticsServiceConsts.Context.KeyMaxIterationForPendingEventsOnDestroy) is int iterations)
        {
            logger.Debug("Overriding Max Batch Iteration for Pending Events OnDestroy to {0}", iterations);
            Tune(() => _config.SetMaxIterationForPendingEventsOnDestroy(iterations));
        }

        // Only a float matches; an int 5 or a double 5.0 is passed over and the default cooldown
        // stays.
        if (context.GetData(section, AnalyticsServiceConsts.Context.KeyMaxBatchEventCooldownInSeconds) is float cooldown)
        {
            logger.Debug("Overriding Max Batch Event Cooldown In Seconds to {0}", cooldown);
            Tune(() => _config.SetMaxBatchEventCooldownInSeconds(cooldown));
        }

        if (context.GetData(section, AnalyticsServiceConsts.Context.KeyMaxQueuedEventCount) is int queued)
        {
            logger.Debug("Overriding Max Queued Event Count to {0}", queued);
            Tune(() => _config.SetMaxQueuedEventCount(queued));
        }

        // Means only that the section could be read; Start still has the SDK judge the whole
        // configuration.
        return true;
    }

    // A tunable out of its bounds keeps the default: it tunes buffers, it is no reason to record nothing.
    private void Tune(Action setter)
    {
        // Only the out-of-range error is absorbed; another exception from a setter leaves through
        // Start.
        try
        {
            setter();
        }
        catch (ArgumentOutOfRangeException e)
        {
            logger.Error("An analytics buffer setting is out of range; the default is kept: " + e.Message);
        }
    }

    private void OnAppleAppTrackingTransparencyConsentChanged(object? sender, AppTrackingAuthorizationStatus status)
    {
        // When a condition fails the handler stays subscribed, so a later status change gets
        // another try.
        if (status != AppTrackingAuthorizationStatus.Authorized || _coreComplianceService == null || !_coreComplianceService.IsIDFAAccessAuthorized()
            || !HasPersonalDataAccess())
        {
            return;
        }

        string? advertisingId;
        try
        {
            advertisingId = _links.PlatformAdvertisingId;
        }
        catch (PersonalDataAccessNotAuthorizedException)
        {
            // Still subscribed at this point, so a refused read does not use up the handler.
            return;
        }

        // Needed because Start may already have given the SDK the default id. Detaching afterwards
        // means this adapter passes on a newly authorized id once.
        VqA.ProcessNewIDFA(advertisingId);
        _coreComplianceService.OnAppleAppTrackingTransparencyConsentChanged -= OnAppleAppTrackingTransparencyConsentChanged;
    }

    /// <summary>
    /// Asked anew on each call and not cached, so a service registered after construction is
    /// noticed.
    /// </summary>
    private static bool HasPersonalDataAccess() => ServiceLocator.Instance.HasService<IPALXPersonalDataAccessService>();

    /// <summary>
    /// The relays are named methods so that Destroy can remove exactly what Start added. With no
    /// handler attached they do nothing.
    /// </summary>
    private void RelaySessionEnding() => _onSessionEnding?.Invoke();

    private void RelaySessionEnded() => _onSessionEnded?.Invoke();

    private void RelaySessionCreated() => _onSessionCreated?.Invoke();
}
