/*
 * Drives the tween runner through a simulated host and checks values, completions, kills, time
 * scaling and scene changes at exact frames. Each test starts tweens through the Tweens property,
 * steps the host by frames or seconds, then reads what the callbacks and scene objects hold.
 * Nothing moves between steps, so the frame counts are the timing: where no step length is given,
 * 15 frames make 0.25 seconds. xUnit builds a new instance for each case, so no host or tween
 * carries over from one to the next.
 */
using System.Numerics;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Tumbra.Tweening;
using Xunit;

namespace Tumbra.Platform.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly TestHost _host = new();

    /// <summary>
    /// The runner is looked up again on each use, so the tests rely on one runtime giving back the
    /// same runner: a later KillAll or ActiveCount must see tweens started earlier.
    /// </summary>
    private TweenRunner Tweens => TweenRunner.For(_host.Runtime);

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(Ease.OutQuad, 2, 0.36f)]
    [InlineData(Ease.OutQuad, 5, 0.75f)]
    [InlineData(Ease.OutCubic, 2, 0.488f)]
    [InlineData(Ease.OutCubic, 5, 0.875f)]
    [InlineData(Ease.Linear, 7, 0.7f)]
    public void AValueTweenFollowsItsCurveFrameByFrame(Ease ease, int frames, float expected)
    {
        // NaN matches no expected number, so the test also fails if the setter is never called.
        // OutQuad after 2 frames of 0.1 is 1 - 0.8 * 0.8 = 0.36.
        var value = float.NaN;
        Tweens.Value(0f, 1f, 1f, v => value = v).SetEase(ease);

        _host.StepFrames(frames, 0.1);

        Assert.Equal(expected, value, 4);
    }

    [Fact]
    public void ATweenEndsOnItsEndValueOnceItsDelayAndDurationHavePassed()
    {
        var obj = new SceneObject(_host.Runtime, "hand") { LocalScale = Vector3.One };
        var ended = 0;
        var tween = Tweens.Scale(obj, new Vector3(1.25f, 1.25f, 1.25f), 0.5f).SetDelay(0.25f).OnComplete(() => ended++);

        // Fifteen frames use up just the 0.25 delay: the tween counts as started but the scale has
        // not moved yet.
        _host.StepFrames(15);
        Assert.Equal(Vector3.One, obj.LocalScale);
        Assert.True(tween.HasStarted);
        // The 0.5 duration takes 30 more frames. After 29 the tween must still be short of its
        // end, so the single frame that follows is the one that completes it.
        _host.StepFrames(29);
        Assert.True(tween.IsActive);
        Assert.NotEqual(1.25f, obj.LocalScale.X);
        _host.StepFrames(1);
        Assert.Equal(new Vector3(1.25f, 1.25f, 1.25f), obj.LocalScale);
        Assert.Equal(1, ended);
        Assert.True(tween.IsComplete);
        // Further frames show that a completed tween does not run its completion again.
        _host.StepFrames(10);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void MovesFadesAndDelayedCallsReachTheirEnds()
    {
        var text = new SceneObject(_host.Runtime, "text") { LocalPosition = new Vector3(1f, 2f, 3f) };
        var box = new SceneObject(_host.Runtime, "box");
        var colour = new Color(1f, 0.5f, 0f, 1f);
        var called = 0;
        Tweens.MoveLocalY(text, 10f, 0.5f).SetEase(Ease.OutCubic);
        Tweens.Move(box, new Vector3(4f, 4f, 0f), 0.25f);
        Tweens.Fade(() => colour, c => colour = c, 0f, 0.5f).SetEase(Ease.Linear);
        Tweens.DelayedCall(0.75f, () => called++);

        // At 0.25 seconds the linear fade is halfway from 1 to 0, and the box's move has just
        // ended.
        _host.StepFrames(15);
        Assert.Equal(0.5f, colour.A, 4);
        // A fade may change alpha only; the other channels keep their values.
        Assert.Equal((1f, 0.5f, 0f), (colour.R, colour.G, colour.B));
        Assert.Equal(new Vector3(4f, 4f, 0f), box.Position);

        _host.StepFrames(15);
        Assert.Equal(new Vector3(1f, 10f, 3f), text.LocalPosition);
        Assert.Equal(0f, colour.A);
        Assert.Equal(0, called);
        // Frame 45 is 0.75 seconds, when the delayed call is due. It was the last one running, so
        // the runner must then be empty.
        _host.StepFrames(15);
        Assert.Equal(1, called);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void KillAllWithCompletionsRunsEachPendingCompletionOnce()
    {
        var runs = new Dictionary<string, int>();
        void Count(string name) => runs[name] = runs.GetValueOrDefault(name) + 1;
        var fade = 0f;
        Tweens.Value(0f, 1f, 0.4f, v => fade = v).OnComplete(() => Count("fade"));
        Tweens.DelayedCall(3f, () => Count("black"));
        Tweens.DelayedCall(3.5f, () => Count("end"));
        Tweens.DelayedCall(0.1f, () => Count("done early"));
        // Declared before the callback that captures it and assigned after, so the tween to be
        // killed is started later than its killer and is still pending when the killer runs.
        Tween? killedByOther = null;
        Tweens.DelayedCall(4f, () =>
        {
            Count("killer");
            killedByOther!.Kill();
            // Calls KillAll from inside a completion that KillAll itself is running; the outer
            // call must neither repeat nor lose a completion because of it.
            Tweens.KillAll(complete: true);
        });
        killedByOther = Tweens.DelayedCall(5f, () => Count("killed by another completion"));
        // Twelve frames are 0.2 seconds, past the 0.1 call only, which leaves five tweens pending.
        _host.StepFrames(12);
        Assert.Equal(1, runs["done early"]);

        var killed = Tweens.KillAll(complete: true);
        Tweens.KillAll(complete: true);

        // Four of the five pending tweens count: fade, black, end and killer. The fifth was killed
        // by the killer without its completion, so it is neither counted nor run.
        Assert.Equal(4, killed);
        // Completing a value tween early also applies its end value, not just its callback.
        Assert.Equal(1f, fade);
        Assert.Equal(new Dictionary<string, int> { ["done early"] = 1, ["fade"] = 1, ["black"] = 1, ["end"] = 1, ["killer"] = 1 }, runs);
        // Five more seconds outlast the longest delay, so a tween that survived the kill would
        // show up as a sixth run.
        _host.StepFrames(300);
        Assert.Equal(5, runs.Values.Sum());
    }

    [Fact]
    public void KillingOneOrATargetsTweensWithoutCompletionRunsNothingAndLeavesTheOthers()
    {
        var a = new SceneObject(_host.Runtime, "a");
        var b = new SceneObject(_host.Runtime, "b");
        var completions = 0;
        var one = Tweens.Move(a, Vector3.One, 1f).OnComplete(() => completions++);
        Tweens.Scale(a, Vector3.Zero, 1f).OnComplete(() => completions++);
        Tweens.DelayedCall(0.5f, () => completions++, target: a);
        var other = Tweens.Move(b, Vector3.One, 1f);

        one.Kill();
        Assert.False(one.IsActive);
        // The move was killed on its own already, so two remain for this target: the scale and the
        // delayed call tied to it by its target argument.
        Assert.Equal(2, Tweens.Kill(a));
        Assert.False(Tweens.IsTweening(a));
        Assert.True(Tweens.IsTweening(b));
        _host.StepSeconds(2);

        Assert.Equal(0, completions);
        // A kill without completion leaves the object where it was instead of moving it to the end
        // value.
        Assert.Equal(Vector3.Zero, a.Position);
        Assert.Equal(Vector3.One, b.Position);
        Assert.True(other.IsComplete);
    }

    [Fact]
    public void TimeScaleZeroHoldsScaledTweensButNotUnscaledOnes()
    {
        var scaled = 0f;
        var unscaled = 0f;
        var scaledCall = false;
        var realCall = false;
        Tweens.Value(0f, 1f, 1f, v => scaled = v).SetEase(Ease.Linear);
        Tweens.Value(0f, 1f, 1f, v => unscaled = v).SetEase(Ease.Linear).SetUnscaled();
        Tweens.DelayedCall(0.5f, () => scaledCall = true);
        Tweens.DelayedCall(0.5f, () => realCall = true).SetUnscaled();
        _host.StepFrames(1, 0.1);

        _host.Runtime.Clock.TimeScale = 0f;
        // Six frames at time scale zero add 0.6 to the unscaled tween, from 0.1 to 0.7, and
        // nothing to the scaled one.
        _host.StepFrames(6, 0.1);
        Assert.Equal(0.1f, scaled, 4);
        Assert.Equal(0.7f, unscaled, 4);
        Assert.False(scaledCall);
        Assert.True(realCall);

        _host.Runtime.Clock.TimeScale = 1f;
        // The scaled tween resumes from 0.1 and reaches 0.5 after four frames, which is also when
        // the scaled call falls due.
        _host.StepFrames(4, 0.1);
        Assert.Equal(0.5f, scaled, 4);
        Assert.True(scaledCall);
    }

    [Fact]
    public void ATweenOfADestroyedObjectStopsQuietlyAndAFailingTweenIsLoggedWhileOthersGoOn()
    {
        using var log = new LogCapture();
        var doomed = new SceneObject(_host.Runtime, "doomed");
        var completions = 0;
        Tweens.Move(doomed, Vector3.One, 1f).OnComplete(() => completions++);
        Tweens.Value(0f, 1f, 1f, _ => throw new InvalidOperationException("boom"));
        var survivor = 0f;
        Tweens.Value(0f, 1f, 0.5f, v => survivor = v);
        _host.StepFrames(3);

        // Destroyed 3 frames into a one-second move. The next full second would have completed it,
        // so a count of zero shows it was dropped.
        doomed.Destroy();
        _host.StepSeconds(1);

        Assert.Equal(0, completions);
        Assert.Equal(1f, survivor);
        Assert.True(log.Contains(LogChannel.Error, "[Tweening]"));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void TheDriverIsOneHiddenObjectKeptAcrossSceneLoads()
    {
        _host.Runtime.Scenes.Register("next", _ => { });
        var value = 0f;
        Tweens.Value(0f, 1f, 1f, v => value = v);
        Tweens.DelayedCall(0.1f, () => { });

        _host.Runtime.Scenes.Load("next");
        // Runs past the one-second tween, so reaching 1 proves it went on through the scene load.
        _host.StepSeconds(1.1);

        Assert.Equal(1f, value);
        // Single throws on none or several, so this also checks that two tweens share one driver.
        var driver = _host.Runtime.Scenes.PersistentScene.RootObjects.Single(o => o.Name == TweenRunner.DriverName);
        Assert.True(driver.IsHidden);
    }
}
