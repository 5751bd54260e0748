namespace Tumbra.Tweening;

/// <summary>A number moving from a start to an end value, handed to a setter at every update.</summary>
/// <remarks>The start is either fixed at creation or read from a getter when the tween starts.</remarks>
internal sealed class ValueTween : Tween
{
    private readonly Func<float>? _getter;
    private readonly Action<float> _setter;
    private readonly float _to;
    private float _from;

    public ValueTween(TweenRunner runner, float from, float to, float duration, Action<float> setter, object? target)
        : base(runner, duration, target)
    {
        _from = from;
        _to = to;
        _setter = setter;
    }

    public ValueTween(TweenRunner runner, Func<float> getter, Action<float> setter, float to, float duration, object? target)
        : base(runner, duration, target)
    {
        _getter = getter;
        _setter = setter;
        _to = to;
    }

    private protected override void Begin()
    {
        if (_getter != null)
        {
            _from = _getter();
        }
    }

    private protected override void Apply(float eased) => _setter(_from + ((_to - _from) * eased));
}
