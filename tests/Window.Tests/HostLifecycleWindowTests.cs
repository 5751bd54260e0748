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
