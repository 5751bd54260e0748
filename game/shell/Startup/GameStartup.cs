using Tumbra.Engine;
using Velmora.Framework.AppTrackingTransparency;
using Velmora.Framework.Core.Attribution;
using Velmora.Framework.Core.App.Services.Compliance;
using Velmora.Framework.Core.Compliance;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.EventSystem;
using Velmora.Framework.Core.PlatformUtils.Threading;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Core.Services.Scheduler;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Attribution;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.CrashReporter;
using Velmora.Framework.Services.GameService;
using Velmora.Framework.Services.HiScore;
using Velmora.Framework.Services.Instruments;
using Velmora.Framework.Services.Kxt.Common;
using Velmora.Framework.Services.Kxt.KxApi;
using Velmora.Framework.Services.Kxt.KxId;
using Velmora.Framework.Services.Kxt.KxtProxy;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Velmora.Framework.Services.SocialNetwork.Facebook;
using Velmora.Framework.Services.User;
using Velmora.Framework.Util;

/// <summary>Loads the services in tiers and starts the game once the compliance boot checks have ended.</summary>
/// <remarks>
/// <para>Shape of a start-up: the configuration, then the tier-1 batch (persistency, user id, core compliance) inside
/// <see cref="LoadServices"/>; then, on a later frame, once tier 1 has loaded and core compliance is ready (in either
/// order), tier 2 (analytics, the engine-analytics listener, then the "analytics_event_track" bus listener) and
/// tier 3; once compliance raises <c>OnBootChecksCompleted</c> (a frame or more later), tier 4 (the A/B test service) and the game's own batch, and the
/// caller loads the first scene (<see cref="StartupProgress.WhenGameStarted"/>).</para>
/// <para>Runs once per run on the main thread, with the engine running; the services stay for the whole run.</para>
/// </remarks>
// Stands in for the shell's tiered start-up until it lands: tiers 1 to 4 so far, then the game's services with a local
// platform game service.
public static class GameStartup
{
    private static readonly Logger logger = Logger.Factory.Create(typeof(GameStartup));

    /// <summary>The string bus event whose payloads become analytics events.</summary>
    public const string AnalyticsEventTrack = "analytics_event_track";

    /// <summary>The payload entry of <see cref="AnalyticsEventTrack"/> that names the event.</summary>
    public const string AnalyticsEventNameKey = "event_name";

    private const string AttributionContextName = "ctx/core-attribution";
    private const string KeySkanAttrWindowTimeLimit = "skan-attr-window-time-limit";
    private const string KeySkanCustomEventMap = "skan-custom-event-map";
    private const int SkanAttrWindowTimeLimitSeconds = 86400;

    /// <summary>Configures and loads tier 1; the rest follows on a later frame, as <see cref="StartupProgress"/> tells.</summary>
    /// <param name="analytics">
    /// A recorder registered in place of the analytics service, so that a headless run writes no analytics files;
    /// none for the real service.
    /// </param>
    public static StartupProgress LoadServices(IAnalyticsService? analytics = null)
    {
        ThreadDispatcher.EnsureGlobalInstanceCreatedOnMainThread();
        EnumKindRegistry.Register<SettingsType>();
        DictionaryFile.Configure(DictionaryFileSettings.Load(EngineRuntime.Current.Resources));
        WriteAttributionContext();
        WriteContext(AnalyticsDeploymentSettings.Load(EngineRuntime.Current.Resources));
        WriteCrashReporterContext();
        WriteAdsContext();
        WriteCommonContext();
        ABTestTier.WriteContext();

        var progress = new StartupProgress();
        LoadTier1(progress, analytics);
        return progress;
    }

    /// <summary>
    /// Turns one "analytics_event_track" payload into an analytics event: every value as text (a value that is not
    /// a text becomes null), tracked under its "event_name" with the whole map, "event_name" included.
    /// </summary>
    internal static void TrackAnalyticsEventListener(string eventType, Dictionary<string, object>? payload)
    {
        if (payload == null)
        {
            return;
        }

        var copy = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in payload)
        {
            copy[key] = (value as string)!;
        }

        if (copy.TryGetValue(AnalyticsEventNameKey, out var name) && !string.IsNullOrEmpty(name) && ServiceLocator.Instance.HasService<IAnalyticsService>())
        {
            ServiceLocator.Instance.GetService<IAnalyticsService>().TrackEvent(name, copy);
        }
    }

    /// <summary>What install attribution reads; written before the application's own sections.</summary>
    private static void WriteAttributionContext() =>
        ContextBuilder.Create()
            .BeginContext(AttributionContextName)
            .PutData(KeySkanAttrWindowTimeLimit, SkanAttrWindowTimeLimitSeconds, true)
            .PutData(KeySkanCustomEventMap, AttributionManager.Instance.GetAttributionEventMap(), true)
            .EndContext();

    /// <summary>The configuration sections the services read when they start.</summary>
    private static void WriteContext(AnalyticsDeploymentSettings settings) =>
        ContextBuilder.Create()
            .BeginContext(AnalyticsServiceConsts.Context.Name)
            .PutData(AnalyticsServiceConsts.Context.KeyAttributionImplementationId, AnalyticsServiceConsts.DefaultAttributionImplementationId, true)
            .PutData(AnalyticsServiceConsts.Context.KeyApplicationId, GameServices.APPLICATION_ID, true)
            .PutData("AppsFlyerDevKey", settings.AppsFlyerDevKey, true)
            .PutData("AppsFlyerAppId", null, true)
            .PutData("AppsFlyerCustomEventTokenMap", new Dictionary<string, string>(), true)
            .PutData("AdjustAppToken", settings.AdjustAppToken, true)
            .PutData("AdjustAttributionEventToken", string.Empty, true)
            .PutData("AdjustRevenueEventToken", string.Empty, true)
            .PutData("AdjustCustomEventTokenMap", new Dictionary<string, string>(), true)
            .PutData("SkipiOSNotificationRegistration", false, true)
            .PutData("SetupPushNotificationForiOS", true, true)
            .PutData("KeyAppsFlyerSetupiOSAdvertisingAttributionReportEndpoint", true, true)
            .PutData(AnalyticsServiceConsts.Context.KeyPayloadExtras, new Dictionary<string, Func<string>>(), true)
            .EndContext()
            .BeginContext(PALXCoreComplianceServiceConts.Context.Name)
            .PutData(PALXCoreComplianceServiceConts.Context.KeyDisableComplianceGDPR, false, true)
            .PutData(PALXCoreComplianceServiceConts.Context.KeyDisableComplianceCCPA, false, true)
            .PutData(PALXCoreComplianceServiceConts.Context.KeyDisableComplianceAppleATT, false, true)
            .EndContext()
            .BeginContext(ComplianceServiceConsts.Context.Name)
            .PutData(ComplianceServiceConsts.Context.KeyVxApiAppSecretGdpr, ComplianceSecret(), true)
            .PutData(ComplianceServiceConsts.Context.KeyRollbackTimeScaleValue, 1.0f, true)
            .EndContext();

    /// <summary>The compliance back end's shared secret from the deployment; empty when it gives none (the client then sends nothing).</summary>
    private static string ComplianceSecret() =>
        DeploymentSettings.Load(EngineRuntime.Current.Resources, ComplianceServiceConsts.Api.SettingsName)
            .GetOrEmpty(ComplianceServiceConsts.Context.SecretSettingKey, ComplianceServiceConsts.Context.SecretVariable);

    private static void LoadTier1(StartupProgress progress, IAnalyticsService? analytics)
    {
        var coreCompliance = new PALXCoreComplianceService();
        coreCompliance.OnServiceInitialized += () =>
        {
            progress.CoreComplianceReady = true;
            EngineLog.Log("[Startup] core compliance ready");
            GoOnAfterTier1(progress, analytics);
        };

        void OnConsentChanged(object? sender, AppTrackingAuthorizationStatus status)
        {
            coreCompliance.OnAppleAppTrackingTransparencyConsentChanged -= OnConsentChanged;
            logger.Info("Apple tracking consent status: {0}", status.ToString());
            progress.TrackingConsent = status;
        }

        coreCompliance.OnAppleAppTrackingTransparencyConsentChanged += OnConsentChanged;

        ServiceLocator.Instance.LoadServices(
        [
            Entry<IPersistencyService>(new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)])),
            Entry<IUserService>(new UserService()),
            Entry<IPALXCoreComplianceService>(coreCompliance),
        ]);
        progress.Tier1Loaded = true;
        EngineLog.Log("[Startup] tier 1 loaded");
        GoOnAfterTier1(progress, analytics);
    }

    /// <summary>Runs once both halves of tier 1 are done, whichever comes last.</summary>
    private static void GoOnAfterTier1(StartupProgress progress, IAnalyticsService? analytics)
    {
        if (!progress.Tier1Loaded || !progress.CoreComplianceReady || progress.Tier2Started)
        {
            return;
        }

        progress.Tier2Started = true;
        var service = LoadTier2(analytics);
        LoadTier3(progress, service);
    }

    /// <summary>Tier 2: what must find core compliance ready, then the bus listener that feeds analytics.</summary>
    private static IAnalyticsService LoadTier2(IAnalyticsService? analytics)
    {
        // Without an adapter list the service builds the studio adapter and the attribution adapter itself.
        var service = analytics ?? new AnalyticsService();
        ServiceLocator.Instance.LoadServices(
        [
            Entry<IAnalyticsService>(service),
            Entry<EngineAnalyticsComplianceListenerService>(new EngineAnalyticsComplianceListenerService()),
        ]);
        EventDispatcher.AddEventListener(AnalyticsEventTrack, TrackAnalyticsEventListener);
        return service;
    }

    /// <summary>
    /// Tier 3, one batch in this order: attribution, the parent API client, the parent user id, the token proxy,
    /// instruments, compliance (whose boot checks let the game start), the task scheduler.
    /// </summary>
    private static void LoadTier3(StartupProgress progress, IAnalyticsService analytics)
    {
        var compliance = new ComplianceService(GameServices.DeleteDataCallback);
        void OnBootChecksCompleted(object? sender, ComplianceEventArgs e)
        {
            compliance.OnBootChecksCompleted -= OnBootChecksCompleted;
            if (progress.GameStarted)
            {
                return;
            }

            logger.Info("Compliance boot checks completed: {0}", e.ConsentStatus.ToString());
            ABTestTier.Load();
            EngineLog.Log("[Startup] the game starts");
            progress.MarkGameStarted(LoadGameServices(analytics));
        }

        compliance.OnBootChecksCompleted += OnBootChecksCompleted;
        var tier3 = new List<KeyValuePair<Type, IService>>
        {
            Entry<IPALXAttributionService>(new PALXAttributionService()),
            Entry<IKxApiService>(new KxApiService()),
            Entry<IKxIdService>(new KxIdService()),
        };

        // The token proxy cannot start without the ad engine's application id; with none configured it is left out
        // with one line, rather than failing in the batch with an error every start.
        if (!string.IsNullOrEmpty(AdsContext.Fetcher.Create(Context.GetInstance()).GetTessarAppId()))
        {
            tier3.Add(Entry<IKxtProxyService>(new KxtProxyService()));
        }
        else
        {
            EngineLog.Log("[Suite] no ad engine application id is configured: the token proxy is not loaded.");
        }

        tier3.Add(Entry<IInstrumentsService>(new InstrumentsService()));
        tier3.Add(Entry<IComplianceService>(compliance));
        tier3.Add(Entry<ITaskSchedulerService>(new TaskSchedulerService()));
        ServiceLocator.Instance.LoadServices(tier3);
        EngineLog.Log("[Startup] tier 3 loaded");
    }

    private static IAnalyticsService LoadGameServices(IAnalyticsService analytics)
    {
        // The social service goes alone and initialises before the game's batch; no screen logs in with it.
        var social = new FacebookService(null, null, false);
        ServiceLocator.Instance.LoadServices([Entry<IFacebookService>(social)]);
        social.Initialize();
        var challenges = new ChallengeManager();
        ServiceLocator.Instance.LoadServices(
        [
            // First, so that the crash SDK runs before anything of the batch leaves a breadcrumb.
            Entry<ICrashReporterService>(new CrashReporterService()),
            Entry<ThemeManager>(new ThemeManager()),
            Entry<IAdvertisingService>(new AdvertisingService()),
            Entry<PitchAudioProvider>(new PitchAudioProvider()),
            Entry<HSProvider>(new HSProvider()),
            Entry<IGameService>(new LocalGameService()),
            Entry<GameConfigProvider>(new GameConfigProvider()),
            Entry<SaveGameManager>(new SaveGameManager()),
            Entry<SkinManager>(new SkinManager()),
            Entry<ChallengeManager>(challenges),
            Entry<EventManager>(new EventManager()),
            Entry<DailyChallengeManager>(new DailyChallengeManager()),
            Entry<IAchievementService>(new AchievementService()),
            Entry<IGameConfig>(new GameConfigProvider()),
        ]);
        RewardedDoor.AfterGameBatch();
        challenges.Init();
        return analytics;
    }

    /// <summary>The ad stack's section: the deployment's three account values, then the game's slots.</summary>
    private static void WriteAdsContext() =>
        AdsContextSection.Write(Context.GetInstance(), AdsDeploymentSettings.Load(EngineRuntime.Current.Resources));

    /// <summary>The common section: the application id under which the studio's and the suite's back ends know the game.</summary>
    private static void WriteCommonContext()
    {
        var context = Context.GetInstance();
        context.CreateContext(Velmora.Framework.Core.CoreConsts.Context.Name, false);
        context.PutData(Velmora.Framework.Core.CoreConsts.Context.Name, Velmora.Framework.Core.CoreConsts.Context.KeyAppId, GameServices.APPLICATION_ID, false);
    }

    /// <summary>Bugsnag with its default options and the project's key from the deployment settings.</summary>
    private static void WriteCrashReporterContext() =>
        ContextBuilder.Create()
            .BeginContext(CrashReporterServiceConsts.Context.Name)
            .PutData(CrashReporterServiceConsts.Context.KeyAdapter, CrashReporterServiceConsts.AdapterNames.Bugsnag, true)
            .PutData(CrashReporterServiceConsts.Context.KeyAdapterOptions,
                new CrashReporterBugsnagAdapterOptions { ApiKey = CrashReporterSettings.LoadBugsnagApiKey(EngineRuntime.Current.Resources) }, true)
            .EndContext();

    private static KeyValuePair<Type, IService> Entry<T>(IService service)
        where T : IService => new(typeof(T), service);
}
