/*
 * Drives EventManager through its Send methods and compares what reaches the local analytics
 * service, down to key order and text form. The constructor registers real services plus a
 * recording achievement service, then seeds a skin and a star balance. Each test puts its game or
 * challenge into Pools first, because the Send methods take their values from that state.
 * Analytics events and achievement progress land in one shared list, which lets the tests assert
 * the order between the two kinds. Teardown clears the same global state that setup fills.
 */
using System.Globalization;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.GameService;
using Velmora.Framework.Services.HiScore;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Analytics;

/// <summary>The game's analytics events: names, payload keys in their order, and what follows an end of game.</summary>
public sealed class EventManagerTests : IDisposable
{
    /// <summary>
    /// Order matters: tests compare the payload's keys as a sequence, so adding or moving a key in
    /// a start event breaks them.
    /// </summary>
    private static readonly string[] StartKeys = ["type", "game_t", "skin_id", "level", "star_currency"];

    /// <summary>
    /// The value lists in the end-of-game tests line up with these keys by position. In the restart
    /// test, for example, the third value, 17, belongs to "b_on_last" and the fourth, 4, to
    /// "b_destroy_last".
    /// </summary>
    private static readonly string[] EndKeys =
        ["score", "b_destroy", "b_on_last", "b_destroy_last", "duration", "game_t", "star_earn", "level", "star_count", "star_spent", "headstart_booster"];

    private readonly LogCapture _log = new();
    private readonly TestHost _host = new();
    /// <summary>
    /// Shared by the analytics subscription and RecordingAchievements. Two separate lists could not
    /// show whether progress was reported before or after an event.
    /// </summary>
    private readonly List<string> _order = new();
    private readonly LocalAnalyticsService _analytics = new() { WriteToLog = false };
    private readonly PersistencyService _db = new([new PlayerPrefsAdapter(false, string.Empty)]);
    private readonly HSProvider _best = new();
    private readonly ChallengeManager _challenges = new();
    private readonly DailyChallengeManager _daily = new(new RandomSource(1));
    private readonly EventManager _events = new();

    public EventManagerTests()
    {
        FreshState.All();
        // Each service is keyed by the type it is looked up under, which is an interface for some
        // and the concrete class for others.
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IPersistencyService), _db),
            new KeyValuePair<Type, IService>(typeof(IAnalyticsService), _analytics),
            new KeyValuePair<Type, IService>(typeof(IGameService), new GooglePlayServicesProvider("board")),
            new KeyValuePair<Type, IService>(typeof(HSProvider), _best),
            new KeyValuePair<Type, IService>(typeof(IAchievementService), new RecordingAchievements(_order)),
            new KeyValuePair<Type, IService>(typeof(ChallengeManager), _challenges),
            new KeyValuePair<Type, IService>(typeof(DailyChallengeManager), _daily),
            new KeyValuePair<Type, IService>(typeof(EventManager), _events),
        ]);
        _challenges.Init();
        // Subscribed after loading, so the list holds only events tracked from here on.
        _analytics.Tracked += (name, _) => _order.Add(name);
        // Skin 4 and 57 stars are the "4" and "57" expected in the start payloads below.
        _db.SetInt(GameConfig.CURRENT_SKIN_KEY, 4, false);
        Pools.ui.SetStar(57);
    }

    public void Dispose()
    {
        // Services are torn down while the host still exists, since the locator belongs to the
        // running engine. The log capture goes last and so spans the whole teardown.
        ServiceLocator.Instance.Destroy();
        FreshState.All();
        _host.Dispose();
        _log.Dispose();
    }

    [Theory]
    [InlineData(EndlessType.NORMAL, true, "en", "newg")]
    [InlineData(EndlessType.HARD, false, "hen", "midg")]
    [InlineData(EndlessType.SPEED, true, "sen", "newg")]
    public void An_endless_start_names_the_game_the_skin_level_0_and_the_wallet(EndlessType type, bool isNew, string gameType, string kind)
    {
        Pools.ui.SetEndlessInfo(type);

        _events.SendEndlessStart(isNew);

        var (name, payload) = Assert.Single(_analytics.Events);
        Assert.Equal("start", name);
        Assert.Equal(StartKeys, payload.Keys);
        // Follows the order of StartKeys. A new NORMAL game gives newg, en, 4, 0, 57; a HARD game
        // that is not new gives midg, hen, 4, 0, 57. Level is 0 because an endless game has none.
        Assert.Equal([kind, gameType, "4", "0", "57"], payload.Values);
    }

    [Fact]
    public void With_no_skin_stored_both_starts_name_skin_0()
    {
        // Removes the value the constructor stored, so both kinds of start have to fall back to
        // "0".
        _db.Remove(GameConfig.CURRENT_SKIN_KEY);
        Pools.ui.SetEndlessInfo(EndlessType.NORMAL);
        Pools.core.SetChallenge(new ChallengeData { id = 3, challengePatternData = [] }, ChallengeType.NORMAL);

        _events.SendEndlessStart(true);
        _events.SendChallengeStart();

        Assert.Equal(["0", "0"], _analytics.EventsNamed("start").Select(p => p["skin_id"]));
    }

    [Fact]
    public void A_NONE_game_starts_without_a_game_type_and_ends_with_an_empty_one()
    {
        Pools.ui.SetEndlessInfo(EndlessType.NONE);
        Pools.core.SetGameState(new GameStateData { type = EndlessType.NONE });

        _events.SendEndlessStart(true);
        _events.SendEndlessGameOver(false);

        // The two events treat a missing game type differently: the start leaves the "game_t" key
        // out, while the end keeps it with an empty value. Code that reads the payloads must
        // handle both forms.
        Assert.Equal(["type", "skin_id", "level", "star_currency"], _analytics.EventsNamed("start").Single().Keys);
        Assert.Equal(string.Empty, _analytics.EventsNamed("endgame").Single()["game_t"]);
        Assert.Equal(string.Empty, _analytics.EventsNamed("economy").Single()["type"]);
    }

    [Theory]
    [InlineData(ChallengeType.NORMAL, "ch")]
    [InlineData(ChallengeType.HARD, "hch")]
    [InlineData(ChallengeType.DAILY, "dch")]
    public void A_challenge_start_is_always_new_and_names_its_set_and_level(ChallengeType type, string gameType)
    {
        Pools.core.SetChallenge(new ChallengeData { id = 3, challengePatternData = [] }, type);

        _events.SendChallengeStart();

        var payload = _analytics.EventsNamed("start").Single();
        Assert.Equal(StartKeys, payload.Keys);
        // Level is the challenge's id, 3, and the kind is "newg" for all three sets because
        // SendChallengeStart takes no flag for a resumed game.
        Assert.Equal(["newg", gameType, "4", "3", "57"], payload.Values);
    }

    [Fact]
    public void A_restart_sends_restart_then_score_and_star_progress_then_the_stars_earned()
    {
        Pools.ui.SetEndlessInfo(EndlessType.NORMAL);
        Pools.core.SetGameState(State(EndlessType.NORMAL, headStart: "none"));

        _events.SendEndlessGameOver(true);

        // Passing true names the end event "restart"; false gives "endgame". Both progress calls
        // fall between the end event and the economy event, and no "highscore" appears because
        // highscoreTriggered was not set.
        Assert.Equal(["restart", "progress SCORE 140", "progress STAR 6", "economy"], _order);
        var end = _analytics.EventsNamed("restart").Single();
        Assert.Equal(EndKeys, end.Keys);
        // For an endless game the removals are split around the last call: 21 in total, 17 before
        // it and 4 after. Level and star count are both 0.
        Assert.Equal(["140", "21", "17", "4", "73.25", "en", "6", "0", "0", "30", "none"], end.Values);
        Assert.Equal(["earn", "6", "en"], _analytics.EventsNamed("economy").Single().Values);
        Assert.Equal(["e_type", "amount", "type"], _analytics.EventsNamed("economy").Single().Keys);
    }

    [Theory]
    [InlineData(EndlessType.NORMAL, 140)]
    [InlineData(EndlessType.HARD, 100)]
    [InlineData(EndlessType.SPEED, 100)]
    public void A_best_sends_highscore_before_the_economy_and_only_a_NORMAL_one_reaches_the_high_score(EndlessType type, int best)
    {
        // The old best of 100 is stored before Start runs, so the provider begins from it and a
        // score of 140 can beat it.
        _db.SetInt(HSProvider.HIGH_SCORE_DB_KEY, 100, true);
        _best.Start();
        Pools.ui.SetEndlessInfo(type);
        var state = State(type, headStart: "currency");
        // This flag decides whether the "highscore" event is sent; the test without it expects no
        // event at all.
        state.highscoreTriggered = true;
        Pools.core.SetGameState(state);

        _events.SendEndlessGameOver(false);

        Assert.Equal(["endgame", "progress SCORE 140", "progress STAR 6", "highscore", "economy"], _order);
        Assert.Equal("currency", _analytics.EventsNamed("endgame").Single()["headstart_booster"]);
        var high = _analytics.EventsNamed("highscore").Single();
        Assert.Equal(["score"], high.Keys);
        Assert.Equal("140", high["score"]);
        // The event is sent for all three types, but only NORMAL moves the stored best from 100 to
        // 140. HARD and SPEED leave it at 100.
        Assert.Equal(best, _best.GetHighScore());
    }

    [Fact]
    public void Without_a_best_the_high_score_event_is_not_sent()
    {
        Pools.ui.SetEndlessInfo(EndlessType.NORMAL);
        Pools.core.SetGameState(State(EndlessType.NORMAL, headStart: "rewarded"));

        _events.SendHighScore();

        Assert.Empty(_analytics.Events);
    }

    [Theory]
    [InlineData(ChallengeType.NORMAL, "ch", 2)]
    [InlineData(ChallengeType.HARD, "hch", 1)]
    [InlineData(ChallengeType.DAILY, "dch", 3)]
    public void A_challenge_end_scores_0_counts_every_removal_before_the_last_call_and_carries_the_stored_stars(ChallengeType type, string gameType, int stars)
    {
        // Level 2 gets a different star count in each set (2, 1 and 3), so reading the wrong set
        // shows up as a wrong number.
        _challenges.SetChallengeData(2, 2, ChallengeType.NORMAL);
        _challenges.SetChallengeData(2, 1, ChallengeType.HARD);
        _daily.SetDailyChallengeData(2, 3);
        Pools.core.SetChallenge(new ChallengeData { id = 2, challengePatternData = [] }, type);
        var state = State(EndlessType.NONE, headStart: "none");
        state.level = 2;
        Pools.core.SetGameState(state);

        _events.SendChallengeOver(false);

        // Unlike an endless end, a challenge end reports no score or star progress.
        Assert.Equal(["endgame", "economy"], _order);
        var end = _analytics.EventsNamed("endgame").Single();
        Assert.Equal(EndKeys, end.Keys);
        // The state is the same as in the endless tests, yet the score is sent as 0 instead of
        // 140, and all 21 removals count as before the last call, leaving 0 after it instead of
        // the 17 and 4 split.
        Assert.Equal(["0", "21", "21", "0", "73.25", gameType, "6", "2", stars.ToString(CultureInfo.InvariantCulture), "30", "none"], end.Values);
        Assert.Equal(["earn", "6", gameType], _analytics.EventsNamed("economy").Single().Values);
    }

    [Fact]
    public void Ui_share_and_cross_promotion_events_carry_their_words()
    {
        _events.SendUI("play_dch");
        _events.SendShare("hch", 12);
        _events.SendCrossPromotion("ch", "othergame");
        _events.SendEconomy("spend", 30, "booster");

        Assert.Equal(["ui", "share", "crosspromotion", "economy"], _analytics.Events.Select(e => e.Name));
        Assert.Equal([("type", "play_dch")], Pairs(0));
        Assert.Equal([("game_t", "hch"), ("type", "12")], Pairs(1));
        Assert.Equal([("game_t", "ch"), ("type", "othergame")], Pairs(2));
        Assert.Equal([("e_type", "spend"), ("amount", "30"), ("type", "booster")], Pairs(3));
    }

    // The shortest invariant text that reads back as the same float, whatever the thread's culture.
    [Theory]
    [InlineData(73.25f, "73.25")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1f / 3f, "0.33333334")]
    [InlineData(1234567.9f, "1234567.9")]
    [InlineData(0f, "0")]
    [InlineData(16777216f, "16777216")]
    [InlineData(1e-7f, "1E-07")]
    public void The_duration_is_the_floats_shortest_round_trip_text(float duration, string text)
    {
        var culture = CultureInfo.CurrentCulture;
        // German formatting writes a decimal comma, so text made with the thread's culture would
        // give "73,25" and fail.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal(text, EventManager.DurationText(duration));
            // Parsing back proves the short text loses nothing: "0.33333334" has just enough
            // digits to restore the float nearest to one third.
            Assert.Equal(duration, float.Parse(text, CultureInfo.InvariantCulture));
        }
        finally
        {
            // Restored even when an assertion fails, so that later tests on this thread keep their
            // own culture.
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// The numbers agree with each other: 17 removals before the last call and 4 after it make the
    /// 21 in total. Level and highscoreTriggered are left at their defaults for tests to set.
    /// </summary>
    private static GameStateData State(EndlessType type, string headStart) => new()
    {
        score = 140,
        duration = 73.25f,
        blocksDestroyed = 21,
        blocksDestroyedBeforeLastCall = 17,
        blocksDestroyedAfterLastCall = 4,
        starEarn = 6,
        starSpent = 30,
        headStart = headStart,
        type = type,
    };

    /// <summary>
    /// Flattens one payload into pairs, so a single comparison covers keys, values and their order.
    /// </summary>
    private List<(string, string)> Pairs(int index) => _analytics.Events[index].Payload.Select(p => (p.Key, p.Value)).ToList();

    /// <summary>Achievement progress written into the test's list of what happened, in order.</summary>
    private sealed class RecordingAchievements(List<string> order) : AbstractService, IAchievementService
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

        public Achievement[]? achievements => null;

        public Achievement[]? completedAchievements => null;

        public Achievement[]? incompleteAchievements => null;

        public void AddProgress(Enum type, int value) => order.Add("add " + type + " " + value.ToString(CultureInfo.InvariantCulture));

        /// <summary>
        /// The text starts with "progress" while AddProgress writes "add", so an expected "progress
        /// SCORE 140" also proves which of the two was called.
        /// </summary>
        public void SetProgress(Enum type, int value) => order.Add("progress " + type + " " + value.ToString(CultureInfo.InvariantCulture));
    }
}
