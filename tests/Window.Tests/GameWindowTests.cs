using System.Numerics;
using Tumbra.App;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Services.Base;
using Xunit;

namespace Tumbra.Window.Tests;

/// <summary>The game scene in a real window: a first game's tutorial played with three clicks, the pause, and the executable.</summary>
public sealed class GameWindowTests
{
    [DisplayFact]
    public void A_first_game_in_the_window_takes_the_tutorials_three_clicks_and_pauses_on_escape()
    {
        LeaveNothingBehind();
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
        Assert.True(session.Host.RunFrames(40));
        var main = Main.GetInstance()!;
        Assert.True(main.HasGame);
        Assert.NotNull(Pools.core.tutorial);

        // The player clicks the marked pieces in turn, as the hand shows them, a second apart.
        var marked = Pools.core.GetGroup(CoreMatcher.TutorialPiece).GetEntities().OrderBy(e => e.tutorialPiece.step).ToArray();
        Assert.Equal(3, marked.Length);
        Pixels.Keep(session.Host.CaptureFrame(), "game-tutorial-start");
        foreach (var piece in marked)
        {
            Click(session, GameSession.PointOn(piece));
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

        // Escape: the game stands still under a dim panel; Escape again and it goes on.
        runtime.Input.QueueKeyDown(Key.Escape);
        runtime.Input.QueueKeyUp(Key.Escape);
        Assert.True(session.Host.RunFrames(3));
        Assert.Equal(0f, runtime.Clock.TimeScale);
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

        // Clicks under the target until it is lost; the result screen shows the score, and a click plays again.
        var menus = main.menuManager!;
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
        Click(session, new Vector2(0f, Camera.Main!.SceneObject.Position.Y));
        Assert.True(session.Host.RunFrames(5));
        Assert.True(main.HasGame);
        Assert.Equal(0, Pools.ui.score!.value);
        Assert.Equal(MenuSystem.MenuType.InGame, menus.ActiveMenu);

        session.Host.Dispose();
        Assert.True(runtime.HasQuit);
        LeaveNothingBehind();
    }

    [DisplayFact]
    public void The_executable_plays_its_frames_and_saves_the_screenshot_and_the_game()
    {
        LeaveNothingBehind();
        using var dir = new TempFolder();
        var png = dir.File("shot.png");
        // A returning player, offline: the boot checks end within a frame or two, so the game runs in the 30 frames.
        AcceptedTermsFolder.Seed(dir.File("data"));
        // A development build: the saved game's text goes to the log only there.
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
        var shot = PixelImage.LoadPng(png);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        Assert.True(Pixels.DistinctColours(shot) > 20);
        var log = File.ReadAllText(Path.Combine(dir.File("data"), "logs", "tumbra.log"));
        Assert.Contains("Normal SaveGame Data: ", log, StringComparison.Ordinal);
        LeaveNothingBehind();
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

    private static void Click(WindowSession session, Vector2 world)
    {
        var at = Camera.Main!.WorldToScreen(world);
        session.Runtime.Input.QueuePointerDown(at);
        session.Runtime.Input.QueuePointerUp(at);
    }

    // Services and pools are process-wide: what another window test left goes before this one builds, and this one's goes after.
    private static void LeaveNothingBehind()
    {
        ServiceLocator.Instance.Destroy();
        Velmora.Framework.Core.App.VxApp.ResetForTests();
        ProcessState.ResetEntityPools();
    }
}
