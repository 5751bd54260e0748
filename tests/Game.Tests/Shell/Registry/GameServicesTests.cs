using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.App.Services.Compliance;
using Velmora.Framework.Core.App;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.ABTest;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.AudioService;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.GameConfigService;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.SocialNetwork.Facebook;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Registry;

/// <summary>The game's registration once the framework's start-up completes, on the headless host.</summary>
public sealed class GameServicesTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly TempFolder _data = new("tumbra-registry");
    /// <summary>
    /// Not readonly, because the first-open test replaces the host with a new one on the same
    /// folder.
    /// </summary>
    private TestHost _host;
    /// <summary>
    /// Both loggers are kept in fields so that Dispose clears the levels on the same objects the
    /// constructor set them on.
    /// </summary>
    private readonly Logger _locatorLog = Logger.Factory.Create(typeof(ServiceLocator));
    private readonly Logger _socialLog = Logger.Factory.Create(typeof(FacebookService));

    /// <summary>
    /// The static state is reset before the host is made, so nothing left by an earlier test is
    /// seen while the host comes up. The two log levels are set for the start-up lines that
    /// Milestone looks for.
    /// </summary>
    public GameServicesTests()
    {
        AnalyticsStartupState.Reset();
        PlatformStandIns.Reset();
        Tumbra.DevicePlugins.SocialSdk.SocialSdk.ResetForTests();
        EngineAnalyticsComplianceListenerService.DisableAutoInitialization();
        _host = new TestHost(_data.Path);
        _locatorLog.Level = LogLevel.Info;
        _socialLog.Level = LogLevel.All;
        DeveloperSwitches.DevelopmentBuild = true;
    }

    /// <summary>
    /// The services are destroyed while their host still exists, and the folder is removed only
    /// after the host that keeps its preferences file there. The log capture goes last, after the
    /// steps that may still write to the log.
    /// </summary>
    public void Dispose()
    {
        DeveloperSwitches.DevelopmentBuild = false;
        _locatorLog.ClearLevel();
        _socialLog.ClearLevel();
        ServiceLocator.Instance.Destroy();
        PlatformStandIns.Reset();
        FreshState.All();
        _host.Dispose();
        AnalyticsStartupState.Reset();
        _data.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The expected list is the full sequence, so a service that is added, dropped or moved in a
    /// batch changes this test. The daily notification stands before DailyChallengeManager because
    /// that service asks for it during its own start, ahead of its "is started!" line; it comes
    /// again at the end from the first Init call.
    /// </summary>
    [Fact]
    public void The_crash_and_social_batch_then_social_initialize_then_the_game_batch_of_17_then_the_first_calls_then_the_completion_once()
    {
        var completions = 0;
        var startup = StartupProgress.Start(completed: () =>
        {
            // The check runs inside the callback, so it holds only if the first-open flag is
            // written before completion is announced.
            completions++;
            Assert.True(GameServices.GetDB().GetBool(GameServices.FIRST_OPEN, false));
        });
        StepUntil(() => startup.GameStarted);

        // Lines logged before the framework reports its own completion are dropped, so services
        // started earlier do not appear among the milestones.
        var lines = _log.Entries.Select(e => e.Message).SkipWhile(m => !m.Contains("[Startup] OnInitCompleted", StringComparison.Ordinal)).ToList();
        string[] expected =
        [
            "ICrashReporterService", "IFacebookService", "Initiating...",
            "ThemeManager", "IAdvertisingService", "IAudio", "HSProvider", "IGameService", "GameConfigProvider", "SaveGameManager",
            "NotificationProvider", "SkinManager", "InterstitialManager", "RewardedVideoManager", "BannerManager", "ChallengeManager",
            "EventManager", DailyNotification, "DailyChallengeManager", "IAchievementService", "IGameConfig",
            "[RewardedVideoManager] : PrepareRewardedVideo", "[ChallengeManager] : Init", "[NotificationProvider] : Init",
            "[NotificationProvider] : RegisterNotificationService", "[DailyChallengeManager] : Init", DailyNotification,
        ];
        // Milestone gives null for lines that are no milestone, and OfType drops those nulls, so
        // unrelated log lines cannot disturb the comparison.
        Assert.Equal(expected, lines.Select(Milestone).OfType<string>());
        Assert.Equal(1, completions);

        // Two providers of the game settings: the A/B success reaches only the second.
        Assert.NotSame(GameServices.GetGameConfigService(), GameServices.GetGameConfig());
        Assert.IsType<PitchAudioProvider>(GameServices.GetAudio());
        // No attribution service is registered even after a full start-up, so its accessor raises
        // the same code as any missing service.
        Assert.Equal(60400003, Assert.Throws<VxException>(() => GameServices.GetAttributionService()).ErrorCode);

        // Another boot-checks event neither loads the batches again nor runs the completion again.
        var compliance = (ComplianceService)ServiceLocator.Instance.GetService<IComplianceService>();
        // An event can be raised only inside its own class, so the test reads the private field
        // behind it, which has the event's name. Renaming the event makes GetField return null and
        // the next line throw.
        var raise = typeof(ComplianceService).GetField("OnBootChecksCompleted", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        (raise.GetValue(compliance) as EventHandler<ComplianceEventArgs>)?.Invoke(compliance, null!);
        // The extra frames let work that a second event might have queued run before the counts
        // are checked again.
        _host.StepFrames(10);
        Assert.Equal(1, completions);
        Assert.Single(_log.Messages(LogChannel.Log), m => m.Contains("[Startup] OnInitCompleted", StringComparison.Ordinal));
    }

    /// <summary>
    /// Completion, the error line and the missing permission request are checked together: the
    /// unreadable level has to be handled inside the notification provider, without stopping the
    /// calls that follow it.
    /// </summary>
    [Fact]
    public void A_device_whose_api_level_cannot_be_read_is_logged_asks_for_no_permission_and_start_up_still_completes()
    {
        Tumbra.DevicePlugins.LocalNotifications.LocalNotifications.ApiLevel = null;
        var completions = 0;
        var startup = StartupProgress.Start(completed: () => completions++);
        StepUntil(() => startup.GameStarted);
        _host.StepFrames(3);

        Assert.Equal(1, completions);
        Assert.Contains(_log.Messages(LogChannel.Error), m => m.Contains("[NotificationProvider]", StringComparison.Ordinal) && m.Contains("API level cannot be read", StringComparison.Ordinal));
        Assert.DoesNotContain(Tumbra.DevicePlugins.LocalNotifications.LocalNotifications.Received, c => c.Kind == Tumbra.DevicePlugins.LocalNotifications.LocalNotificationCall.PermissionRequest);

        // The first calls after the provider's still ran: the daily challenge is set and its notification scheduled.
        var lines = _log.Messages(LogChannel.Log).ToList();
        Assert.True(lines.FindIndex(m => m.Contains("[NotificationProvider] : RegisterNotificationService", StringComparison.Ordinal)) < lines.FindLastIndex(m => m.Contains("[DailyChallengeManager] : Init", StringComparison.Ordinal)));
        Assert.Contains(Tumbra.DevicePlugins.LocalNotifications.LocalNotifications.Received, c => c.Notification?.Id == NotificationProvider.DAILY_CHALLENGE_NOTIFICATION);
    }

    /// <summary>
    /// Three starts are played: a first one that writes true, a second on the same host after the
    /// test stored false, and a third on a new host after the deletion. Each read passes the
    /// opposite of the expected value as its default, so a missing key fails the check.
    /// </summary>
    [Fact]
    public void First_open_is_written_once_a_later_start_keeps_the_stored_value_and_a_deletion_brings_it_back()
    {
        var startup = StartupProgress.Start();
        StepUntil(() => startup.GameStarted);
        Assert.True(GameServices.GetDB().GetBool(GameServices.FIRST_OPEN, false));

        // Flushed at once: the store on disk has it before anything else saves.
        Assert.Contains(GameServices.FIRST_OPEN, File.ReadAllText(PreferencesFile()), StringComparison.Ordinal);
        GameServices.GetDB().SetBool(GameServices.FIRST_OPEN, false, true);

        Restart();
        startup = StartupProgress.Start();
        StepUntil(() => startup.GameStarted);
        Assert.False(GameServices.GetDB().GetBool(GameServices.FIRST_OPEN, true));

        // The deletion ends what this run may write; the next run on the same folder is a first start again.
        GameServices.DeleteDataCallback();
        Restart();
        // Unlike the first restart, this one also replaces the host, so the store is opened anew
        // from the folder instead of being carried on in memory.
        _host.Dispose();
        _host = new TestHost(_data.Path);
        startup = StartupProgress.Start();
        StepUntil(() => startup.GameStarted);
        Assert.True(GameServices.GetDB().GetBool(GameServices.FIRST_OPEN, false));
    }

    /// <summary>
    /// The callbacks are called directly with null senders and arguments, so they must not rely on
    /// either.
    /// </summary>
    [Fact]
    public void The_ab_failure_exit_and_boot_flow_callbacks_change_nothing_in_the_game()
    {
        var startup = StartupProgress.Start();
        StepUntil(() => startup.GameStarted);
        var db = GameServices.GetDB();
        var before = Snapshot(db);
        // Both providers of the settings are read, since they are separate objects and a change
        // could reach just one of them. Tuples compare by value, so one assertion covers the pair.
        var modes = (GameServices.GetGameConfigService().GetInt(GameConfigProvider.ModesEnabled), GameServices.GetGameConfig().GetInt(GameConfigProvider.ModesEnabled));

        GameServices.OnABRegisterFail(null, null!);
        GameServices.OnABExitTest(null, null!);
        GameServices.OnABTestBootFlowCompleted(null, EventArgs.Empty);

        Assert.Equal(before, Snapshot(db));
        _host.StepFrames(5);
        Assert.Equal(modes, (GameServices.GetGameConfigService().GetInt(GameConfigProvider.ModesEnabled), GameServices.GetGameConfig().GetInt(GameConfigProvider.ModesEnabled)));
    }

    /// <summary>
    /// Start-up is never begun here, so the locator holds none of the game's services.
    /// GetCompliance is the exception among the accessors: it gives null where the others raise.
    /// </summary>
    [Fact]
    public void Before_the_game_batch_the_game_accessors_raise_60400003_and_audio_is_none_for_another_audio_service()
    {
        Func<object?>[] accessors =
        [
            GameServices.GetThemeManager, GameServices.GetAdvertising, GameServices.GetAudio, GameServices.GetHighScoreManager,
            GameServices.GetGameService, GameServices.GetGameConfigService, GameServices.GetGameConfig, GameServices.GetSaveGameManager,
            GameServices.GetNotifications, GameServices.GetSkinManager, GameServices.GetInterstitialManager,
            GameServices.GetRewardedVideoManager, GameServices.GetBannerManager, GameServices.GetChallengeManager,
            GameServices.GetEventManager, GameServices.GetDailyChallengeManager, GameServices.GetAchievementService,
            GameServices.GetDB, GameServices.GetUserService, GameServices.GetAnalytics, GameServices.GetComplianceService,
            GameServices.GetIComplianceService, GameServices.GetABTestService, GameServices.GetAttributionService,
        ];
        Assert.All(accessors, get => Assert.Equal(60400003, Assert.Throws<VxException>(() => get()).ErrorCode));
        Assert.Null(GameServices.GetCompliance());

        // A service is now registered under IAudio, yet GetAudio still gives null: it hands out
        // the game's own PitchAudioProvider and not just any implementation.
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(IAudio), new OtherAudio())]);
        Assert.True(ServiceLocator.Instance.HasService<IAudio>());
        Assert.Null(GameServices.GetAudio());
    }

    // The daily challenge's notification, asked for by its start (a first start makes a set) and again by its first call.
    private const string DailyNotification = "[NotificationProvider] : SetDailyLevelNotifications";

    /// <summary>
    /// Turns one log line into the short text the order test compares, or null when the line is no
    /// milestone. Three shapes count: a service's "is started!" line, the social service's
    /// "Initiating..." line, and a line with the "ENGINE : [" prefix.
    /// </summary>
    private static string? Milestone(string line)
    {
        const string started = "' is started!";
        if (line.EndsWith(started, StringComparison.Ordinal))
        {
            var name = line[..^started.Length];

            // A service's own helper services (the social service's data-use listener) are no entries of the batches.
            if (name.Contains('+', StringComparison.Ordinal))
            {
                return null;
            }

            // Cuts after the last dot or quote, whichever is later: "'A.B.ThemeManager" gives
            // "ThemeManager". With neither present both searches give -1, and the whole name is
            // kept.
            return name[(Math.Max(name.LastIndexOf('.'), name.LastIndexOf('\'')) + 1)..];
        }

        if (line.EndsWith("Initiating...", StringComparison.Ordinal) && line.Contains("Facebook", StringComparison.Ordinal))
        {
            return "Initiating...";
        }

        var engine = line.IndexOf("ENGINE : [", StringComparison.Ordinal);
        if (engine < 0)
        {
            return null;
        }

        // The minutes move with the clock between the daily start and its first call; the call is the milestone.
        var text = line[(engine + "ENGINE : ".Length)..];
        return text.StartsWith(DailyNotification, StringComparison.Ordinal) ? DailyNotification : text;
    }

    /// <summary>
    /// Reads each key as a string first and as an integer when that gives null, so values of either
    /// kind can be compared as text. Distinct is needed because ToDictionary throws on a repeated
    /// key.
    /// </summary>
    private static Dictionary<string, string> Snapshot(IPersistencyService db) =>
        db.GetKeys().Select(k => k.ToString()!).Distinct().ToDictionary(k => k, k => db.GetString(k, null) ?? db.GetInt(k, int.MinValue).ToString(System.Globalization.CultureInfo.InvariantCulture));

    private string PreferencesFile() => _host.Runtime.Preferences.FilePath;

    /// <summary>
    /// Ends the current run's services and static state but leaves the host and the folder alone,
    /// so stored preferences survive into the next start.
    /// </summary>
    private void Restart()
    {
        ServiceLocator.Instance.Destroy();
        AnalyticsStartupState.Reset();
        PlatformStandIns.Reset();
        Tumbra.DevicePlugins.SocialSdk.SocialSdk.ResetForTests();
        ThemeManager.ResetForTests();
    }

    // A new player's terms notice is accepted as a player would; the location lookup answers from another thread.
    private void StepUntil(Func<bool> done)
    {
        var answerer = new ComplianceDialogAnswerer(_host.Runtime);

        // The start-up waits on real time (the back ends' failed lookups), so the limit is real time too: on a busy
        // machine 3000 frames can pass before the lookups fail.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The loop gives up only when both limits are passed: 3000 quick frames still leave it
        // running until 60 s, and a slow machine still gets its 3000 frames. The condition is
        // tested before each frame, so one that already holds costs no frame.
        for (var frame = 0; (frame < 3000 || watch.Elapsed < TimeSpan.FromSeconds(60)) && !done(); frame++)
        {
            answerer.Frame();
            _host.Step();
            Thread.Sleep(1);
        }

        Assert.True(done(), "start-up did not complete within 3000 frames and 60 s");
    }

    /// <summary>
    /// Does nothing beyond satisfying the interface; what matters is that it is an IAudio and not a
    /// PitchAudioProvider.
    /// </summary>
    private sealed class OtherAudio : AbstractService, IAudio
    {
        public void Awake()
        {
        }

        public void Start()
        {
        }

        public void Destroy()
        {
        }

        public void PlayEffect(string effect, float volume, float pitch, bool isLoop)
        {
        }

        public bool IsMuted() => false;

        public void ToggleAudio()
        {
        }
    }
}
