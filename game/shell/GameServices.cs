using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.ABTest;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.GameService;
using Velmora.Framework.Services.HiScore;
using Velmora.Framework.Services.Persistence;

/// <summary>The game's services as the service locator holds them.</summary>
/// <remarks>
/// Each accessor returns the one instance the locator holds and raises the locator's error 60400003 when the
/// service is missing; the accessors documented as "or null" are of services the game can run without.
/// </remarks>
// Stands in for the shell's service accessors until start-up lands: only the services the game core reads so far.
public static class GameServices
{
    /// <summary>The game's id on the studio's back ends.</summary>
    public const string APPLICATION_ID = "tumbraa";

    public static ThemeManager GetThemeManager() => ServiceLocator.Instance.GetService<ThemeManager>();

    public static ChallengeManager GetChallengeManager() => ServiceLocator.Instance.GetService<ChallengeManager>();

    public static DailyChallengeManager GetDailyChallengeManager() => ServiceLocator.Instance.GetService<DailyChallengeManager>();

    public static SkinManager GetSkinManager() => ServiceLocator.Instance.GetService<SkinManager>();

    public static SaveGameManager GetSaveGameManager() => ServiceLocator.Instance.GetService<SaveGameManager>();

    public static EventManager GetEventManager() => ServiceLocator.Instance.GetService<EventManager>();

    public static IAnalyticsService GetAnalytics() => ServiceLocator.Instance.GetService<IAnalyticsService>();

    public static IGameService GetGameService() => ServiceLocator.Instance.GetService<IGameService>();

    public static GameConfigProvider GetGameConfigService() => ServiceLocator.Instance.GetService<GameConfigProvider>();

    /// <summary>The second settings provider, the one an A/B register success reaches.</summary>
    public static IGameConfig GetGameConfig() => ServiceLocator.Instance.GetService<IGameConfig>();

    public static IABTestService GetABTestService() => ServiceLocator.Instance.GetService<IABTestService>();

    /// <summary>A test became ready: the provider under <see cref="IGameConfig"/> applies its variant (what the game reads changes from the next start).</summary>
    public static void OnABRegisterSuccess(object? sender, ABTestEventArgs abTestEventArgs) => Optional<IGameConfig>()?.OnABTestReady();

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

    /// <summary>The registered audio service, or null when there is none.</summary>
    public static PitchAudioProvider? GetAudio() => Optional<PitchAudioProvider>();

    /// <summary>The high score service, or null when there is none.</summary>
    public static HSProvider? GetHighScoreManager() => Optional<HSProvider>();

    /// <summary>The achievement service, or null when there is none.</summary>
    public static IAchievementService? GetAchievementService() => Optional<IAchievementService>();

    /// <summary>The advertising service, or null when advertising is not running.</summary>
    public static IAdvertisingService? GetAdvertising() => Optional<IAdvertisingService>();

    /// <summary>The compliance service, or null when there is none.</summary>
    public static IComplianceService? GetCompliance() => Optional<IComplianceService>();

    /// <summary>What compliance calls once the back end accepted a delete request: the player's local data goes.</summary>
    public static void DeleteDataCallback()
    {
        GetAnalytics().DestroyAnalyticsData();
        var db = GetDB();
        foreach (var key in db.GetKeys())
        {
            db.Remove(key);
        }

        db.PersistData();
        var preferences = Tumbra.Engine.EngineRuntime.Current.Preferences;
        preferences.DeleteAll();
        preferences.Save();
    }

    public static IPersistencyService GetDB() => ServiceLocator.Instance.GetService<IPersistencyService>();

    private static T? Optional<T>()
        where T : class, IService =>
        ServiceLocator.Instance.HasService<T>() ? ServiceLocator.Instance.GetService<T>() : null;
}
