/*
 * Forwards tween calls to the runner of the current runtime, so calling code needs no reference to
 * either. The class keeps no state: creating, asking about and killing tweens each look the runner
 * up again at the moment of the call. A tween started while one runtime was current can therefore
 * be found or killed through here only while that lookup still yields the same runner.
 */
using System.Numerics;
using Tumbra.Engine;

namespace Tumbra.Tweening;

/// <summary>The tweens of the running runtime, for code that has no runtime at hand; see <see cref="TweenRunner"/>.</summary>
public static class Tweens
{
    /// <summary>
    /// Evaluated at every access, not stored, so a change of EngineRuntime.Current takes effect at
    /// the next call. Code that keeps the returned runner in a variable stays with that one.
    /// </summary>
    public static TweenRunner Runner => TweenRunner.For(EngineRuntime.Current);

    /// <inheritdoc cref="TweenRunner.Value"/>
    public static Tween Value(float from, float to, float duration, Action<float> onValue, object? target = null) =>
        Runner.Value(from, to, duration, onValue, target);

    /// <inheritdoc cref="TweenRunner.To"/>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration, object? target = null) =>
        Runner.To(getter, setter, to, duration, target);

    /// <inheritdoc cref="TweenRunner.Scale"/>
    public static Tween Scale(SceneObject target, Vector3 to, float duration) => Runner.Scale(target, to, duration);

    /// <inheritdoc cref="TweenRunner.Move"/>
    public static Tween Move(SceneObject target, Vector3 to, float duration) => Runner.Move(target, to, duration);

    /// <inheritdoc cref="TweenRunner.MoveLocal"/>
    public static Tween MoveLocal(SceneObject target, Vector3 to, float duration) => Runner.MoveLocal(target, to, duration);

    /// <inheritdoc cref="TweenRunner.MoveLocalY"/>
    public static Tween MoveLocalY(SceneObject target, float toY, float duration) => Runner.MoveLocalY(target, toY, duration);

    /// <inheritdoc cref="TweenRunner.Fade"/>
    public static Tween Fade(Func<Color> getter, Action<Color> setter, float toAlpha, float duration, object? target = null) =>
        Runner.Fade(getter, setter, toAlpha, duration, target);

    /// <inheritdoc cref="TweenRunner.DelayedCall"/>
    public static Tween DelayedCall(float delay, Action action, object? target = null) => Runner.DelayedCall(delay, action, target);

    /// <inheritdoc cref="TweenRunner.IsTweening"/>
    public static bool IsTweening(object target) => Runner.IsTweening(target);

    /// <inheritdoc cref="TweenRunner.Kill"/>
    public static int Kill(object target, bool complete = false) => Runner.Kill(target, complete);

    /// <inheritdoc cref="TweenRunner.KillAll"/>
    public static int KillAll(bool complete = false) => Runner.KillAll(complete);
}
