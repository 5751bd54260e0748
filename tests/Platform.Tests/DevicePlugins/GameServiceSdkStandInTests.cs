/*
 * Drives GameServiceSdk.Instance through a TestHost: a test makes calls, steps frames, then
 * compares what the callbacks wrote to _got with the service's own records and log. Scores and
 * progress are accepted only for a signed-in player, so most tests begin with SignIn. Later tests
 * cover the views and unlock notices the service shows, and the account JSON that names its
 * leaderboards and achievements. The instance is shared, so FreshState.All clears it around each
 * test.
 */
using Tumbra.DevicePlugins.GameServiceSdk;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Platform.Tests.DevicePlugins;

/// <summary>The simulated platform game service: answers on a later frame, a local player, scores and progress held for the run.</summary>
public sealed class GameServiceSdkStandInTests : IDisposable
{
    private const string Board = "board-1";

    private readonly LogCapture _log = new();
    private readonly TestHost _host = new();
    /// <summary>
    /// Callbacks append here, so its order is the order in which the answers arrived.
    /// </summary>
    private readonly List<string> _got = [];

    public GameServiceSdkStandInTests() => FreshState.All();

    private static GameServiceSdk Sdk => GameServiceSdk.Instance;

    /// <summary>
    /// State is cleared while the host still exists, and the log is released last so that it can
    /// hear the teardown.
    /// </summary>
    public void Dispose()
    {
        FreshState.All();
        _host.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void Every_answer_comes_on_a_later_frame_in_the_order_asked_and_a_call_made_in_an_answer_waits_for_the_next()
    {
        Sdk.Authenticate(ok =>
        {
            _got.Add("signed in " + ok);
            // Made while a frame's answers are being handed out. If it were answered in that same
            // frame, "late post True" would already appear in the first comparison.
            Sdk.ReportScore(5, Board, ok2 => _got.Add("late post " + ok2));
        });
        // Sent before the sign-in has been answered, yet accepted, because the sign-in stands
        // ahead of it.
        Sdk.ReportScore(7, Board, ok => _got.Add("post " + ok));
        Assert.Empty(_got);

        _host.Step();
        Assert.Equal(["signed in True", "post True"], _got);
        _host.Step();
        Assert.Equal("late post True", _got[^1]);
        Assert.Equal(1, Sdk.SignInRequests);
        Assert.True(_log.Contains("[GameServiceSdk] signed in as Local Player"));
    }

    [Fact]
    public void Signed_out_every_call_is_refused_and_a_scripted_sign_in_failure_leaves_the_player_signed_out()
    {
        var query = Sdk.CreateLeaderboard();
        query.Id = Board;
        query.LoadScores(ok => _got.Add("load " + ok));
        Sdk.ReportScore(10, Board, ok => _got.Add("post " + ok));
        Sdk.ReportProgress("a1", 100, ok => _got.Add("progress " + ok));
        // A refused load hands over null instead of an empty array, which "none" records.
        Sdk.LoadAchievements(list => _got.Add("achievements " + (list == null ? "none" : list.Length.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        // The scripted failure belongs to the sign-in that comes last; the calls before it are
        // refused simply because nobody is signed in.
        Sdk.NextSignIn = false;
        Sdk.Authenticate(ok => _got.Add("signed in " + ok));
        _host.StepFrames(2);

        Assert.Equal(["load False", "post False", "progress False", "achievements none", "signed in False"], _got);
        Assert.False(Sdk.IsAuthenticated);
        Assert.Empty(Sdk.Achievements);
        Assert.False(query.Loaded);
        Assert.True(_log.Contains("[GameServiceSdk] score 10 refused (not signed in)"));
        Sdk.ShowLeaderboardUI();
        Assert.False(Sdk.IsViewShowing);
    }

    [Fact]
    public void A_leaderboard_keeps_each_players_best_ranks_them_best_first_and_equal_scores_by_who_reached_them_first()
    {
        SignIn();
        Sdk.AddScore(Board, "ann", "Ann", 300);
        Sdk.AddScore(Board, "bo", "Bo", 120);
        // Equals Bo's 120 but comes later, so the local player ranks third. The 90 that follows is
        // accepted but does not lower the best score.
        Sdk.ReportScore(120, Board, null);
        Sdk.ReportScore(90, Board, null);
        Sdk.ReportScore(0, "", ok => _got.Add("no id " + ok));
        _host.Step();
        var query = Sdk.CreateLeaderboard();
        query.Id = Board;
        // A board without scores still loads successfully, with an empty list and no score for the
        // local player.
        var other = Sdk.CreateLeaderboard();
        other.Id = "another board";
        query.LoadScores(ok => _got.Add("load " + ok));
        other.LoadScores(ok => _got.Add("other " + ok));
        _host.Step();

        Assert.Equal(["no id False", "load True", "other True"], _got);
        Assert.Equal([("ann", 300L, 1), ("bo", 120L, 2), (GameServiceSdk.Player.Id, 120L, 3)], query.Scores.Select(s => (s.PlayerId, s.Value, s.Rank)));
        Assert.Equal((120L, 3), (query.LocalUserScore!.Value, query.LocalUserScore.Rank));
        Assert.Empty(other.Scores);
        Assert.Null(other.LocalUserScore);
        // Reports are recorded with whether they were accepted, so the 90 that changed nothing is
        // listed as true. Scores planted with AddScore are not among them.
        Assert.Equal([(Board, 120L, true), (Board, 90L, true), ("", 0L, false)], Sdk.ScoreReports);
    }

    [Fact]
    public void Progress_is_held_in_percent_never_goes_down_unlocks_at_100_and_refuses_no_id_or_no_number()
    {
        SignIn();
        // a1 gets 40 and then 20 and must stay at 40; a2 asks for 250 and is held to 100, which
        // unlocks it.
        Sdk.ReportProgress("a1", 40, null);
        Sdk.ReportProgress("a1", 20, null);
        Sdk.ReportProgress("a2", 250, null);
        Sdk.ReportProgress("", 100, ok => _got.Add("no id " + ok));
        Sdk.ReportProgress("a3", double.NaN, ok => _got.Add("no number " + ok));
        // Set while a1 and a2 are still waiting for their answers, and both go through all the
        // same: the flag applies to the report made after it, not to the next one answered.
        Sdk.FailNextProgressReport = true;
        Sdk.ReportProgress("a4", 100, ok => _got.Add("refused " + ok));
        AchievementRecord[]? loaded = null;
        Sdk.LoadAchievements(list => loaded = list);
        _host.Step();

        Assert.Equal(["no id False", "no number False", "refused False"], _got);
        Assert.Equal([new AchievementRecord("a1", 40, false), new AchievementRecord("a2", 100, true)], loaded!);
        Assert.True(_log.Contains("[GameServiceSdk] achievement a2 at 100 % (unlocked)"));
    }

    [Fact]
    public void An_unlocked_notice_stays_for_its_time_waits_under_a_view_and_a_new_run_meets_a_service_that_holds_nothing()
    {
        SignIn();
        Assert.Null(Sdk.ShowingToast);
        Sdk.ReportProgress("a1", 100, null);
        Sdk.ReportProgress("a2", 100, null);
        // a1 is already unlocked, so this report must not add a third notice after a2's.
        Sdk.ReportProgress("a1", 100, null);
        _host.Step();
        Assert.Equal("Achievement unlocked: a1", Sdk.ShowingToast);

        // A view covers the notices; they wait for it to close.
        Sdk.ShowAchievementsUI();
        // By now the notice for a1 has run out, and a2's would be up if the open view did not hold
        // it back.
        _host.StepSeconds(GameServiceSdk.ToastSeconds + 0.1);
        Assert.Null(Sdk.ShowingToast);
        Sdk.CloseView();
        _host.Step();
        Assert.Equal("Achievement unlocked: a2", Sdk.ShowingToast);
        _host.StepSeconds(GameServiceSdk.ToastSeconds + 0.1);
        Assert.Null(Sdk.ShowingToast);

        // Starting another host is enough to empty the service; no reset is called here.
        using var next = new TestHost();
        Assert.False(GameServiceSdk.Instance.IsAuthenticated);
        Assert.Empty(GameServiceSdk.Instance.Achievements);
    }

    [Fact]
    public void The_leaderboard_view_lists_the_best_scores_keeps_the_players_own_row_and_closes_with_its_button_or_the_back_key()
    {
        SignIn();
        Sdk.SetDefaultLeaderboardForUI(Board);
        // The twelve players score 1000 to 1110, so the local player's 5 comes thirteenth. The
        // last row of the view must still be that player's, with the true rank 13.
        for (var i = 0; i < 12; i++)
        {
            Sdk.AddScore(Board, "p" + i, "Player " + i, 1000 + (i * 10));
        }

        Sdk.ReportScore(5, Board, null);
        _host.Step();

        Sdk.ShowLeaderboardUI();
        _host.Step();
        Assert.Equal(GameServiceSdk.ViewKind.Leaderboard, Sdk.ShowingView);
        Assert.Equal(GameServiceSdk.LeaderboardRows, Sdk.ViewRows.Count);
        var last = Sdk.ViewRows[^1].FindChild("name")!.GetBehaviour<UiText>()!.Text;
        Assert.Contains("Local Player (you)", last, StringComparison.Ordinal);
        // The text may carry bold tags, so they are stripped before the comparison.
        Assert.Equal("13", Sdk.ViewRows[^1].FindChild("rank")!.GetBehaviour<UiText>()!.Text.Replace("<b>", "").Replace("</b>", ""));

        var canvas = Sdk.ViewCanvas!;
        // The button's rectangle is in canvas coordinates and has to be turned into screen
        // coordinates before the tap.
        var close = canvas.CanvasToScreen(UiRect.GetCanvasRect(Sdk.ViewCloseButton!.SceneObject)).Center;
        _host.Host.Tap(close);
        _host.StepFrames(2);
        Assert.False(Sdk.IsViewShowing);

        Sdk.ShowAchievementsUI();
        _host.Step();
        Assert.Equal(GameServiceSdk.ViewKind.Achievements, Sdk.ShowingView);
        _host.Host.PressKey(Key.Escape);
        _host.Step();
        Assert.False(Sdk.IsViewShowing);
    }

    [Fact]
    public void The_accounts_achievements_describe_the_views_rows_and_an_id_it_does_not_define_is_shown_by_itself()
    {
        SignIn();
        // a1 is defined twice and the first definition wins; a2 has no description and gets an
        // empty one.
        Sdk.UseAccount("""{"leaderboards": [{"id": "b", "name": "Best"}], "achievements": [{"id": "a1", "name": "First", "description": "Do one"}, {"id": "a2", "name": "Second"}, {"id": "a1", "name": "again"}]}""");
        Sdk.ReportProgress("a2", 100, null);
        // The account does not define x9, so it is listed after the defined ones with its id as
        // title.
        Sdk.ReportProgress("x9", 30, null);
        AchievementInfo[]? described = null;
        Sdk.LoadAchievementDescriptions(list => described = list);
        _host.Step();

        Assert.Equal([new AchievementInfo("a1", "First", "Do one"), new AchievementInfo("a2", "Second", ""), new AchievementInfo("x9", "x9", "")], described!);
        Sdk.ShowAchievementsUI();
        // The view sorts differently from the descriptions: a2 unlocked, then x9 under way, then
        // a1 locked. The rows can be read without stepping a frame.
        Assert.Equal(["Unlocked", "30 %", "Locked"], Sdk.ViewRows.Select(r => r.FindChild("state")!.GetBehaviour<UiText>()!.Text.Replace("<b>", "").Replace("</b>", "")));
        Assert.True(_log.Contains("[GameServiceSdk] showing the achievements: 1 of 3 unlocked"));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"achievements\": 5, \"leaderboards\": [{\"name\": \"no id\"}, 3]}")]
    public void A_damaged_account_defines_nothing_and_only_an_unreadable_one_is_logged(string json)
    {
        var account = GameServiceAccount.Parse(json);

        Assert.Empty(account.Achievements);
        Assert.Empty(account.LeaderboardNames);
        // An array at the root counts as unreadable, just like plain text. In the object, the
        // number 5, the entry without an id and the stray 3 are passed over without a log line.
        Assert.Equal(!json.StartsWith('{'), _log.Contains(LogChannel.Error, "[GameServiceSdk] The account resource GameServiceAccount is not valid JSON"));
    }

    [Fact]
    public void The_shipped_account_defines_the_leaderboard_and_nine_achievements_with_names()
    {
        var account = GameServiceAccount.Load(_host.Runtime.Resources);

        Assert.Single(account.LeaderboardNames);
        Assert.Equal(9, account.Achievements.Count);
        // An id with no definition is shown with itself as title, so a title that differs means a
        // name was really given.
        Assert.All(account.Achievements, a => Assert.NotEqual(a.Id, a.Title));
    }

    /// <summary>
    /// Brings the service to the signed-in state that scores and progress need. Call it before
    /// queuing anything else, as its Step also answers whatever is already waiting.
    /// </summary>
    private void SignIn()
    {
        Sdk.Authenticate(_ => { });
        _host.Step();
        Assert.True(Sdk.IsAuthenticated);
    }
}
