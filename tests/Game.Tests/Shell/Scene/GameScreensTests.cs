/*
 * Plays the game scene with its real screens and checks which screen the navigator shows after
 * taps, Escape and the end of a game. Open, inherited from SessionFixture, gives a session that
 * holds the navigator, the store and the host. Tests either present a screen directly or tap a
 * button at the point ScreenPoint works out, then step the session so that the change takes effect
 * before they look. Some results are read from the static Ui fields, which describe the game being
 * played.
 */
using System.Numerics;
using MenuSystem;
using Tumbra.Engine;
using Tumbra.Game.Tests.Modes;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Scene;

/// <summary>The game scene with the screens of the window, headless: every type under the navigator, played with taps and Escape.</summary>
public sealed class GameScreensTests : SessionFixture
{
    [Fact]
    public void Every_shown_type_has_a_screen_under_the_navigator_and_the_scene_opens_on_the_root()
    {
        var session = Open(screens: true);
        var menus = session.Menus;

        // Both sides are sorted, so the order of registration does not matter, but a missing or
        // extra type fails.
        Assert.Equal(GameScreens.Types.Order(), menus.Menus.Keys.Order());
        Assert.DoesNotContain(MenuType.GameOver, menus.Menus.Keys);
        Assert.DoesNotContain(MenuType.ShareScreen, menus.Menus.Keys);
        Assert.All(menus.Menus.Values, m => Assert.Same(menus.SceneObject, m.SceneObject.Parent));
        Assert.Equal(MenuType.Main, menus.ActiveMenu);
        Assert.Same(menus.activeMenu, menus.rootMenu);
        Assert.Single(menus.Menus.Values, m => m.SceneObject.ActiveSelf);
        // A type without a screen is an error for the caller and not a silent no-op.
        Assert.Throws<KeyNotFoundException>(() => menus.PresentMenu(MenuType.GameOver));

        // Every type has its own screen; the popups are overlays.
        Assert.True(Assert.IsType<RVPopupMenu>(menus.Menus[MenuType.RVPopup]).isOverlay);
        Assert.True(Assert.IsType<SettingsMenu>(menus.Menus[MenuType.Settings]).isOverlay);
        Assert.False(Assert.IsType<CreditsMenu>(menus.Menus[MenuType.Credits]).isOverlay);
        Assert.True(Assert.IsType<CustomPopupMenu>(menus.Menus[MenuType.CustomPopup]).isOverlay);
        Assert.IsType<InGameMenu>(menus.Menus[MenuType.InGame]);
        Assert.IsType<InGameSpeedMenu>(menus.Menus[MenuType.InGameSpeed]);
        Assert.True(Assert.IsType<PauseMenu>(menus.Menus[MenuType.Pause]).isOverlay);
        Assert.False(menus.Menus[MenuType.InGame].isOverlay);
        Assert.False(Assert.IsType<ChallengeMenu>(menus.Menus[MenuType.Challenge]).isOverlay);
        Assert.False(Assert.IsType<ChallengeInGameMenu>(menus.Menus[MenuType.ChallengeInGame]).isOverlay);
        Assert.True(Assert.IsType<LevelCompletedMenu>(menus.Menus[MenuType.LevelCompleted]).isOverlay);
        Assert.True(Assert.IsType<LevelFailedMenu>(menus.Menus[MenuType.LevelFailed]).isOverlay);
        Assert.False(Assert.IsType<SkinShopMenu>(menus.Menus[MenuType.SkinShop]).isOverlay);
        Assert.IsType<MainMenu>(menus.Menus[MenuType.Main]);
        Assert.IsType<EndScreen>(menus.Menus[MenuType.EndlessGameOver]);
    }

    [Theory]
    [InlineData(MenuType.Settings, true)]
    [InlineData(MenuType.CustomPopup, true)]
    [InlineData(MenuType.Credits, false)]
    [InlineData(MenuType.SkinShop, false)]
    [InlineData(MenuType.Challenge, false)]
    public void A_screen_shown_from_the_main_menu_is_left_by_escape_and_escape_on_the_main_menu_keeps_it(MenuType type, bool overlay)
    {
        var session = Open(screens: true);
        var menus = session.Menus;
        var main = menus.Menus[MenuType.Main];

        var screen = menus.PresentMenu(type)!;
        session.StepFixed(2);
        Assert.True(screen.SceneObject.ActiveSelf);
        // An overlay leaves the main menu active beneath it, while a full screen switches it off.
        Assert.Equal(overlay, main.SceneObject.ActiveSelf);

        session.PressKey(Key.Escape);
        Assert.Equal(MenuType.Main, menus.ActiveMenu);
        Assert.False(screen.SceneObject.ActiveSelf);
        Assert.True(main.SceneObject.ActiveSelf);
        // The navigator must have finished its change as well; the right screen being active is
        // not enough.
        Assert.False(menus.isPresenting);
    }

    [Fact]
    public void Escape_pauses_a_running_game_through_the_navigator_unless_a_modal_canvas_took_it()
    {
        var session = Open(screens: true);
        session.StartEndless();
        Assert.Equal(MenuType.InGame, session.Menus.ActiveMenu);

        // The same key first opens the pause screen, which stops the clock with a time scale of 0,
        // and then closes it, which sets the scale back to 1.
        session.PressKey(Key.Escape);
        Assert.Equal(MenuType.Pause, session.Menus.ActiveMenu);
        Assert.Equal(0f, session.Runtime.Clock.TimeScale);
        session.PressKey(Key.Escape);
        Assert.Equal(MenuType.InGame, session.Menus.ActiveMenu);
        Assert.Equal(1f, session.Runtime.Clock.TimeScale);

        // A dialog over the game takes the key.
        var dialog = new SceneObject(session.Runtime, "Dialog");
        // With this flag set, the canvas keeps Escape from reaching the navigator, so the game
        // neither pauses nor changes screen.
        dialog.AddBehaviour<Canvas>().CapturesBackKey = true;
        session.PressKey(Key.Escape);
        Assert.Equal(1f, session.Runtime.Clock.TimeScale);
        Assert.Equal(MenuType.InGame, session.Menus.ActiveMenu);
    }

    [Fact]
    public void A_removed_piece_shows_its_points_on_the_floating_text_canvas_and_after_the_game_the_end_screens_restart_starts_the_next()
    {
        var session = Open(screens: true);
        session.StartEndless();
        var canvas = SceneObject.Find(GameScene.FloatingTextCanvasName)!;
        Assert.Same(canvas, FloatingTextManager.CANVAS_TRANSFORM);

        // Removing the piece puts exactly one text on the canvas, showing the 5 points it gave.
        Assert.True(session.Tap(session.ClickablePieces()[0]));
        var text = Assert.Single(canvas.Children);
        Assert.Equal(("tempTextGC", "5"), (text.Name, text.GetBehaviour<UiText>()!.Text));
        Assert.Equal(GameScene.FloatingTextRectSize, text.GetBehaviour<UiRect>()!.SizeDelta);

        PlayUntilLost();
        var outcome = session.RunUntilEnd();
        Assert.True(outcome.Ended);
        Assert.Equal(MenuType.EndlessGameOver, session.Menus.ActiveMenu);
        // The floating texts must have removed themselves by the time the end screen is up.
        Assert.Empty(canvas.Children);

        var end = (EndScreen)session.Menus.activeMenu!;
        Assert.EndsWith("<b>" + Ui.score!.value.ToString(System.Globalization.CultureInfo.InvariantCulture) + "</b>", end.ScoreText.Text, StringComparison.Ordinal);
        // The restart goes through a real tap on the end screen's button, so the button's position
        // and its handler are both covered.
        session.Host.Tap(ScreenPoint(end.RestartButton));
        session.StepFixed(2);
        Assert.True(session.Main.HasGame);
        Assert.Equal(MenuType.InGame, session.Menus.ActiveMenu);
        // The navigator's full history: the restart leads straight from the end screen into the
        // game, without the main menu between.
        Assert.Equal([MenuType.Main, MenuType.InGame, MenuType.EndlessGameOver, MenuType.InGame], session.Menus.Presented);
    }

    /// <summary>
    /// Each mode has its own key for the best score, and the speed mode also has its own in-game
    /// screen.
    /// </summary>
    [Theory]
    [InlineData(EndlessType.NORMAL, "highscore", MenuType.InGame)]
    [InlineData(EndlessType.HARD, "hardhighscore", MenuType.InGame)]
    [InlineData(EndlessType.SPEED, "speedhighscore", MenuType.InGameSpeed)]
    public void The_main_screen_plays_each_endless_mode_with_its_own_best(EndlessType mode, string bestKey, MenuType screen)
    {
        var session = Open(screens: true);
        // Stored after the scene has opened, so the 77 seen below must have been read from this
        // mode's key later than that.
        session.Db.SetInt(bestKey, 77, true);
        var main = (MainMenu)session.Menus.activeMenu!;

        // The selector's page of the mode, then the play button.
        session.Host.Tap(ScreenPoint(main.ModeSelectionIndicator.buttons[(int)mode]));
        // The selector gets 30 steps to change its page before the play button is tapped.
        session.StepFixed(30);
        session.Host.Tap(ScreenPoint(main.PlayButton));
        session.StepFixed(2);

        Assert.True(session.Main.HasGame);
        Assert.Equal(screen, session.Menus.ActiveMenu);
        Assert.Equal(mode, Ui.endlessInfo!.type);
        Assert.Equal(77, Ui.highScore!.value);
        // The default of -1 makes a missing key fail, so the chosen mode must really have been
        // stored.
        Assert.Equal((int)mode, session.Db.GetInt(GameConfig.LAST_ENDLESS_MODE_KEY, -1));
    }

    /// <summary>
    /// Gives the centre of a button in screen coordinates, which is what a tap on the host takes. A
    /// rectangle at X 100 with width 40 gives 120 on the canvas, and the button's parent canvas
    /// then converts that to the screen. The button must therefore sit under a Canvas.
    /// </summary>
    private static Vector2 ScreenPoint(UiButton button)
    {
        var rect = button.GetCanvasRect();
        var canvas = button.SceneObject.GetBehaviourInParent<Canvas>()!;
        return canvas.CanvasToScreen(new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f)));
    }
}
