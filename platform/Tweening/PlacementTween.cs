/*
 * Blends one vector property of a scene object between a start read in Begin and a fixed end. The
 * base Tween calls Begin once, after the delay, so movement made while waiting is respected, then
 * Apply with each eased progress.
 */
using System.Numerics;
using Tumbra.Engine;

namespace Tumbra.Tweening;

/// <summary>Moves or scales a scene object from where it is when the tween starts to a given end.</summary>
internal sealed class PlacementTween : Tween
{
    private readonly SceneObject _obj;
    private readonly PlacementKind _kind;
    private readonly Vector3 _to;
    private Vector3 _from;

    /// <summary>
    /// Passing obj as the base target lets the runner drop this tween once the object is destroyed.
    /// </summary>
    public PlacementTween(TweenRunner runner, SceneObject obj, PlacementKind kind, Vector3 to, float duration)
        : base(runner, duration, obj)
    {
        _obj = obj;
        _kind = kind;
        _to = to;
    }

    private protected override void Begin() => _from = _kind switch
    {
        PlacementKind.Scale => _obj.LocalScale,
        PlacementKind.Position => _obj.Position,
        _ => _obj.LocalPosition,
    };

    private protected override void Apply(float eased)
    {
        // Not clamped: an eased value of 1.1 from 0 to 10 gives 11.
        var value = _from + ((_to - _from) * eased);
        switch (_kind)
        {
            case PlacementKind.Scale:
                _obj.LocalScale = value;
                break;
            case PlacementKind.Position:
                _obj.Position = value;
                break;
            case PlacementKind.LocalPosition:
                _obj.LocalPosition = value;
                break;
            default:
                // X and Z are read afresh each step, so other code can move them meanwhile.
                _obj.LocalPosition = _obj.LocalPosition with { Y = value.Y };
                break;
        }
    }
}
