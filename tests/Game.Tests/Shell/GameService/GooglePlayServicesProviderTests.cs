/*
 * Drives GooglePlayServicesProvider against the in-process game service SDK and checks sign-in,
 * score posts, rank reads, achievement loads and the settings that supply the ids. Load puts a
 * chosen saved state in the store and registers the services; a test then sets the SDK's next
 * answer, calls the provider and steps frames, because sign-in and leaderboard answers arrive on
 * later frames. Results are read from the SDK's report list, the store, the log, and the events
 * gathered in _ranks and _authenticated. The SDK and the service locator are static and shared
 * between tests, so state is reset both before and after each one.
 */
using Tumbra.DevicePlugins.GameServiceSdk;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.GameService;
using Velmora.Framework.Services.HiScore;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Xunit;

namespace Tumbra.Game.Tests.Shell.GameService;

/// <summary>The platform game service over the desktop SDK: sign-in, what it remembers, and the leaderboard's reconcile with the local best.</summary>
public sealed class GooglePlayServicesProviderTests : IDisposable
{
    private const string Board = "board-normal";

    private readonly LogCapture _log = new();
    private readonly TestHost _host = new();
    private readonly LocalAnalyticsService _analytics = new() { WriteToLog = false };
    private readonly List<RankContainer> _ranks = [];
    private PersistencyService _db = null!;
    private HSProvider _best = null!;
    private GooglePlayServicesProvider _game = null!;
    private int _authenticated;

    public GooglePlayServicesProviderTests()
    {
        // Field initialisers run before this body, so the log capture and the host already exist
        // when the shared state is reset.
        FreshState.All();
    }

    private static GameServiceSdk Sdk => GameServiceSdk.Instance;

    public void Dispose()
    {
        // The services go first, while the host they ran on still exists; the log capture goes
        // last and so covers the whole teardown.
        ServiceLocator.Instance.Destroy();
        FreshState.All();
        _host.Dispose();
        _log.Dispose();
    }

    // Local best, the player's score already on the leaderboard (none: no score there), and what follows a sign-in.
    [Theory]
    [InlineData(40, 0L, 40, new long[] { 40 }, false)]
    [InlineData(40, null, 40, new long[] { 40 }, false)]
    [InlineData(0, 0L, 0, new long[0], false)]
    [InlineData(40, 40L, 40, new long[0], false)]
    [InlineData(40, 25L, 40, new long[] { 40 }, false)]
    [InlineData(40, 90L, 90, new long[] { 90 }, true)]
    [InlineData(0, 7L, 7, new long[] { 7 }, true)]
    public void After_a_sign_in_a_higher_remote_score_becomes_the_best_a_lower_or_zero_one_gets_the_local_best_and_equal_does_nothing(
        int local, long? remote, int bestAfter, long[] postsAfterRead, bool replaced)
    {
        Load(stored: local);
        // A null adds no entry at all, which is a different case from 0L, an entry that holds
        // zero.
        if (remote is { } held)
        {
            Sdk.AddScore(Board, GameServiceSdk.Player.Id, GameServiceSdk.Player.Name, held);
        }

        // The sign-in's own post of the local best is refused, so the read meets what the board held before.
        Sdk.FailNextScoreReport = true;
        _game.Authenticate();
        _host.StepFrames(4);

        // The first report is the refused post made by the sign-in; the rest come from the read.
        // With a local best of 40, a remote 25 leads to a second post of 40, while a remote 90 is
        // stored as the best and posted back.
        Assert.Equal((Board, (long)local, false), Sdk.ScoreReports[0]);
        Assert.Equal(postsAfterRead, Sdk.ScoreReports.Skip(1).Select(r => r.Score));
        Assert.All(Sdk.ScoreReports.Skip(1), r => Assert.True(r.Accepted));
        Assert.Equal(bestAfter, _best.GetHighScore());
        Assert.Equal(bestAfter, _db.GetInt(HSProvider.HIGH_SCORE_DB_KEY, 0));
        var line = "[GameServiceProvider] Game service top score (" + remote + ") is higher than default (" + local + "), replacing...";
        Assert.Equal(replaced, _log.Contains(line));
        Assert.True(_log.Contains("[GameServiceProvider] Score submmision completed?: False"));
        Assert.Equal(postsAfterRead.Length > 0, _log.Contains("[GameServiceProvider] Score submmision completed?: True"));
        var rank = Assert.Single(_ranks);
        Assert.True(rank.QuerySuccessful);
        Assert.Equal((rank.Rank, rank.TotalScores), (_game.PlayerRank, _game.TotalRanks));
        // A player without an entry gets 0 of 0 from a query that still counts as successful. In
        // the null row 40 is posted afterwards, yet the rank stays 0 of 0 because it comes from
        // the read before that post.
        Assert.Equal(remote == null ? (0, 0) : (1, 1), (_game.PlayerRank, _game.TotalRanks));
    }

    [Fact]
    public void The_first_sign_in_on_a_device_sends_gamecenter_once_and_a_sign_in_while_signed_in_posts_syncs_and_raises_nothing()
    {
        Load(stored: 12);
        _game.Authenticate();
        _host.StepFrames(4);

        Assert.True(_game.isAuthenticated);
        Assert.Equal(1, _authenticated);
        var connected = Assert.Single(_analytics.EventsNamed("gamecenter"));
        Assert.Equal([("type", "connected")], connected.Select(p => (p.Key, p.Value)));
        Assert.Equal(1, _host.Runtime.Preferences.GetInt(GameServiceProvider.CONNECTED));
        Assert.True(_db.GetBool(GooglePlayServicesProvider.SIGNED_IN, false));
        var reports = Sdk.ScoreReports.Count;

        _game.Authenticate();
        _host.StepFrames(4);
        // Sign-in requests, raised events, score posts and rank events all stand where the first
        // sign-in left them, so the repeated call reached neither the SDK nor the listeners.
        Assert.Equal((1, 1, reports, 1), (Sdk.SignInRequests, _authenticated, Sdk.ScoreReports.Count, _ranks.Count));

        // Signed out and in again on the same device: the event is raised, "gamecenter" is not sent again.
        _game.SignOut();
        _game.Authenticate();
        _host.StepFrames(4);
        Assert.Equal(2, _authenticated);
        Assert.Single(_analytics.EventsNamed("gamecenter"));
    }

    [Fact]
    public void The_first_attempt_stores_initial_auth_false_and_a_failed_sign_in_keeps_the_stored_sign_in_flag()
    {
        // An earlier run signed in and never out; this run's sign-in fails.
        Load(stored: 0, signedInBefore: true);
        // Both flags come from what Load stored, before this run has tried anything.
        Assert.True(GooglePlayServicesProvider.InitialAuth);
        Assert.True(GooglePlayServicesProvider.WasAuthenticated);
        Sdk.NextSignIn = false;
        _game.Authenticate();
        // Checked before any frame is stepped: the attempt itself stores false, not its answer.
        // The default given is true, so an absent key would fail here.
        Assert.False(_db.GetBool(GooglePlayServicesProvider.INITIAL_AUTH, true));
        _host.StepFrames(4);

        Assert.False(_game.isAuthenticated);
        Assert.True(_log.Contains("[GooglePlayServicesProvider] Could not authenticate with GooglePlay!"));
        Assert.True(_db.GetBool(GooglePlayServicesProvider.SIGNED_IN, false));
        Assert.Equal(0, _authenticated);
        Assert.Empty(_analytics.EventsNamed("gamecenter"));
        Assert.Empty(Sdk.ScoreReports);
        Assert.Empty(_ranks);
    }

    [Fact]
    public void Sign_out_stores_false_and_a_later_failed_sign_in_stores_false_again()
    {
        Load(stored: 0);
        _game.Authenticate();
        _host.StepFrames(4);
        Assert.True(_db.GetBool(GooglePlayServicesProvider.SIGNED_IN, false));

        _game.SignOut();
        Assert.False(_game.isAuthenticated);
        // The default of true makes this prove that false was really written. The next line puts
        // true back by hand, so that the false at the end can only come from the failed sign-in.
        Assert.False(_db.GetBool(GooglePlayServicesProvider.SIGNED_IN, true));
        _db.SetBool(GooglePlayServicesProvider.SIGNED_IN, true, true);
        Sdk.NextSignIn = false;
        _game.Authenticate();
        _host.StepFrames(4);

        // In the test above, the failure was the first attempt and the stored flag survived. Here
        // an earlier attempt has already been made, and the failure overwrites the flag.
        Assert.False(_db.GetBool(GooglePlayServicesProvider.SIGNED_IN, true));
        Assert.Equal(1, _authenticated);
    }

    [Fact]
    public void A_failed_leaderboard_load_reports_rank_0_of_1_not_successful_and_keeps_the_held_rank()
    {
        Load(stored: 50);
        Sdk.AddScore(Board, "ann", "Ann", 900);
        Sdk.AddScore(Board, "bo", "Bo", 10);
        _game.Authenticate();
        _host.StepFrames(4);
        // The sign-in posts the local best of 50, which lands between 900 and 10: second of three.
        Assert.Equal((2, 3), (_game.PlayerRank, _game.TotalRanks));
        Assert.True(_game.HasPlayerRank);

        Sdk.FailNextLeaderboardLoad = true;
        _game.SyncPlayerData();
        _host.StepFrames(2);

        Assert.Equal(2, _ranks.Count);
        // The event carries the failure's own values, 0 of 1, while the provider's properties keep
        // 2 of 3 from the last good read. Listeners must look at QuerySuccessful before using the
        // rank.
        Assert.Equal((0, 1, false), (_ranks[1].Rank, _ranks[1].TotalScores, _ranks[1].QuerySuccessful));
        Assert.Equal((2, 3), (_game.PlayerRank, _game.TotalRanks));
        Assert.True(_log.Contains("[GameServiceProvider] Could not load leaderboard data!"));
        Assert.True(_log.Contains("[GameServiceProvider] Firing rank acquired event for 0!"));
    }

    [Fact]
    public void With_nobody_listening_a_leaderboard_read_raises_and_logs_nothing_and_the_rank_starts_at_minus_one()
    {
        Load(stored: 3, listen: false);
        Assert.Equal((-1, 0, false), (_game.PlayerRank, _game.TotalRanks, _game.HasPlayerRank));
        _game.Authenticate();
        _host.StepFrames(4);

        // The read still updates the held rank without a listener: the sign-in's post of 3 is the
        // only entry, so it is 1 of 1. Only the event and its log line are left out.
        Assert.Equal((1, 1), (_game.PlayerRank, _game.TotalRanks));
        Assert.False(_log.Contains("Firing rank acquired event"));
    }

    [Fact]
    public void Signed_out_a_best_reaches_no_leaderboard_the_leaderboard_button_starts_the_sign_in_and_signed_in_it_opens_the_view()
    {
        Load(stored: 0);
        // The new best is stored locally even though nothing is posted; the sign-in below picks it
        // up from there.
        _best.NewScore(30);
        _host.StepFrames(2);
        Assert.Empty(Sdk.ScoreReports);
        Assert.Equal(30, _db.GetInt(HSProvider.HIGH_SCORE_DB_KEY, 0));

        // While signed out this call only starts a sign-in, whose post of the stored 30 is the
        // single report. The second call finds the player signed in and opens the view without
        // another request.
        _game.ShowLeaderboard();
        Assert.False(Sdk.IsViewShowing);
        _host.StepFrames(4);
        Assert.True(_game.isAuthenticated);
        Assert.Equal([(Board, 30L, true)], Sdk.ScoreReports);

        _game.ShowLeaderboard();
        Assert.Equal(GameServiceSdk.ViewKind.Leaderboard, Sdk.ShowingView);
        Assert.Equal(1, Sdk.SignInRequests);
        _game.ShowAchievements();
        Assert.Equal(GameServiceSdk.ViewKind.Achievements, Sdk.ShowingView);
    }

    [Fact]
    public void Signed_out_both_achievement_loads_answer_once_at_once_with_no_list_and_a_later_platform_answer_is_dropped()
    {
        Load(stored: 0);
        var reported = new List<PlatformAchievement[]?>();
        var described = new List<PlatformAchievementDescription[]?>();
        _game.LoadReportedAchievements(reported.Add);
        _game.LoadAllAchievements(described.Add);
        // No frame has been stepped yet, so both callbacks ran inside the calls, with null for "no
        // answer".
        Assert.Equal([null], reported);
        Assert.Equal([null], described);

        // Signed in before the platform answers: its answer still does not reach the callers.
        Sdk.Authenticate(_ => { });
        _host.StepFrames(4);
        Assert.Single(reported);
        Assert.Single(described);

        // Asked once signed in, the load gives an empty array instead of null, so a caller can
        // tell "no achievements" from "no answer".
        _game.LoadReportedAchievements(reported.Add);
        _host.StepFrames(2);
        Assert.Equal(2, reported.Count);
        Assert.Empty(reported[1]!);
    }

    [Fact]
    public void The_factory_makes_the_provider_on_the_deployment_leaderboard_and_the_environment_overrides_it()
    {
        Environment.SetEnvironmentVariable(GameServiceSettings.LeaderboardVariable, "board-from-environment");
        try
        {
            // The factory runs as an argument, before Load registers any service. The variable is
            // cleared before the sign-in, yet its board is still used: the id is taken when the
            // provider is made.
            Load(stored: 25, game: GameServices.InitGameService());
        }
        finally
        {
            Environment.SetEnvironmentVariable(GameServiceSettings.LeaderboardVariable, null);
        }

        _game.Authenticate();
        _host.StepFrames(4);

        Assert.True(Sdk.IsActive);
        Assert.Equal("board-from-environment", Sdk.DefaultLeaderboardId);
        Assert.Equal([("board-from-environment", 25L, true)], Sdk.ScoreReports);
    }

    [Fact]
    public void A_missing_id_is_logged_by_its_key_without_any_value_and_left_empty()
    {
        Environment.SetEnvironmentVariable(GameServiceSettings.AchievementKeys[8].Variable, "daily-from-environment");
        GameServiceSettings settings;
        try
        {
            settings = GameServiceSettings.From(Velmora.Framework.Util.DeploymentSettings.FromJson(
                GameServiceSettings.SettingsName, "{\"leaderboardId\": \"board-x\", \"achievementScore500\": \"score-x\", \"achievementStar3\": \"  \"}"));
        }
        finally
        {
            Environment.SetEnvironmentVariable(GameServiceSettings.AchievementKeys[8].Variable, null);
        }

        Assert.Equal("board-x", settings.LeaderboardId);
        // The ids keep the order of AchievementKeys, with an empty text for each one missing. The
        // blank achievementStar3 counts as missing, and index 8 is filled by the variable alone.
        Assert.Equal(["score-x", "", "", "", "", "", "", "", "daily-from-environment"], settings.AchievementIds);
        var error = Assert.Single(_log.Entries, e => e.Channel == Tumbra.Engine.LogChannel.Error);
        Assert.Contains("achievementScore1000, achievementScore3000, achievementScore5000, achievementStar3, achievementStar6", error.Message, StringComparison.Ordinal);
        // Both ids in the JSON end in "-x", so this one check covers them.
        Assert.DoesNotContain("-x", error.Message, StringComparison.Ordinal);
        // The variable's value also contains the word "environment". The ordinary phrase "the
        // environment" is removed first, so a remaining match would mean that the value was
        // logged.
        Assert.DoesNotContain("environment", string.Join("\n", _log.Entries.Select(e => e.Message)).Replace("the environment", string.Empty, StringComparison.Ordinal), StringComparison.Ordinal);
    }

    /// <summary>
    /// Loads in two stages: the store must be registered before it can be filled, and the score and
    /// game providers are registered only afterwards, so they start on the saved values. A game
    /// passed in must be a GooglePlayServicesProvider, or the cast throws. Sign-ins are counted in
    /// every case; listen only decides whether rank events have a subscriber.
    /// </summary>
    private void Load(int stored, bool signedInBefore = false, bool listen = true, IGameService? game = null)
    {
        _db = new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)]);
        _best = new HSProvider();
        _game = (GooglePlayServicesProvider)(game ?? new GooglePlayServicesProvider(Board));
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IPersistencyService), _db),
            new KeyValuePair<Type, IService>(typeof(IAnalyticsService), _analytics),
        ]);
        _db.SetInt(HSProvider.HIGH_SCORE_DB_KEY, stored, true);
        if (signedInBefore)
        {
            _db.SetBool(GooglePlayServicesProvider.INITIAL_AUTH, true, true);
            _db.SetBool(GooglePlayServicesProvider.SIGNED_IN, true, true);
        }

        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(HSProvider), _best),
            new KeyValuePair<Type, IService>(typeof(IGameService), _game),
        ]);
        _game.OnAuthenticate += (_, _) => _authenticated++;
        if (listen)
        {
            _game.OnRankAcquired += (_, rank) => _ranks.Add(rank);
        }
    }
}
