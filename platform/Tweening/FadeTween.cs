using Tumbra.Engine;

namespace Tumbra.Tweening;

/// <summary>Fades the alpha of a colour read and written through accessors; the other channels are left as they are.</summary>
internal sealed class FadeTween : Tween
{
    private readonly Func<Color> _getter;
    private readonly Action<Color> _setter;
    private readonly float _to;
    private float _from;

    public FadeTween(TweenRunner runner, Func<Color> getter, Action<Color> setter, float toAlpha, float duration, object? target)
        : base(runner, duration, target)
    {
        _getter = getter;
        _setter = setter;
        _to = toAlpha;
    }

    private protected override void Begin() => _from = _getter().A;

    private protected override void Apply(float eased) => _setter(_getter().WithAlpha(_from + ((_to - _from) * eased)));
}
