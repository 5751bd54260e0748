using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Tumbra.Physics;

/// <summary>
/// A polygon collider from an outline of points in the object's local units, in either winding; a concave outline
/// or one of more than eight points is split into convex parts.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    /// <summary>The outline; setting it copies the points. Fewer than three points give no shape.</summary>
    public IReadOnlyList<Vector2> Points
    {
        get => _points;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _points = value.ToArray();
            ShapeChanged();
        }
    }

    internal override float BuildShapes(in Matrix3x2 toBody, List<Shape> shapes)
    {
        var o = Offset;
        var placed = new Vector2[_points.Length];
        for (var i = 0; i < _points.Length; i++)
        {
            placed[i] = Vector2.Transform(_points[i] + o, toBody);
        }

        return ShapeFactory.AddPolygon(placed, shapes);
    }
}
