using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Tumbra.Physics;

/// <summary>A rectangle collider: <see cref="Size"/> in the object's local units, centred on <see cref="Collider2D.Offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    /// <summary>Width and height before the object's scale; negative values count as their size.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    internal override float BuildShapes(in Matrix3x2 toBody, List<Shape> shapes)
    {
        var hx = MathF.Abs(_size.X) * 0.5f;
        var hy = MathF.Abs(_size.Y) * 0.5f;
        var o = Offset;
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = Vector2.Transform(new Vector2(o.X - hx, o.Y - hy), toBody);
        corners[1] = Vector2.Transform(new Vector2(o.X + hx, o.Y - hy), toBody);
        corners[2] = Vector2.Transform(new Vector2(o.X + hx, o.Y + hy), toBody);
        corners[3] = Vector2.Transform(new Vector2(o.X - hx, o.Y + hy), toBody);
        return ShapeFactory.AddPolygon(corners, shapes);
    }
}
