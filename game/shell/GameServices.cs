using Tumbra.CrashSdk;
using Tumbra.Engine;
using Velmora.Framework.Core.App;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.ABTest;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Attribution;
using Velmora.Framework.Services.AudioService;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.CrashReporter;
using Velmora.Framework.Services.GameService;
using Velmora.Framework.Services.HiScore;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Velmora.Framework.Services.SocialNetwork.Facebook;
using Velmora.Framework.Services.User;
using Velmora.Framework.Util;

/// <summary>The game's start-up entry and its one access point to every service.</summary>
/// <remarks>
/// <para><see cref="Initialize"/> hands the game's configuration to the framework's tiered start-up, which loads
/// tier 1 inside the call; when the framework reports <see cref="VxApp.OnInitCompleted"/> on a later frame, the
/// game's own services load, those that need a first call get it, and the completion action runs once.</para>
/// <para>Each accessor asks the service locator for the service registered under its type and so raises the
/// locator's error 60400003 when nothing is registered there. Main thread only.</para>
/// </remarks>
public static class GameServices
{
    /// <summary>The game's id on the studio's back ends.</summary>
    public const string APPLICATION_ID = "tumbraa";

    /// <summary>Persisted once the game's services were first registered on this install (again after a deletion).</summary>
    public const string FIRST_OPEN = "first_open";

    /// <summary>The completion action given to <see cref="Initialize"/>; run once, then cleared.</summary>
    private static Action? callback;

    /// <summary>Starts the application; <paramref name="i_callback"/> runs once the game's services are registered.</summary>
    public static void Initialize(Action? i_callback)
    {
        // What the framework cannot do itself: the game's settings kinds join the persistence kind registry and the
        // dictionary files get their cipher, before tier 1 opens them.
        EnumKindRegistry.Register<SettingsType>();
        DictionaryFile.Configure(DictionaryFileSettings.Load(EngineRuntime.Current.Resources));

        // The tiers' progress lines are what a reader of the log looks for first; the rest of the framework stays at Warn.
        var startupLog = Logger.Factory.Create(typeof(VxApp));
        if (!startupLog.IsLoggable(LogLevel.Info))
        {
            startupLog.Level = LogLevel.Info;
        }

        callback = i_callback;
        VxApp.OnInitCompleted -= InitVxAppCallback;
        VxApp.OnInitCompleted += InitVxAppCallback;
        VxApp.Init(CreateConfig());
    }

    /// <summary>The game's configuration of the framework's start-up.</summary>
    internal static VxAppConfig CreateConfig() =>
        new(
            APPLICATION_ID,
            OnABRegisterSuccess,
            OnABRegisterFail,
            OnABExitTest,
            OnABTestBootFlowCompleted,
            DeleteDataCallback,
            mode: null,
            skipUsingFutureDatabaseAdapters: true,
            forceCultureThreadInfo: "invariant",
            appleTrackingOnboardingViewController: null,
            displayAppleTrackingOnboardingViewControllerOnEachStartIfNotResponded: false,
            contextInitializer: new ContextInitializerArray(new PALXAttributionContextInitializer(), new ContextInitializer()));

    /// <summary>Handler of <see cref="VxApp.OnInitCompleted"/>: the game's services, their first calls, then the completion action.</summary>
    public static void InitVxAppCallback(object? sender, EventArgs eventArgs)
    {
        VxApp.OnInitCompleted -= InitVxAppCallback;
        EngineLog.Log("[Startup] OnInitCompleted: the game's services load");
        _ = new BeforeVxPDDataMigration();

        // The crash SDK goes first, so that it runs before anything of the game leaves a breadcrumb.
        ServiceLocator.Instance.LoadServices(
        [
            Entry<ICrashReporterService>(new CrashReporterService()),
            Entry<IFacebookService>(new FacebookService(null, null, false)),
        ]);
        if (ServiceLocator.Instance.HasService<IFacebookService>())
        {
            ServiceLocator.Instance.GetService<IFacebookService>().Initialize();
        }

        LaunchStopwatch.Stage("legacy data migration, crash reporter and social network");

        ServiceLocator.Instance.LoadServices(
        [
            Entry<ThemeManager>(new ThemeManager()),
            Entry<IAdvertisingService>(new AdvertisingService()),
            Entry<IAudio>(new PitchAudioProvider()),
            Entry<HSProvider>(new HSProvider()),
            Entry<IGameService>(InitGameService()),
            Entry<GameConfigProvider>(new GameConfigProvider()),
            Entry<SaveGameManager>(new SaveGameManager()),
            Entry<NotificationProvider>(new NotificationProvider()),
            Entry<SkinManager>(new SkinManager()),
            Entry<InterstitialManager>(new InterstitialManager()),
            Entry<RewardedVideoManager>(new RewardedVideoManager(1)),
            Entry<BannerManager>(new BannerManager()),
            Entry<ChallengeManager>(new ChallengeManager()),
            Entry<EventManager>(new EventManager()),
            Entry<DailyChallengeManager>(new DailyChallengeManager()),
            Entry<IAchievementService>(InitAchievementProvider()),

            // A second, separate provider: the A/B register success reaches only this one.
            Entry<IGameConfig>(new GameConfigProvider()),
        ]);
        LaunchStopwatch.Stage("the game's batch loaded");

        var db = GetDB();
        if (!db.HasKey(FIRST_OPEN))
        {
            db.SetBool(FIRST_OPEN, true, true);
        }

        // A service that failed to start is logged by the locator and left out; the others still get their first call.
        Prepare<RewardedVideoManager>(static m => m.PrepareRewardedVideo());
        Prepare<ChallengeManager>(static m => m.Init());
        Prepare<NotificationProvider>(static m =>
        {
            m.Init();
            m.RegisterNotificationService();
        });
        Prepare<DailyChallengeManager>(static m => m.Init());
        RewardedDoor.AfterGameBatch();
        LaunchStopwatch.Stage("the game's services prepared");

        var done = callback;
        callback = null;
        done?.Invoke();
    }

    /// <summary>What compliance calls once the back end accepted a delete request: the player's local data goes.</summary>
    /// <remarks>Each step runs even when an earlier one fails (logged): a deletion stopped half-way would keep data the player asked to lose.</remarks>
    public static void DeleteDataCallback()
    {
        DeleteStep("the analytics data", static () => GetAnalytics().DestroyAnalyticsData());
        DeleteStep("the persisted data", static () => GetDB().DeleteAll());
        DeleteStep("the preference store", static () =>
        {
            var preferences = EngineRuntime.Current.Preferences;
            preferences.DeleteAll();
            preferences.Save();
        });

        // The crash stand-in's reports carry the user id: they go too, and the stand-in keeps no more in this run.
        DeleteStep("the crash reports", static () => CrashReportsFile.DeleteAndStop());

        // The earlier version's files hold the player's data too, and the migration would copy them back.
        DeleteStep("the legacy data file", static () => File.Delete(Velmora.Tumbra.Util.FilePersistence.filePath));
        DeleteStep("the legacy signature file", static () => File.Delete(Velmora.Tumbra.Util.FilePersistence.signaturePath));

        // The shared cards carry the player's scores.
        DeleteStep("the shared cards", static () => EngineRuntime.Current.Share.DeleteShared());

        // From here on nothing is written or saved in this run: the quit that follows must not put the data back.
        if (ServiceLocator.Instance.HasService<IPersistencyService>() && GetDB() is PersistencyService db)
        {
            db.DropLaterWrites();
        }

        EngineRuntime.Current.Preferences.DropLaterWrites();
    }

    /// <summary>A test became ready: the provider under <see cref="IGameConfig"/> applies its variant (what the game reads changes from the next start).</summary>
    public static void OnABRegisterSuccess(object? sender, ABTestEventArgs abTestEventArgs) => GetGameConfig().OnABTestReady();

    /// <summary>Changes nothing in the game; given because the A/B service refuses to start without it.</summary>
    public static void OnABRegisterFail(object? sender, ABTestErrorArgs abTestErrorArgs)
    {
    }

    /// <summary>Changes nothing in the game; given because the A/B service refuses to start without it.</summary>
    public static void OnABExitTest(object? sender, ABTestEventArgs abTestEventArgs)
    {
    }

    /// <summary>Changes nothing in the game; given because the A/B service refuses to start without it.</summary>
    public static void OnABTestBootFlowCompleted(object? sender, EventArgs eventArgs)
    {
    }

    /// <summary>The platform game service of the game's batch, on the game's leaderboard.</summary>
    public static IGameService InitGameService() => new GooglePlayServicesProvider(GameServiceSettings.Load().LeaderboardId);

    /// <summary>The achievement service of the game's batch: the nine rows, waiting for the platform's first answer.</summary>
    public static IAchievementService InitAchievementProvider()
    {
        var ids = GameServiceSettings.Load().AchievementIds;
        return new AchievementProvider(
        [
            new Achievement(null, ids[0], AchievementType.SCORE, 500, false),
            new Achievement(null, ids[1], AchievementType.SCORE, 1000, false),
            new Achievement(null, ids[2], AchievementType.SCORE, 3000, false),
            new Achievement(null, ids[3], AchievementType.SCORE, 5000, false),
            new Achievement(null, ids[4], AchievementType.STAR, 3, false),
            new Achievement(null, ids[5], AchievementType.STAR, 6, false),
            new Achievement(null, ids[6], AchievementType.STAR, 9, false),
            new Achievement(null, ids[7], AchievementType.STAR, 12, false),
            new Achievement(null, ids[8], AchievementType.DAILY_CHALLENGE, 3, false),
        ]);
    }

    public static IPersistencyService GetDB() => Get<IPersistencyService>();

    public static IUserService GetUserService() => Get<IUserService>();

    public static IAnalyticsService GetAnalytics() => Get<IAnalyticsService>();

    public static IComplianceService GetComplianceService() => Get<IComplianceService>();

    public static IComplianceService GetIComplianceService() => Get<IComplianceService>();

    /// <summary>The compliance service, or null when there is none (the game scene runs without one in tests and tools).</summary>
    public static IComplianceService? GetCompliance() =>
        ServiceLocator.Instance.HasService<IComplianceService>() ? GetComplianceService() : null;

    public static IABTestService GetABTestService() => Get<IABTestService>();

    /// <summary>Never registered by this start-up, so it always raises 60400003.</summary>
    public static AttributionService GetAttributionService() => Get<AttributionService>();

    public static IAdvertisingService GetAdvertising() => Get<IAdvertisingService>();

    /// <summary>The audio service, or null when the one registered is not the game's own provider.</summary>
    public static PitchAudioProvider? GetAudio() => Get<IAudio>() as PitchAudioProvider;

    public static HSProvider GetHighScoreManager() => Get<HSProvider>();

    public static IGameService GetGameService() => Get<IGameService>();

    public static GameConfigProvider GetGameConfigService() => Get<GameConfigProvider>();

    /// <summary>The second settings provider, the one an A/B register success reaches.</summary>
    public static IGameConfig GetGameConfig() => Get<IGameConfig>();

    public static SaveGameManager GetSaveGameManager() => Get<SaveGameManager>();

    public static NotificationProvider GetNotifications() => Get<NotificationProvider>();

    public static SkinManager GetSkinManager() => Get<SkinManager>();

    public static ThemeManager GetThemeManager() => Get<ThemeManager>();

    public static InterstitialManager GetInterstitialManager() => Get<InterstitialManager>();

    public static RewardedVideoManager GetRewardedVideoManager() => Get<RewardedVideoManager>();

    public static BannerManager GetBannerManager() => Get<BannerManager>();

    public static ChallengeManager GetChallengeManager() => Get<ChallengeManager>();

    public static DailyChallengeManager GetDailyChallengeManager() => Get<DailyChallengeManager>();

    public static EventManager GetEventManager() => Get<EventManager>();

    public static IAchievementService GetAchievementService() => Get<IAchievementService>();

    /// <summary>Forgets a start-up that a test or a headless session left behind.</summary>
    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState()
    {
        VxApp.OnInitCompleted -= InitVxAppCallback;
        callback = null;
    }

    private static void DeleteStep(string what, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            CustomLog.C_Debug_.LogError("Deleting " + what + " failed: " + e.Message);
        }
    }

    private static T Get<T>()
        where T : class, IService => ServiceLocator.Instance.GetService<T>();

    private static void Prepare<T>(Action<T> first)
        where T : class, IService
    {
        if (ServiceLocator.Instance.HasService<T>())
        {
            first(ServiceLocator.Instance.GetService<T>());
        }
    }

    private static KeyValuePair<Type, IService> Entry<T>(IService service)
        where T : IService => new(typeof(T), service);
}
