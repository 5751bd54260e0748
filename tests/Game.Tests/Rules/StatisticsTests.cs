/*
 * Checks the running statistics kept in the game state: play time, removals, wallet changes,
 * distance and the speed countdown. Each test starts a game, causes events through the pools or
 * the host clock, and reads the state that the statistics companion updates. The counting lasts
 * only as long as the game mode object, which the last test destroys.
 */
using Tumbra.Ecs;
using Tumbra.Engine;
using Xunit;

namespace Tumbra.Game.Tests.Rules;

public sealed class StatisticsTests : GameFixture
{
    [Fact]
    public void Play_time_counts_scaled_frame_time_so_the_pause_screen_is_left_out_and_a_resumed_game_goes_on_from_its_saved_time()
    {
        Core.SetGameState(new GameStateData { type = EndlessType.NORMAL, duration = 12f, gameIndex = 7 });
        StartGame();
        var start = State.duration;
        // Starting the game already runs one fixed step, so the saved 12 seconds have grown by
        // that much.
        Assert.Equal(12f + FrameClock.FixedStep, start, 4);
        Assert.Equal(7, Controller!.Statistics.gameIndex);

        Host.StepFrames(60);
        // Sixty frames are one second. The same sixty at half speed later add only 0.5, and frames
        // at scale 0 add nothing.
        Assert.Equal(start + 1f, State.duration, 3);

        Time.TimeScale = 0f;
        Host.StepFrames(120);
        Assert.Equal(start + 1f, State.duration, 3);

        Time.TimeScale = 0.5f;
        Host.StepFrames(60);
        Assert.Equal(start + 1.5f, State.duration, 3);
        Assert.Equal(State.duration, Controller.Statistics.duration);
    }

    [Fact]
    public void Removals_count_before_and_after_the_last_call_taps_and_head_start_alike()
    {
        StartGame();
        // Sorted by height so that the lowest piece is removed directly and the highest by a tap,
        // covering both ways of removal.
        var pieces = With(CoreMatcher.Clickable).OrderBy(e => e.transform.position.y).ToArray();
        pieces[0].isExplosion = true;
        Host.Host.Tap(ScreenPointOf(pieces[^1].view.sceneObject.Position));
        Host.Step();
        Assert.Equal((2, 0, 2), (State.blocksDestroyedBeforeLastCall, State.blocksDestroyedAfterLastCall, State.blocksDestroyed));

        State.lastCallTriggered = true;
        Core.SetStartBooster(GameConfig.ITERATION_COUNT);
        StepFixed();

        Assert.Equal(2, State.blocksDestroyedBeforeLastCall);
        // The tap has already taken one of the two pieces in the top band, so the head start finds
        // only one left to clear.
        Assert.Equal(1, State.blocksDestroyedAfterLastCall);
        Assert.Equal(3, State.blocksDestroyed);
        Assert.Equal(15, State.score);
    }

    [Fact]
    public void Every_wallet_change_counts_once_whatever_its_amount_or_sign()
    {
        StartGame();
        Ui.ReplaceStar(Wallet + 30);
        Ui.ReplaceStar(Wallet - GameConfig.HEAD_START_COST);
        RecordCamera(-4.5f);
        StepFixed();

        Assert.Equal(1, Wallet);
        // The gain, the spending and the ruler's star are three changes, even though the wallet
        // ends at 1.
        Assert.Equal(3, State.starEarn);
    }

    /// <summary>
    /// Distance is 5 - y without its fraction, so y 2.2 gives 2. In an endless game it is recorded
    /// without adding to the score.
    /// </summary>
    [Theory]
    [InlineData(-4.5f, 9)]
    [InlineData(2.2f, 2)]
    [InlineData(-40f, 45)]
    public void The_distance_is_the_whole_depth_of_each_recorded_camera_position(float cameraY, int distance)
    {
        StartGame();
        RecordCamera(cameraY);
        Assert.Equal(distance, State.distance);
        Assert.Equal(0, State.score);
    }

    [Fact]
    public void The_speed_countdown_reaches_the_game_state_at_every_step_and_checkpoint()
    {
        Ui.ReplaceEndlessInfo(EndlessType.SPEED);
        StartGame(GameMode.Speed);
        // The clock runs only after a first removal; ten steps of 0.02 then leave 9.8.
        With(CoreMatcher.Clickable).First().isExplosion = true;
        StepFixed(10);
        Assert.True(State.isSpeedModeActive);
        Assert.Equal(9.8f, State.remainingTime, 4);
        Assert.Equal(1, State.lastCheckpointID);

        RecordCamera(0.5f);
        StepFixed();
        Assert.Equal(2, State.lastCheckpointID);
        Assert.Equal(Core.speedMode!.remainingTime, State.remainingTime);
        // Checkpoint one adds 5 to 9.8, which is cut to the cap of 12 for checkpoint two, and the
        // same step then takes its share.
        Assert.Equal(12f - FrameClock.FixedStep, State.remainingTime, 4);
        Assert.Equal(4, State.score);
    }

    [Fact]
    public void A_challenge_counts_distance_and_wallet_changes_but_keeps_score_zero()
    {
        PrepareChallenge(ChallengeType.NORMAL, 4, 0, (1, 0), (2, 0), (3, 0));
        Challenges.GetSavedChallengeData(ChallengeType.NORMAL).data[ChallengeSaveData.KeyOf(4)] = 0;
        StartGame(GameMode.Challenge);

        // Camera y 0 is depth 5, where three patterns place the first ruler, so this one record
        // gives both the distance and the star.
        RecordCamera(0f);
        StepFixed();

        Assert.Equal(5, State.distance);
        Assert.Equal(1, State.starEarn);
        Assert.Equal(0, State.score);
    }

    [Fact]
    public void Nothing_is_counted_after_the_game_mode_object_is_gone()
    {
        StartGame();
        // The state object is kept in a local so that it can still be read after the mode object
        // is destroyed.
        var state = State;
        ModeObject!.Destroy();
        // One frame lets the destruction take effect before the wallet and score change.
        Host.Step();

        Ui.ReplaceStar(Wallet + 1);
        Ui.ReplaceScore(40);
        Host.StepFrames(30);

        Assert.Equal(0, state.starEarn);
        Assert.Equal(0, state.score);
    }
}
