/*
 * Drives HSProvider with scores and checks what a new best does to storage, the leaderboard post,
 * the UI pool and the listeners. Load builds the services and must come first in a test, because
 * it registers them in the shared service locator the provider starts from. The recording game
 * service and the listeners write to one list, so a single comparison proves the order of posts
 * and notifications.
 */
using Tumbra.TestSupport;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.GameService;
using Velmora.Framework.Services.HiScore;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Xunit;

namespace Tumbra.Game.Tests.Shell.HiScore;

public sealed class HSProviderTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly TestHost _host = new();
    /// <summary>
    /// Shared by the game service and the listeners; a separate list for each would lose their
    /// relative order.
    /// </summary>
    private readonly List<string> _order = [];

    public HSProviderTests()
    {
        // Field initialisers run before this body, so the log capture and the host already exist
        // when the shared state is reset.
        FreshState.All();
    }

    public void Dispose()
    {
        FreshState.All();
        _host.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void Nothing_stored_starts_at_zero_a_first_one_is_a_best_and_an_equal_or_lower_score_changes_nothing()
    {
        var (db, game, provider) = Load();
        Assert.Equal(0, provider.GetHighScore());
        provider.AddListener(v => _order.Add("heard " + v));

        // Zero only equals the starting best, so it is no new best. The missing key shows that
        // nothing was written, not even a 0.
        provider.NewScore(0);
        Assert.False(db.HasKey(HSProvider.HIGH_SCORE_DB_KEY));

        // Only the first 1 beats the best of 0. The second is equal and -5 is lower, so one post
        // and one notification are expected from three calls.
        provider.NewScore(1);
        provider.NewScore(1);
        provider.NewScore(-5);

        Assert.Equal(1, provider.GetHighScore());
        Assert.Equal(1, db.GetInt(HSProvider.HIGH_SCORE_DB_KEY, 0));
        Assert.Equal([1L], game.Posts);
        Assert.Equal(["post 1", "heard 1"], _order);
    }

    [Fact]
    public void The_stored_best_is_read_at_start_and_reaches_the_disk_the_leaderboard_and_the_ui_pool()
    {
        var (db, game, provider) = Load(stored: 40);
        Assert.Equal(40, provider.GetHighScore());
        // Taken after Load, which has already stored 40 with a flush, so a higher count later must
        // come from NewScore.
        var saves = _host.Runtime.Preferences.SaveCount;
        // The entity is put in place before the handler is attached, so the handler counts only
        // the replacement made by NewScore.
        Pools.ui.ReplaceHighScore(40);
        var raised = 0;
        Pools.ui.GetGroup(UiMatcher.HighScore).OnEntityAdded += (_, _, _, _) => raised++;

        provider.NewScore(41);

        Assert.Equal(41, Pools.ui.highScore!.value);
        Assert.Equal(1, raised);
        Assert.Equal([41L], game.Posts);
        Assert.Equal(41, db.GetInt(HSProvider.HIGH_SCORE_DB_KEY, 0));
        // No unsaved changes together with a higher save count shows the best was flushed, not
        // just set in memory.
        Assert.False(_host.Runtime.Preferences.HasUnsavedChanges);
        Assert.True(_host.Runtime.Preferences.SaveCount > saves);
    }

    [Fact]
    public void A_best_without_a_ui_high_score_entity_is_stored_posted_and_notified_and_makes_no_entity()
    {
        var (db, game, provider) = Load();
        var heard = new List<int>();
        provider.AddListener(heard.Add);

        provider.NewScore(7);

        Assert.Null(Pools.ui.highScoreEntity);
        Assert.Equal(7, db.GetInt(HSProvider.HIGH_SCORE_DB_KEY, 0));
        Assert.Equal([7L], game.Posts);
        Assert.Equal([7], heard);
    }

    [Fact]
    public void Listeners_changed_during_a_notification_do_not_change_who_is_called_in_it()
    {
        var (_, _, provider) = Load();
        Action<int> late = v => _order.Add("late " + v);
        Action<int> second = v => _order.Add("second " + v);
        // Edits the listener list from inside a notification: for score 3 the removed one is still
        // called and the added one is not, and both changes show at score 4.
        Action<int> first = v =>
        {
            _order.Add("first " + v);
            provider.RemoveListener(second);
            provider.AddListener(late);
        };
        // Added twice but heard once per score, so a duplicate registration has no effect.
        provider.AddListener(first);
        provider.AddListener(first);
        provider.AddListener(second);
        // This lambda was never added; removing it must leave the others registered.
        provider.RemoveListener(v => { });

        provider.NewScore(3);
        Assert.Equal(["post 3", "first 3", "second 3"], _order);

        _order.Clear();
        provider.NewScore(4);
        Assert.Equal(["post 4", "first 4", "late 4"], _order);
    }

    [Fact]
    public void A_throwing_listener_reaches_the_caller_after_the_store_the_post_and_the_pool_and_stops_the_rest()
    {
        var (db, game, provider) = Load();
        Pools.ui.ReplaceHighScore(0);
        var after = false;
        provider.AddListener(_ => throw new InvalidOperationException("listener broke"));
        provider.AddListener(_ => after = true);

        var thrown = Assert.Throws<InvalidOperationException>(() => provider.NewScore(9));

        Assert.Equal("listener broke", thrown.Message);
        Assert.False(after);
        // The provider, the store and the pool all hold 9 although the first listener threw, so
        // they were updated before listeners were called.
        Assert.Equal((9, 9, 9), (provider.GetHighScore(), db.GetInt(HSProvider.HIGH_SCORE_DB_KEY, 0), Pools.ui.highScore!.value));
        Assert.Equal([9L], game.Posts);
    }

    /// <summary>
    /// Builds the three services and returns them started. A null stored value leaves the high
    /// score key absent, as on a first run.
    /// </summary>
    private (IPersistencyService Db, RecordingGameService Game, HSProvider Provider) Load(int? stored = null)
    {
        var db = new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)]);
        var game = new RecordingGameService(_order);
        var provider = new HSProvider();
        // Persistency is loaded on its own first, so that the stored best can be written before
        // the provider starts and reads it. Loaded in one call, the provider would start before 40
        // was there.
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(IPersistencyService), db)]);
        if (stored is { } value)
        {
            db.SetInt(HSProvider.HIGH_SCORE_DB_KEY, value, true);
        }

        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(HSProvider), provider),
            new KeyValuePair<Type, IService>(typeof(IGameService), game),
        ]);
        return (db, game, provider);
    }

    /// <summary>A game service that records each post, in order with what the listeners hear.</summary>
    private sealed class RecordingGameService(List<string> order) : AbstractService, IGameService
    {
        /// <summary>
        /// The empty accessors accept and drop subscribers, since this recorder never raises the
        /// event.
        /// </summary>
        public event EventHandler? OnAuthenticate { add { } remove { } }

        public event EventHandler<RankContainer>? OnRankAcquired { add { } remove { } }

        public List<long> Posts { get; } = [];

        public bool isAuthenticated => true;

        public int PlayerRank => -1;

        public int TotalRanks => 0;

        public void PostScore(long score)
        {
            // Posts holds the bare values, while the shared list places the post among the
            // listener entries.
            Posts.Add(score);
            order.Add("post " + score);
        }

        public void Awake() { }

        public void Start() { }

        public void Destroy() { }

        public void Authenticate() { }

        public void SignOut() { }

        public void ShowAchievements() { }

        public void ShowLeaderboard() { }

        public void SyncPlayerData() { }

        /// <summary>
        /// Answers at once with null, so a caller is not left waiting for a callback.
        /// </summary>
        public void LoadReportedAchievements(Action<PlatformAchievement[]?> callback) => callback(null);

        public void LoadAllAchievements(Action<PlatformAchievementDescription[]?> callback) => callback(null);
    }
}
