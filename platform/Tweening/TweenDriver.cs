using Tumbra.Engine;

namespace Tumbra.Tweening;

/// <summary>The behaviour on the hidden tween object that advances the runtime's tweens every frame.</summary>
internal sealed class TweenDriver : Behaviour
{
    private readonly TweenRunner _runner;

    public TweenDriver(TweenRunner runner)
    {
        _runner = runner;
    }

    protected override void OnUpdate() => _runner.Advance();

    protected override void OnDestroy() => _runner.DriverGone(this);
}
