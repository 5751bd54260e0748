/*
 * Checks the endless mode played against a countdown: when it starts, how fast it drains, how
 * checkpoints refill it, and what follows when it runs out. Both tests advance the session one
 * fixed step of 0.02 s at a time and read the countdown after each, so expected values can be
 * worked out in whole steps. Fixed seeds keep the tower, and so the course of play, the same on
 * each run.
 */
using MenuSystem;
using Tumbra.Engine;
using Xunit;

namespace Tumbra.Game.Tests.Modes;

public sealed class SpeedGameTests : SessionFixture
{
    /// <summary>
    /// Looked up anew on each use, so a test reads the current component and gets a clear error
    /// when the game has none.
    /// </summary>
    private static SpeedModeComponent Speed => Core.speedMode ?? throw new InvalidOperationException("no countdown");

    // Seed 5, tutorial finished: one tap starts the countdown; nothing else is tapped.
    [Fact]
    public void The_countdown_waits_for_the_first_tap_drops_0_02_per_fixed_step_and_ends_the_game_at_zero_with_its_1_and_1_5_second_timings()
    {
        Open(5);
        Session.StartEndless(EndlessType.SPEED);
        Assert.IsType<EndlessSpeedGameController>(Session.Controller);
        Session.StepFixed(10);
        Assert.False(Speed.isActive);
        Assert.Equal(SpeedModeCheckpointSystem.START_SECONDS, Speed.remainingTime);

        // A piece away from the target, so that the target stays put and no checkpoint is passed.
        var piece = Session.ClickablePieces().OrderByDescending(p => MathF.Abs(p.view.sceneObject.Position.X) - p.view.sceneObject.Position.Y).First();
        // Removing a piece counts as the first tap; the countdown is active after the next fixed
        // step.
        Assert.True(GameSession.Remove(piece));
        Session.StepFixed();
        Assert.True(Speed.isActive);
        var before = Speed.remainingTime;
        Session.StepFixed(50);
        // 50 steps of 0.02 s take one second off. The comparison is to three decimals because
        // repeated float subtraction drifts slightly.
        Assert.Equal(before - (50 * 0.02f), Speed.remainingTime, 3);
        Assert.Equal(1, Speed.lastCheckPoint);

        double? lostAt = null;
        // Subscribed before the stepping starts, and ??= keeps the first time only, so the later
        // delays are measured from the moment of the loss.
        Core.GetGroup(CoreMatcher.GameOver).OnEntityAdded += (_, _, _, _) => lostAt ??= Now;
        var remaining = new List<float>();
        // The limit of 1000 steps is 20 s of game time. The countdown is recorded after each step,
        // so the last two entries show the step in which it crossed zero.
        for (var i = 0; i < 1000 && lostAt == null; i++)
        {
            Session.StepFixed();
            remaining.Add(Speed.remainingTime);
        }

        Assert.NotNull(lostAt);
        Assert.True(remaining[^1] <= 0f && remaining[^2] > 0f, "the game ends in the step the countdown reaches zero or below");
        Assert.False(Speed.isActive);
        Assert.True(State.lastCallTriggered);

        double? blackAt = null, endAt = null;
        var overlay = Camera.Main!.SceneObject.GetBehaviour<EngineStandardAssets.ImageEffects.Grayscale>()!.GameOverImage!;
        // Other events leave endAt null, so only the first endgame sets it. The overlay has no
        // such event and is polled after each step instead.
        Session.Analytics.Tracked += (name, _) => endAt ??= name == "endgame" ? Now : null;
        for (var i = 0; i < 120 && endAt == null; i++)
        {
            Session.StepFixed();
            blackAt ??= overlay.SceneObject.ActiveSelf ? Now : null;
        }

        // Both windows run from one step before the nominal delay to two steps after it: 1 s gives
        // 0.98 to 1.04, and 1.5 s gives 1.48 to 1.54.
        Assert.InRange(blackAt!.Value - lostAt.Value, 0.98, 1.04);
        Assert.InRange(endAt!.Value - lostAt.Value, 1.48, 1.54);
        var outcome = Session.RunUntilEnd(1);
        Assert.Equal(EndlessType.SPEED, outcome.Mode);
        Assert.Equal("sen", Session.Analytics.EventsNamed("endgame").Single()["game_t"]);
        Assert.Equal([MenuType.Main, MenuType.InGameSpeed, MenuType.EndlessGameOver], Session.Menus.Presented);
        Assert.False(Session.Db.HasKey(GameConfig.SPEED_SAVE_GAME_KEY));
    }

    // Seed 6, tutorial finished: the scripted player taps under the target every 20 steps.
    [Fact]
    public void A_checkpoint_passed_refills_the_countdown_by_its_bonus_up_to_the_cap_and_the_score_is_the_depth()
    {
        Open(6);
        Session.StartEndless(EndlessType.SPEED);
        var refills = new List<(float Before, float After, int Next)>();
        var last = Speed.remainingTime;
        var lastCheckpoint = Speed.lastCheckPoint;
        for (var i = 0; i < 4000 && !State.lastCallTriggered && refills.Count < 2; i++)
        {
            if (i % 20 == 0 && PickPiece(null) is { } piece)
            {
                Session.Tap(piece);
            }
            else
            {
                Session.StepFixed();
            }

            var speed = Core.speedMode!;
            if (speed.lastCheckPoint != lastCheckpoint)
            {
                refills.Add((last, speed.remainingTime, speed.lastCheckPoint));
                lastCheckpoint = speed.lastCheckPoint;
            }

            last = speed.remainingTime;
            // The cast drops the fraction: with the camera at 2.7 the depth is 2.3 and the score
            // 2.
            Assert.Equal((int)(5f - Core.targetCamera!.position.y), Ui.score!.value);
        }

        // Without this, a run that passes no checkpoint would skip the loop and succeed.
        Assert.NotEmpty(refills);
        foreach (var (before, after, next) in refills)
        {
            // lastCheckPoint names the checkpoint ahead, so going from 1 to 2 pays Reward(1) and
            // is limited by Cap(2). The step's own 0.02 s comes off after the cap, so even a full
            // refill reads slightly below it.
            var expected = MathF.Min(before + SpeedCheckpoints.Reward(next - 1), SpeedCheckpoints.Cap(next)) - 0.02f;
            Assert.Equal(expected, after, 3);
        }
    }
}
