/*
 * Draws the placeholder scene in a real 540 by 960 window and judges it by pixels, then runs the
 * whole program once through its entry point. The first test drives a window session by hand:
 * load, run frames, capture, click, quit. The second relies only on what the program leaves
 * behind: exit code, screenshot and log.
 */
using System.Numerics;
using Tumbra.App;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Window.Tests;

public sealed class PlaceholderWindowTests
{
    [DisplayFact]
    public void ThePlaceholderWindowOpensDrawsFramesAndItsScreenshotIsNotBlank()
    {
        using var session = new WindowSession(audio: true);
        var runtime = session.Runtime;
        Assert.Equal(EnginePlatform.Desktop, runtime.App.Platform);
        Assert.Equal((540, 960), (runtime.Screen.Width, runtime.Screen.Height));
        runtime.Scenes.Register(PlaceholderScene.Name, PlaceholderScene.Build);
        runtime.Scenes.Load(PlaceholderScene.Name);

        Assert.True(session.Host.RunFrames(90));
        var shot = Pixels.Keep(session.Host.CaptureFrame(), "placeholder");
        // The 90 frames asked for plus one that the capture runs itself.
        Assert.Equal(91, session.Host.FramesRun);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        Assert.True(Pixels.DistinctColours(shot) > 20, "the frame shows more than a flat colour");
        var sky = PlaceholderScene.Background;
        Assert.True(Pixels.Near(shot.GetPixel32(5, 5), Color.ToByte(sky.R), Color.ToByte(sky.G), Color.ToByte(sky.B)));

        // A click on the lowest piece removes it; the pieces above drop into the gap.
        var tower = SceneObject.Find("Tower")!.GetBehaviour<PlaceholderTower>()!;
        var lowest = tower.Stack[0];
        var at = Camera.Main!.WorldToScreen(new Vector2(lowest.SceneObject.Position.X, lowest.SceneObject.Position.Y));
        // The pixel under the coming click must differ from the sky, which shows that the
        // world-to-screen point really lands on a drawn piece.
        Assert.False(Pixels.Near(shot.GetPixel32((int)at.X, (int)at.Y), Color.ToByte(sky.R), Color.ToByte(sky.G), Color.ToByte(sky.B)));
        // Press and release are queued together, and the three frames that follow handle both.
        runtime.Input.QueuePointerDown(at);
        runtime.Input.QueuePointerUp(at);
        Assert.True(session.Host.RunFrames(3));
        Assert.False(lowest.SceneObject.IsAlive);
        Assert.Equal(1, tower.Removed);

        // Disposed by hand because the session's own disposal at the end of the scope comes too
        // late to check that the runtime has quit.
        session.Host.Dispose();
        Assert.True(runtime.HasQuit);
    }

    [DisplayFact]
    public void TheExecutableRunsItsFramesAndSavesTheScreenshotItWasAskedFor()
    {
        using var dir = new TempFolder();
        var png = dir.File("shot.png");
        // Runs in the test's own process and returns after 20 frames. The data folder is inside
        // the temporary one, so the log goes away with it.
        var code = Program.Main(["--frames", "20", "--screenshot", png, "--data-dir", dir.File("data")]);
        Assert.Equal(0, code);
        var shot = PixelImage.LoadPng(png);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        Assert.True(Pixels.DistinctColours(shot) > 20);
        Assert.True(File.Exists(Path.Combine(dir.File("data"), "logs", "tumbra.log")));
    }
}
