using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Window.Tests;

public sealed class HostLifecycleWindowTests
{
    [DisplayFact]
    public void ApplicationQuitEndsTheRunAfterItsFrameWithTheQuitSequence()
    {
        var log = new List<string>();
        using var session = new WindowSession();
        var runtime = session.Runtime;
        new SceneObject(runtime, "quitter").AddBehaviour(new QuitOnFrame(3, log));
        runtime.Preferences.SetInt("answer", 42);

        Assert.Equal(0, session.Host.Run());

        Assert.Equal(3, session.Host.FramesRun);
        Assert.True(runtime.HasQuit);
        Assert.Equal(new[] { "quit asked", "quit", "destroy" }, log);
        Assert.False(session.Host.RunFrame());
        Assert.True(File.Exists(runtime.Preferences.FilePath), "the quit sequence saved the preferences");
    }

    // An X server started without "-noreset" (as xvfb-run starts it) resets whenever its last client leaves and
    // refuses connections meanwhile; a window opened in that moment took the whole test host down. Windows opened
    // back to back, as the tests of this assembly do, must each open and draw.
    [DisplayFact]
    public void WindowsOpenedOneAfterAnotherEachOpenAndDraw()
    {
        for (var i = 0; i < 12; i++)
        {
            using var session = new WindowSession(width: 64, height: 64);
            var camera = new SceneObject(session.Runtime, "Main Camera").AddBehaviour<Camera>();
            camera.BackgroundColor = Color.FromBytes(10, (byte)(20 * i), 200);

            var shot = session.Host.CaptureFrame();

            Assert.True(Pixels.Near(shot.GetPixel32(32, 32), 10, 20 * i, 200), "window " + i + " drew " + shot.GetPixel32(32, 32));
        }
    }

    private sealed class QuitOnFrame(int frame, List<string> log) : Behaviour
    {
        protected override void OnUpdate()
        {
            if (Runtime.Clock.FrameCount == frame)
            {
                log.Add("quit asked");
                Application.Quit();
            }
        }

        protected override void OnApplicationQuit() => log.Add("quit");

        protected override void OnDestroy() => log.Add("destroy");
    }
}
