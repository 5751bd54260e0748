using Tumbra.Engine;
using Velmora.Framework.Core.App;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.CrashReporter;
using Velmora.Framework.Services.GameService;
using Velmora.Framework.Services.HiScore;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Velmora.Framework.Services.SocialNetwork.Facebook;
using Velmora.Framework.Util;

/// <summary>Starts the framework and, once it reports its start-up complete, loads the game's own services.</summary>
/// <remarks>
/// <para>Before the framework starts, what it cannot do itself: the game's settings kinds join the persistence kind
/// registry and the dictionary files get their cipher. Then <see cref="VxApp.Init"/> with the game's configuration
/// (its id, its A/B and delete-data callbacks, the invariant culture, the two context initializers) loads tier 1;
/// tiers 2 to 4 follow on later frames, and from <see cref="VxApp.OnInitCompleted"/> the game's batches load and the
/// caller loads the first scene (<see cref="StartupProgress.WhenGameStarted"/>).</para>
/// <para>Runs once per run on the main thread, with the engine running; the services stay for the whole run.</para>
/// </remarks>
// Stands in for the game service registry until it lands: the framework's start-up, then the game's services with a
// local platform game service.
public static class GameStartup
{
    /// <summary>The string bus event whose payloads become analytics events.</summary>
    public const string AnalyticsEventTrack = VxApp.AnalyticsEventTrack;

    /// <summary>The payload entry of <see cref="AnalyticsEventTrack"/> that names the event.</summary>
    public const string AnalyticsEventNameKey = VxApp.AnalyticsEventNameKey;

    /// <summary>Configures and starts the framework, which loads tier 1 at once; the rest follows on later frames, as <see cref="StartupProgress"/> tells.</summary>
    /// <param name="analytics">
    /// A recorder registered in place of the analytics service, so that a headless run writes no analytics files;
    /// none for the real service.
    /// </param>
    public static StartupProgress LoadServices(IAnalyticsService? analytics = null)
    {
        EnumKindRegistry.Register<SettingsType>();
        DictionaryFile.Configure(DictionaryFileSettings.Load(EngineRuntime.Current.Resources));

        // The tiers' progress lines are what a reader of the log looks for first; the rest of the framework stays at Warn.
        var startupLog = Logger.Factory.Create(typeof(VxApp));
        if (!startupLog.IsLoggable(LogLevel.Info))
        {
            startupLog.Level = LogLevel.Info;
        }

        VxApp.AnalyticsServiceOverride = analytics;
        var progress = new StartupProgress();
        void OnInitCompleted(object? sender, EventArgs e)
        {
            VxApp.OnInitCompleted -= OnInitCompleted;
            EngineLog.Log("[Startup] OnInitCompleted: the game's services load");
            progress.MarkGameStarted(LoadGameServices(VxApp.AnalyticsService!));
        }

        VxApp.OnInitCompleted += OnInitCompleted;
        VxApp.Init(CreateConfig());
        return progress;
    }

    /// <summary>The game's configuration of the framework's start-up.</summary>
    internal static VxAppConfig CreateConfig() =>
        new(
            GameServices.APPLICATION_ID,
            GameServices.OnABRegisterSuccess,
            GameServices.OnABRegisterFail,
            GameServices.OnABExitTest,
            GameServices.OnABTestBootFlowCompleted,
            DeleteDataAndDropLaterWrites,
            mode: null,
            skipUsingFutureDatabaseAdapters: true,
            forceCultureThreadInfo: "invariant",
            appleTrackingOnboardingViewController: null,
            displayAppleTrackingOnboardingViewControllerOnEachStartIfNotResponded: false,
            contextInitializer: new ContextInitializerArray(new PALXAttributionContextInitializer(), new ContextInitializer()));

    /// <summary>The delete callback, then nothing written or saved any more: the quit that follows must not put the data back.</summary>
    private static void DeleteDataAndDropLaterWrites()
    {
        try
        {
            GameServices.DeleteDataCallback();
        }
        finally
        {
            (GameServices.GetDB() as PersistencyService)?.DropLaterWrites();
            EngineRuntime.Current.Preferences.DropLaterWrites();
        }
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

            // A second, separate provider: the A/B register success reaches only this one.
            Entry<IGameConfig>(new GameConfigProvider()),
        ]);
        RewardedDoor.AfterGameBatch();
        challenges.Init();
        return analytics;
    }

    private static KeyValuePair<Type, IService> Entry<T>(IService service)
        where T : IService => new(typeof(T), service);
}
