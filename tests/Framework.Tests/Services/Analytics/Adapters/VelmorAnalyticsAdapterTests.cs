/*
 * Tests the studio analytics adapter without the attribution SDK: which events it turns into
 * records, which settings it takes from the context, and how it reacts to consent changes, pauses
 * and worker threads. The constructor sets a fixed clock, settings without a collector and
 * services over an in-memory store. A test then prepares the context or the sent marks and calls
 * Started, or Created when something must happen before Start. Records stay in the SDK's buffer,
 * where Named picks them out by event name. Relaunch replaces the services and the SDK but keeps
 * the store, which is how a second launch is simulated.
 */
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.Framework.Tests.Services.Analytics.SDK;
using Tumbra.Framework.Tests.Services.Persistence;
using Velmora.Framework.AppTrackingTransparency;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Compliance;
using Velmora.Framework.Core.Compliance.Services.PersonalDataAccess;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics.Adapters;
using Velmora.Framework.Services.Analytics.Adapters.Events;
using Velmora.Framework.Services.Analytics.SDK;
using Velmora.Framework.Services.Analytics.SDK.Buffers;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.User;
using Xunit;
using Context = Velmora.Framework.Core.Context.Context;

namespace Tumbra.Framework.Tests.Services.Analytics.Adapters;

public sealed class VelmorAnalyticsAdapterTests : EngineFrameworkTest
{
    /// <summary>
    /// The clock's time in epoch seconds; revoke dates are given as offsets from it.
    /// </summary>
    private const long T = 1700000000;

    private readonly DebuggableDateTimeProvider _clock = new();
    private readonly MemoryAdapter _store = new();
    /// <summary>
    /// Tracking starts out unauthorised; a test that needs it sets Authorized itself.
    /// </summary>
    private readonly CoreComplianceDouble _core = new() { Authorized = false };
    /// <summary>
    /// Replaced by each LoadServices call, always over the same _store, so read it through this
    /// field and keep no copy across a Relaunch.
    /// </summary>
    private IPersistencyService _persistency = null!;

    public VelmorAnalyticsAdapterTests()
    {
        LogEverything();
        DateTimeUtils.Provider = _clock;
        _clock.UtcNow = DateTimeUtils.FromEpochSeconds(T);
        // Neither address is set, so no upload empties the buffer and the tests can count what was
        // recorded.
        AnalyticsSettings.Configure(AnalyticsTestSettings.Create(null, null));
        Context.GetInstance().CreateContext("AnalyticsService", false);
        Context.GetInstance().PutData("AnalyticsService", "ApplicationId", "app-1", true);
        LoadServices();
    }

    /// <summary>
    /// Looked up on each access because Relaunch leads to a new SDK instance; the tests read it
    /// only after an adapter has been started.
    /// </summary>
    private static BufferSync Buffer => (BufferSync)VqA.Instance!.Buffer!;

    /// <summary>
    /// The event is already marked as sent. Without a revoke date it stays held back; T - 3600 =
    /// 1699996400 has passed and frees it once; T + 3600 = 1700003600 is still ahead, so the mark
    /// holds.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(-3600L, true)]
    [InlineData(3600L, false)]
    public void An_only_once_event_already_sent_goes_again_only_once_after_a_past_revoke_date(long? revokeOffset, bool sentAgain)
    {
        if (revokeOffset is { } offset)
        {
            Context.GetInstance().PutData("AnalyticsService", "RevokeEventPersistence",
                new Dictionary<string, DateTime> { ["appsflyer_conversion_event"] = DateTimeUtils.FromEpochSeconds(T + offset) }, true);
        }

        // Plants the mark an earlier run would have left: the key is "EventSent_" followed by the
        // event name.
        _persistency.SetBool("EventSent_appsflyer_conversion_event", true, false);
        var adapter = Started();
        var request = new TrackEventRequest("AppsFlyer", "appsflyer_conversion_event", new Dictionary<string, string> { ["k"] = "v" }, true);

        adapter.OnImplementationEventReceived(request);

        Assert.Equal(sentAgain ? 1 : 0, Named("appsflyer_conversion_event").Length);
        // What is stored is the revoke date that was applied, 1699996400 in the past case, not the
        // time of sending. In the other cases nothing is stored and the default 0 comes back.
        Assert.Equal(sentAgain ? T + revokeOffset : 0, _persistency.GetLong("EventSent_appsflyer_conversion_event_RevokeDate", 0));

        // The next launch (the records still queued, no collector answers): the checkpoint holds it back.
        var next = Relaunch();
        // Counted after the relaunch, because records from the first launch may be in the buffer
        // again; only growth caused by the next request matters.
        var queued = Named("appsflyer_conversion_event").Length;
        next.OnImplementationEventReceived(request);
        Assert.Equal(queued, Named("appsflyer_conversion_event").Length);
    }

    /// <summary>
    /// Each case sends the same request twice. Only-once without a mark records the first and skips
    /// the second (1), with a mark it skips both (0); an ordinary request ignores the mark and
    /// records both (2).
    /// </summary>
    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(true, true, 0)]
    [InlineData(false, true, 2)]
    [InlineData(false, false, 2)]
    public void Only_an_only_once_request_is_held_back_by_its_sent_mark_and_a_second_one_is_skipped(bool onlyOnce, bool markedSent, int recorded)
    {
        if (markedSent)
        {
            _persistency.SetBool("EventSent_appsflyer_appopenttribution", true, false);
        }

        var adapter = Started();
        var request = new TrackEventRequest("AppsFlyer", "appsflyer_appopenttribution", new Dictionary<string, string> { ["k"] = "v" }, onlyOnce);

        adapter.OnImplementationEventReceived(request);
        adapter.OnImplementationEventReceived(request);

        Assert.Equal(recorded, Named("appsflyer_appopenttribution").Length);
        // An ordinary request leaves no mark: with onlyOnce false the key exists only if the test
        // planted it.
        Assert.Equal(onlyOnce || markedSent, _persistency.HasKey("EventSent_appsflyer_appopenttribution"));
    }

    [Fact]
    public void The_attribution_id_is_recorded_once_and_remembered()
    {
        var adapter = Started();

        adapter.OnImplementationEventReceived(new TrackingProviderAttributionEvent("AppsFlyer", "af-1"));
        // A different id on purpose: the second event is dropped because AttributionSent is set,
        // not because the ids match.
        adapter.OnImplementationEventReceived(new TrackingProviderAttributionEvent("AppsFlyer", "af-2"));

        var mapping = Assert.Single(Named("id_mapping"));
        Assert.Equal("af-1", mapping.p!["adid"]);
        Assert.True(_persistency.GetBool("AttributionSent", false));
    }

    [Fact]
    public void A_publish_call_from_a_worker_thread_is_carried_out_one_main_thread_step_later()
    {
        var adapter = Started();
        var request = new TrackEventRequest("AppsFlyer", "appsflyer_appopenttribution", new Dictionary<string, string> { ["k"] = "v" }, false);

        var worker = new Thread(() => adapter.OnImplementationEventReceived(request));
        worker.Start();
        // The worker's call has returned by now, so the empty buffer shows that the work was
        // deferred, not that the thread was still running.
        worker.Join();
        Assert.Empty(Named("appsflyer_appopenttribution"));
        Host.Step();

        Assert.Equal("v", Assert.Single(Named("appsflyer_appopenttribution")).p!["k"]);
    }

    [Theory]
    [InlineData(null, "1.0.0")]
    [InlineData("9.9.9", "9.9.9")]
    public void The_application_version_comes_from_the_context_when_it_has_one(string? configured, string expected)
    {
        if (configured != null)
        {
            Context.GetInstance().PutData("AnalyticsService", "ApplicationVersion", configured, true);
        }

        Assert.Equal(expected, Started().Config.ApplicationVersion);
    }

    [Fact]
    public void A_tunable_of_another_type_is_ignored_without_a_log_line()
    {
        // A float is not converted to the expected type: the count stays at 10 and does not become
        // 20.
        Context.GetInstance().PutData("AnalyticsService", "BatchEventCountToSent", 20f, true);
        Log.Clear();

        var adapter = Started();

        Assert.Equal(10, adapter.Config.MaxBatchEventCountToSent);
        Assert.DoesNotContain(Log.Messages(LogChannel.Log), m => m.Contains("Overriding Max Batch Event Count", StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Messages(LogChannel.Error), m => m.Contains("BatchEventCountToSent", StringComparison.Ordinal));
    }

    /// <summary>
    /// 25 is accepted as it stands; 0 is below the minimum of 1, so an error is logged and the
    /// bound stays at 10,000.
    /// </summary>
    [Theory]
    [InlineData(25, 25, false)]
    [InlineData(0, 10_000, true)]
    public void The_queue_bound_comes_from_the_context_and_one_out_of_range_keeps_the_default(int configured, int expected, bool refused)
    {
        Context.GetInstance().PutData("AnalyticsService", "MaxQueuedEventCount", configured, true);

        Assert.Equal(expected, Started().Config.MaxQueuedEventCount);
        Assert.Equal(refused, Log.Contains(LogChannel.Error, "Max Queued Event Count should be at least 1."));
    }

    [Fact]
    public void Without_tracking_authorisation_the_all_zero_advertising_id_is_used()
    {
        Assert.Equal("00000000-0000-0000-0000-000000000000", Started().Config.IDFA);
    }

    [Fact]
    public void Payload_additions_from_the_service_reach_every_record()
    {
        // Created and not Started, because the post_login record is made during Start and carries
        // the addition only if it is registered first.
        var adapter = Created();
        adapter.AddConfigFromContext("test_key", () => "A");
        adapter.Start();

        adapter.TrackEvent("level_end", null);
        // Affects later records only: level_end is already in the buffer and keeps its "A", as the
        // checks after the removal show.
        adapter.RemoveConfigFromContext("test_key");
        adapter.TrackEvent("level_start", null);

        Assert.Equal("A", Named("post_login").Single().p!["test_key"]);
        Assert.Equal("A", Named("level_end").Single().p!["test_key"]);
        Assert.False(Named("level_start").Single().p!.ContainsKey("test_key"));
    }

    /// <summary>
    /// Covers consent given while no id can be read; the hand-over of a new id is checked in the
    /// next test.
    /// </summary>
    [Fact]
    public void Tracking_consent_authorised_hands_the_new_advertising_id_to_the_sdk()
    {
        var adapter = Started();
        _core.Authorized = true;

        // Without a personal data access service the id cannot be read: nothing happens and the handler stays.
        _core.RaiseConsentChanged(AppTrackingAuthorizationStatus.Authorized);
        Assert.Equal(1, _core.ConsentSubscribers);
        Assert.Equal("00000000-0000-0000-0000-000000000000", adapter.Config.IDFA);
    }

    [Fact]
    public void With_the_ids_readable_consent_authorised_records_the_post_login_again_with_the_new_advertising_id()
    {
        var ids = new PersonalDataDouble { [DataAccessLinks.PlatformAdvertisingIdKey] = "gaid-1", [DataAccessLinks.PlatformVendorIdKey] = "vendor-1" };
        // Adds to the services the constructor loaded. It comes before Started because the
        // adapter's config must already hold gaid-1 and vendor-1 after the start.
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(IPALXPersonalDataAccessService), ids)]);
        _core.Authorized = true;
        var adapter = Started();
        Assert.Equal(("gaid-1", "vendor-1"), (adapter.Config.IDFA, adapter.Config.IDFV));

        ids[DataAccessLinks.PlatformAdvertisingIdKey] = "gaid-2";
        _core.RaiseConsentChanged(AppTrackingAuthorizationStatus.Authorized);
        // The first change was handled and the handler removed, so this one must do nothing: two
        // post_login records, not three.
        _core.RaiseConsentChanged(AppTrackingAuthorizationStatus.Authorized);

        Assert.Equal(["gaid-1", "gaid-2"], Named("post_login").Select(r => r.p!["idfa"]));
        Assert.Equal(0, _core.ConsentSubscribers);
    }

    [Fact]
    public void Session_events_of_the_sdk_are_raised_by_the_adapter()
    {
        var adapter = Started();
        var journal = new List<string>();
        adapter.OnSessionEnding += () => journal.Add("ending");
        adapter.OnSessionEnded += () => journal.Add("ended");

        Host.Host.Pause();
        adapter.Destroy();
        // Resuming makes the next Pause a fresh one. If the adapter still passed on session events
        // after Destroy, that pause would add to the journal and break the exact comparison.
        Host.Host.Resume();
        Host.Host.Pause();

        Assert.Equal(["ending", "ended"], journal);
    }

    private void LoadServices()
    {
        // A new service over the old store: values that were persisted survive a Relaunch, values
        // held only by the previous service do not.
        _persistency = new PersistencyService([_store]);
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IPersistencyService), _persistency),
            new KeyValuePair<Type, IService>(typeof(IUserService), new UserService()),
            new KeyValuePair<Type, IService>(typeof(IPALXCoreComplianceService), _core),
        ]);
    }

    private VelmorAnalyticsAdapter Created() =>
        new(_persistency, ServiceLocator.Instance.GetService<IUserService>(), _core);

    private VelmorAnalyticsAdapter Started()
    {
        var adapter = Created();
        adapter.Start();
        Assert.True(adapter.IsReady());
        return adapter;
    }

    /// <summary>A new process over the same preference store and data folder.</summary>
    private VelmorAnalyticsAdapter Relaunch()
    {
        // Must come before the reset, so that the sent marks are in _store when the new service
        // reads them.
        _persistency.PersistData();
        // Kept aside and configured again after the SDK reset, so the new launch runs on the same
        // settings. The clock and the context are not touched, so a revoke date set by the test
        // still applies.
        var settings = AnalyticsSettings.Current;
        ServiceLocator.ResetForTests();
        VqA.ResetForTests();
        AnalyticsSettings.Configure(settings);
        LoadServices();
        return Started();
    }

    /// <summary>Device ids as the personal data access service hands them out, set by the test.</summary>
    private sealed class PersonalDataDouble : AbstractService, IPALXPersonalDataAccessService
    {
        private readonly Dictionary<string, string> _ids = new(StringComparer.Ordinal);

        /// <summary>
        /// Subscriptions are accepted and dropped; the event is never raised.
        /// </summary>
        public event Action? OnServiceInitialized
        {
            add { }
            remove { }
        }

        public DataAccessLinks DataLinks { get; } = new();

        /// <summary>
        /// Write-only: a test sets or replaces an id here and the adapter gets it through GetData,
        /// which reads the dictionary on each call and so sees a change at once.
        /// </summary>
        public string this[string key]
        {
            set => _ids[key] = value;
        }

        public object? GetData(string? dataKey) => dataKey != null && _ids.TryGetValue(dataKey, out var id) ? id : null;

        public IPersonalDataAccessProvider? GetDataAccessProvider(string? key) => null;

        public void AddDataAccessProvider(IPersonalDataAccessProvider? provider)
        {
        }

        public void RemoveDataAccessProvider(string? dataKey)
        {
        }

        /// <summary>
        /// Answers from the ids, although GetDataAccessProvider returns null for every key; an id
        /// can only be had through GetData.
        /// </summary>
        public bool HasDataAccessProvider(string? dataKey) => dataKey != null && _ids.ContainsKey(dataKey);

        public void Awake()
        {
        }

        public void Start()
        {
        }

        public void Destroy()
        {
        }
    }

    /// <summary>
    /// Works on a snapshot and keeps its order, which the gaid-1, gaid-2 check relies on. The test
    /// on e comes first, so d is read only for "c" records, and those must have an "ev" entry.
    /// </summary>
    private Event[] Named(string name) => Buffer.Snapshot().Where(r => r.e == "c" && r.d!["ev"] == name).ToArray();
}
