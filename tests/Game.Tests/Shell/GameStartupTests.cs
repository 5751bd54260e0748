/*
 * Runs the framework's whole start-up on a headless host and checks which services exist after
 * each tier, which log lines appear in which order, and where start-up halts when a section or an
 * event is missing. The constructor clears static state and builds the host; a test then starts
 * through StartupProgress.Start or VxApp.Init, and Step moves it on frame by frame, with the terms
 * dialog answered on the way. VxApp, ServiceLocator, Context and the culture are reached through
 * statics, so what one test changes can reach the next unless Dispose or a finally block puts it
 * back. Assertions on the log read one LogCapture, and reflection on private event fields lets a
 * test raise or cut an event at a chosen moment.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.App;
using Velmora.Framework.Core.App.Services.Compliance;
using Velmora.Framework.Core.Attribution;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Compliance;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.EventSystem;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.ABTest;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Compliance;
using Xunit;
using Xunit.Abstractions;

namespace Tumbra.Game.Tests.Shell;

/// <summary>The framework's tiered start-up as the game runs it, stepped frame by frame on the headless host.</summary>
public sealed class GameStartupTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    /// <summary>
    /// Created by a field initializer, so it exists before the resets and the host in the
    /// constructor body.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly TestHost _host;
    /// <summary>
    /// The logger of the VxApp category. Its level is opened fully in the constructor, because the
    /// milestone assertions need each of its lines, and handed back in Dispose.
    /// </summary>
    private readonly Logger _startupLog = Logger.Factory.Create(typeof(VxApp));
    private readonly ComplianceDialogAnswerer _answerer;

    public GameStartupTests(ITestOutputHelper output)
    {
        _output = output;
        AnalyticsStartupState.Reset();
        PlatformStandIns.Reset();
        Tumbra.DevicePlugins.SocialSdk.SocialSdk.ResetForTests();
        // Leaves the initialisation to the start-up itself: the first test expects EngineAnalytics
        // to be uninitialised after Init and initialised once the game has started.
        EngineAnalyticsComplianceListenerService.DisableAutoInitialization();
        _host = new TestHost();
        _startupLog.Level = LogLevel.All;

        // Each start is a new player's: the terms notice is accepted with the pointer on the way.
        _answerer = new ComplianceDialogAnswerer(_host.Runtime);
    }

    public void Dispose()
    {
        // Undoes the constructor's level override. The services are destroyed while the host still
        // exists, and the log capture goes last so that it still covers what the teardown before
        // it writes.
        _startupLog.ClearLevel();
        Logger.Global.Level = Logger.DefaultLogLevel;
        ServiceLocator.Instance.Destroy();
        PlatformStandIns.Reset();
        FreshState.All();
        _host.Dispose();
        AnalyticsStartupState.Reset();
        _log.Dispose();
    }

    [Fact]
    public void Tier_1_loads_inside_init_tiers_2_and_3_after_the_ready_event_a_frame_later_and_tier_4_and_the_game_after_the_boot_checks()
    {
        // Frame numbers rather than a flag: the list shows both how often the action ran and in
        // which frame.
        var started = new List<long>();
        var rows = new List<string>();
        var startup = StartupProgress.Start();
        startup.WhenGameStarted(_ => started.Add(_host.Runtime.Clock.FrameCount));
        Row(rows, "Init", startup);

        // Read before a single frame is stepped, so tier 1 must have loaded synchronously inside
        // Start, while the ready event of core compliance is still to come.
        Assert.Equal((true, false, false, false), (startup.Tier1Loaded, startup.CoreComplianceReady, startup.Tier2Started, startup.GameStarted));
        Assert.True(ServiceLocator.Instance.HasService<IPALXCoreComplianceService>());
        Assert.False(ServiceLocator.Instance.HasService<IAnalyticsService>());
        Assert.False(EngineAnalytics.IsInitialized);

        // Nothing ready yet: attribution comes with tier 3.
        Assert.Equal((-1L, false), (VxApp.GetFirstInstallTimestamp(), VxApp.IsFirstInstallSession()));

        long? tier3Frame = null;
        long? tier4Frame = null;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (var frame = 0; StillWithin(frame, watch) && !startup.GameStarted; frame++)
        {
            Step();
            Row(rows, "frame " + _host.Runtime.Clock.FrameCount, startup);
            if (startup.Tier2Started)
            {
                // Keeps the first frame in which the flag was seen, as the assignment is skipped
                // once a value is there. Tier 2's flag stands for tier 3 as well, since the two
                // load together.
                tier3Frame ??= _host.Runtime.Clock.FrameCount;
            }

            if (startup.Tier4Loaded)
            {
                tier4Frame ??= _host.Runtime.Clock.FrameCount;
            }
        }

        // Written before the assertions, so a failing run still shows the state of each frame.
        _output.WriteLine(string.Join("\n", rows));
        Assert.True(startup.GameStarted);
        Assert.True(tier3Frame >= 1, "tiers 2 and 3 load on a later frame than Init");
        Assert.True(tier4Frame > tier3Frame, "the boot checks end a frame or more after tier 3");
        // Comparing whole lists proves two things at once: the action ran exactly once, and it ran
        // in the frame where tier 4 loaded. With tier 4 at frame 12 the list must be [12]; [12,
        // 12] or [13] fails.
        Assert.Equal([tier4Frame!.Value], started);
        Assert.True(VxApp.Initialized);
        Assert.True(ServiceLocator.Instance.HasService<ThemeManager>());
        Assert.True(ServiceLocator.Instance.HasService<EngineAnalyticsComplianceListenerService>());
        Assert.Same(startup.Analytics, GameServices.GetAnalytics());
        Assert.True(EngineAnalytics.IsInitialized);
        Assert.True(ServiceLocator.Instance.HasService<IABTestService>());
        Assert.NotEqual(-1L, VxApp.GetFirstInstallTimestamp());

        // The check line is expected twice: first with the compliance flag False, at the end of
        // tier 1, then with True, after the ready event. Matching is case-sensitive, which keeps
        // the texts apart: "Loading Tier 1" is not contained in "Completed loading Tier 1". The
        // "====" at the end of the first text likewise separates it from the closing "ended
        // successfully!" line.
        string[] milestones =
        [
            "Starting initialization Velmora Core App ====",
            "Loading Tier 1 core services...",
            "Completed loading Tier 1 core services...",
            "=== CheckAndContinueLoadingTier2Services: [_flagTier1ServiceLoadCompleted:True][_coreComplianceServiceLoadCompleted:False]",
            "=== PALXCoreComplianceService.OnInitialized received... call ContinueWithTier2",
            "=== CheckAndContinueLoadingTier2Services: [_flagTier1ServiceLoadCompleted:True][_coreComplianceServiceLoadCompleted:True]",
            "Loading Tier 2 core services...",
            "Completed starting Tier 2 core services...",
            "Loading Tier 3 core services...",
            "Waiting loading Tier 3 core services for Compliance boot event...",
            "Game running on a non-iOS Device.",
            "Completed starting Tier 3 core services...",
            "Compliance Service boot complete event received... Continuing to initialize...",
            "Loading Tier 4 core services...",
            "Completed starting Tier 4 core services...",
            "Starting initialization Velmora Core App ended successfully!",
            "[Startup] OnInitCompleted: the game's services load",
        ];
        // The whole sequence is compared, so a missing, repeated or reordered line fails the test.
        Assert.Equal(milestones, Milestones(milestones));

        // Asked once the game has started, the action runs at once; a second boot-checks event adds nothing.
        var late = 0;
        startup.WhenGameStarted(_ => late++);
        RaiseBootChecksCompleted();
        _host.StepFrames(10);
        Assert.Equal((1, 1), (late, started.Count));
        Assert.Single(_log.Messages(LogChannel.Log), m => m.Contains("Loading Tier 4 core services...", StringComparison.Ordinal));
        Assert.Single(_log.Messages(LogChannel.Log), m => m.Contains("[Startup] OnInitCompleted", StringComparison.Ordinal));

        // Init again once started: one line of the start-up, nothing else. Only the start-up's own lines are read:
        // the answers to the calls the game's start made (the parent user-id lookup, the analytics upload) come
        // from other threads in real time, and a busy machine delivers them in these very frames.
        var before = _log.Entries.Count;
        // Counts from a handler added after completion, so a second Init that raised the event
        // again would show up here.
        var raised = 0;
        VxApp.OnInitCompleted += (_, _) => raised++;
        VxApp.Init(GameServices.CreateConfig());
        _host.StepFrames(3);
        Assert.Equal(0, raised);
        Assert.Equal(["Velmora Core App already initialized, skipping init this request!!!"],
            _log.Entries.Skip(before).Where(e => e.Message.Contains(StartupCategory, StringComparison.Ordinal)).Select(e => Tail(e.Message)));
        Assert.DoesNotContain(_log.Entries.Skip(before), e => e.Message.Contains("Loading Tier", StringComparison.Ordinal) || e.Message.Contains("[Startup]", StringComparison.Ordinal));
    }

    /// <summary>
    /// The callback is registered before Start, because tier 1 loads inside Start and the ready
    /// events have to arrive during that load.
    /// </summary>
    [Fact]
    public void A_double_ready_while_tier_1_still_loads_starts_tiers_2_and_3_once_at_its_end()
    {
        // The locator runs waiting callbacks at the end of a batch, before tier 1 reports itself loaded.
        ServiceLocator.Instance.GetServiceAsync<IPALXCoreComplianceService>(service =>
        {
            // The first event already marks core compliance as ready; the second must add nothing.
            // As tier 1 is still unfinished, neither may start tier 2, which is left to the check
            // at the end of tier 1 that then finds both conditions met.
            RaiseReady(service);
            RaiseReady(service);
        });

        var startup = StartupProgress.Start();

        // The early ready events found tier 1 unfinished; its own check went on, inside Init this once.
        Assert.True(startup.Tier2Started);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (var frame = 0; StillWithin(frame, watch) && !startup.GameStarted; frame++)
        {
            Step();
        }

        Assert.True(startup.GameStarted);
        Assert.Single(_log.Messages(LogChannel.Log), m => m.Contains("Loading Tier 2 core services...", StringComparison.Ordinal));
        Assert.Single(_log.Messages(LogChannel.Log), m => m.Contains("Loading Tier 3 core services...", StringComparison.Ordinal));
        Assert.Single(_log.Messages(LogChannel.Log), m => m.Contains("Loading Tier 4 core services...", StringComparison.Ordinal));
        // A doubled subscription, from tiers loaded twice, would give 2 here.
        Assert.Equal(1, EventDispatcher.EventListenerCountByType(VxApp.AnalyticsEventTrack));
    }

    /// <summary>
    /// Core compliance's ready event is the gate to tier 2. With its section removed the service
    /// has no settings to start from, so the gate stays shut and an error naming the section is
    /// logged.
    /// </summary>
    [Fact]
    public void Without_the_core_compliance_section_nothing_after_tier_1_loads_and_nothing_times_out()
    {
        // The game's configuration without core compliance's section: core compliance stays idle.
        var config = new VxAppConfig(GameServices.APPLICATION_ID, (_, _) => { }, (_, _) => { }, (_, _) => { }, (_, _) => { }, null,
            contextInitializer: new RemovingInitializer(new ContextInitializer(), PALXCoreComplianceServiceConts.Context.Name));
        var completed = 0;
        VxApp.OnInitCompleted += (_, _) => completed++;
        VxApp.Init(config);
        // Steps 120 seconds through the host with no condition to end early. A time-out within
        // that span that pushed the start-up on would turn one of the flags below true.
        _host.StepSeconds(120);

        Assert.Equal((true, false, false, false, 0), (VxApp.Tier1Loaded, VxApp.CoreComplianceReady, VxApp.Tier2Loaded, VxApp.Initialized, completed));
        Assert.False(ServiceLocator.Instance.HasService<IAnalyticsService>());
        Assert.Contains(_log.Entries, e => e.Channel == LogChannel.Error && e.Message.Contains(PALXCoreComplianceServiceConts.Context.Name, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_boot_checks_event_tier_4_never_loads_and_nothing_times_out()
    {
        var startup = StartupProgress.Start();
        // Sixty frames with no wall-clock allowance: tier 2 comes before the boot checks, and so
        // before their wait for an answer from another thread.
        for (var frame = 0; frame < 60 && !startup.Tier2Started; frame++)
        {
            Step();
        }

        // Compliance loses its listener before it reports, as if it never did.
        var compliance = (ComplianceService)ServiceLocator.Instance.GetService<IComplianceService>();
        // Setting the event's backing field to null drops its subscribers at once. The moment
        // matters: tier 3 must already have created the service, and the boot checks must not have
        // reported yet.
        BootChecksField().SetValue(compliance, null);
        _host.StepSeconds(120);

        Assert.Equal((true, false, false), (startup.Tier2Started, startup.Tier4Loaded, startup.GameStarted));
        Assert.False(ServiceLocator.Instance.HasService<IABTestService>());
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("Loading Tier 4", StringComparison.Ordinal));
    }

    [Fact]
    public void Tier_4_subscribes_the_four_callbacks_before_it_loads_and_without_one_the_service_is_left_out_while_start_up_completes()
    {
        var calls = new List<string>();
        var abTest = new Tumbra.TestSupport.Fakes.RegisteredABTest(null);
        // The factory is static, so the finally block clears it; otherwise the second start-up
        // below would get the double again and not the service that refuses to start.
        VxApp.ABTestServiceFactory = () => abTest;
        try
        {
            VxApp.OnInitCompleted += (_, _) => calls.Add("init-completed");
            VxApp.Init(Config(calls, withExitTest: true));
            StepUntil(() => VxApp.Initialized);

            // The double ends its boot flow inside its start, so the callback was there before the batch ran.
            Assert.Equal(["boot-flow", "init-completed"], calls);
            // RaiseRegisterSuccess adds one entry and RaiseFailAndExit two, the failure before the
            // exit test, which takes the list from two entries to five.
            abTest.RaiseRegisterSuccess();
            abTest.RaiseFailAndExit();
            Assert.Equal(["boot-flow", "init-completed", "register-success", "register-fail", "exit-test"], calls);
            Assert.Same(abTest, ServiceLocator.Instance.GetService<IABTestService>());
        }
        finally
        {
            VxApp.ABTestServiceFactory = null;
        }

        // Again, in a fresh start-up, without an exit-test callback: the A/B service refuses to start, the rest goes on.
        ServiceLocator.Instance.Destroy();
        AnalyticsStartupState.Reset();
        calls.Clear();
        // Added afresh for the second start-up. Had the first handler outlived Destroy, both would
        // write to the same list and it would hold "init-completed" twice.
        VxApp.OnInitCompleted += (_, _) => calls.Add("init-completed");
        VxApp.Init(Config(calls, withExitTest: false));
        StepUntil(() => VxApp.Initialized);
        Assert.Equal(["init-completed"], calls);
        Assert.False(ServiceLocator.Instance.HasService<IABTestService>());
        Assert.Contains(_log.Entries, e => e.Channel == LogChannel.Error && e.Message.Contains("Events were not assigned", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_id_raises_60400005_and_starts_nothing_while_the_applications_sections_stay()
    {
        // Must stay at zero: the exception leaves Init before the completion event can be raised,
        // and the five frames stepped afterwards must not raise it either.
        var completed = 0;
        VxApp.OnInitCompleted += (_, _) => completed++;
        var config = new VxAppConfig(string.Empty, null, null, null, null, null,
            contextInitializer: new ContextInitializerArray(new PALXAttributionContextInitializer(), new ContextInitializer()));

        var error = Assert.Throws<VxException>(() => VxApp.Init(config));
        _host.StepFrames(5);

        Assert.Equal(VxCoreErrors.SdkNotConfiguredProperlyToRun, error.ErrorCode);
        Assert.Contains(typeof(VxApp).FullName!, error.Message, StringComparison.Ordinal);
        // The application's initializer has run by the time the id is rejected, so its sections
        // exist. The two sections that carry the id after a good Init, "ctx/coreapp" and
        // "ctx/common", are absent.
        Assert.True(Context.GetInstance().HasContext("AnalyticsService"));
        Assert.True(Context.GetInstance().HasContext("ctx/core-attribution"));
        Assert.False(Context.GetInstance().HasContext("ctx/coreapp"));
        Assert.False(Context.GetInstance().HasContext("ctx/common"));
        Assert.False(ServiceLocator.Instance.HasService<IPALXCoreComplianceService>());
        Assert.Equal((false, 0), (VxApp.Initialized, completed));
        Assert.Equal(VxCoreErrors.ServiceParametersAreNotSetInContext, Assert.Throws<VxException>(() => VxApp.AppId).ErrorCode);
        Assert.Throws<VxException>(() => VxApp.Init(null));
    }

    [Theory]
    [InlineData("invariant", true)]
    [InlineData("Invariant", true)]
    [InlineData("INVARIANT", true)]
    [InlineData(null, false)]
    [InlineData("", false)]
    public void The_culture_is_forced_to_the_invariant_one_in_any_letter_case_and_left_alone_without_a_value(string? force, bool forced)
    {
        var german = CultureInfo.GetCultureInfo("de-DE");
        // Culture belongs to the thread and the process and outlives the test, so all four values
        // are saved, including the two UI ones that are neither set nor checked here.
        var saved = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture, CultureInfo.DefaultThreadCurrentCulture, CultureInfo.DefaultThreadCurrentUICulture);
        // German differs from the invariant culture, so both outcomes can be told apart:
        // "INVARIANT" must replace de-DE, while null or an empty text must leave it in place.
        CultureInfo.CurrentCulture = german;
        CultureInfo.DefaultThreadCurrentCulture = german;
        try
        {
            VxApp.Init(new VxAppConfig(GameServices.APPLICATION_ID, null, null, null, null, null, forceCultureThreadInfo: force));

            Assert.Equal(forced ? CultureInfo.InvariantCulture : german, CultureInfo.CurrentCulture);
            Assert.Equal(forced ? CultureInfo.InvariantCulture : german, CultureInfo.DefaultThreadCurrentCulture);
        }
        finally
        {
            (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture, CultureInfo.DefaultThreadCurrentCulture, CultureInfo.DefaultThreadCurrentUICulture) = saved;
        }
    }

    [Fact]
    public void A_failing_context_initializer_is_logged_and_start_up_goes_on_without_its_sections()
    {
        // The exception thrown by the initializer must stay inside Init, which logs it with its
        // message and still loads tier 1.
        var config = new VxAppConfig(GameServices.APPLICATION_ID, null, null, null, null, null, contextInitializer: new ThrowingInitializer());

        VxApp.Init(config);

        Assert.Contains(_log.Entries, e => e.Channel == LogChannel.Error
            && e.Message.Contains("ContextInitializer initializing has been failed with an exception: no sections today", StringComparison.Ordinal));
        Assert.True(VxApp.Tier1Loaded);

        // Without "AnalyticsService" the core contexts count as incomplete.
        Assert.Equal(VxCoreErrors.ServiceParametersAreNotSetInContext, Assert.Throws<VxException>(() => VxApp.AppId).ErrorCode);
        Assert.Contains("CoreAppConsts.Context.KEY__APP_RUN_MODE", Assert.Throws<VxException>(() => VxApp.RunMode).Message, StringComparison.Ordinal);
        // The framework's own section is written in spite of the failure. The id can be read
        // straight from the context, although VxApp.AppId above refuses it because the contexts as
        // a whole are incomplete.
        Assert.Equal(GameServices.APPLICATION_ID, Context.GetInstance().GetData("ctx/coreapp", "vxappid"));
    }

    [Fact]
    public void The_bus_listener_drops_an_event_without_a_text_name_and_sends_a_value_that_is_not_a_text_as_none()
    {
        var recorder = new LocalAnalyticsService();
        var startup = StartupProgress.Start(recorder);
        StepUntil(() => startup.Tier2Started);
        var tracked = new List<(string Name, IReadOnlyDictionary<string, string> Payload)>();
        // Subscribed after tiers 2 and 3 have started, so events tracked earlier in the start-up
        // stay out of the list.
        recorder.Tracked += (name, payload) => tracked.Add((name, payload));

        // The one event that gets through. The four after it are dropped for a missing name, a
        // number as name, an empty name and a null payload.
        EventDispatcher.DispatchEvent(VxApp.AnalyticsEventTrack, new Dictionary<string, object> { ["event_name"] = "att_funnel", ["step"] = "shown", ["count"] = 3 });
        EventDispatcher.DispatchEvent(VxApp.AnalyticsEventTrack, new Dictionary<string, object> { ["step"] = "no name" });
        EventDispatcher.DispatchEvent(VxApp.AnalyticsEventTrack, new Dictionary<string, object> { ["event_name"] = 7 });
        EventDispatcher.DispatchEvent(VxApp.AnalyticsEventTrack, new Dictionary<string, object> { ["event_name"] = string.Empty });
        EventDispatcher.DispatchEvent(VxApp.AnalyticsEventTrack, null);

        var (name, payload) = Assert.Single(tracked);
        Assert.Equal("att_funnel", name);
        Assert.Equal(["event_name", "step", "count"], payload.Keys);
        // The number 3 is not a text, so "count" keeps its key and its place in the payload but
        // arrives with a null value.
        Assert.Equal(("att_funnel", "shown", null), (payload["event_name"], payload["step"], payload["count"]));
    }

    [Fact]
    public void Tier_3_brings_install_attribution_which_stores_the_first_run_as_made_with_the_current_system()
    {
        // The clock is fixed before Start because install attribution reads it while tier 3 loads;
        // both the reported timestamp and the stored "fit" must equal these seconds.
        DateTimeUtils.Provider = new DebuggableDateTimeProvider { UtcNow = DateTimeUtils.FromEpochSeconds(1_766_000_000) };
        try
        {
            var startup = StartupProgress.Start();
            StepUntil(() => startup.Tier2Started);

            Assert.True(VxApp.IsFirstInstallSession());
            Assert.Equal(1_766_000_000, VxApp.GetFirstInstallTimestamp());
            // A second store opened on the same file shows that the record reached the disk, not
            // just the memory of the running host.
            Assert.Equal("{\"fit\":1766000000,\"systemVersion\":2}", new PreferenceStore(_host.Runtime.Preferences.FilePath).GetString("palx-attribution-app-data"));
            Assert.True(ServiceLocator.Instance.HasService<Velmora.Framework.Services.Kxt.KxApi.IKxApiService>());
            Assert.True(ServiceLocator.Instance.HasService<Velmora.Framework.Services.Kxt.KxId.IKxIdService>());
            Assert.True(ServiceLocator.Instance.HasService<Velmora.Framework.Services.Kxt.KxtProxy.IKxtProxyService>());
            Assert.True(ServiceLocator.Instance.HasService<Velmora.Framework.Services.Instruments.IInstrumentsService>());
            Assert.True(ServiceLocator.Instance.HasService<Velmora.Framework.Core.Services.Scheduler.ITaskSchedulerService>());
        }
        finally
        {
            DateTimeUtils.Provider = null!;
        }
    }

    [Fact]
    public void Without_an_ad_engine_id_the_token_proxy_is_left_out_with_one_line_and_the_rest_of_tier_3_loads()
    {
        // "AdsContext" holds the TessarAppId that the token proxy needs. The other sections stay,
        // so the proxy alone is expected to be missing, with one warning and no error about it.
        var config = new VxAppConfig(GameServices.APPLICATION_ID, (_, _) => { }, (_, _) => { }, (_, _) => { }, (_, _) => { }, null,
            contextInitializer: new RemovingInitializer(new ContextInitializerArray(new PALXAttributionContextInitializer(), new ContextInitializer()), "AdsContext"));
        VxApp.Init(config);
        StepUntil(() => VxApp.Initialized);

        Assert.False(ServiceLocator.Instance.HasService<Velmora.Framework.Services.Kxt.KxtProxy.IKxtProxyService>());
        Assert.True(ServiceLocator.Instance.HasService<Velmora.Framework.Services.Kxt.KxId.IKxIdService>());
        Assert.True(ServiceLocator.Instance.HasService<IComplianceService>());
        Assert.Single(_log.Messages(LogChannel.Warning), m => m.Contains("token proxy is not loaded", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Entries, e => e.Channel == LogChannel.Error && e.Message.Contains("KxtProxy", StringComparison.Ordinal));
    }

    [Fact]
    public void The_game_start_loads_the_social_service_alone_initialises_it_without_a_login_and_the_high_score_service()
    {
        var startup = StartupProgress.Start();
        StepUntil(() => startup.GameStarted);

        var social = ServiceLocator.Instance.GetService<Velmora.Framework.Services.SocialNetwork.Facebook.IFacebookService>();
        Assert.True(ServiceLocator.Instance.HasService<Velmora.Framework.Services.SocialNetwork.Facebook.FacebookService.FacebookCoreCCPAListenerService>());
        // Leaves the SDK a few frames after the game's start before its state is checked.
        _host.StepFrames(3);
        var sdk = Tumbra.DevicePlugins.SocialSdk.SocialSdk.Instance;
        Assert.True(sdk.IsInitialized);
        Assert.False(social.IsLoggedIn());
        // Says more than IsLoggedIn being false, which would also hold after a failed attempt: no
        // login was tried at all.
        Assert.Empty(sdk.LoginLog);
        Assert.IsType<Velmora.Framework.Services.HiScore.HSProvider>(GameServices.GetHighScoreManager());
    }

    /// <summary>
    /// Each callback writes its own name to the list, so one comparison checks which ran and in
    /// what order. Without the exit-test callback the argument is null, the case in which the A/B
    /// service refuses to start.
    /// </summary>
    private static VxAppConfig Config(List<string> calls, bool withExitTest) =>
        new(GameServices.APPLICATION_ID,
            (_, _) => calls.Add("register-success"),
            (_, _) => calls.Add("register-fail"),
            withExitTest ? (_, _) => calls.Add("exit-test") : null,
            (_, _) => calls.Add("boot-flow"),
            null,
            contextInitializer: new ContextInitializerArray(new PALXAttributionContextInitializer(), new ContextInitializer()));

    /// <summary>
    /// An event can be invoked from inside its own class alone, so the delegate is fetched from the
    /// private field that the compiler names after the event. With no subscriber that field is null
    /// and nothing happens.
    /// </summary>
    private static void RaiseReady(IService coreCompliance)
    {
        var field = typeof(PALXCoreComplianceService).GetField(nameof(PALXCoreComplianceService.OnServiceInitialized), BindingFlags.Instance | BindingFlags.NonPublic)!;
        ((Action?)field.GetValue(coreCompliance))?.Invoke();
    }

    /// <summary>
    /// Returns the field rather than the delegate, because one test writes null to it while
    /// RaiseBootChecksCompleted reads and invokes it.
    /// </summary>
    private static FieldInfo BootChecksField() =>
        typeof(ComplianceService).GetField(nameof(ComplianceService.OnBootChecksCompleted), BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static void RaiseBootChecksCompleted()
    {
        var compliance = (ComplianceService)ServiceLocator.Instance.GetService<IComplianceService>();
        var handler = (EventHandler<ComplianceEventArgs>?)BootChecksField().GetValue(compliance);
        // Without a listener the caller's check that a second event adds nothing would pass
        // without testing anything.
        Assert.NotNull(handler);
        handler!.Invoke(compliance, new ComplianceEventArgs(ConsentStatus.Accept, ComplianceServiceConsts.SdkVersion));
    }

    /// <summary>
    /// The second value is the id expected in "AdsContext", and the proxy must exist exactly when
    /// it is not null. "7654321" is passed through and the proxy loads; "tessar-app-for-tests"
    /// gives no id and no proxy, while the rest of the suite loads in each case.
    /// </summary>
    [Theory]
    [InlineData(null, "1000050")] // the shipped placeholder
    [InlineData("7654321", "7654321")]
    [InlineData("tessar-app-for-tests", null)] // not seven digits: logged by its key, treated as absent
    public void Tier_3_holds_the_suite_and_the_token_proxy_needs_the_ad_engines_application_id(string? environment, string? tessarAppId)
    {
        EngineAnalyticsComplianceListenerService.DisableAutoInitialization();
        // Set before Start, since the configuration is read while the start-up runs.
        Environment.SetEnvironmentVariable(AdsDeploymentSettings.TessarAppIdVariable, environment);
        try
        {
            var startup = StartupProgress.Start();
            for (var frame = 0; frame < 60 && !startup.Tier2Started; frame++)
            {
                Step();
            }

            Assert.True(ServiceLocator.Instance.HasService<Velmora.Framework.Services.Kxt.KxApi.IKxApiService>());
            Assert.True(ServiceLocator.Instance.HasService<Velmora.Framework.Services.Kxt.KxId.IKxIdService>());
            Assert.Equal(tessarAppId != null, ServiceLocator.Instance.HasService<Velmora.Framework.Services.Kxt.KxtProxy.IKxtProxyService>());
            // The cast gives null when the entry is absent, which is what the malformed id
            // expects.
            Assert.Equal(tessarAppId, Context.GetInstance().GetData("AdsContext", "TessarAppId") as string);
            Assert.Equal(GameServices.APPLICATION_ID, Context.GetInstance().GetData("ctx/common", "appid"));
            Assert.True(ServiceLocator.Instance.HasService<Velmora.Framework.Services.Compliance.IComplianceService>());
            // Neither the raw value nor the accepted id may appear in the log. The null tests come
            // first because Contains throws on a null argument.
            Assert.DoesNotContain(_log.Entries, e => environment != null && e.Message.Contains(environment, StringComparison.Ordinal));
            Assert.DoesNotContain(_log.Entries, e => tessarAppId != null && e.Message.Contains(tessarAppId, StringComparison.Ordinal));
        }
        finally
        {
            // Passing null deletes the variable, which is process-wide and would otherwise reach
            // later start-ups.
            Environment.SetEnvironmentVariable(AdsDeploymentSettings.TessarAppIdVariable, null);
        }
    }

    /// <summary>The category of the start-up's own lines, as the logger writes it.</summary>
    private const string StartupCategory = "[Velmora.Framework.Core.App.VxApp] ";

    /// <summary>The message after the logger's prefix ("[Vx] [level] [time] [category] ").</summary>
    private static string Tail(string line)
    {
        // A line of the VxApp category is cut to its bare message, such as "Loading Tier 1 core
        // services..."; a line of another category comes back whole.
        var at = line.IndexOf(StartupCategory, StringComparison.Ordinal);
        return at < 0 ? line : line[(at + StartupCategory.Length)..];
    }

    /// <summary>
    /// Maps each log entry to the first wanted text it contains and drops entries that match none.
    /// The result follows the order of the log and keeps repeats, so comparing it with the wanted
    /// list checks order and count together.
    /// </summary>
    private string[] Milestones(string[] wanted) =>
        _log.Entries.Select(e => wanted.FirstOrDefault(w => e.Message.Contains(w, StringComparison.Ordinal))).Where(w => w != null).Select(w => w!).ToArray();

    /// <summary>
    /// Adds one line to the frame table: the flags as they stand now, then the start-up messages
    /// logged since the previous row, each cut to 60 characters.
    /// </summary>
    private void Row(List<string> rows, string when, StartupProgress startup)
    {
        var lines = new StringBuilder();
        foreach (var (_, message) in _log.Entries.Skip(_seen))
        {
            var tail = Tail(message);
            if (tail.Contains("Tier", StringComparison.Ordinal) || tail.Contains("OnInit", StringComparison.Ordinal) || tail.Contains("boot complete", StringComparison.Ordinal))
            {
                lines.Append(" | ").Append(tail.Length > 60 ? tail[..60] : tail);
            }
        }

        _seen = _log.Entries.Count;
        rows.Add(when + ": T1=" + startup.Tier1Loaded + " ready=" + startup.CoreComplianceReady + " T2+3=" + startup.Tier2Started
            + " T4=" + startup.Tier4Loaded + " game=" + startup.GameStarted + lines);
    }

    /// <summary>
    /// How many log entries earlier rows have covered. It starts at zero, so the first row takes in
    /// whatever has been logged since the capture began.
    /// </summary>
    private int _seen;

    /// <summary>One frame, with the dialog on screen, if any, answered, and a short real pause.</summary>
    private void Step()
    {
        // Runs before the host steps, so the pointer input is in place for the frame about to run.
        _answerer.Frame();
        _host.Step();

        // Answers from other threads (the location lookup) arrive in real time.
        Thread.Sleep(1);
    }

    /// <summary>
    /// Frames a start-up may take: the boot checks wait for the location lookup's answer from another thread before
    /// the terms notice shows, so a loaded machine needs more frames than the handful an idle one does. On a very
    /// busy machine that answer may take longer still: the wait goes on for the wall-clock limit as well.
    /// </summary>
    private const int StartFrameLimit = 3000;

    /// <summary>
    /// Both limits must be used up before a wait ends: at frame 3000 it still goes on while the
    /// time-out has not passed, and after the time-out it still goes on below frame 3000.
    /// </summary>
    private static bool StillWithin(int frame, System.Diagnostics.Stopwatch watch) => frame < StartFrameLimit || watch.Elapsed < Tumbra.TestSupport.Fakes.HostStepping.DefaultTimeout;

    /// <summary>
    /// The condition is tested before the first step, so one that already holds costs no frame. It
    /// is evaluated once more for the assertion and should therefore have no side effects.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (var frame = 0; StillWithin(frame, watch) && !done(); frame++)
        {
            Step();
        }

        Assert.True(done(), "start-up got there within " + StartFrameLimit + " frames and " + Tumbra.TestSupport.Fakes.HostStepping.DefaultTimeout.TotalSeconds + " s");
    }

    /// <summary>
    /// Its message is searched for in the log by the test of a failing initializer, so the two
    /// texts must stay the same.
    /// </summary>
    private sealed class ThrowingInitializer : IContextInitializer
    {
        public void Initialize() => throw new InvalidOperationException("no sections today");
    }

    /// <summary>Runs an initializer, then takes one of its sections out again.</summary>
    private sealed class RemovingInitializer(IContextInitializer inner, string section) : IContextInitializer
    {
        public void Initialize()
        {
            // The inner initializer goes first: the section has to exist before it can be taken
            // out, and running it afterwards would put the section back.
            inner.Initialize();
            Context.GetInstance().RemoveContext(section);
        }
    }
}
