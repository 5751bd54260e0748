using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Tumbra.Physics;

/// <summary>A circle collider; the radius grows with the larger of the object's x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    /// <summary>Radius before the object's scale.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = Math.Max(0f, value);
            ShapeChanged();
        }
    }

    internal override float BuildShapes(in Matrix3x2 toBody, List<Shape> shapes)
    {
        var centre = Vector2.Transform(Offset, toBody);
        return ShapeFactory.AddCircle(centre, _radius * AetherMath.MaxAxisScale(toBody), shapes);
    }
}
