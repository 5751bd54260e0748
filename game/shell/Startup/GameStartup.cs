using Tumbra.Engine;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.PlatformUtils.Threading;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.CrashReporter;
using Velmora.Framework.Services.GameService;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Velmora.Framework.Services.User;
using Velmora.Framework.Util;

/// <summary>Registers the services the game needs before its scene loads: persistence and the user id, then the game's own services.</summary>
/// <remarks>Runs once per run on the main thread, with the engine running; the services stay for the whole run.</remarks>
// Stands in for the shell's tiered start-up until it lands: tier 1 persistence and the user id, then the game's
// services with local stand-ins for analytics, compliance and the platform game service.
public static class GameStartup
{
    /// <summary>Loads the services; returns the analytics stand-in so that a caller can read what was tracked.</summary>
    public static LocalAnalyticsService LoadServices()
    {
        ThreadDispatcher.EnsureGlobalInstanceCreatedOnMainThread();
        EnumKindRegistry.Register<SettingsType>();
        DictionaryFile.Configure(DictionaryFileSettings.Load(EngineRuntime.Current.Resources));
        WriteCrashReporterContext();

        var locator = ServiceLocator.Instance;
        locator.LoadServices(
        [
            Entry<IPersistencyService>(new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)])),
            Entry<IUserService>(new UserService()),
        ]);

        var analytics = new LocalAnalyticsService();
        var challenges = new ChallengeManager();
        locator.LoadServices(
        [
            // First, so that the crash SDK runs before anything of the batch leaves a breadcrumb.
            Entry<ICrashReporterService>(new CrashReporterService()),
            Entry<ThemeManager>(new ThemeManager()),
            Entry<IAnalyticsService>(analytics),
            Entry<IComplianceService>(new LocalComplianceService()),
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
