/*
 * Keeps a ring of corner indices and removes one corner per pass until three are left; a removed
 * corner yields one triangle, or none if it is flat. The points are not moved, so the resulting
 * indices refer to the caller's span. Corners must come counter-clockwise because only left turns
 * are cut; ShapeRenderer tests SignedArea and reverses its corners before it calls Triangulate.
 */
using System.Numerics;

namespace Tumbra.Engine;

/// <summary>Cuts a simple polygon into triangles (ear clipping), so concave shapes fill correctly.</summary>
public static class PolygonTriangulator
{
    /// <summary>
    /// Compared with a raw cross product, which is twice a triangle's area, so it is in squared
    /// units and not a distance.
    /// </summary>
    private const float FlatTolerance = 1e-9f;

    /// <summary>The signed area; positive for counter-clockwise corners.</summary>
    public static float SignedArea(ReadOnlySpan<Vector2> points)
    {
        var sum = 0f;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            // Sums cross products along the edges, j trailing i by one corner. The unit square
            // (0,0), (1,0), (1,1), (0,1) gives 0 + 0 + 1 + 1 = 2, so an area of 1.
            sum += (points[j].X * points[i].Y) - (points[i].X * points[j].Y);
        }

        return sum / 2f;
    }

    /// <summary>
    /// Triangle indices (three per triangle, counter-clockwise) of a counter-clockwise polygon. A polygon that
    /// crosses itself cannot be cut; it is then filled as a fan from its first corner, with a warning.
    /// </summary>
    public static int[] Triangulate(ReadOnlySpan<Vector2> points)
    {
        var n = points.Length;
        if (n < 3)
        {
            return [];
        }

        var remaining = new List<int>(n);
        for (var i = 0; i < n; i++)
        {
            remaining.Add(i);
        }

        var result = new List<int>((n - 2) * 3);
        // Ends for any input: a pass either removes one corner or returns the fan.
        while (remaining.Count > 3)
        {
            var cut = false;
            for (var k = 0; k < remaining.Count && !cut; k++)
            {
                var ia = remaining[(k + remaining.Count - 1) % remaining.Count];
                var ib = remaining[k];
                var ic = remaining[(k + 1) % remaining.Count];
                var cross = Cross(points[ib] - points[ia], points[ic] - points[ib]);
                if (MathF.Abs(cross) <= FlatTolerance)
                {
                    // A corner on a straight edge adds no area: drop it.
                    remaining.RemoveAt(k);
                    cut = true;
                }
                else if (cross > 0f && !AnyOtherInside(points, remaining, ia, ib, ic))
                {
                    result.Add(ia);
                    result.Add(ib);
                    result.Add(ic);
                    remaining.RemoveAt(k);
                    cut = true;
                }
            }

            if (!cut)
            {
                EngineLog.Warning("[Rendering] a polygon that crosses itself was filled as a fan.");
                // The fan is built from all n corners, so triangles collected so far are
                // discarded.
                return Fan(n);
            }
        }

        // The last three corners may be flat too, so the result can be shorter than (n - 2) * 3,
        // even empty.
        if (MathF.Abs(Cross(points[remaining[1]] - points[remaining[0]], points[remaining[2]] - points[remaining[1]])) > FlatTolerance)
        {
            result.Add(remaining[0]);
            result.Add(remaining[1]);
            result.Add(remaining[2]);
        }

        return result.ToArray();
    }

    /// <summary>
    /// Corners are skipped by position as well as index, so a duplicate point does not block the
    /// ear it touches.
    /// </summary>
    private static bool AnyOtherInside(ReadOnlySpan<Vector2> points, List<int> remaining, int ia, int ib, int ic)
    {
        Vector2 a = points[ia], b = points[ib], c = points[ic];
        foreach (var idx in remaining)
        {
            var p = points[idx];
            if (idx == ia || idx == ib || idx == ic || p == a || p == b || p == c)
            {
                continue;
            }

            // Zero counts as inside: a point on the ear's edge blocks the cut.
            if (Cross(b - a, p - a) >= 0f && Cross(c - b, p - b) >= 0f && Cross(a - c, p - c) >= 0f)
            {
                return true;
            }
        }

        return false;
    }

    private static float Cross(Vector2 u, Vector2 v) => (u.X * v.Y) - (u.Y * v.X);

    /// <summary>
    /// For n = 5: 0,1,2, 0,2,3, 0,3,4.
    /// </summary>
    private static int[] Fan(int n)
    {
        var fan = new int[(n - 2) * 3];
        for (var i = 0; i < n - 2; i++)
        {
            fan[i * 3] = 0;
            fan[(i * 3) + 1] = i + 1;
            fan[(i * 3) + 2] = i + 2;
        }

        return fan;
    }
}
