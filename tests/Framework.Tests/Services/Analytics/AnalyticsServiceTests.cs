/*
 * Checks how the analytics service boots, takes in its adapters, forwards calls to them and reacts
 * to age gate, tracking consent and stored provider. A typical test writes the configuration
 * section, builds the service with recording adapters or with its default ones, and passes it to
 * Boot, which loads it with its companion services through the service locator. The results are
 * then read from the shared journal, the captured log, the preference store or the service's list
 * of implementations. Configuration, store content and the compliance double have to be in place
 * before Boot, because the service reads them while it starts.
 */
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.Framework.Tests.Services.Compliance.Adapters;
using Tumbra.Framework.Tests.Services.Persistence;
using Tumbra.TestSupport;
using Velmora.Framework.AppTrackingTransparency;
using Velmora.Framework.Core.Compliance;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Analytics.Adapters;
using Velmora.Framework.Services.Analytics.Adapters.Events;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Velmora.Framework.Services.User;
using Xunit;
using Context = Velmora.Framework.Core.Context.Context;
using Environment = Velmora.Framework.Core.Infra.Environment;
using Tumbra.TestSupport.Doubles;

namespace Tumbra.Framework.Tests.Services.Analytics;

public sealed class AnalyticsServiceTests : FrameworkStateTest
{
    /// <summary>
    /// These texts are matched against the end of a log message, so each has to run to the last
    /// character the service writes, including the full stop.
    /// </summary>
    private const string NotReady = "You cannot use this service, because it is not ready. Please make sure that is properly booted.";
    private const string NoSection = "The context 'AnalyticsService' is not defined. Analytics Service will not be initialized.";
    /// <summary>
    /// The preference key under which the chosen attribution provider is kept between launches;
    /// tests seed it and read it back through the store's Values.
    /// </summary>
    private const string LockKey = "TrackingAttributionImplId";

    private readonly LogCapture _log = new();
    /// <summary>
    /// Shared by the recording adapters of a test. Tests that care about later calls clear it after
    /// Boot, because booting already writes SetService, Awake, Start and OnServiceReady.
    /// </summary>
    private readonly List<string> _journal = new();

    // The attribution adapter keeps its callback holder on a scene object and the studio adapter runs the SDK, so
    // both need a running engine; the SDK also wants analytics settings (no collector answers).
    private readonly TestHost _host = new();

    // The preference store of the device: it outlives a launch, so a second boot reads what the first one wrote.
    private readonly MemoryAdapter _store = new();

    /// <summary>
    /// Runs for each test case, as xUnit builds a new instance of the class per case, so log,
    /// journal and store start out fresh.
    /// </summary>
    public AnalyticsServiceTests()
    {
        LogEverything();

        // The application's environment is the fallback of the service's own.
        ApplicationInfo.UseForTests(new EnvironmentApplicationInfo(Environment.Production));
        Velmora.Framework.Services.Analytics.SDK.AnalyticsSettings.Configure(SDK.AnalyticsTestSettings.Create(null, null));
    }

    /// <summary>
    /// Boot registers whatever instance is here at that moment. A test that needs other consent
    /// answers replaces it before Boot, and afterwards raises the consent event on this same
    /// instance.
    /// </summary>
    private CoreComplianceDouble Core { get; set; } = new();

    /// <summary>
    /// Releases the log capture and the engine host before the base class does its own clean-up.
    /// </summary>
    public override void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The service is used once before Boot and once after it. The two early calls log one fatal
    /// each and reach no adapter. The expected journal also fixes the phases of the boot:
    /// SetService and Awake adapter by adapter, then Start for all, then OnServiceReady for all.
    /// </summary>
    [Fact]
    public void Events_before_start_are_dropped_and_after_it_reach_every_adapter_in_list_order()
    {
        WriteSection();
        var a = new RecordingAdapter("A", _journal);
        var b = new RecordingAdapter("B", _journal);
        var service = new AnalyticsService([a, b]);

        service.TrackEvent("early", new Dictionary<string, string> { ["k"] = "v" });
        service.TrackRevenue(199, null);
        Assert.Equal(2, FatalCount(NotReady));
        Assert.Empty(_journal);

        Boot(service);
        Assert.True(service.IsReady());
        var payload = new Dictionary<string, string> { ["k"] = "v" };
        service.TrackEvent("level_end", payload);
        service.TrackRevenue(1999, null);

        Assert.Equal(
            ["A:SetService", "A:Awake", "B:SetService", "B:Awake", "A:Start", "B:Start", "A:OnServiceReady", "B:OnServiceReady",
             "A:TrackEvent level_end", "B:TrackEvent level_end", "A:TrackRevenue 1999", "B:TrackRevenue 1999"],
            _journal);
        // The adapter gets the caller's own dictionary and not a copy.
        Assert.Same(payload, a.Events.Single().Payload);
        Assert.Same(service, a.GetService());
        // Still the two fatals from before the boot, which shows that the calls after it logged
        // none.
        Assert.Equal(2, FatalCount(NotReady));
    }

    /// <summary>
    /// With no adapter there is none that could fail its start, so the service becomes ready, and
    /// an event sent to nobody is accepted without a fatal.
    /// </summary>
    [Fact]
    public void An_empty_adapter_list_is_ready_at_once()
    {
        WriteSection();
        var service = Boot(new AnalyticsService([]));

        Assert.True(service.IsReady());
        service.TrackEvent("nobody_listens", null);
        Assert.Equal(0, FatalCount(NotReady));
    }

    /// <summary>
    /// B reports not ready, so the start ends there. C has been through SetService and Awake, which
    /// run for the whole list first, but gets no Start. No adapter hears OnServiceReady, not even
    /// A, which was ready itself.
    /// </summary>
    [Fact]
    public void The_first_adapter_that_is_not_ready_stops_the_start_and_the_service_stays_not_ready()
    {
        WriteSection();
        var a = new RecordingAdapter("A", _journal);
        var b = new RecordingAdapter("B", _journal, readyOnStart: false);
        var c = new RecordingAdapter("C", _journal);
        var service = Boot(new AnalyticsService([a, b, c]));

        Assert.False(service.IsReady());
        Assert.Equal(1, FatalCount("'B' AnalyticsAdapter is not ready. Please check the Config."));
        Assert.Equal(["SetService", "Awake"], c.Calls);
        Assert.DoesNotContain(_journal, call => call.EndsWith(":OnServiceReady", StringComparison.Ordinal));

        // Cleared so that the boot calls don't hide a forwarded event. The two calls below add one
        // fatal each, hence the count of two.
        _journal.Clear();
        service.TrackEvent("late", null);
        service.PublishEvent(new TrackingProviderAttributionEvent("AppsFlyer", "af-1"));
        Assert.Empty(_journal);
        Assert.Equal(2, FatalCount(NotReady));
    }

    /// <summary>
    /// WriteSection is left out on purpose. The service still counts as started for the locator, or
    /// the assertion inside Boot would fail, while IsReady stays false.
    /// </summary>
    [Fact]
    public void A_missing_section_logs_the_fatal_twice_and_wakes_no_adapter()
    {
        var a = new RecordingAdapter("A", _journal, readyOnStart: false);
        var service = Boot(new AnalyticsService([a]));

        Assert.Equal(2, FatalCount(NoSection));
        Assert.DoesNotContain("Awake", a.Calls);
        Assert.DoesNotContain("SetService", a.Calls);
        Assert.False(service.IsReady());

        // The lock still ran: it needs nothing of the section.
        Assert.Equal("AppsFlyer", _store.Values[LockKey]);
    }

    /// <summary>
    /// The attribution adapter needs the age gate verified to join during the boot, so the
    /// compliance double says so from the start. The list order matters because it is also the
    /// order in which calls are forwarded.
    /// </summary>
    [Fact]
    public void Without_a_list_the_studio_and_the_attribution_adapter_are_built_studio_first()
    {
        WriteSection();
        var service = Boot(new AnalyticsService(), new ComplianceServiceDouble { AgeGateVerified = true });

        Assert.Equal(["VelmorAnalytics", "AppsFlyer"], service.Implementations.Select(i => i.GetImplementationId()));
        Assert.IsType<VelmorAnalyticsAdapter>(service.Implementations[0]);
        Assert.IsType<AppsFlyerAdapter>(service.Implementations[1]);
        Assert.All(service.Implementations, i => Assert.True(i.IsReady()));
        Assert.All(service.Implementations, i => Assert.Same(service, i.GetService()));
        Assert.True(service.IsReady());
        Assert.Same(service.Implementations[1], service.GetImplementationById("AppsFlyer"));
        // Ids are compared with case, so "appsflyer" finds nothing although "AppsFlyer" is listed.
        Assert.Null(service.GetImplementationById("appsflyer"));
    }

    /// <summary>
    /// The first batch holds no compliance service, so the studio adapter is alone and the service
    /// is ready without the other. Loading compliance later must add the attribution adapter to
    /// that same running service, started and linked to it.
    /// </summary>
    [Fact]
    public void Compliance_started_in_a_later_batch_brings_the_attribution_adapter_into_the_ready_service()
    {
        WriteSection();
        var service = Boot(new AnalyticsService());
        Assert.Equal(["VelmorAnalytics"], service.Implementations.Select(i => i.GetImplementationId()));
        Assert.True(service.IsReady());

        ServiceLocator.Instance.LoadServices([Entry<IComplianceService>(new ComplianceServiceDouble { AgeGateVerified = true })]);

        Assert.Equal(["VelmorAnalytics", "AppsFlyer"], service.Implementations.Select(i => i.GetImplementationId()));
        Assert.True(service.Implementations[1].IsReady());
        Assert.Same(service, service.Implementations[1].GetService());
    }

    /// <summary>
    /// Tracking is supported here and the status undetermined, so the verified age gate alone is
    /// not enough. Any doubt about the trigger is removed by the answer used: Denied ends the wait
    /// too, so it is the answer that counts and not a yes.
    /// </summary>
    [Fact]
    public void Where_tracking_consent_is_still_to_be_asked_the_attribution_adapter_waits_for_the_answer()
    {
        WriteSection();
        Core = new CoreComplianceDouble { Supported = true, ConsentStatus = AppTrackingAuthorizationStatus.NotDetermined };
        var service = Boot(new AnalyticsService(), new ComplianceServiceDouble { AgeGateVerified = true });
        Assert.Equal(["VelmorAnalytics"], service.Implementations.Select(i => i.GetImplementationId()));

        Core.RaiseConsentChanged(AppTrackingAuthorizationStatus.Denied);

        Assert.Equal(["VelmorAnalytics", "AppsFlyer"], service.Implementations.Select(i => i.GetImplementationId()));
        Assert.True(service.Implementations[1].IsReady());
    }

    /// <summary>
    /// Each row gives run mode, platform, consent and the expected ids in list order. Consent
    /// decides for Off on Ios: true brings AppsFlyer, false leaves the studio adapter alone. Off on
    /// Android brings it even with consent false. RunDisabled keeps it out on Ios despite consent
    /// but not on Amazon, and the editor platform gets "Mock". The last row casts the number 9 to a
    /// mode and expects no attribution adapter.
    /// </summary>
    public static TheoryData<ATTAttributionAdapterRunMode, Platform, bool, string[]> RunModes => new()
    {
        { ATTAttributionAdapterRunMode.Normal, Platform.Android, false, ["VelmorAnalytics", "AppsFlyer"] },
        { ATTAttributionAdapterRunMode.Normal, Platform.Ios, false, ["VelmorAnalytics", "AppsFlyer"] },
        { ATTAttributionAdapterRunMode.Off, Platform.Android, false, ["VelmorAnalytics", "AppsFlyer"] },
        { ATTAttributionAdapterRunMode.Off, Platform.Ios, true, ["VelmorAnalytics", "AppsFlyer"] },
        { ATTAttributionAdapterRunMode.Off, Platform.Ios, false, ["VelmorAnalytics"] },
        { ATTAttributionAdapterRunMode.Off, Platform.EngineEditor, false, ["VelmorAnalytics", "Mock"] },
        { ATTAttributionAdapterRunMode.RunOffline, Platform.EngineEditor, false, ["VelmorAnalytics", "Mock"] },
        { ATTAttributionAdapterRunMode.RunDisabled, Platform.Ios, true, ["VelmorAnalytics"] },
        { ATTAttributionAdapterRunMode.RunDisabled, Platform.Amazon, false, ["VelmorAnalytics", "AppsFlyer"] },
        { (ATTAttributionAdapterRunMode)9, Platform.Android, false, ["VelmorAnalytics"] },
    };

    [Theory]
    [MemberData(nameof(RunModes))]
    public void The_run_mode_and_the_platform_decide_which_attribution_adapter_joins(ATTAttributionAdapterRunMode runMode, Platform platform,
        bool consentAuthorized, string[] expected)
    {
        WriteSection(("ATTAttributionRunMode", runMode));
        Core = new CoreComplianceDouble { Authorized = consentAuthorized };
        // Set before Boot, since the attribution adapter is chosen while the service boots.
        var service = new AnalyticsService { Platform = platform };
        Boot(service, new ComplianceServiceDouble { AgeGateVerified = true });

        Assert.Equal(expected, service.Implementations.Select(i => i.GetImplementationId()));
        // Holds for all rows: going without an attribution adapter does not keep the service from
        // being ready.
        Assert.True(service.IsReady());
    }

    /// <summary>
    /// The provider in use is AppsFlyer in all rows, while the stored value differs. With nothing
    /// stored, "AppsFlyer" is written, even when the configuration asked for "Adjust" or an empty
    /// id. A stored text such as "Adjust" is overruled but left in the store. A stored 5 is not a
    /// text, so it counts as nothing stored and is overwritten.
    /// </summary>
    public static TheoryData<string, object?, string?, string> ProviderLocks => new()
    {
        // configured id (or "-" for no key), stored id before, stored id after, the Debug line that says why
        { "-", null, "AppsFlyer", "Saving Tracking Attribution Provider 'AppsFlyer' for locking it to use future launches." },
        { "Adjust", null, "AppsFlyer", "Requested Tracking Attribution Provider 'Adjust' is not valid. Using the default 'AppsFlyer'." },
        { "", null, "AppsFlyer", "Requested Tracking Attribution Provider '' is not valid. Using the default 'AppsFlyer'." },
        { "AppsFlyer", "AppsFlyer", "AppsFlyer", "Using Tracking Attribution Provider 'AppsFlyer'." },
        { "AppsFlyer", "Adjust", "Adjust", "Database Tracking Attribution Provider 'Adjust' is not valid. Using the default 'AppsFlyer'." },
        { "AppsFlyer", 5, "AppsFlyer", "Saving Tracking Attribution Provider 'AppsFlyer' for locking it to use future launches." },
    };

    [Theory]
    [MemberData(nameof(ProviderLocks))]
    public void Only_appsflyer_is_ever_used_as_attribution_provider(string configured, object? storedBefore, string? storedAfter, string debugLine)
    {
        // The dash means that the key is not written at all. An empty string can't serve for that,
        // because an empty configured id is a case of its own with its own log line.
        if (configured == "-")
        {
            WriteSection();
        }
        else
        {
            WriteSection(("AttributionImplementationId", configured));
        }

        // Null leaves the store without the key, as on a first launch. The seed must be there
        // before Boot, which is when the stored provider is read.
        if (storedBefore != null)
        {
            _store.Values[LockKey] = storedBefore;
        }

        var service = Boot(new AnalyticsService(), new ComplianceServiceDouble { AgeGateVerified = true });

        Assert.Equal("AppsFlyer", service.ActiveAttributionImplementationId);
        Assert.Equal(storedAfter, _store.Values[LockKey]);
        Assert.Contains(_log.Messages(LogChannel.Log), m => m.EndsWith(debugLine, StringComparison.Ordinal));
        Assert.NotNull(service.GetImplementationById("AppsFlyer"));
    }

    /// <summary>
    /// Boots twice over one store. The first boot finds nothing and saves the id; the second finds
    /// it, logs that it uses it and must not log the saving line again.
    /// </summary>
    [Fact]
    public void The_provider_is_written_on_the_first_launch_only()
    {
        const string saving = "Saving Tracking Attribution Provider 'AppsFlyer' for locking it to use future launches.";
        WriteSection(("AttributionImplementationId", "AppsFlyer"));
        Boot(new AnalyticsService());
        Assert.Equal("AppsFlyer", _store.Values[LockKey]);
        Assert.Single(_log.Messages(LogChannel.Log), m => m.EndsWith(saving, StringComparison.Ordinal));

        // The next launch: a new locator and services over the same store.
        ServiceLocator.ResetForTests();
        // Without this the saving line of the first boot would still be in the log and the check
        // after the second boot would fail.
        _log.Clear();
        Core = new CoreComplianceDouble();
        var second = Boot(new AnalyticsService());

        Assert.DoesNotContain(_log.Messages(LogChannel.Log), m => m.EndsWith(saving, StringComparison.Ordinal));
        Assert.Contains(_log.Messages(LogChannel.Log), m => m.EndsWith("Using Tracking Attribution Provider 'AppsFlyer'.", StringComparison.Ordinal));
        Assert.Equal("AppsFlyer", second.ActiveAttributionImplementationId);
    }

    /// <summary>
    /// With the age gate already verified, adding the adapter takes it through all four start calls
    /// within the call itself, so they can be checked right after it.
    /// </summary>
    [Fact]
    public void The_age_gated_adapter_joins_at_once_when_compliance_reports_verified()
    {
        WriteSection();
        var studio = new RecordingAdapter("S", _journal);
        var service = Boot(new AnalyticsService([studio]), new ComplianceServiceDouble { AgeGateVerified = true });
        var attribution = new RecordingAdapter("AF", _journal, fullyCompliant: true);

        service.AddActiveAttributionAdapterInstanceToImplementations(attribution);

        Assert.Equal(["SetService", "Awake", "Start", "OnServiceReady"], attribution.Calls);
        Assert.Same(attribution, service.Implementations[1]);

        // A second adapter with a listed id is refused with a warning. Both write under "AF", so
        // the unchanged list of calls below also shows that the refused one was not woken.
        service.AddActiveAttributionAdapterInstanceToImplementations(new RecordingAdapter("AF", _journal));
        Assert.Contains(_log.Messages(LogChannel.Warning), m => m.EndsWith("Attribution Implementation already added. Cannot be adding twice: 'AF'", StringComparison.Ordinal));
        Assert.Equal(2, service.Implementations.Count);
        Assert.Equal(["SetService", "Awake", "Start", "OnServiceReady"], attribution.Calls);
    }

    /// <summary>
    /// Before verification the adapter is neither listed nor called; the service just holds one
    /// listener on the compliance double. Verification starts the adapter and lists it behind "S".
    /// </summary>
    [Fact]
    public void The_age_gated_adapter_waits_for_the_age_gate_and_joins_once()
    {
        WriteSection();
        var compliance = new ComplianceServiceDouble();
        var service = Boot(new AnalyticsService([new RecordingAdapter("S", _journal)]), compliance);
        var attribution = new RecordingAdapter("AF", _journal, fullyCompliant: true);

        service.AddActiveAttributionAdapterInstanceToImplementations(attribution);
        Assert.Empty(attribution.Calls);
        Assert.Null(service.GetImplementationById("AF"));
        Assert.Equal(1, compliance.AgeGateListeners);
        Assert.Contains(_log.Messages(LogChannel.Log), m => m.EndsWith("Age gate did yet verified. Listening the OnAgeGateVerified event. Adapter: AF", StringComparison.Ordinal));

        compliance.RaiseAgeGateVerified();
        // Raised a second time to show that the listener is gone after the first: a remaining one
        // would try to add the adapter again.
        compliance.RaiseAgeGateVerified();

        Assert.Equal(["SetService", "Awake", "Start", "OnServiceReady"], attribution.Calls);
        Assert.Equal(["S", "AF"], service.Implementations.Select(i => i.GetImplementationId()));
        Assert.Equal(0, compliance.AgeGateListeners);

        service.TrackEvent("both_hear_it", null);
        Assert.Equal(["S:TrackEvent both_hear_it", "AF:TrackEvent both_hear_it"], _journal.Where(c => c.Contains("TrackEvent")));
    }

    /// <summary>
    /// A late adapter that fails its start differs from one that fails during the boot. It gets no
    /// OnServiceReady, yet it stays in the list and does not take the readiness of the running
    /// service away.
    /// </summary>
    [Fact]
    public void An_adapter_joining_after_the_start_that_is_not_ready_stays_listed_and_the_service_stays_ready()
    {
        WriteSection();
        var service = Boot(new AnalyticsService([]), new ComplianceServiceDouble { AgeGateVerified = true });
        var attribution = new RecordingAdapter("AF", _journal, readyOnStart: false);

        service.AddImplementationAfterInit(attribution);

        Assert.Equal(["SetService", "Awake", "Start"], attribution.Calls);
        Assert.True(service.IsReady());
        Assert.Same(attribution, service.GetImplementationById("AF"));

        // Once listed, a second addition switches the listed one on instead.
        service.AddImplementationAfterInit(new RecordingAdapter("AF", _journal));
        Assert.Equal("Enable True", attribution.Calls[^1]);
        Assert.Single(service.Implementations);
    }

    /// <summary>
    /// The listed adapter reports itself fully compliant, so the service leaves consent to it. All
    /// enum values are raised in turn, and none may lead to a call, a second adapter or a warning;
    /// the log line at the end proves that the signals did arrive.
    /// </summary>
    [Fact]
    public void The_consent_listener_leaves_a_listed_compliant_adapter_alone()
    {
        WriteSection();
        var listed = new RecordingAdapter("AppsFlyer", _journal, fullyCompliant: true);
        var service = Boot(new AnalyticsService([listed]), new ComplianceServiceDouble { AgeGateVerified = true });
        _journal.Clear();

        foreach (var status in Enum.GetValues<AppTrackingAuthorizationStatus>())
        {
            Core.RaiseConsentChanged(status);
        }

        Assert.Empty(_journal);
        Assert.Single(service.Implementations);
        Assert.Empty(_log.Messages(LogChannel.Warning));
        Assert.Contains(_log.Messages(LogChannel.Log), m => m.EndsWith("AppleAppTransparencyTrackingStatusChangeListener received status change signal Denied", StringComparison.Ordinal));
    }

    /// <summary>
    /// The adapter leaves fullyCompliant at false, so the listener acts for it. Restricted and
    /// Denied switch it off, and NotDetermined does nothing. Authorized tries to add an attribution
    /// adapter, which is refused with the warning because the id is already listed.
    /// </summary>
    [Theory]
    [InlineData(AppTrackingAuthorizationStatus.NotDetermined, new string[0], false)]
    [InlineData(AppTrackingAuthorizationStatus.Restricted, new[] { "AppsFlyer:Enable False" }, false)]
    [InlineData(AppTrackingAuthorizationStatus.Denied, new[] { "AppsFlyer:Enable False" }, false)]
    [InlineData(AppTrackingAuthorizationStatus.Authorized, new string[0], true)]
    public void An_attribution_adapter_that_follows_no_consent_by_itself_is_switched_by_the_listener(AppTrackingAuthorizationStatus status,
        string[] calls, bool alreadyAddedWarning)
    {
        WriteSection();
        var adapter = new RecordingAdapter("AppsFlyer", _journal);
        // The factory replaces the real attribution adapter with a recording one. It writes to the
        // same journal, so an empty journal in the Authorized case also shows that no new adapter
        // was started.
        var service = new AnalyticsService([adapter]) { AttributionAdapterFactory = id => new RecordingAdapter(id, _journal) };
        Boot(service, new ComplianceServiceDouble { AgeGateVerified = true });
        _journal.Clear();

        Core.RaiseConsentChanged(status);

        Assert.Equal(calls, _journal);
        Assert.Same(adapter, service.Implementations.Single());
        Assert.Equal(alreadyAddedWarning, _log.Messages(LogChannel.Warning).Any(m =>
            m.EndsWith("Attribution Implementation already added. Cannot be adding twice: 'AppsFlyer'", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Starts with no adapter listed. Denied finds nothing to switch off and adds nothing;
    /// Authorized has the factory build the adapter for "AppsFlyer", which then goes through the
    /// full start.
    /// </summary>
    [Fact]
    public void Tracking_authorised_brings_an_unlisted_attribution_adapter_that_follows_no_consent_by_itself()
    {
        WriteSection();
        var service = new AnalyticsService([]) { AttributionAdapterFactory = id => new RecordingAdapter(id, _journal) };
        Boot(service, new ComplianceServiceDouble { AgeGateVerified = true });

        Core.RaiseConsentChanged(AppTrackingAuthorizationStatus.Denied);
        Assert.Empty(service.Implementations);

        Core.RaiseConsentChanged(AppTrackingAuthorizationStatus.Authorized);
        Assert.Equal(["AppsFlyer:SetService", "AppsFlyer:Awake", "AppsFlyer:Start", "AppsFlyer:OnServiceReady"], _journal);
    }

    /// <summary>
    /// Publishing does two things that depend on readiness differently. The payload is kept under
    /// its provider id even before the boot, while the delegate is raised on a ready service only.
    /// The two early events therefore log two fatals and raise nothing, but both payloads can be
    /// read.
    /// </summary>
    [Fact]
    public void A_conversion_payload_published_before_the_service_is_ready_is_still_kept()
    {
        WriteSection();
        var service = new AnalyticsService([]);
        var conversion = new Dictionary<string, object?> { ["af_status"] = "Organic" };
        var appOpen = new Dictionary<string, object?> { ["link"] = "x" };
        var raised = new List<AnalyticsImplementationEvent>();
        service.ImplementationEventDelegate += raised.Add;

        service.PublishEvent(new TrackingProviderConversionEvent("AppsFlyer", conversion));
        service.PublishEvent(new TrackingProviderAppOpenAttributionEvent("AppsFlyer", appOpen));

        Assert.Empty(raised);
        Assert.Equal(2, FatalCount(NotReady));
        Assert.Same(conversion, service.GetTrackingProviderConversionPayload("AppsFlyer"));
        Assert.Same(appOpen, service.GetTrackingProviderAppOpenAttributionPayload("AppsFlyer"));
        // An unknown provider id and a null id both give null and do not throw.
        Assert.Null(service.GetTrackingProviderConversionPayload("Adjust"));
        Assert.Null(service.GetTrackingProviderAppOpenAttributionPayload(null));

        Boot(service);
        // A newer conversion payload replaces the older one of the same provider. The app open
        // payload is kept apart from it and stays, as the last check shows.
        var later = new Dictionary<string, object?> { ["af_status"] = "Non-organic" };
        var ev = new TrackingProviderConversionEvent("AppsFlyer", later);
        service.PublishEvent(ev);

        Assert.Same(ev, raised.Single());
        Assert.Same(later, service.GetTrackingProviderConversionPayload("AppsFlyer"));
        Assert.Same(appOpen, service.GetTrackingProviderAppOpenAttributionPayload("AppsFlyer"));
    }

    /// <summary>
    /// Null, empty and unknown ids all give null without a call to the adapter.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Adjust")]
    public void A_server_revenue_event_for_an_empty_or_unknown_id_touches_no_adapter(string? id)
    {
        WriteSection();
        // The adapter has a record to give, so a null answer further down can't have come from it;
        // the last two checks show that the matching id does fetch it.
        var a = new RecordingAdapter("AppsFlyer", _journal) { RevenueRecord = "af_purchase" };
        var service = Boot(new AnalyticsService([a]));
        _journal.Clear();

        Assert.Null(service.CreateServerRevenueEvent(id, 199, null));
        Assert.Empty(_journal);

        Assert.Equal("af_purchase", service.CreateServerRevenueEvent("AppsFlyer", 199, null));
        Assert.Equal(["AppsFlyer:CreateServerRevenueEvent 199"], _journal);
    }

    /// <summary>
    /// Goes through the real persistency service with a second store that disagrees: 5 is written,
    /// and the event reports 5 as the actual value and 6 as the probed one.
    /// </summary>
    [Fact]
    public void A_persistency_failure_becomes_one_inconsistency_event_with_the_values_as_text()
    {
        WriteSection();
        var a = new RecordingAdapter("A", _journal);
        var service = Boot(new AnalyticsService([a]), extraStore: new DisagreeingFutureAdapter());
        var persistency = ServiceLocator.Instance.GetService<IPersistencyService>();

        persistency.SetInt("coins", 5, false);
        persistency.GetInt("coins", 0);
        // The second read meets the same key again; Single below requires that it leads to no
        // second event.
        persistency.GetInt("coins", 0);

        var (name, payload) = a.Events.Single();
        Assert.Equal("data_adapter_inconsistency", name);
        Assert.Equal(
            new Dictionary<string, string>
            {
                ["adapter"] = "probe-future", ["storage_key"] = "coins", ["actual_data"] = "5", ["actual_data_type"] = "System.Int32", ["probe_value"] = "6",
            },
            payload);

        // Values that are not texts arrive in their invariant text form; an absent one as an empty text.
        service.OnAdapterFailureEvent(persistency, new AdapterFailedEventArgs(new Dictionary<string, object?>
        {
            ["n"] = 3, ["f"] = 1.5f, ["b"] = true, ["none"] = null,
        }));
        Assert.Equal(new Dictionary<string, string> { ["n"] = "3", ["f"] = "1.5", ["b"] = "True", ["none"] = "" }, a.Events[1].Payload);
    }

    /// <summary>
    /// Covers the operations that the service hands on unchanged, each of them to A and then to B
    /// before the next operation begins. Subscribing to a session event on the service reaches the
    /// adapters as "+" and unsubscribing as "-".
    /// </summary>
    [Fact]
    public void Pass_through_operations_reach_every_adapter_in_list_order()
    {
        WriteSection();
        var a = new RecordingAdapter("A", _journal);
        var b = new RecordingAdapter("B", _journal);
        var service = Boot(new AnalyticsService([a, b]));
        _journal.Clear();

        service.AddConfigFromContext("test_key", () => "t1");
        service.RemoveConfigFromContext("variant_key");
        service.OnSessionCreated += () => { };
        service.OnSessionEnding -= () => { };
        service.DestroyAnalyticsData();
        service.Destroy();

        Assert.Equal(
            ["A:AddConfigFromContext test_key=t1", "B:AddConfigFromContext test_key=t1", "A:RemoveConfigFromContext variant_key", "B:RemoveConfigFromContext variant_key",
             "A:OnSessionCreated+", "B:OnSessionCreated+", "A:OnSessionEnding-", "B:OnSessionEnding-",
             "A:DestroyAnalyticsData", "B:DestroyAnalyticsData", "A:Destroy", "B:Destroy"],
            _journal);
    }

    /// <summary>
    /// The service is neither configured nor booted here. Deleting data must still reach the
    /// adapters and must not log the fatal that TrackEvent would log in this state.
    /// </summary>
    [Fact]
    public void Deleting_analytics_data_needs_no_ready_service()
    {
        var a = new RecordingAdapter("A", _journal);
        var service = new AnalyticsService([a]);

        service.DestroyAnalyticsData();

        Assert.Equal(["A:DestroyAnalyticsData"], _journal);
        Assert.Equal(0, FatalCount(NotReady));
    }

    /// <summary>
    /// Each value has the wrong type for its key: a text for an enum, the integer 2 for an enum, a
    /// text for a bool. None is converted, not even "true" to true; the error names the key, the
    /// expected type and the default used.
    /// </summary>
    public static TheoryData<string, object, string> BadSettings => new()
    {
        { "Environment", "Staging", "The context value 'Environment' is not a Environment; using Production." },
        { "ATTAttributionRunMode", 2, "The context value 'ATTAttributionRunMode' is not a ATTAttributionAdapterRunMode; using Normal." },
        { "AttributionImplementationForceToUseOlderVersion", "true", "The context value 'AttributionImplementationForceToUseOlderVersion' is not a Boolean; using False." },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_setting_of_the_wrong_type_is_logged_and_its_default_used(string key, object value, string error)
    {
        WriteSection((key, value));

        var service = Boot(new AnalyticsService(), new ComplianceServiceDouble { AgeGateVerified = true });

        Assert.Contains(_log.Messages(LogChannel.Error), m => m.EndsWith(error, StringComparison.Ordinal));
        Assert.Equal(Environment.Production, service.Environment);
        // The bad setting must not disturb the rest of the start: both default adapters still join
        // and the service gets ready.
        Assert.Equal(["VelmorAnalytics", "AppsFlyer"], service.Implementations.Select(i => i.GetImplementationId()));
        Assert.True(service.IsReady());
    }

    /// <summary>
    /// Staging differs from the Production that the constructor sets for the application, so the
    /// result can only come from the section.
    /// </summary>
    [Fact]
    public void The_environment_is_the_configured_one()
    {
        WriteSection(("Environment", Environment.Staging));

        var service = Boot(new AnalyticsService([]));

        Assert.Equal(Environment.Staging, service.Environment);
    }

    /// <summary>
    /// The key is the interface given as T, because the locator is asked for services by interface,
    /// for example GetService for IPersistencyService. T has to be named at the call, as it can't
    /// be inferred from the argument.
    /// </summary>
    private static KeyValuePair<Type, IService> Entry<T>(IService service)
        where T : IService => new(typeof(T), service);

    /// <summary>
    /// Has to run before Boot. It creates the section, writes the two entries the adapters need,
    /// then the values of the test on top.
    /// </summary>
    private static void WriteSection(params (string Key, object? Value)[] values)
    {
        var context = Context.GetInstance();
        context.CreateContext("AnalyticsService", false);

        // Without these the studio and the attribution adapter are not ready, and neither is the service.
        context.PutData("AnalyticsService", "ApplicationId", "app-1", true);
        context.PutData("AnalyticsService", "AppsFlyerDevKey", "test-developer-key", true);
        foreach (var (key, value) in values)
        {
            context.PutData("AnalyticsService", key, value, true);
        }
    }

    /// <summary>
    /// Loads the service together with persistency, user and core compliance as one batch, with
    /// analytics last, and returns the same instance so that calls can be chained. Without a
    /// compliance argument no compliance service is registered, which keeps the default attribution
    /// adapter out. The assertion checks that the locator started the service, not that it is
    /// ready, so tests of a failed start can use Boot too; on failure it shows the captured errors.
    /// </summary>
    private AnalyticsService Boot(AnalyticsService service, ComplianceServiceDouble? compliance = null, IDataStoreAdapter? extraStore = null)
    {
        // The device store comes first; an extra store is placed behind it.
        IDataStoreAdapter[] stores = extraStore == null ? [_store] : [_store, extraStore];
        var batch = new List<KeyValuePair<Type, IService>>
        {
            Entry<IPersistencyService>(new PersistencyService(stores)),
            Entry<IUserService>(new UserService()),
            Entry<IPALXCoreComplianceService>(Core),
        };
        if (compliance != null)
        {
            batch.Add(Entry<IComplianceService>(compliance));
        }

        batch.Add(Entry<IAnalyticsService>(service));
        ServiceLocator.Instance.LoadServices(batch);
        Assert.True(ServiceLocator.Instance.IsServiceStarted(typeof(IAnalyticsService)), string.Join("\n", _log.Messages(LogChannel.Error)));
        return service;
    }

    /// <summary>
    /// Fatals arrive on the error channel and are told from plain errors by the "[F]" in the
    /// message. The comparison uses the end of the message, so whatever the logger puts in front of
    /// the text does not matter.
    /// </summary>
    private int FatalCount(string text) => _log.Messages(LogChannel.Error).Count(m => m.Contains("[F]", StringComparison.Ordinal) && m.EndsWith(text, StringComparison.Ordinal));
}
