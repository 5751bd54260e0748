using Tumbra.Engine;
using Velmora.Framework.AppTrackingTransparency;
using Velmora.Framework.Core.App.Services.Compliance;
using Velmora.Framework.Core.Compliance;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.PlatformUtils.Threading;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.CrashReporter;
using Velmora.Framework.Services.GameService;
using Velmora.Framework.Services.HiScore;
using Velmora.Framework.Services.Instruments;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Velmora.Framework.Services.SocialNetwork.Facebook;
using Velmora.Framework.Services.User;
using Velmora.Framework.Util;

/// <summary>Loads the services in tiers and starts the game once the compliance boot checks have ended.</summary>
/// <remarks>
/// <para>Shape of a start-up: the configuration, then the tier-1 batch (persistency, user id, core compliance) inside
/// <see cref="LoadServices"/>; then, on a later frame, once tier 1 has loaded and core compliance is ready (in either
/// order), tier 2 and tier 3; once compliance raises <c>OnBootChecksCompleted</c> (a frame or more later), the game's
/// own batch, and the caller loads the first scene (<see cref="StartupProgress.WhenGameStarted"/>).</para>
/// <para>Runs once per run on the main thread, with the engine running; the services stay for the whole run.</para>
/// </remarks>
// Stands in for the shell's tiered start-up until it lands: tiers 1 to 3 so far (tier 2 with the local analytics, tier
// 3 with instruments and compliance only), then the game's services with a local platform game service.
public static class GameStartup
{
    private static readonly Logger logger = Logger.Factory.Create(typeof(GameStartup));

    /// <summary>Configures and loads tier 1; the rest follows on a later frame, as <see cref="StartupProgress"/> tells.</summary>
    public static StartupProgress LoadServices()
    {
        ThreadDispatcher.EnsureGlobalInstanceCreatedOnMainThread();
        EnumKindRegistry.Register<SettingsType>();
        DictionaryFile.Configure(DictionaryFileSettings.Load(EngineRuntime.Current.Resources));
        WriteContext();
        WriteCrashReporterContext();

        var progress = new StartupProgress();
        LoadTier1(progress);
        return progress;
    }

    /// <summary>The configuration sections the services read when they start.</summary>
    private static void WriteContext() =>
        ContextBuilder.Create()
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

    private static void LoadTier1(StartupProgress progress)
    {
        var coreCompliance = new PALXCoreComplianceService();
        coreCompliance.OnServiceInitialized += () =>
        {
            progress.CoreComplianceReady = true;
            EngineLog.Log("[Startup] core compliance ready");
            GoOnAfterTier1(progress);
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
        GoOnAfterTier1(progress);
    }

    /// <summary>Runs once both halves of tier 1 are done, whichever comes last.</summary>
    private static void GoOnAfterTier1(StartupProgress progress)
    {
        if (!progress.Tier1Loaded || !progress.CoreComplianceReady || progress.Tier2Started)
        {
            return;
        }

        progress.Tier2Started = true;
        var analytics = LoadTier2();
        LoadTier3(progress, analytics);
    }

    /// <summary>Tier 2: what must find core compliance ready.</summary>
    private static LocalAnalyticsService LoadTier2()
    {
        var analytics = new LocalAnalyticsService();
        ServiceLocator.Instance.LoadServices(
        [
            Entry<IAnalyticsService>(analytics),
            Entry<EngineAnalyticsComplianceListenerService>(new EngineAnalyticsComplianceListenerService()),
        ]);
        return analytics;
    }

    /// <summary>Tier 3, in its order: instruments, then compliance, whose boot checks let the game start.</summary>
    private static void LoadTier3(StartupProgress progress, LocalAnalyticsService analytics)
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
            EngineLog.Log("[Startup] the game starts");
            progress.MarkGameStarted(LoadGameServices(analytics));
        }

        compliance.OnBootChecksCompleted += OnBootChecksCompleted;
        ServiceLocator.Instance.LoadServices(
        [
            Entry<IInstrumentsService>(new InstrumentsService()),
            Entry<IComplianceService>(compliance),
        ]);
        EngineLog.Log("[Startup] tier 3 loaded");
    }

    private static LocalAnalyticsService LoadGameServices(LocalAnalyticsService analytics)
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
        ]);
        challenges.Init();
        return analytics;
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
