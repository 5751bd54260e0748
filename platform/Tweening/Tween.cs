using Tumbra.Engine;

namespace Tumbra.Tweening;

/// <summary>
/// One running tween or delayed call. Settings are chained right after creation
/// (<c>Tweens.Value(0, 1, 0.5f, v => ...).SetEase(Ease.OutQuad).OnComplete(...)</c>).
/// </summary>
/// <remarks>
/// A tween starts advancing in the frame after the one that created it and ends in the frame in which its delay plus
/// its duration have passed, on scaled time unless made unscaled. Its start value is read when its delay is over.
/// Its completion action runs exactly once: when it ends, or when it is killed with completion; a tween killed
/// without completion never runs it. A tween whose target scene object is destroyed stops quietly.
/// </remarks>
public abstract class Tween
{
    // Like the frame clock, a tolerance keeps 30 frames of 1/60 s at exactly half a second.
    private const double Tolerance = 1e-6;

    private Action? _onComplete;
    private Action? _onUpdate;
    private double _time;

    private protected Tween(TweenRunner runner, float duration, object? target)
    {
        Runner = runner;
        Duration = Math.Max(0f, float.IsFinite(duration) ? duration : 0f);
        Target = target;
        Ease = runner.DefaultEase;
        CreatedFrame = runner.CurrentFrame;
    }

    /// <summary>The object this tween belongs to, for killing by target; null for none.</summary>
    public object? Target { get; private set; }

    public float Duration { get; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; }

    /// <summary>Runs on real time, so a time scale of 0 (the pause screen) does not hold it.</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>Still running: neither ended nor killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>Ended, or was killed with its completion.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>The delay is over and the tween has read its start value.</summary>
    public bool HasStarted { get; private set; }

    internal TweenRunner Runner { get; }

    internal long CreatedFrame { get; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Waits this many seconds (scaled or unscaled like the tween) before starting.</summary>
    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, float.IsFinite(seconds) ? seconds : 0f);
        return this;
    }

    public Tween SetUnscaled(bool unscaled = true)
    {
        IsUnscaled = unscaled;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    /// <summary>Adds an action to run once when the tween ends (or is killed with completion).</summary>
    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    /// <summary>Adds an action to run after every update of the tween's value.</summary>
    public Tween OnUpdate(Action action)
    {
        _onUpdate += action;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (!complete)
        {
            IsActive = false;
            return;
        }

        try
        {
            if (!IsTargetGone)
            {
                if (!HasStarted)
                {
                    HasStarted = true;
                    Begin();
                }

                Apply(Easing.Evaluate(Ease, 1f));
            }
        }
        catch (Exception e)
        {
            Report(e);
        }

        Finish();
    }

    /// <summary>Jumps to the end and runs the completion (the same as killing with completion).</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>Reads the start value once the delay is over.</summary>
    private protected abstract void Begin();

    /// <summary>Sets the value for eased progress <paramref name="eased"/> (0 at the start, 1 at the end; may overshoot).</summary>
    private protected abstract void Apply(float eased);

    internal bool IsTargetGone => Target is SceneObject obj && obj.IsDestroyed;

    /// <summary>Moves the tween on by <paramref name="delta"/> seconds.</summary>
    internal void Advance(float delta)
    {
        _time += delta;
        try
        {
            if (!HasStarted)
            {
                if (_time + Tolerance < Delay)
                {
                    return;
                }

                HasStarted = true;
                Begin();
            }

            var elapsed = _time - Delay;
            var progress = Duration <= 0f || elapsed + Tolerance >= Duration ? 1f : (float)(elapsed / Duration);
            Apply(Easing.Evaluate(Ease, progress));
            _onUpdate?.Invoke();
            if (IsActive && progress >= 1f)
            {
                Finish();
            }
        }
        catch (Exception e)
        {
            // A failing tween is dropped; the others run on.
            IsActive = false;
            Report(e);
        }
    }

    /// <summary>Stops quietly (its target is gone).</summary>
    internal void Drop() => IsActive = false;

    private void Finish()
    {
        IsActive = false;
        IsComplete = true;
        var completion = _onComplete;
        _onComplete = null;
        try
        {
            completion?.Invoke();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    private void Report(Exception e)
    {
        EngineLog.Error($"[Tweening] a {GetType().Name} on {Target ?? "no target"} failed: {e.Message}");
        EngineLog.Exception(e);
    }
}
