using System.Numerics;
using Tumbra.AdSdkStandIn;
using Tumbra.Engine;
using Tumbra.Game.Tests.Modes;
using Tumbra.Game.Tests.Views;
using Tumbra.TestSupport;
using Tumbra.TestSupport.Fakes;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Menus;

/// <summary>
/// Endless games headless with the screens a player sees: buttons pressed where they show, the desktop ad SDK's
/// rewarded test video, the sounds the game asked for, the "ui" events sent.
/// </summary>
public abstract class InGameScreenFixture : SessionFixture
{
    // What an earlier start-up left process-wide (its routine host above all) is forgotten, so the ad engine starts here.
    protected InGameScreenFixture()
    {
        AnalyticsStartupState.Reset();
        PlatformStandIns.Reset();
    }

    protected RecordingAudioDevice Audio { get; } = new();

    protected static AdSdk Sdk => AdSdk.Current ?? throw new InvalidOperationException("no ad SDK");

    protected static RewardedVideoManager Rewarded => GameServices.GetRewardedVideoManager();

    /// <summary>A session with the window's screens, its sounds recorded.</summary>
    protected GameSession OpenScreens(bool tutorialDone = true, int seed = 5)
    {
        var session = Open(seed, tutorialDone, screens: true);
        AudioSystem.For(session.Runtime).SetDevice(Audio);
        return session;
    }

    /// <summary>Waits for the rewarded test video to be loaded.</summary>
    protected void WaitForVideo() => Session.Host.StepUntil(() => Rewarded.isVideoAvailable, "a rewarded video loads");

    /// <summary>Makes every rewarded video fail to load from now on, and waits until none is ready.</summary>
    protected void NoVideo()
    {
        Sdk.DefaultScript.LoadFails = true;
        Session.Host.StepUntil(() => GameServices.GetAdvertising().IsInitialized, "the ad engine starts");
        Session.StepFixed(10);
        Assert.False(Rewarded.isVideoAvailable);
    }

    /// <summary>Presses a button where it shows on the screen and runs the frame that handles it.</summary>
    protected void Click(UiButton button)
    {
        Assert.True(button.SceneObject.ActiveInHierarchy, button.SceneObject.Name + " is on show");
        Session.Host.Tap(ScreenPoint(button));
        Session.StepFixed(2);
    }

    protected static Vector2 ScreenPoint(UiButton button)
    {
        var rect = button.GetCanvasRect();
        var canvas = button.SceneObject.GetBehaviourInParent<Canvas>()!;
        return canvas.CanvasToScreen(new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f)));
    }

    /// <summary>The "ui" event types sent so far, in order.</summary>
    protected List<string> UiEvents() => Session.Analytics.Events.Where(e => e.Name == "ui").Select(e => e.Payload["type"]).ToList();

    /// <summary>How often the sound of <paramref name="effect"/> was played.</summary>
    protected int Played(string effect) => Audio.Played.Count(p => p.Clip == "Sounds/" + effect.ToLowerInvariant());

    /// <summary>How often the ad SDK was told <paramref name="method"/>.</summary>
    protected static int Calls(string method) => Sdk.Calls.Count(c => c.Method == method);

    /// <summary>The surface names the ad SDK was told with <paramref name="method"/>.</summary>
    protected static List<string?> Surfaces(string method) =>
        Sdk.Calls.Where(c => c.Method == method).Select(c => c.Arguments.OfType<string>().LastOrDefault()).ToList();

    /// <summary>A piece away from the target, whose removal leaves it where it rests.</summary>
    protected Tumbra.Ecs.Entity SidePiece() =>
        Session.ClickablePieces().OrderByDescending(p => MathF.Abs(p.view.sceneObject.Position.X) - p.view.sceneObject.Position.Y).First();

    public override void Dispose()
    {
        base.Dispose();
        AnalyticsStartupState.Reset();
        PlatformStandIns.Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; the seconds of game time it took.</summary>
    protected double StepUntil(Func<bool> condition, string what, int maxFrames = 1000)
    {
        var start = Now;
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            Session.StepFixed();
        }

        Assert.True(condition(), what);
        return Now - start;
    }
}
