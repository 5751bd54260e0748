using System.Numerics;
using Tumbra.App;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Services.Base;
using Xunit;

namespace Tumbra.Window.Tests;

/// <summary>The game scene in a real window: a first game's tutorial played from the menu with three clicks, its floating texts, the pause screen through the navigator, a screen not built yet, and the executable.</summary>
public sealed class GameWindowTests
{
    [DisplayFact]
    public void A_first_game_in_the_window_takes_the_tutorials_three_clicks_and_pauses_on_escape()
    {
        ProcessState.LeaveNothingBehind();
        using var session = new WindowSession();
        var runtime = session.Runtime;
        var startup = StartupProgress.Start();
        runtime.Scenes.Register(GameScene.Name, GameScene.Build);

        // A new player: the terms notice comes first and is accepted with the pointer.
        var answerer = new ComplianceDialogAnswerer(runtime);
        session.StepUntil(
            () =>
            {
                answerer.Frame();
                return startup.GameStarted;
            },
            "start-up goes on to the game",
            timeout: TimeSpan.FromSeconds(60));

        Assert.Contains(Velmora.Framework.Services.Compliance.UI.ComplianceDialogController.DialogType.Notice, answerer.Answered);

        Assert.True(startup.GameStarted, "start-up goes on to the game");
        runtime.Scenes.Load(GameScene.Name);
        Assert.True(session.Host.RunFrames(10));
        var main = Main.GetInstance()!;

        // The game scene opens on the main menu; its play button starts the first game.
        var menu = Assert.IsType<MainMenu>(main.menuManager!.activeMenu);
        Assert.False(main.HasGame);
        ClickElement(session, menu.PlayButton.SceneObject);
        Assert.True(session.Host.RunFrames(30));
        Assert.True(main.HasGame);
        Assert.NotNull(Pools.core.tutorial);

        // The player clicks the marked pieces in turn, as the hand shows them, a second apart.
        var marked = Pools.core.GetGroup(CoreMatcher.TutorialPiece).GetEntities().OrderBy(e => e.tutorialPiece.step).ToArray();
        Assert.Equal(3, marked.Length);
        Pixels.Keep(session.Host.CaptureFrame(), "game-tutorial-start");
        var floating = SceneObject.Find(GameScene.FloatingTextCanvasName)!;
        var first = true;
        foreach (var piece in marked)
        {
            Click(session, GameSession.PointOn(piece));
            if (first)
            {
                // The removed piece's "5" rises from where it stood, on the floating-text canvas over the tower. Once
                // it has grown a little (at most a 0.2 s frame past that, well before its fade at 0.45 s), time stands
                // still so the frame is taken at a known moment: a floating text does not move at time scale 0.
                first = false;
                UiText? points = null;
                session.StepUntil(
                    () => (points = floating.Children.Select(t => t.GetBehaviour<UiText>()).FirstOrDefault(t => t?.Text == "5")) is { } p && p.SceneObject.LocalScale.X >= 1.3f,
                    "the points text grows",
                    maxFrames: 200);
                runtime.Clock.TimeScale = 0f;
                Assert.True(session.Host.RunFrames(2));
                var rising = Pixels.Keep(session.Host.CaptureFrame(), "game-floating-text");
                Assert.Equal(1f, points!.Color.A);
                Assert.Equal(EndlessScoreRules.PIECE_SCORE, Pools.ui.score!.value);
                var area = floating.GetBehaviour<Canvas>()!.CanvasToScreen(points.GetCanvasRect());
                var white = WhitePixels(rising, area);
                Assert.True(white > 100, "the floating text shows where it stands (" + white + " white pixels in " + area + ")");
                runtime.Clock.TimeScale = 1f;
                Assert.True(session.Host.RunFrames(48));
                continue;
            }

            Assert.True(session.Host.RunFrames(60));
        }

        Assert.Equal(5, Pools.core.tutorial!.step);
        Assert.Equal(3 * EndlessScoreRules.PIECE_SCORE, Pools.ui.score!.value);
        var shot = Pixels.Keep(session.Host.CaptureFrame(), "game-after-tutorial");
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        Assert.True(Pixels.DistinctColours(shot) > 50, "the frame shows the tower, the target and the score");

        // The score is drawn at the top in the dark ink of the screens.
        var ink = 0;
        for (var y = 40; y < 140; y++)
        {
            for (var x = 170; x < 370; x++)
            {
                var p = shot.GetPixel32(x, y);
                ink += p.R < 0x50 && p.G < 0x60 && p.B < 0x80 ? 1 : 0;
            }
        }

        Assert.True(ink > 200, "the score shows at the top (" + ink + " ink pixels)");

        // Escape, through the navigator to the in-game screen: the game stands still under the pause screen's dim; Escape again and it goes on.
        var menus = main.menuManager!;
        Assert.IsType<InGameMenu>(menus.activeMenu);
        runtime.Input.QueueKeyDown(Key.Escape);
        runtime.Input.QueueKeyUp(Key.Escape);
        Assert.True(session.Host.RunFrames(3));
        Assert.Equal(0f, runtime.Clock.TimeScale);
        Assert.IsType<PauseMenu>(menus.activeMenu);
        var steps = main.gameMode!.GetBehaviour<GameModeController>()!.FixedSteps;
        var paused = Pixels.Keep(session.Host.CaptureFrame(), "game-paused");
        Assert.True(session.Host.RunFrames(10));
        Assert.Equal(steps, main.gameMode!.GetBehaviour<GameModeController>()!.FixedSteps);
        var (r, g, b, _) = paused.GetPixel32(10, 480);
        var (r0, g0, b0, _) = shot.GetPixel32(10, 480);
        Assert.True(r + g + b < r0 + g0 + b0, "the pause panel dims the play field");
        runtime.Input.QueueKeyDown(Key.Escape);
        runtime.Input.QueueKeyUp(Key.Escape);
        Assert.True(session.Host.RunFrames(3));
        Assert.Equal(1f, runtime.Clock.TimeScale);
        Assert.IsType<InGameMenu>(menus.activeMenu);

        // Clicks under the target until it is lost; the end screen shows the cards, and its restart plays again.
        for (var frame = 0; frame < 3000 && menus.ActiveMenu != MenuSystem.MenuType.EndlessGameOver; frame++)
        {
            if (frame % 30 == 0 && main.HasGame && !Pools.core.gameState!.data.lastCallTriggered && PieceUnderTarget() is { } piece)
            {
                Click(session, GameSession.PointOn(piece));
            }

            Assert.True(session.Host.RunFrames(1));
        }

        Assert.Equal(MenuSystem.MenuType.EndlessGameOver, menus.ActiveMenu);

        // The result screen comes out of the game-over fade from black.
        Assert.True(session.Host.RunFrames(40));
        var over = Pixels.Keep(session.Host.CaptureFrame(), "game-over");
        Assert.True(Pixels.DistinctColours(over) > 20);
        var end = Assert.IsType<EndScreen>(menus.activeMenu);
        ClickElement(session, end.RestartButton.SceneObject);
        Assert.True(session.Host.RunFrames(5));
        Assert.True(main.HasGame);
        Assert.Equal(0, Pools.ui.score!.value);
        Assert.Equal(MenuSystem.MenuType.InGame, menus.ActiveMenu);

        session.Close();
        Assert.True(runtime.HasQuit);
        ProcessState.LeaveNothingBehind();
    }

    [DisplayFact]
    public void A_popup_over_the_main_menu_dims_it_and_is_left_by_escape()
    {
        ProcessState.LeaveNothingBehind();
        using var session = new WindowSession();
        var runtime = session.Runtime;
        var menus = session.StartGame(WindowSession.BuildScreens).menuManager!;
        Assert.Equal(MenuSystem.MenuType.Main, menus.ActiveMenu);

        // A popup over the screen that showed it (the message popup), left with Escape.
        var below = session.Host.CaptureFrame().GetPixel32(20, 20);
        Assert.IsType<CustomPopupMenu>(menus.PresentMenu(MenuSystem.MenuType.CustomPopup));
        Assert.True(session.Host.RunFrames(3));
        var popup = Pixels.Keep(session.Host.CaptureFrame(), "popup-over-main");
        Assert.True(menus.Menus[MenuSystem.MenuType.Main].SceneObject.ActiveSelf, "the screen below stays on show");
        var (r, g, b, _) = popup.GetPixel32(20, 20);
        Assert.True(r + g + b < (below.R + below.G + below.B) * 0.6f, "the screen below is dimmed");
        runtime.Input.QueueKeyDown(Key.Escape);
        runtime.Input.QueueKeyUp(Key.Escape);
        Assert.True(session.Host.RunFrames(3));
        Assert.Equal(MenuSystem.MenuType.Main, menus.ActiveMenu);
        Assert.False(menus.Menus[MenuSystem.MenuType.CustomPopup].SceneObject.ActiveSelf);
        Pixels.Keep(session.Host.CaptureFrame(), "popup-closed-back-on-main");

        session.Close();
        ProcessState.LeaveNothingBehind();
    }

    [DisplayFact]
    public void The_executable_plays_its_frames_and_saves_the_screenshot_of_the_main_menu_with_no_game_behind_it()
    {
        ProcessState.LeaveNothingBehind();
        using var dir = new TempFolder();
        var png = dir.File("shot.png");
        // A returning player, offline: the boot checks end within a frame or two, so the menu shows in the 30 frames.
        AcceptedTermsFolder.Seed(dir.File("data"));
        // A development build: a saved game's text would go to the log there.
        int code;
        try
        {
            code = Program.Main(["--frames", "30", "--screenshot", png, "--data-dir", dir.File("data"), "--dev-offline", "--dev"]);
        }
        finally
        {
            DeveloperSwitches.DevelopmentBuild = false;
            DeveloperSwitches.HeadStartKey = false;
        }

        Assert.Equal(0, code);
        var shot = Pixels.Keep(PixelImage.LoadPng(png), "executable-main-menu");
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        Assert.True(Pixels.DistinctColours(shot) > 20);

        // The play button's green, left of its caption, where the menu lays it out.
        Assert.True(Pixels.Near(shot.GetPixel32(140, 635), 0x22, 0xA0, 0x5B, 12), "the main menu's play button shows");
        var log = File.ReadAllText(Path.Combine(dir.File("data"), "logs", "tumbra.log"));
        Assert.DoesNotContain("SaveGame Data: ", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Star ruler depth:", log, StringComparison.Ordinal);
        ProcessState.LeaveNothingBehind();

        // The executable's run ends with its process, which takes the services along unended; here the process goes
        // on, so what that run left (its ad adapter reports itself as leaking) is collected now, not in a later test.
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    private static int WhitePixels(PixelImage shot, Rect area)
    {
        var n = 0;
        for (var y = Math.Max(0, (int)area.Y); y < Math.Min(shot.Height, (int)area.YMax); y++)
        {
            for (var x = Math.Max(0, (int)area.X); x < Math.Min(shot.Width, (int)area.XMax); x++)
            {
                n += Pixels.Near(shot.GetPixel32(x, y), 255, 255, 255, 6) ? 1 : 0;
            }
        }

        return n;
    }

    private static Tumbra.Ecs.Entity? PieceUnderTarget()
    {
        if (Pools.core.targetEntity is not { hasView: true } target)
        {
            return null;
        }

        var at = target.view.sceneObject.Position;
        return Pools.core.GetGroup(CoreMatcher.Clickable).GetEntities()
            .Where(p => p.hasView && p.view.sceneObject.Position.Y < at.Y && p.view.sceneObject.Position.Y > at.Y - 3)
            .OrderBy(p => MathF.Abs(p.view.sceneObject.Position.X - at.X))
            .FirstOrDefault();
    }

    private static void ClickElement(WindowSession session, SceneObject element)
    {
        Assert.True(element.ActiveInHierarchy, element.Name + " is not on screen");
        var at = MenuKit.ScreenCentre(element);
        session.Runtime.Input.QueuePointerDown(at);
        Assert.True(session.Host.RunFrames(1));
        session.Runtime.Input.QueuePointerUp(at);
        Assert.True(session.Host.RunFrames(2));
    }

    private static void Click(WindowSession session, Vector2 world)
    {
        var at = Camera.Main!.WorldToScreen(world);
        session.Runtime.Input.QueuePointerDown(at);
        session.Runtime.Input.QueuePointerUp(at);
    }
}
