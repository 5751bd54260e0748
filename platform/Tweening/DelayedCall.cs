namespace Tumbra.Tweening;

/// <summary>An action run once after a delay: a tween with nothing to move whose completion is the action.</summary>
internal sealed class DelayedCall : Tween
{
    public DelayedCall(TweenRunner runner, object? target)
        : base(runner, 0f, target)
    {
    }

    private protected override void Begin()
    {
    }

    private protected override void Apply(float eased)
    {
    }
}
