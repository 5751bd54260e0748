/*
 * Opens the pause screen over a running endless game, by Escape or the pause button, and checks
 * what each way out does to the game, the clock, the saved data, the analytics events and the tap
 * sound. Every test first opens the screens and starts a game, because the pause screen is reached
 * from the game's own screen. Sound counts are compared with a baseline taken just before the
 * action, while the list of ui events is compared whole, so it includes the pause event that
 * opened the screen.
 */
using MenuSystem;
using Tumbra.Engine;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Menus;

/// <summary>The pause screen headless, over a running game of each endless mode: the frozen game, resume, restart, home, the sound switch and the player's id.</summary>
public sealed class PauseMenuTests : InGameScreenFixture
{
    /// <summary>
    /// Looked up on each use, so it reads the current session's table and works only once the
    /// screens are open.
    /// </summary>
    private PauseMenu Screen => (PauseMenu)Session.Menus.Menus[MenuType.Pause];

    [Theory]
    [InlineData(EndlessType.NORMAL)]
    [InlineData(EndlessType.HARD)]
    [InlineData(EndlessType.SPEED)]
    public void It_holds_the_game_at_time_scale_0_over_the_game_and_resume_goes_back_with_its_event(EndlessType mode)
    {
        OpenScreens();
        Session.StartEndless(mode);
        Assert.True(Session.Tap(SidePiece()));
        Session.StepFixed(5);
        // Kept before pausing, since activeMenu becomes the pause screen; resume must return to
        // this very object and not just to a screen of the same type.
        var inGame = Session.Menus.activeMenu!;
        var taps = Played(Effect.UI_TAP);

        Session.PressKey(Key.Escape);
        Assert.Equal(MenuType.Pause, Session.Menus.ActiveMenu);
        Assert.Equal(["pause"], UiEvents());
        Assert.Equal(taps + 1, Played(Effect.UI_TAP));
        Assert.Equal(0f, Session.Runtime.Clock.TimeScale);
        Assert.True(inGame.SceneObject.ActiveSelf, "the game's screen stays on show under the pause screen");
        // Fifty more frames at time scale 0 must not advance the controller's step counter, which
        // proves the simulation itself stands still and not only its picture.
        var steps = Session.Controller!.FixedSteps;
        Session.StepFixed(50);
        Assert.Equal(steps, Session.Controller!.FixedSteps);

        Click(Screen.ResumeButton);
        Assert.Same(inGame, Session.Menus.activeMenu);
        Assert.False(Screen.SceneObject.ActiveSelf);
        Assert.Equal(["pause", "resume"], UiEvents());
        Assert.Equal(taps + 2, Played(Effect.UI_TAP));
        // The scale after resume is checked for NORMAL and HARD only; this test makes no claim
        // about it for SPEED.
        if (mode != EndlessType.SPEED)
        {
            Assert.Equal(1f, Session.Runtime.Clock.TimeScale);
        }
    }

    [Fact]
    public void Escape_on_the_pause_screen_goes_back_to_the_game_without_an_event_or_a_sound()
    {
        OpenScreens();
        Session.StartEndless();
        Click(((InGameMenu)Session.Menus.activeMenu!).PauseButton);
        Assert.Equal(MenuType.Pause, Session.Menus.ActiveMenu);
        // Taken after the pause button's own tap sound, so an unchanged count means that Escape
        // added none.
        var taps = Played(Effect.UI_TAP);

        Session.PressKey(Key.Escape);

        Assert.Equal(MenuType.InGame, Session.Menus.ActiveMenu);
        Assert.Equal(["pause"], UiEvents());
        Assert.Equal(taps, Played(Effect.UI_TAP));
        Assert.Equal(1f, Session.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void The_sound_switch_shows_on_when_nothing_is_stored_and_two_toggles_send_off_then_on_with_the_tap_only_on_the_second()
    {
        OpenScreens();
        Session.StartEndless();
        // Nothing is stored yet, so the picture checked below comes from the default, which is on.
        Assert.False(Session.Db.HasKey(nameof(SettingsType.SFX)));
        Session.PressKey(Key.Escape);
        Assert.Same(Screen.SoundSprites.onSprite, Screen.SoundSprite);
        var taps = Played(Effect.UI_TAP);

        Click(Screen.SoundButton);
        // The fallback passed here is the opposite of the expected value: true while expecting
        // off, and false below while expecting on. A missing key would therefore fail the check,
        // so both toggles must really have been stored.
        Assert.False(Session.Db.GetBool(SettingsType.SFX, true));
        Assert.Same(Screen.SoundSprites.offSprite, Screen.SoundSprite);
        Assert.Equal(["pause", "sound_off"], UiEvents());
        // Switching off adds no tap sound and switching on adds one, so the sound depends on the
        // state the toggle leads to.
        Assert.Equal(taps, Played(Effect.UI_TAP));

        Click(Screen.SoundButton);
        Assert.True(Session.Db.GetBool(SettingsType.SFX, false));
        Assert.Same(Screen.SoundSprites.onSprite, Screen.SoundSprite);
        Assert.Equal(["pause", "sound_off", "sound_on"], UiEvents());
        Assert.Equal(taps + 1, Played(Effect.UI_TAP));

        // The picture follows a switch changed elsewhere the next time the screen shows.
        Session.PressKey(Key.Escape);
        // Written while the pause screen is closed, so only a fresh read at its next showing can
        // change the picture.
        Session.Db.SetBool(SettingsType.SFX, false, true);
        Session.PressKey(Key.Escape);
        Assert.Same(Screen.SoundSprites.offSprite, Screen.SoundSprite);
    }

    [Theory]
    [InlineData(EndlessType.NORMAL)]
    [InlineData(EndlessType.HARD)]
    [InlineData(EndlessType.SPEED)]
    public void Restart_ends_the_game_as_restarted_and_starts_the_same_mode_again(EndlessType mode)
    {
        OpenScreens();
        Session.StartEndless(mode);
        Assert.True(Session.Tap(SidePiece()));
        Session.StepFixed(10);
        Session.PressKey(Key.Escape);
        // Kept to show that restart builds a new game mode object and does not reset the old one.
        var first = Session.Main.gameMode;

        Click(Screen.RestartButton);
        Session.StepFixed(3);

        Assert.Equal(["pause", "restart"], UiEvents());
        // Restart reports twice: a "ui" event with the word restart, and an event that is itself
        // named restart. The game given up must not be reported as an endgame.
        Assert.Single(Session.Analytics.EventsNamed("restart"));
        Assert.Empty(Session.Analytics.EventsNamed("endgame"));
        Assert.True(Session.Main.HasGame);
        Assert.NotSame(first, Session.Main.gameMode);
        Assert.Equal(mode, Ui.endlessInfo!.type);
        Assert.Equal(mode == EndlessType.SPEED ? MenuType.InGameSpeed : MenuType.InGame, Session.Menus.ActiveMenu);
        Assert.Equal(0, Ui.score!.value);
        Assert.Equal(1f, Session.Runtime.Clock.TimeScale);
        // The abandoned game must leave no save behind, or the next start of this mode could
        // resume it.
        Assert.Null(GameServices.GetSaveGameManager().LoadGame(mode));
    }

    /// <summary>
    /// Unlike restart, home keeps the game: the session has no running game afterwards, but the
    /// save for that mode exists and no endgame is reported. The clock must be back at 1, since the
    /// pause screen had stopped it.
    /// </summary>
    [Theory]
    [InlineData(EndlessType.NORMAL)]
    [InlineData(EndlessType.HARD)]
    [InlineData(EndlessType.SPEED)]
    public void Home_saves_the_game_and_shows_the_main_screen(EndlessType mode)
    {
        OpenScreens();
        Session.StartEndless(mode);
        Assert.True(Session.Tap(SidePiece()));
        Session.StepFixed(10);
        Session.PressKey(Key.Escape);
        var taps = Played(Effect.UI_TAP);

        Click(Screen.HomeButton);
        Session.StepFixed(2);

        Assert.Equal(["pause", "home"], UiEvents());
        Assert.Equal(taps + 1, Played(Effect.UI_TAP));
        Assert.False(Session.Main.HasGame);
        Assert.Equal(MenuType.Main, Session.Menus.ActiveMenu);
        Assert.Equal(1f, Session.Runtime.Clock.TimeScale);
        Assert.NotNull(GameServices.GetSaveGameManager().LoadGame(mode));
        Assert.Empty(Session.Analytics.EventsNamed("endgame"));
    }

    [Fact]
    public void The_players_id_is_shown()
    {
        OpenScreens();
        Session.StartEndless();
        Session.PressKey(Key.Escape);

        var id = GameServices.GetUserService().GetUserId();
        // The id is 32 lower-case hexadecimal digits without separators; the screen shows it
        // directly after the caption.
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(PauseMenu.UserIdCaption + id, Screen.UserIDText.Text);
    }
}
