using System.Numerics;

namespace Tumbra.Engine;

/// <summary>Draws a filled polygon (convex or not) at its object's placement, with an optional outline.</summary>
/// <remarks>Points are in local units; the polygon must not cross itself. Its triangles are worked out once per change.</remarks>
public sealed class ShapeRenderer : Renderer2D
{
    private Vector2[] _points = [];
    private int[] _triangles = [];

    /// <summary>The polygon's corners in local units, counter-clockwise.</summary>
    public IReadOnlyList<Vector2> Points => _points;

    /// <summary>Indices into <see cref="Points"/>, three per triangle, counter-clockwise.</summary>
    public IReadOnlyList<int> Triangles => _triangles;

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Width of the outline in world units, centred on the edges; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>The polygon's bounds in local units.</summary>
    public Rect LocalBounds { get; private set; }

    /// <summary>Sets the polygon from its corners (either winding; at least three, not crossing itself).</summary>
    public void SetPolygon(IReadOnlyList<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 3)
        {
            throw new ArgumentException("A polygon needs at least three points.", nameof(points));
        }

        var copy = new Vector2[points.Count];
        for (var i = 0; i < copy.Length; i++)
        {
            if (!float.IsFinite(points[i].X) || !float.IsFinite(points[i].Y))
            {
                throw new ArgumentException($"Point {i} of the polygon is not a finite number.", nameof(points));
            }

            copy[i] = points[i];
        }

        if (PolygonTriangulator.SignedArea(copy) < 0f)
        {
            Array.Reverse(copy);
        }

        _points = copy;
        _triangles = PolygonTriangulator.Triangulate(copy);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in copy)
        {
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }

        LocalBounds = new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>A rectangle centred on the object.</summary>
    public void SetBox(float width, float height)
    {
        var hw = width / 2f;
        var hh = height / 2f;
        SetPolygon([new(-hw, -hh), new(hw, -hh), new(hw, hh), new(-hw, hh)]);
    }

    /// <summary>A regular polygon centred on the object, its first corner at <paramref name="startAngleDegrees"/>.</summary>
    public void SetRegularPolygon(int sides, float radius, float startAngleDegrees = 90f)
    {
        if (sides < 3)
        {
            throw new ArgumentOutOfRangeException(nameof(sides), sides, "A polygon needs at least three sides.");
        }

        var points = new Vector2[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = (startAngleDegrees + (360f * i / sides)) * (MathF.PI / 180f);
            points[i] = new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }

        SetPolygon(points);
    }

    /// <summary>A circle, as a polygon of <paramref name="segments"/> sides.</summary>
    public void SetCircle(float radius, int segments = 32) => SetRegularPolygon(Math.Max(8, segments), radius, 0f);

    /// <summary>Whether a world point lies inside the polygon as placed now.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        if (_points.Length < 3 || !SceneObject.ActiveInHierarchy)
        {
            return false;
        }

        var local = SceneObject.InverseTransformPoint2D(world);
        var inside = false;
        for (int i = 0, j = _points.Length - 1; i < _points.Length; j = i++)
        {
            var a = _points[i];
            var b = _points[j];
            if ((a.Y > local.Y) != (b.Y > local.Y) && local.X < ((b.X - a.X) * (local.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
