using System.Numerics;

namespace Tumbra.ContentGen.Levels;

/// <summary>A piece's outline where a placement puts it, with the profiles the designer stacks pieces by.</summary>
public sealed class PlacedShape
{
    private const float Inset = 1e-4f;

    private PlacedShape(PiecePlacement placement, Vector2[]? points, Vector2 centre, float radius)
    {
        Placement = placement;
        Points = points;
        Centre = centre;
        Radius = radius;
        if (points != null)
        {
            MinX = points.Min(p => p.X);
            MaxX = points.Max(p => p.X);
            MinY = points.Min(p => p.Y);
            MaxY = points.Max(p => p.Y);
            Centroid = PolygonCentroid(points, out var area);
            Area = area;
        }
        else
        {
            MinX = centre.X - radius;
            MaxX = centre.X + radius;
            MinY = centre.Y - radius;
            MaxY = centre.Y + radius;
            Centroid = centre;
            Area = MathF.PI * radius * radius;
        }
    }

    public PiecePlacement Placement { get; }

    /// <summary>The outline in world units, or null for a round piece.</summary>
    public Vector2[]? Points { get; }

    public Vector2 Centre { get; }

    public float Radius { get; }

    public float MinX { get; }

    public float MaxX { get; }

    public float MinY { get; }

    public float MaxY { get; }

    public Vector2 Centroid { get; }

    public float Area { get; }

    public bool IsCircle => Points == null;

    /// <summary>The outline the piece collides with: template 0 at its body size, the others scaled by their record scale.</summary>
    public static PlacedShape Of(PieceShapeSet shapes, PiecePlacement p)
    {
        var shape = shapes[p.PieceId];
        var centre = new Vector2(p.X, p.Y);
        if (shape.IsCircle)
        {
            return new PlacedShape(p, null, centre, shape.Radius * MathF.Max(MathF.Abs(p.ScaleX), MathF.Abs(p.ScaleY)));
        }

        var (sx, sy) = p.PieceId == PieceShapeSet.Plank
            ? (PieceBodies.BodySide(p.ScaleX), PieceBodies.BodySide(p.ScaleY))
            : (p.ScaleX, p.ScaleY);

        var radians = p.Angle * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(radians);
        var points = new Vector2[shape.Points!.Length];
        for (var i = 0; i < points.Length; i++)
        {
            var local = shape.Points[i] * new Vector2(sx, sy);
            var turned = new Vector2((local.X * cos) - (local.Y * sin), (local.X * sin) + (local.Y * cos));
            points[i] = Snap(turned + centre);
        }

        return new PlacedShape(p, points, centre, 0f);
    }

    /// <summary>A plain circle, for clearance tests.</summary>
    public static PlacedShape Circle(Vector2 centre, float radius) =>
        new(new PiecePlacement(PieceShapeSet.Wheel, centre.X, centre.Y, 1f, 1f, 0f), null, centre, radius);

    /// <summary>The lowest and highest y of the piece on the vertical line at <paramref name="x"/>, or false off the piece.</summary>
    public bool Span(float x, out float low, out float high)
    {
        low = float.PositiveInfinity;
        high = float.NegativeInfinity;
        if (Points == null)
        {
            var dx = x - Centre.X;
            if (MathF.Abs(dx) > Radius)
            {
                return false;
            }

            var h = MathF.Sqrt(MathF.Max(0f, (Radius * Radius) - (dx * dx)));
            low = Centre.Y - h;
            high = Centre.Y + h;
            return true;
        }

        for (var i = 0; i < Points.Length; i++)
        {
            var a = Points[i];
            var b = Points[(i + 1) % Points.Length];
            if (x < MathF.Min(a.X, b.X) - 1e-6f || x > MathF.Max(a.X, b.X) + 1e-6f)
            {
                continue;
            }

            if (MathF.Abs(b.X - a.X) < 1e-6f)
            {
                low = MathF.Min(low, MathF.Min(a.Y, b.Y));
                high = MathF.Max(high, MathF.Max(a.Y, b.Y));
            }
            else
            {
                var y = a.Y + ((b.Y - a.Y) * (x - a.X) / (b.X - a.X));
                low = MathF.Min(low, y);
                high = MathF.Max(high, y);
            }
        }

        return low <= high;
    }

    /// <summary>
    /// The piece's bottom and top over the cell from <paramref name="x0"/> to <paramref name="x1"/>: the lowest bottom,
    /// the highest top, and whether each is level across the whole cell. False when the piece does not reach into it.
    /// </summary>
    public bool CellProfile(float x0, float x1, out float bottom, out bool bottomFlat, out float top, out bool topFlat) =>
        CellProfile(x0, x1, out bottom, out bottomFlat, out _, out top, out topFlat, out _);

    /// <summary>As above, with where in the cell the lowest bottom and the highest top are.</summary>
    public bool CellProfile(float x0, float x1, out float bottom, out bool bottomFlat, out float bottomX, out float top, out bool topFlat, out float topX)
    {
        bottomX = float.NaN;
        topX = float.NaN;
        bottom = float.PositiveInfinity;
        top = float.NegativeInfinity;
        bottomFlat = false;
        topFlat = false;
        if (MaxX <= x0 + Inset || MinX >= x1 - Inset)
        {
            return false;
        }

        var samples = new List<float> { x0 + Inset, x1 - Inset, (x0 + x1) / 2f };
        if (Points != null)
        {
            foreach (var p in Points)
            {
                if (p.X > x0 + Inset && p.X < x1 - Inset)
                {
                    samples.Add(p.X);
                }
            }
        }
        else if (Centre.X > x0 && Centre.X < x1)
        {
            samples.Add(Centre.X);
        }

        var covered = true;
        float minLow = float.PositiveInfinity, maxLow = float.NegativeInfinity, minHigh = float.PositiveInfinity, maxHigh = float.NegativeInfinity;
        foreach (var x in samples)
        {
            if (!Span(x, out var low, out var high))
            {
                covered = false;
                continue;
            }

            if (low < minLow)
            {
                minLow = low;
                bottomX = x;
            }

            if (high > maxHigh)
            {
                maxHigh = high;
                topX = x;
            }

            maxLow = MathF.Max(maxLow, low);
            minHigh = MathF.Min(minHigh, high);
        }

        if (minLow > maxHigh)
        {
            return false;
        }

        bottom = minLow;
        top = maxHigh;
        bottomFlat = covered && Points != null && maxLow - minLow < 1e-4f;
        topFlat = covered && Points != null && maxHigh - minHigh < 1e-4f;
        return true;
    }

    /// <summary>Whether two pieces overlap by more than a touch, tested on columns across their shared width.</summary>
    public bool Overlaps(PlacedShape other)
    {
        if (MaxX <= other.MinX + 1e-3f || other.MaxX <= MinX + 1e-3f || MaxY <= other.MinY + 1e-3f || other.MaxY <= MinY + 1e-3f)
        {
            return false;
        }

        var x0 = MathF.Max(MinX, other.MinX);
        var x1 = MathF.Min(MaxX, other.MaxX);
        const int samples = 24;
        for (var i = 0; i <= samples; i++)
        {
            var x = x0 + ((x1 - x0) * (i + 0.5f) / (samples + 1));
            foreach (var (l0, l1) in Intervals(x))
            {
                foreach (var (m0, m1) in other.Intervals(x))
                {
                    if (MathF.Min(l1, m1) - MathF.Max(l0, m0) > 2e-3f)
                    {
                        return true;
                    }
                }
            }
        }

        return false;
    }

    /// <summary>The stretches of the vertical line at <paramref name="x"/> inside the piece, bottom to top.</summary>
    public List<(float Low, float High)> Intervals(float x)
    {
        var result = new List<(float, float)>();
        if (Points == null)
        {
            if (Span(x, out var l, out var h))
            {
                result.Add((l, h));
            }

            return result;
        }

        var ys = new List<float>();
        for (var i = 0; i < Points.Length; i++)
        {
            var a = Points[i];
            var b = Points[(i + 1) % Points.Length];
            if (MathF.Abs(b.X - a.X) < 1e-6f)
            {
                continue;
            }

            var lo = MathF.Min(a.X, b.X);
            var hi = MathF.Max(a.X, b.X);
            if (x >= lo && x < hi)
            {
                ys.Add(a.Y + ((b.Y - a.Y) * (x - a.X) / (b.X - a.X)));
            }
        }

        ys.Sort();
        for (var i = 0; i + 1 < ys.Count; i += 2)
        {
            result.Add((ys[i], ys[i + 1]));
        }

        return result;
    }

    private static Vector2 PolygonCentroid(Vector2[] points, out float area)
    {
        double a = 0, cx = 0, cy = 0;
        for (var i = 0; i < points.Length; i++)
        {
            var p = points[i];
            var q = points[(i + 1) % points.Length];
            var cross = ((double)p.X * q.Y) - ((double)q.X * p.Y);
            a += cross;
            cx += (p.X + q.X) * cross;
            cy += (p.Y + q.Y) * cross;
        }

        a *= 0.5;
        area = (float)Math.Abs(a);
        return new Vector2((float)(cx / (6 * a)), (float)(cy / (6 * a)));
    }

    // Quarter turns leave sine and cosine a hair off 0 and 1; the outlines are meant to sit on the quarter grid.
    private static Vector2 Snap(Vector2 v) => new(MathF.Round(v.X * 4096f) / 4096f, MathF.Round(v.Y * 4096f) / 4096f);
}
