using System.Numerics;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Services.Base;
using Xunit;

namespace Tumbra.Window.Tests;

/// <summary>An endless game left by closing the window, and the next run over the same data folder.</summary>
public sealed class SavedGameWindowTests
{
    // Frames of a fixed length: on a busy machine real-time frames run the resumed tower for seconds, and pieces
    // that the saved velocities carry off the tower are gone before they are counted.
    private const double FrameDelta = 1.0 / 60.0;

    [DisplayFact]
    public void An_endless_game_left_midway_by_closing_the_window_resumes_at_the_next_run()
    {
        ProcessState.LeaveNothingBehind();
        using var data = new TempFolder("tumbra-resume");
        Seed(data.Path);

        int index, score, segments;
        using (var first = new WindowSession(dataPath: data.Path, frameDelta: FrameDelta))
        {
            var main = StartGame(first);
            Assert.Null(Pools.core.tutorial);
            for (var tap = 0; tap < 2; tap++)
            {
                var piece = PieceUnderTarget();
                Assert.NotNull(piece);
                Click(first, GameSession.PointOn(piece));
                Assert.True(first.Host.RunFrames(60));
            }

            Assert.True(main.HasGame);
            var state = Pools.core.gameState!.data;
            Assert.False(state.lastCallTriggered);
            (index, score, segments) = (state.gameIndex, Pools.ui.score!.value, state.numberOfLoadedLevels);
            Assert.True(score > 0, "the clicks removed pieces");
            Pixels.Keep(first.Host.CaptureFrame(), "resume-before-close");
        }

        // Closing the window quit the game: it is saved on disk.
        ProcessState.LeaveNothingBehind();
        var stored = new PreferenceStore(Path.Combine(data.Path, PreferenceStore.DefaultFileName)).GetString(GameConfig.SAVE_GAME_KEY);
        var saved = Velmora.Tumbra.Util.Json.Deserialize<GameSaveData>(stored)!;
        Assert.Equal((index, score), (saved.gameState.gameIndex, saved.gameState.score));

        using (var second = new WindowSession(dataPath: data.Path, frameDelta: FrameDelta))
        {
            var main = StartGame(second);
            var state = Pools.core.gameState!.data;
            Assert.True(main.HasGame);
            Assert.True(main.gameMode!.GetBehaviour<SaveGameController>()!.IsResumed);
            Assert.Equal((index, score), (state.gameIndex, Pools.ui.score!.value));
            Assert.True(state.numberOfLoadedLevels >= segments);
            Assert.True(Pools.core.GetGroup(CoreMatcher.Clickable).Count >= saved.piecesData.Count(p => p.pieceType == PieceType.PIECE), "the saved pieces are back");
            var shot = Pixels.Keep(second.Host.CaptureFrame(), "resume-after-restart");
            Assert.True(Pixels.DistinctColours(shot) > 50, "the resumed tower, the target and the score are drawn");
        }

        ProcessState.LeaveNothingBehind();
    }

    // Start-up to the game, then the game scene, whose main menu's play button starts (or resumes) the endless game.
    private static Main StartGame(WindowSession session)
    {
        var runtime = session.Runtime;
        var main = session.StartGame(GameScene.Build);
        var menu = Assert.IsType<MainMenu>(main.menuManager!.activeMenu);
        var play = MenuKit.ScreenCentre(menu.PlayButton.SceneObject);
        runtime.Input.QueuePointerDown(play);
        Assert.True(session.Host.RunFrames(1));
        runtime.Input.QueuePointerUp(play);
        Assert.True(session.Host.RunFrames(40));
        Assert.True(main.HasGame);
        return main;
    }

    // A returning player: the terms accepted long ago and the tutorial done.
    private static void Seed(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var store = new PreferenceStore(Path.Combine(dataDir, PreferenceStore.DefaultFileName));
        AcceptedTermsFolder.Seed(store);
        new Velmora.Framework.Services.Persistence.Adapters.PlayerPrefsAdapter(false, string.Empty, store).SetBool(GameConfig.TUTORIAL_KEY, true, true);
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
}
