using System.Numerics;
using System.Runtime.CompilerServices;
using Tumbra.Engine;

namespace Tumbra.Tweening;

/// <summary>
/// The tweens and delayed calls of one runtime, advanced once per frame by a behaviour on a hidden object that is
/// kept across scene loads.
/// </summary>
/// <remarks>
/// Tweens advance in the order they were made, among the frame callbacks. Killing with completion runs every pending
/// completion exactly once; tweens that those completions start are new and keep running.
/// </remarks>
public sealed class TweenRunner
{
    /// <summary>Name of the hidden object that drives the tweens.</summary>
    public const string DriverName = "TweenDriver";

    private static readonly ConditionalWeakTable<EngineRuntime, TweenRunner> Runners = new();
    private static readonly ConditionalWeakTable<EngineRuntime, TweenRunner>.CreateValueCallback CreateRunner = static r => new TweenRunner(r);

    private readonly List<Tween> _tweens = new();
    private TweenDriver? _driver;

    private TweenRunner(EngineRuntime runtime)
    {
        Runtime = runtime;
    }

    public EngineRuntime Runtime { get; }

    /// <summary>The ease of new tweens until they set their own.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens and delayed calls still running.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _tweens.Count; i++)
            {
                if (_tweens[i].IsActive)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal long CurrentFrame => Runtime.Clock.FrameCount;

    /// <summary>The tween runner of <paramref name="runtime"/>, made on first use.</summary>
    public static TweenRunner For(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return Runners.GetValue(runtime, CreateRunner);
    }

    /// <summary>Tweens a number from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="onValue"/>.</summary>
    public Tween Value(float from, float to, float duration, Action<float> onValue, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        return Add(new ValueTween(this, from, to, duration, onValue, target));
    }

    /// <summary>Tweens a number read by <paramref name="getter"/> when the tween starts to <paramref name="to"/>.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float to, float duration, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Add(new ValueTween(this, getter, setter, to, duration, target));
    }

    /// <summary>Tweens the object's local scale to <paramref name="to"/>.</summary>
    public Tween Scale(SceneObject target, Vector3 to, float duration) => Placement(target, PlacementKind.Scale, to, duration);

    /// <summary>Tweens the object's world position to <paramref name="to"/>.</summary>
    public Tween Move(SceneObject target, Vector3 to, float duration) => Placement(target, PlacementKind.Position, to, duration);

    /// <summary>Tweens the object's local position to <paramref name="to"/>.</summary>
    public Tween MoveLocal(SceneObject target, Vector3 to, float duration) => Placement(target, PlacementKind.LocalPosition, to, duration);

    /// <summary>Tweens only the y of the object's local position.</summary>
    public Tween MoveLocalY(SceneObject target, float toY, float duration) => Placement(target, PlacementKind.LocalY, new Vector3(0f, toY, 0f), duration);

    /// <summary>Fades the alpha of a colour (a sprite's, a text's) to <paramref name="toAlpha"/>.</summary>
    public Tween Fade(Func<Color> getter, Action<Color> setter, float toAlpha, float duration, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Add(new FadeTween(this, getter, setter, toAlpha, duration, target));
    }

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delay"/> seconds.</summary>
    public Tween DelayedCall(float delay, Action action, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Add(new DelayedCall(this, target)).SetDelay(delay).OnComplete(action);
    }

    /// <summary>Whether a running tween has this target.</summary>
    public bool IsTweening(object target)
    {
        for (var i = 0; i < _tweens.Count; i++)
        {
            if (_tweens[i].IsActive && Equals(_tweens[i].Target, target))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Kills every running tween of <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return KillMatching(target, complete);
    }

    /// <summary>Kills every running tween and delayed call; with <paramref name="complete"/> each pending completion runs once.</summary>
    public int KillAll(bool complete = false) => KillMatching(null, complete);

    /// <summary>Moves every tween on by this frame's time (called once per frame by the driver).</summary>
    internal void Advance()
    {
        var clock = Runtime.Clock;
        var frame = clock.FrameCount;
        var scaled = clock.FrameDeltaTime;
        var unscaled = clock.UnscaledDeltaTime;
        // Tweens made during this pass are appended and wait for the next frame.
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.CreatedFrame >= frame)
            {
                continue;
            }

            if (t.IsTargetGone)
            {
                t.Drop();
                continue;
            }

            t.Advance(t.IsUnscaled ? unscaled : scaled);
        }

        _tweens.RemoveAll(static t => !t.IsActive);
    }

    internal void DriverGone(TweenDriver driver)
    {
        if (_driver == driver)
        {
            _driver = null;
        }
    }

    private int KillMatching(object? target, bool complete)
    {
        // A copy, because completions may start, kill or kill-all tweens while the batch runs.
        var batch = new List<Tween>();
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && (target == null || Equals(t.Target, target)))
            {
                batch.Add(t);
            }
        }

        var killed = 0;
        foreach (var t in batch)
        {
            // A completion earlier in the batch may have killed this one already.
            if (t.IsActive)
            {
                t.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    private Tween Placement(SceneObject target, PlacementKind kind, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Add(new PlacementTween(this, target, kind, to, duration));
    }

    private Tween Add(Tween tween)
    {
        EnsureDriver();
        _tweens.Add(tween);
        return tween;
    }

    private void EnsureDriver()
    {
        if (_driver != null || Runtime.HasQuit || Runtime.IsDisposed)
        {
            return;
        }

        var host = new SceneObject(Runtime, DriverName) { IsHidden = true };
        host.KeepAcrossSceneLoads();
        _driver = host.AddBehaviour(new TweenDriver(this));
    }
}
