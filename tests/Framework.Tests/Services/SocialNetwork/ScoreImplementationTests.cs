/*
 * Checks how FacebookService posts, reads, caches and ranks scores, using a fake graph server
 * whose score list each test supplies as raw JSON. The constructor logs in, waits for the friends
 * and clears the SDK's call log, so a test counts only its own calls. Two records are compared:
 * Sdk.GraphLog shows what the SDK was asked to do, and _graph.Requests shows what reached the
 * server, headers and body included. A callback that has run without any host stepping, with
 * ScoreCalls unchanged, is the sign of a cached answer.
 */
using Tumbra.DevicePlugins.SocialSdk;
using Tumbra.TestSupport;
using Tumbra.TestSupport.Fakes;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Compliance;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Velmora.Framework.Services.SocialNetwork.Facebook;
using Velmora.Framework.Services.SocialNetwork.Facebook.ApiPlugins.Score;
using Xunit;
using Tumbra.TestSupport.Doubles;

namespace Tumbra.Framework.Tests.Services.SocialNetwork;

public sealed class ScoreImplementationTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly TestHost _host = new();
    private readonly SteppedClock _clock = new();
    private readonly List<string> _order = [];
    private readonly FacebookService _service;
    /// <summary>
    /// The id given here has to match Sdk.AppId set in the constructor, because score lists are
    /// requested under /app9/scores.
    /// </summary>
    private readonly FakeGraphServer _graph = FakeGraphServer.Start("app9");

    public ScoreImplementationTests()
    {
        FreshState.All();
        DateTimeUtils.Provider = _clock;
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IPersistencyService), new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)])),
            new KeyValuePair<Type, IService>(typeof(IPALXCoreComplianceService), new TrackingDouble()),
            new KeyValuePair<Type, IService>(typeof(IComplianceService), new ComplianceServiceDouble()),
        ]);
        Sdk.AppId = "app9";
        _service = new FacebookService(["public_profile", "user_friends"], null, false);
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(IFacebookService), _service)]);
        _service.Initialize();
        _host.StepUntil(() => Sdk.IsInitialized, "the initialisation");
        Sdk.NextLogin = new LoginScript(Profile: new Profile("me", "Me"));
        _service.Login();
        // Waits for the friends, not just the login, because the scored-friends tests need to know
        // who counts as a friend.
        _host.StepUntil(() => _service.GetFriends() != null, "the friends");
        // Only the SDK's log is emptied. _graph.Requests may still hold requests from the login,
        // so tests reading it filter by method or path.
        Sdk.GraphLog.Clear();
    }

    /// <summary>
    /// Looked up on each use instead of being stored, so code that runs after ResetForTests gets
    /// the current instance.
    /// </summary>
    private static SocialSdk Sdk => SocialSdk.Instance;

    /// <summary>
    /// The question mark limits the count to list requests: app9/scores?fields=... matches, while a
    /// post to /me/scores does not.
    /// </summary>
    private int ScoreCalls => Sdk.GraphLog.Count(c => c.Path.Contains("/scores?", StringComparison.Ordinal));

    /// <summary>
    /// Sets the answer for score list requests from now on; a test can change it between calls to
    /// tell a fresh answer from a cached one.
    /// </summary>
    private string Scores
    {
        set => _graph.Scores = FakeAnswer.Json(value);
    }

    public void Dispose()
    {
        DateTimeUtils.Provider = null!;
        FreshState.All();
        _host.Dispose();
        _graph.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void A_posted_score_is_cached_before_the_callers_success_then_the_score_update_and_is_trusted_below_an_hour()
    {
        // Both callbacks write to one list, so their order can be asserted. Cached() runs inside
        // the success callback, which proves that 42 was stored before the caller was told.
        _service.OnScoreUpdate += (_, _) => _order.Add("update");
        _service.SetScore(42, () => _order.Add("success, cached " + Cached()), () => _order.Add("failed"));
        _host.StepUntil(() => _order.Count == 2, "the post");
        Assert.Equal(["success, cached 42", "update"], _order);
        Assert.Equal([("POST", "/me/scores")], Sdk.GraphLog);
        var post = _graph.Requests.Single(r => r.Method == "POST");
        var token = Sdk.CurrentAccessToken!.TokenString;
        Assert.Equal(("/me/scores", "score=42", "Bearer " + token), (post.Path, post.Body, post.Headers["Authorization"]));
        Assert.StartsWith("application/x-www-form-urlencoded", post.Headers["Content-Type"], StringComparison.Ordinal);
        Assert.False(_log.Contains(token));

        // At 3599 seconds the posted score still answers, and no score list has been requested
        // since the post.
        _clock.Advance(3599);
        Assert.Equal(42, Cached());
        Assert.Equal(0, ScoreCalls);

        // At 3600 seconds the entry has expired. The server now says 50 instead of 42, so the
        // value itself shows where the answer came from.
        _clock.Advance(1);
        Scores = "{\"data\":[{\"user\":{\"id\":\"me\"},\"score\":50}]}";
        long? fresh = null;
        _service.GetMyScore(s => fresh = s, () => { });
        _host.StepUntil(() => fresh != null, "the score");
        Assert.Equal((1, 50L), (ScoreCalls, fresh));
    }

    [Fact]
    public void A_score_of_zero_is_answered_but_not_cached_so_the_next_call_asks_again()
    {
        Scores = "{\"data\":[{\"user\":{\"id\":\"me\"},\"score\":0}]}";
        var answers = new List<long>();

        _service.GetMyScore(answers.Add, () => answers.Add(-1));
        _host.StepUntil(() => answers.Count == 1, "the first score");
        // Had the zero been cached, this call would be answered without a request and ScoreCalls
        // would stay at 1.
        _service.GetMyScore(answers.Add, () => answers.Add(-1));
        _host.StepUntil(() => answers.Count == 2, "the second score");

        Assert.Equal([0L, 0L], answers);
        Assert.Equal(2, ScoreCalls);
    }

    [Fact]
    public void Scored_friends_come_from_the_cache_when_all_are_valid_and_else_from_one_answer_highest_first()
    {
        // The stranger has the highest score but is not a friend, so the entry is dropped; the
        // other two come back as 20, then 5, although the answer lists them the other way round.
        Scores = "{\"data\":[{\"user\":{\"id\":\"f1\"},\"score\":5},{\"user\":{\"id\":\"stranger\"},\"score\":99},{\"user\":{\"id\":\"f2\"},\"score\":20}]}";
        ScoredFBUser[]? result = null;

        _service.GetScoredFriends(false, r => result = r, () => { });
        _host.StepUntil(() => result != null, "the scored friends");
        Assert.Equal(1, ScoreCalls);
        Assert.Equal([("f2", 20L), ("f1", 5L)], result!.Select(u => (u.Id!, u.Score)));

        result = null;
        // No stepping follows, so the result must be delivered before the call returns, in the
        // same order as the first time.
        _service.GetScoredFriends(false, r => result = r, () => { });
        Assert.Equal(1, ScoreCalls);
        Assert.Equal([("f2", 20L), ("f1", 5L)], result!.Select(u => (u.Id!, u.Score)));

        // The player is not cached yet: one request, and the answer alone builds the result.
        Scores = "{\"data\":[{\"user\":{\"id\":\"f1\"},\"score\":30},{\"user\":{\"id\":\"me\"},\"score\":7}]}";
        result = null;
        _service.GetScoredFriends(true, r => result = r, () => { });
        _host.StepUntil(() => result != null, "the scored friends and the player");
        Assert.Equal(2, ScoreCalls);
        // f2 is missing although its 20 was cached a moment ago: cached scores are not merged into
        // a fresh answer.
        Assert.Equal([("f1", 30L), ("me", 7L)], result!.Select(u => (u.Id!, u.Score)));
    }

    [Fact]
    public void The_score_list_is_asked_for_with_its_fields_and_limit_and_the_token_in_a_header_only()
    {
        Scores = "{\"data\":[{\"user\":{\"id\":\"me\"},\"score\":12}]}";
        long? score = null;

        _service.GetMyScore(s => score = s, () => { });
        _host.StepUntil(() => score != null, "the score");

        // Compared as a whole list, so an extra SDK call of any kind would fail here too.
        Assert.Equal([("GET", "app9/scores?fields=score,user&limit=1000")], Sdk.GraphLog);
        var request = Assert.Single(_graph.Requests, r => r.Path.EndsWith("/scores", StringComparison.Ordinal));
        Assert.Equal(
            ("GET", "/app9/scores", "?fields=score,user&limit=1000", "Bearer " + Sdk.CurrentAccessToken!.TokenString, string.Empty),
            (request.Method, request.Path, request.RawQuery, request.Headers["Authorization"], request.Body));
        Assert.Equal(12L, score);
    }

    [Fact]
    public void Warming_the_cache_asks_once_for_the_friends_and_the_player_whose_scores_then_answer_without_a_request()
    {
        Scores = "{\"data\":[{\"user\":{\"id\":\"f1\"},\"score\":5},{\"user\":{\"id\":\"f2\"},\"score\":6},{\"user\":{\"id\":\"me\"},\"score\":9}]}";

        _service.Score.WarmupCache();
        // Both conditions are needed: no pending calls could also be true before the request
        // starts, and the count alone could be reached while the answer is still on its way.
        _host.StepUntil(() => Sdk.PendingGraphCalls == 0 && ScoreCalls == 1, "the score list");

        var scores = new List<long>();
        _service.GetMyScore(scores.Add, () => scores.Add(-1));
        _service.GetScore("f1", scores.Add, () => scores.Add(-1));
        _service.GetScore("f2", scores.Add, () => scores.Add(-1));
        Assert.Equal([9L, 5L, 6L], scores);
        Assert.Equal(1, ScoreCalls);
    }

    /// <summary>
    /// The cases are text that is not JSON, a JSON null, an object without data, an entry without a
    /// user, and a fractional score. Each must go to the failure callback and leave the log
    /// message.
    /// </summary>
    [Theory]
    [InlineData("<html>500</html>")]
    [InlineData("null")]
    [InlineData("{\"paging\":{}}")]
    [InlineData("{\"data\":[{\"score\":3}]}")]
    [InlineData("{\"data\":[{\"user\":{\"id\":\"me\"},\"score\":2.5}]}")]
    public void An_unexpected_score_answer_ends_in_one_failure(string answer)
    {
        Scores = answer;
        var outcomes = new List<string>();

        _service.GetMyScore(_ => outcomes.Add("ok"), () => outcomes.Add("failed"));
        _host.StepUntil(() => outcomes.Count > 0, "the answer");
        _host.StepFor(TimeSpan.FromMilliseconds(200));

        Assert.Equal(["failed"], outcomes);
        Assert.True(_log.Contains("An error occurred while fetching user scores"));
    }

    [Fact]
    public void Mangled_score_answers_each_end_in_exactly_one_callback()
    {
        const string valid = "{\"data\":[{\"user\":{\"id\":\"f1\",\"name\":\"One\"},\"score\":5},{\"user\":{\"id\":\"me\"},\"score\":9223372036854775807}]}";
        // The fixed seed makes the damage repeatable. Each of the 60 answers gets one to three
        // bytes overwritten with printable ASCII and is then cut to a random length. The player's
        // score is the largest long, so changing its last digit from 7 to 9 already overflows.
        var random = new Random(51);
        var answers = new System.Collections.Concurrent.ConcurrentQueue<string>();
        for (var i = 0; i < 60; i++)
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(valid);
            for (var n = random.Next(1, 4); n > 0; n--)
            {
                bytes[random.Next(bytes.Length)] = (byte)random.Next(32, 127);
            }

            // The upper bound of Next is exclusive, so the cut keeps between one byte and the
            // whole text, never nothing.
            answers.Enqueue(System.Text.Encoding.UTF8.GetString(bytes[..random.Next(1, bytes.Length + 1)]));
        }

        // Hands out one damaged answer per request and falls back to the intact text once the
        // queue is empty.
        _graph.Server.On("GET", "/app9/scores", _ => FakeAnswer.Json(answers.TryDequeue(out var next) ? next : valid));
        var calls = new int[60];
        for (var i = 0; i < calls.Length; i++)
        {
            // Each callback needs its own copy. The lambdas would otherwise share i, which is 60
            // by the time they run and lies outside the array.
            var slot = i;
            // The id appears in no undamaged answer, and success and failure raise the same
            // counter: which one is called does not matter, only that the total is one.
            _service.Score.GetScore("nobody", _ => calls[slot]++, () => calls[slot]++);
        }

        _host.StepUntil(() => calls.All(c => c > 0), "every answer");
        _host.StepFor(TimeSpan.FromMilliseconds(200));
        Assert.All(calls, c => Assert.Equal(1, c));
    }

    [Fact]
    public void A_score_posted_before_initialisation_calls_neither_callback_and_limited_login_fails_without_a_request()
    {
        // Puts the SDK back to its state before initialisation while the service stays as it was.
        // SetScore then stays silent, so the test steps a few frames and expects an empty list.
        SocialSdk.ResetForTests();
        var outcomes = new List<string>();
        _service.SetScore(3, () => outcomes.Add("ok"), () => outcomes.Add("failed"));
        _host.StepFrames(3);
        Assert.Empty(outcomes);
        Assert.Empty(Sdk.GraphLog);

        ServiceLocator.Instance.GetService<IPersistencyService>().SetInt(FacebookService.FacebookLoginTypeKey, 2, true);
        // The stored login type is checked without the SDK being ready: the failure arrives at
        // once and the call log stays empty.
        _service.GetScore("f1", _ => outcomes.Add("ok"), () => outcomes.Add("failed"));
        Assert.Equal(["failed"], outcomes);
        Assert.Empty(Sdk.GraphLog);
    }

    /// <summary>
    /// Returns the player's score only if it is answered during the call and without a new list
    /// request, otherwise null. A miss is not free of effects: GetMyScore may then have started a
    /// request that is still running.
    /// </summary>
    private long? Cached()
    {
        long? seen = null;
        var asked = ScoreCalls;
        _service.GetMyScore(s => seen = s, () => { });
        return ScoreCalls == asked ? seen : null;
    }

    /// <summary>
    /// Starts at a fixed instant and moves only by the seconds given to Advance, so the 3599 and
    /// 3600 second checks are exact.
    /// </summary>
    private sealed class SteppedClock : IDateTimeProvider
    {
        private DateTime _now = new(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);

        public DateTime Now => _now;

        public DateTime UtcNow => _now;

        public void Advance(int seconds) => _now = _now.AddSeconds(seconds);
    }
}
