using System.Numerics;

namespace Tumbra.WindowHost;

/// <summary>A shape's triangles ready to draw: its fill and its outline as one ring, in the shape's scaled frame.</summary>
/// <remarks>
/// The scaled frame is the shape's placement without its turn and its position (scale, mirror and any shear of
/// the parents), so a piece that only moves and turns keeps its mesh from frame to frame; a new polygon, a new
/// scale or a new outline width builds it again. The outline is centred on the edges with mitred joins, and
/// a corner sharper than the miter limit is bevelled, so no join reaches far beyond its corner.
/// </remarks>
internal sealed class ShapeMesh
{
    /// <summary>Longest miter, in half outline widths, before a corner is bevelled.</summary>
    private const float MiterLimit = 2f;

    private IReadOnlyList<Vector2>? _points;
    private Matrix3x2 _frame;
    private float _width = float.NaN;

    /// <summary>Fill triangles, three vertices each.</summary>
    public Vector2[] Fill { get; private set; } = [];

    public int FillCount { get; private set; }

    /// <summary>Outline triangles, three vertices each.</summary>
    public Vector2[] Ring { get; private set; } = [];

    public int RingCount { get; private set; }

    /// <summary>Times the mesh was built (to see that an unchanged shape is not built again).</summary>
    public int Builds { get; private set; }

    /// <summary>Brings the mesh up to date with the polygon, the scaled frame and the outline width; false when nothing changed.</summary>
    public bool Update(IReadOnlyList<Vector2> points, IReadOnlyList<int> triangles, in Matrix3x2 frame, float outlineWidth)
    {
        if (ReferenceEquals(points, _points) && frame == _frame && outlineWidth.Equals(_width))
        {
            return false;
        }

        _points = points;
        _frame = frame;
        _width = outlineWidth;
        Builds++;
        var n = points.Count;
        Span<Vector2> p = n <= 256 ? stackalloc Vector2[n] : new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            p[i] = Vector2.Transform(points[i], frame);
        }

        FillCount = triangles.Count - (triangles.Count % 3);
        if (Fill.Length < FillCount)
        {
            Fill = new Vector2[FillCount];
        }

        for (var i = 0; i < FillCount; i++)
        {
            Fill[i] = p[triangles[i]];
        }

        RingCount = 0;
        if (outlineWidth > 0f && n >= 3)
        {
            BuildRing(p, outlineWidth / 2f);
        }

        return true;
    }

    private void BuildRing(ReadOnlySpan<Vector2> p, float half)
    {
        var n = p.Length;

        // Each corner gives one or two (outer, inner) pairs; the band between consecutive pairs is two triangles.
        Span<Vector2> outer = n <= 128 ? stackalloc Vector2[2 * n] : new Vector2[2 * n];
        Span<Vector2> inner = n <= 128 ? stackalloc Vector2[2 * n] : new Vector2[2 * n];
        var pairs = 0;
        for (var i = 0; i < n; i++)
        {
            var prev = p[(i + n - 1) % n];
            var at = p[i];
            var next = p[(i + 1) % n];
            var n1 = Normal(prev, at);
            var n2 = Normal(at, next);
            var sum = n1 + n2;
            if (sum.LengthSquared() < 1e-12f)
            {
                // The edge turns back on itself: square the end off along the first edge's normal.
                outer[pairs] = at + (n1 * half);
                inner[pairs++] = at - (n1 * half);
                continue;
            }

            var m = Vector2.Normalize(sum);
            var cos = Vector2.Dot(m, n1);
            var length = half / MathF.Max(cos, 1e-6f);
            if (length <= half * MiterLimit)
            {
                outer[pairs] = at + (m * length);
                inner[pairs++] = at - (m * length);
                continue;
            }

            // Too sharp for a miter: the corner's convex side gets a bevel. Its other side keeps the whole miter,
            // where the stroke's inner edges meet, unless that lies past the end of the shorter edge.
            var cross = ((at.X - prev.X) * (next.Y - at.Y)) - ((at.Y - prev.Y) * (next.X - at.X));
            var side = cross > 0f ? -1f : 1f;
            var shorter = MathF.Min(Vector2.Distance(prev, at), Vector2.Distance(at, next));
            var shortMiter = at - (side * m * MathF.Min(length, MathF.Sqrt((half * half) + (shorter * shorter))));
            var a = at + (side * n1 * half);
            var b = at + (side * n2 * half);
            if (side > 0f)
            {
                outer[pairs] = a;
                inner[pairs++] = shortMiter;
                outer[pairs] = b;
                inner[pairs++] = shortMiter;
            }
            else
            {
                outer[pairs] = shortMiter;
                inner[pairs++] = a;
                outer[pairs] = shortMiter;
                inner[pairs++] = b;
            }
        }

        var needed = pairs * 6;
        if (Ring.Length < needed)
        {
            Ring = new Vector2[needed];
        }

        var k = 0;
        for (var i = 0; i < pairs; i++)
        {
            var j = (i + 1) % pairs;
            Ring[k++] = outer[i];
            Ring[k++] = inner[i];
            Ring[k++] = outer[j];
            Ring[k++] = inner[i];
            Ring[k++] = inner[j];
            Ring[k++] = outer[j];
        }

        RingCount = k;
    }

    /// <summary>The unit normal to the left of the edge from <paramref name="a"/> to <paramref name="b"/> (zero for a zero edge).</summary>
    private static Vector2 Normal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        var len = d.Length();
        return len > 1e-12f ? new Vector2(-d.Y / len, d.X / len) : Vector2.Zero;
    }
}
