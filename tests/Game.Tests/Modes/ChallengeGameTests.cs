/*
 * Plays challenge levels through a whole session and checks what a win, a loss, a restart and a
 * reload leave behind. A test opens a seeded session, starts a challenge by its zero-based index,
 * lets scripted taps play it and runs on to the end. It then compares the outcome with the stored
 * stars, the analytics events and the menus presented. The results depend on the seed and the tap
 * interval, so changing either can turn a win into a loss.
 */
using MenuSystem;
using Velmora.Framework.Bridge;
using Xunit;

namespace Tumbra.Game.Tests.Modes;

public sealed class ChallengeGameTests : SessionFixture
{
    // Seed 1, tutorial finished, the first shipped challenge (level 1). Won: the player taps the piece under the
    // target every 40 steps. Lost: every 25 steps a piece near the target picked by a generator seeded with 1.
    [Theory]
    [InlineData(true, 40, null)]
    [InlineData(false, 25, 1)]
    public void The_first_challenge_is_won_with_the_target_at_rest_on_the_ground_and_lost_when_it_falls_out(bool won, int every, int? chooserSeed)
    {
        Open(1);
        var shares = new List<Dictionary<string, object>?>();
        // The listener has to be in place before play starts, or a share raised at the end of the
        // level would be missed.
        EventBridge<GameEvent>.AddListener(GameEvent.SHARE_SCREEN, p => shares.Add(p));
        Session.StartChallenge(0, ChallengeType.NORMAL);
        Assert.IsType<ChallengeGameController>(Session.Controller);
        // Index and level number differ by one: challenge 0 is named "Challenge Game 0", but
        // state, analytics and stored stars use level 1.
        Assert.Equal("Challenge Game 0", Session.Main.gameMode!.Name);
        Assert.Equal(1, State.level);
        Assert.Equal(EndlessType.NONE, State.type);
        Assert.Equal(0, State.lastCheckpointID);
        Assert.Equal("ch", Session.Analytics.EventsNamed("start").Single()["game_t"]);
        Assert.Equal("1", Session.Analytics.EventsNamed("start").Single()["level"]);
        Assert.NotNull(Core.challengeEntity);

        // Without a chooser seed the helper receives null and taps the piece under the target;
        // with one, a seeded generator picks the piece, so the losing run can be repeated.
        PlayUntilLost(every, chooserSeed is { } s ? new Random(s) : null);
        var outcome = Session.RunUntilEnd(5);

        Assert.True(outcome.Ended);
        Assert.Equal(won, outcome.Won);
        Assert.Equal(ChallengeType.NORMAL, outcome.Challenge);
        Assert.Equal(1, outcome.Level);
        var stored = GameServices.GetChallengeManager().GetSavedChallengeData(ChallengeType.NORMAL).StarsOf(1);
        var end = Session.Analytics.EventsNamed("endgame").Single();
        Assert.Equal("0", end["score"]);
        // Analytics reports the stars now stored for the level, as culture-invariant text.
        Assert.Equal(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), end["star_count"]);
        // The challenge info still shows zero stars here, even after a win that stored three.
        Assert.Equal(1, Ui.challengeInfo!.level);
        Assert.Equal(0, Ui.challengeInfo!.starCount);
        if (won)
        {
            Assert.Equal(3, outcome.ChallengeStars);
            Assert.Equal(3, stored);
            Assert.Equal(3, Session.Db.GetInt(GameConfig.STAR_KEY, 0));
            // The list is compared in full and in order, so an extra or repeated screen also fails
            // the test.
            Assert.Equal([MenuType.Main, MenuType.ChallengeInGame, MenuType.Challenge, MenuType.LevelCompleted], Session.Menus.Presented);
            Assert.Single(shares);
            Assert.Equal(["texture"], shares[0]!.Keys);
        }
        else
        {
            Assert.True(outcome.ChallengeStars < 3);
            Assert.True(stored < 3);
            Assert.Equal([MenuType.Main, MenuType.ChallengeInGame, MenuType.Challenge, MenuType.LevelFailed], Session.Menus.Presented);
            Assert.Empty(shares);
        }

        // Once the level has ended, no entity may remain in the core pool and the game must be
        // gone, or leftovers would enter the next game.
        Assert.Equal(0, Core.Count);
        Assert.False(Session.Main.HasGame);
    }

    /// <summary>
    /// Two star counts part ways here. The outcome counts the rulers reached, which is 2 with one
    /// removed, while the stored value is 3 because the last ruler was still reached. The completed
    /// screen and the share follow the win and do not need three stars.
    /// </summary>
    [Fact]
    public void A_won_level_whose_ruler_was_skipped_still_shows_the_completed_screen_and_its_card_while_the_stars_count_as_reached()
    {
        Open(1);
        var shares = 0;
        EventBridge<GameEvent>.AddListener(GameEvent.SHARE_SCREEN, _ => shares++);
        Session.StartChallenge(0, ChallengeType.NORMAL);

        // The target passes the second ruler between two records: that ruler is never reached.
        var second = Core.GetGroup(CoreMatcher.ChallengeStarRuler).GetEntities().Single(r => r.challengeStarRuler.count == 2);
        // The ruler is removed after the challenge has created it and before the first tap, so the
        // target can never reach it.
        Core.DestroyEntity(second);
        PlayUntilLost(40);
        var outcome = Session.RunUntilEnd(5);

        Assert.True(outcome.Won);
        Assert.Equal(2, outcome.ChallengeStars);
        Assert.Equal(MenuType.LevelCompleted, Session.Menus.Presented[^1]);
        Assert.Equal(1, shares);
        Assert.Equal(3, GameServices.GetChallengeManager().GetSavedChallengeData(ChallengeType.NORMAL).StarsOf(1));
    }

    /// <summary>
    /// Index 2 of the HARD set is level 3, and both must survive the restart. A piece is tapped
    /// first so that a game in progress is restarted, not an untouched one.
    /// </summary>
    [Fact]
    public void Restarting_a_challenge_plays_the_same_level_again_one_frame_later_over_the_challenge_screen()
    {
        Open(1);
        Session.StartChallenge(2, ChallengeType.HARD);
        Session.Tap(PickPiece(null)!);
        Session.StepFixed(20);
        Assert.True(Session.Main.HasGame);

        Session.Main.RestartGame();
        // The restart event is second to last straight after the call, so one more event has
        // already followed it.
        Assert.Equal("restart", EventNames()[^2]);
        // The new game does not exist as soon as RestartGame returns; a few steps let it start
        // before the state is read.
        Session.StepFixed(3);

        Assert.Equal(3, State.level);
        Assert.Equal(ChallengeType.HARD, Core.challenge!.type);
        Assert.Equal("Challenge Game 2", Session.Main.gameMode!.Name);
        Assert.Equal([MenuType.Challenge, MenuType.ChallengeInGame], Session.Menus.Presented.TakeLast(2));
        Assert.Equal(2, Session.Analytics.EventsNamed("start").Count);
    }

    // Seed 1, the first shipped challenge won as in the first test; the next session over the same data folder.
    [Fact]
    public void A_challenge_won_keeps_its_stars_and_opens_the_next_level_in_the_next_session()
    {
        using var data = new Tumbra.TestSupport.TempFolder("tumbra-challenge");
        Open(1, dataFolder: data.Path);
        Assert.Equal(0, GameServices.GetChallengeManager().GetLastLevel(ChallengeType.NORMAL));
        Session.StartChallenge(0, ChallengeType.NORMAL);
        PlayUntilLost(40);
        Assert.True(Session.RunUntilEnd(5).Won);
        // The first session has to be closed before another opens on the same folder, so that the
        // second one reads stored data and not live state.
        CloseSession();

        Open(2, dataFolder: data.Path);
        var challenges = GameServices.GetChallengeManager();
        Assert.Equal(3, challenges.GetSavedChallengeData(ChallengeType.NORMAL).StarsOf(1));
        Assert.Equal(0, challenges.GetSavedChallengeData(ChallengeType.HARD).StarsOf(1));
        // The last level goes from 0 to 1 in the NORMAL set only, since each challenge type keeps
        // its own progress.
        Assert.Equal(1, challenges.GetLastLevel(ChallengeType.NORMAL));
        Assert.Equal(0, challenges.GetLastLevel(ChallengeType.HARD));

        Session.StartChallenge(0, ChallengeType.NORMAL);
        // Replaying a won level starts with its stored stars in the state, not with zero.
        Assert.Equal(3, State.starCount);
    }

    /// <summary>
    /// Valid indexes run from 0 to the count less one, so 3 is the first one outside a set of three
    /// levels. The call must log the fault and leave neither a game nor entities behind.
    /// </summary>
    [Fact]
    public void A_challenge_outside_the_set_starts_nothing()
    {
        Open(1);
        Session.Main.StartChallengeGame(1000, ChallengeType.NORMAL);
        Session.Main.StartChallengeGame(3, ChallengeType.DAILY);

        Assert.False(Session.Main.HasGame);
        Assert.Equal(0, Core.Count);
        Assert.True(Log.Contains("There is no challenge at 1000"));
        Assert.True(Log.Contains("There is no challenge at 3 in the DAILY set (3 levels)"));
    }
}
