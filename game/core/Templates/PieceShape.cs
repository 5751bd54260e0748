/*
 * Holds one outline, made only by the Polygon and Circle factories, which check their input before
 * the private constructor runs. A shape has either corners or a positive radius, and the derived
 * area and bounding size choose their formula by that radius.
 */
using System.Numerics;

/// <summary>The body outline of one piece template: a polygon, or a circle, in local units around its centre.</summary>
public sealed class PieceShape
{
    private PieceShape(int id, string name, Vector2[] points, float radius)
    {
        Id = id;
        Name = name;
        Points = points;
        Radius = radius;
    }

    public int Id { get; }

    public string Name { get; }

    /// <summary>The polygon's corners; empty for a circle.</summary>
    public IReadOnlyList<Vector2> Points { get; }

    /// <summary>The circle's radius; 0 for a polygon.</summary>
    public float Radius { get; }

    /// <summary>
    /// Reliable because Polygon passes a radius of 0 and Circle refuses anything not above 0.
    /// </summary>
    public bool IsCircle => Radius > 0f;

    /// <summary>Area in square units.</summary>
    public float Area => IsCircle ? MathF.PI * Radius * Radius : MathF.Abs(SignedArea(Points));

    /// <summary>Size of the bounding box.</summary>
    public Vector2 Size
    {
        get
        {
            if (IsCircle)
            {
                return new Vector2(2f * Radius, 2f * Radius);
            }

            // Starting from the opposite extremes lets the first corner replace both; Polygon
            // guarantees there are corners.
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var p in Points)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }

            return max - min;
        }
    }

    public static PieceShape Polygon(int id, string name, IReadOnlyList<Vector2> points)
    {
        if (points.Count < 3)
        {
            throw new ArgumentException("A piece outline needs at least three points.", nameof(points));
        }

        // The corners are copied, so later changes to the caller's list do not reach the shape.
        return new PieceShape(id, name, points.ToArray(), 0f);
    }

    public static PieceShape Circle(int id, string name, float radius)
    {
        // The negated comparison also refuses NaN, which a plain radius <= 0 would let through.
        if (!(radius > 0f) || !float.IsFinite(radius))
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "A piece circle needs a positive radius.");
        }

        return new PieceShape(id, name, [], radius);
    }

    /// <summary>
    /// Shoelace sum, positive for counter-clockwise corners; Area drops the sign. Index j trails i
    /// and starts at the last corner, so the closing edge counts. A unit square centred on the
    /// origin gives 4 × 0.5 / 2 = 1.
    /// </summary>
    private static float SignedArea(IReadOnlyList<Vector2> p)
    {
        var a = 0f;
        for (int i = 0, j = p.Count - 1; i < p.Count; j = i++)
        {
            a += (p[j].X * p[i].Y) - (p[i].X * p[j].Y);
        }

        return a / 2f;
    }
}
