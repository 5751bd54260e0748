/*
 * Plays SPEED games in a headless session and checks what the player sees on the screen: the time
 * bar, the refill, the countdown after a pause and the notices at the end. Each test opens the
 * screens, makes the rewarded videos fail and then starts the mode, in that order, because the
 * countdown component is read from the running game. The clock starts with the first tap on a
 * piece, so tests that need running time tap a side piece first. Others write the component, the
 * wallet or the game-over flag themselves to reach a state directly. Pause and Resume go through
 * the real menus and check which menu is active afterwards.
 */
using System.Numerics;
using MenuSystem;
using Tumbra.Engine;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Menus;

/// <summary>The SPEED screen headless: the time bar and its refill, the resume countdown on real time, and the last call's two notices.</summary>
public sealed class InGameSpeedMenuTests : InGameScreenFixture
{
    private InGameSpeedMenu Screen => (InGameSpeedMenu)Session.Menus.Menus[MenuType.InGameSpeed];

    /// <summary>
    /// Throws when the component is absent, so a test that reads it without a SPEED game fails with
    /// a clear message instead of a null reference.
    /// </summary>
    private static SpeedModeComponent Countdown => Core.speedMode ?? throw new InvalidOperationException("no countdown");

    /// <summary>
    /// The fill is the share of time spent, 1 - remaining / max, and the level is the share left.
    /// With 9 of 12 seconds left the fill is 0.25 and the level 0.75; with 3 of 15 they are 0.8 and
    /// 0.2. The rows with 12 of 12 and 0 of 13 cover both ends.
    /// </summary>
    [Theory]
    [InlineData(9f, 12, 0.25f, 0.75f)]
    [InlineData(12f, 12, 0f, 1f)]
    [InlineData(3f, 15, 0.8f, 0.2f)]
    [InlineData(0f, 13, 1f, 0f)]
    public void The_bar_covers_the_time_spent_and_the_marker_stands_at_the_time_left(float remaining, int max, float fill, float level)
    {
        OpenScreens();
        NoVideo();
        Assert.Equal(InGameSpeedMenu.DefaultTimeBarHeight, Screen.timeBarHeight);
        Session.StartEndless(EndlessType.SPEED);
        // Read after the start, because the height changes from the default to the layout's value
        // once the game's screen is up.
        var h = Screen.timeBarHeight;
        Assert.Equal(InGameSpeedMenu.TimeBarLayoutHeight, h);
        Assert.Equal(h, Screen.TimeBarImage.UiRect.SizeDelta.Y);

        Core.ReplaceSpeedMode(false, remaining, 1, max);
        Session.StepFixed();

        Assert.Equal(fill, Screen.TimeBarImage.FillAmount, 4);
        // The marker's position is measured from the middle of the bar, hence the half height
        // taken off: a level of 0.75 puts it a quarter of the height above the middle, 0 at the
        // bottom end and 1 at the top.
        Assert.Equal((level * h) - (h / 2f), Screen.WaveImage.SceneObject.LocalPosition.Y, 3);
        Assert.Equal(0f, Screen.WaveImage.SceneObject.LocalPosition.X);
    }

    /// <summary>
    /// Samples the countdown frame by frame and checks its digits, its timing in real time, and
    /// that neither the remaining time nor the fixed steps move while it runs.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pausing_mid_game_and_resuming_counts_3_2_1_0_on_real_time_with_the_game_standing_still(bool byEscape)
    {
        OpenScreens();
        NoVideo();
        Session.StartEndless(EndlessType.SPEED);
        Assert.True(Session.Tap(SidePiece()));
        Session.StepFixed(25);
        Assert.True(Countdown.isActive);

        Pause(byEscape);
        Assert.Equal(0f, Session.Runtime.Clock.TimeScale);
        var paused = Countdown.remainingTime;
        // The remaining time is compared exactly, so even one frame of running clock during the
        // pause would fail here.
        Session.StepFixed(100);
        Assert.Equal(paused, Countdown.remainingTime);
        Resume(byEscape);
        Assert.Equal(MenuType.InGameSpeed, Session.Menus.ActiveMenu);

        // The panel comes 0.02 s later and holds the game for three seconds of real time.
        var counted = new List<(string Digit, double At)>();
        // Negative means the panel has not been seen yet; the loop needs this to tell the frames
        // before the countdown from those after it.
        var startedAt = -1.0;
        var frozen = 0f;
        var steps = 0L;
        // Runs until the panel has come and gone. The limit of 400 frames ends the loop if the
        // countdown never starts or never stops, and the checks below then fail.
        for (var i = 0; i < 400 && (startedAt < 0 || Screen.IsCountingDown); i++)
        {
            Session.StepFixed();
            if (Screen.IsCountingDown)
            {
                if (startedAt < 0)
                {
                    // Taken on the first frame with the panel up, so the times below count from
                    // there and not from the tap on resume.
                    startedAt = Session.Runtime.Clock.RealtimeSinceStartup;
                    frozen = Countdown.remainingTime;
                    steps = Session.Controller!.FixedSteps;
                }

                Assert.True(Screen.SpeedModePauseMenu.ActiveSelf);
                Assert.Equal(0f, Session.Runtime.Clock.TimeScale);
                counted.Add((Screen.PauseCounterText.Text, Session.Runtime.Clock.RealtimeSinceStartup - startedAt));
            }
        }

        // Distinct keeps the order of first appearance, so this checks the sequence as well as the
        // absence of any other text.
        Assert.Equal(["3", "2", "1", "0"], counted.Select(c => c.Digit).Distinct());
        // These are the last frames that still show each digit: 3 goes after about 0.9 s, 2 and 1
        // stay a second each, and 0 fills the short rest up to about 3 s.
        Assert.InRange(counted.Last(c => c.Digit == "3").At, 0.86, 0.92);
        Assert.InRange(counted.Last(c => c.Digit == "2").At, 1.86, 1.92);
        Assert.InRange(counted.Last(c => c.Digit == "1").At, 2.86, 2.92);
        Assert.InRange(counted.Last().At, 2.94, 3.02);
        Assert.Equal(frozen, Countdown.remainingTime);
        Assert.Equal(steps, Session.Controller!.FixedSteps);
        // The game runs briefly between the resume and the panel, so a little time may be lost
        // there, but no more than 0.041 s.
        Assert.InRange(paused - frozen, 0f, 0.041f);

        // Then play goes on.
        Assert.False(Screen.SpeedModePauseMenu.ActiveSelf);
        Assert.Equal(1f, Session.Runtime.Clock.TimeScale);
        Session.StepFixed(10);
        Assert.True(Countdown.remainingTime < frozen);
    }

    /// <summary>
    /// The pause must clear the running routine as well as hide the panel. A countdown that lived
    /// on would set the time scale back to 1 behind the pause screen, which the long stretch of
    /// frames would reveal.
    /// </summary>
    [Fact]
    public void Pausing_during_the_countdown_stops_it_and_the_pause_screen_holds_the_game()
    {
        OpenScreens();
        NoVideo();
        Session.StartEndless(EndlessType.SPEED);
        Assert.True(Session.Tap(SidePiece()));
        Session.StepFixed(5);
        Pause(byEscape: false);
        Resume(byEscape: false);
        Session.StepFixed(20);
        Assert.True(Screen.IsCountingDown);

        // The pause button lies over the countdown's panel.
        Click(Screen.PauseButton);
        Assert.Equal(MenuType.Pause, Session.Menus.ActiveMenu);
        Assert.False(Screen.IsCountingDown);
        Assert.Null(Screen.lastRoutine);
        Assert.False(Screen.SpeedModePauseMenu.ActiveSelf);
        var held = Countdown.remainingTime;
        Session.StepFixed(200);
        Assert.Equal(0f, Session.Runtime.Clock.TimeScale);
        Assert.Equal(held, Countdown.remainingTime);

        // Resuming counts down from 3 again.
        Resume(byEscape: true);
        Session.StepFixed(2);
        Assert.True(Screen.IsCountingDown);
        // A fresh countdown is wanted, not one that goes on from the digit at which it was
        // stopped.
        Assert.Equal("3", Screen.PauseCounterText.Text);
    }

    /// <summary>
    /// Without a tap the clock has not started, so there is nothing to count down to: the time
    /// scale is back at 1 within ten frames and the star booster is still offered.
    /// </summary>
    [Fact]
    public void Before_the_first_tap_a_pause_brings_no_countdown_and_the_offer_again()
    {
        OpenScreens();
        NoVideo();
        Ui.ReplaceStar(31);
        Session.StartEndless(EndlessType.SPEED);
        Assert.True(Screen.BoosterStarButton.SceneObject.ActiveSelf);

        Pause(byEscape: true);
        Resume(byEscape: false);
        Session.StepFixed(10);

        Assert.False(Screen.IsCountingDown);
        Assert.False(Screen.SpeedModePauseMenu.ActiveSelf);
        Assert.Equal(1f, Session.Runtime.Clock.TimeScale);
        Assert.True(Screen.BoosterStarButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_checkpoint_star_plays_the_refill_with_the_bar_standing_still_then_the_burst()
    {
        OpenScreens();
        NoVideo();
        Ui.ReplaceStar(2);
        Session.StartEndless(EndlessType.SPEED);
        Assert.True(Session.Tap(SidePiece()));
        Session.StepFixed(5);

        // Checkpoint 1 is passed: the countdown gains its seconds and the next checkpoint, then the wallet a star.
        Core.ReplaceSpeedMode(true, 10f, 2, 12);
        Ui.ReplaceStar(3);
        Assert.True(Screen.IsAnimated);
        Assert.False(Screen.WaveImage.SceneObject.ActiveSelf);
        var fill = Screen.TimeBarImage.FillAmount;

        Session.StepSeconds(0.4);
        Assert.Equal(fill, Screen.TimeBarImage.FillAmount);
        var size = Screen.animationImage.UiRect.SizeDelta;
        Assert.Equal(InGameSpeedMenu.TimeBarWidth, size.X);
        // The refill is still growing here; its height must stay below 9.25 / 12, about 0.77 of
        // the bar.
        Assert.InRange(size.Y, 1f, Screen.timeBarHeight * (10f - 0.75f) / 12f);

        // Now 0.76 s after the star, the refill is over: its image is back to zero size, the
        // marker returns and the burst begins. The bar moves again on the next frame.
        Session.StepSeconds(0.36);
        Assert.False(Screen.IsAnimated);
        Assert.Equal(Vector2.Zero, Screen.animationImage.UiRect.SizeDelta);
        Assert.True(Screen.WaveImage.SceneObject.ActiveSelf);
        Assert.True(Screen.FinishParticleSystem.ActiveSelf);
        Session.StepFixed();
        Assert.NotEqual(fill, Screen.TimeBarImage.FillAmount);
        Session.StepSeconds(0.9);
        Assert.False(Screen.FinishParticleSystem.ActiveSelf);
        Assert.Equal("3", Screen.StarText.Text);
    }

    [Fact]
    public void The_time_running_out_shows_times_up_and_the_end_follows_the_end_sound()
    {
        OpenScreens();
        NoVideo();
        Session.StartEndless(EndlessType.SPEED);
        Assert.True(Session.Tap(SidePiece()));
        // Either sign of the end stops the wait, and the moment it stops is the zero point for
        // both delays measured below.
        StepUntil(() => Core.GetGroup(CoreMatcher.GameOver).Count > 0 || State.lastCallTriggered, "the time runs out", maxFrames: 800);
        var lastCall = Now;

        Assert.True(Countdown.remainingTime <= 0f);
        Assert.Equal(InGameSpeedMenu.TimeUpText, Screen.EndlessInfoText.Text);
        Assert.True(Screen.EndlessInfoText.SceneObject.ActiveSelf);
        Assert.False(Screen.PauseButton.SceneObject.ActiveSelf);
        StepUntil(() => Played(Effect.END) == 1, "the end sound", maxFrames: 200);
        var sound = Now - lastCall;
        StepUntil(() => Session.Menus.ActiveMenu == MenuType.EndlessGameOver, "the end screen", maxFrames: 100);
        var end = Now - lastCall;
        // The sound comes about one second after the last call and the end screen half a second
        // after the sound.
        Assert.InRange(sound, 0.98, 1.02);
        Assert.InRange(end, 1.48, 1.52);
        Assert.True(Screen.PauseButton.SceneObject.ActiveSelf);
        Assert.False(Screen.EndlessInfoText.SceneObject.ActiveSelf);
        Assert.Equal(0, Ui.GetGroup(UiMatcher.TriggerLastCall).Count);
        Assert.Equal(1f, Session.Runtime.Clock.TimeScale);
    }

    /// <summary>
    /// Time left on the clock is what selects this text over the time-up one. No frame is stepped
    /// after the flag is set, so the screen has to react immediately.
    /// </summary>
    [Fact]
    public void The_target_lost_with_time_left_shows_game_over()
    {
        OpenScreens();
        NoVideo();
        Session.StartEndless(EndlessType.SPEED);
        Assert.True(Session.Tap(SidePiece()));
        Session.StepFixed(20);

        Core.CreateEntity().isGameOver = true;

        Assert.True(Countdown.remainingTime > 0f);
        Assert.Equal(InGameSpeedMenu.GameOverText, Screen.EndlessInfoText.Text);
        Assert.True(Screen.EndlessInfoText.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Leaving_for_home_from_the_pause_screen_starts_no_countdown_and_leaves_the_camera_at_rest()
    {
        OpenScreens();
        NoVideo();
        Session.StartEndless(EndlessType.SPEED);
        // Takes up to three pieces, fewer if none can be picked, with 30 frames after each for the
        // game to move on.
        for (var i = 0; i < 3 && PickPiece(null) is { } piece; i++)
        {
            Session.Tap(piece);
            Session.StepFixed(30);
        }

        Pause(byEscape: false);
        Click(((PauseMenu)Session.Menus.activeMenu!).HomeButton);
        // Ten frames are enough for a countdown panel to appear if leaving were treated like a
        // resume.
        Session.StepFixed(10);

        Assert.Equal(MenuType.Main, Session.Menus.ActiveMenu);
        Assert.False(Session.Main.HasGame);
        Assert.False(Screen.IsCountingDown);
        Assert.Equal(1f, Session.Runtime.Clock.TimeScale);
        Assert.Equal(Main.RestingCameraPosition, Camera.Main!.SceneObject.Position);
    }

    private void Pause(bool byEscape)
    {
        if (byEscape)
        {
            Session.PressKey(Key.Escape);
        }
        else
        {
            Click(Screen.PauseButton);
        }

        Assert.Equal(MenuType.Pause, Session.Menus.ActiveMenu);
    }

    /// <summary>
    /// Needs the pause menu to be active, as the button path casts to it. Only the change of menu
    /// is checked here: a countdown panel comes later, so callers step frames before looking for
    /// it.
    /// </summary>
    private void Resume(bool byEscape)
    {
        if (byEscape)
        {
            Session.PressKey(Key.Escape);
        }
        else
        {
            Click(((PauseMenu)Session.Menus.activeMenu!).ResumeButton);
        }

        Assert.Equal(MenuType.InGameSpeed, Session.Menus.ActiveMenu);
    }
}
