using System.Numerics;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Window.Tests;

/// <summary>A paused game whose picture stands still is drawn at a low pace; play or input brings the full pace back.</summary>
public sealed class IdlePaceWindowTests
{
    [DisplayFact]
    public void APausedStillPictureIsDrawnSlowlyAndMotionOrInputBringsTheFullPaceBackAtOnce()
    {
        using var session = new WindowSession(idlePace: true);
        var cameraObject = new SceneObject(session.Runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.LocalPosition = new Vector3(0f, 0f, -10f);
        cameraObject.AddBehaviour<Camera>();
        var box = new SceneObject(session.Runtime, "box");
        box.AddBehaviour<ShapeRenderer>().SetBox(1f, 1f);
        var mover = box.AddBehaviour<Mover>();

        // Playing and moving: never idle, focused or not.
        Assert.True(session.Host.RunFrames(10));
        Assert.Equal(0, session.Host.IdleFrames);

        // Paused: the picture stands still after the first paused frame, and the frames after it wait.
        session.Runtime.Clock.TimeScale = 0f;
        Assert.True(session.Host.RunFrames(6));
        Assert.InRange(session.Host.IdleFrames, 3, 5);

        // Play resumed: the very next frame is a full-pace one.
        var idle = session.Host.IdleFrames;
        session.Runtime.Clock.TimeScale = 1f;
        Assert.True(session.Host.RunFrames(5));
        Assert.Equal(idle, session.Host.IdleFrames);
        Assert.True(mover.Moves > 0);

        // Paused again, then a key goes down: that frame does not wait.
        session.Runtime.Clock.TimeScale = 0f;
        Assert.True(session.Host.RunFrames(4));
        idle = session.Host.IdleFrames;
        Assert.True(idle > 0);
        if (Xdotool.Path != null)
        {
            var window = Xdotool.Run("search", "--name", "^Tumbra window test$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            _ = Xdotool.Run("key", "--window", window, "space");
            Thread.Sleep(60);
            Assert.True(session.Host.RunFrames(1));

            // The key cut the wait short: that frame is not one that waited the whole pause.
            Assert.Equal(idle, session.Host.IdleFrames);
        }
    }

    [DisplayFact]
    public void AStartUpsFramesAreHeldNeitherToTheFrameRateNorAsIdleOnesAndThePaceComesBackAfterIt()
    {
        using var session = new WindowSession(idlePace: true);
        var cameraObject = new SceneObject(session.Runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.LocalPosition = new Vector3(0f, 0f, -10f);
        cameraObject.AddBehaviour<Camera>();
        new SceneObject(session.Runtime, "box").AddBehaviour<ShapeRenderer>().SetBox(1f, 1f);
        session.Runtime.App.TargetFrameRate = 60;

        // A still picture with time stopped would be an idle one; while the application is starting it is not.
        session.Runtime.Clock.TimeScale = 0f;
        session.Runtime.App.Launching = true;
        Assert.True(session.Host.RunFrames(6));
        Assert.Equal(0, session.Host.IdleFrames);
        Assert.Equal(0, session.Host.AppliedFrameRate);

        // The start-up over: the frame rate holds again, and the picture, still all along, waits from the next frame.
        session.Runtime.App.Launching = false;
        Assert.True(session.Host.RunFrames(6));
        Assert.Equal(60, session.Host.AppliedFrameRate);
        Assert.InRange(session.Host.IdleFrames, 5, 6);
    }

    /// <summary>Moves its object a little every frame of scaled time.</summary>
    private sealed class Mover : Behaviour
    {
        public int Moves { get; private set; }

        protected override void OnUpdate()
        {
            if (Runtime.Clock.DeltaTime > 0f)
            {
                SceneObject.LocalPosition += new Vector3(0.01f, 0f, 0f);
                Moves++;
            }
        }
    }
}
