/*
 * Feeds polygons, triangle indices, a frame transform and an outline width to ShapeMesh.Update and
 * checks the ring and fill vertices it produces. The expected areas are worked out separately from
 * the corners by Polygon and from the edge lengths, then compared with the triangle areas summed
 * by Area. Both area helpers rest on Cross.
 */
using System.Numerics;
using Tumbra.WindowHost;
using Xunit;

namespace Tumbra.Window.Tests;

/// <summary>The outline ring and fill a shape is drawn with; plain geometry, no window needed.</summary>
public sealed class ShapeMeshTests
{
    private static readonly Vector2[] Square = [new(-1f, -1f), new(1f, -1f), new(1f, 1f), new(-1f, 1f)];

    /// <summary>
    /// The stretch of -2 also mirrors the square, which reverses its winding, so the outline is
    /// tested for both directions.
    /// </summary>
    public static TheoryData<string, float, float> ConvexCases => new()
    {
        // polygon, x stretch of the frame, outline width
        { "square", 1f, 0.2f },
        { "square", -2f, 0.1f },
        { "hexagon", 1f, 0.3f },
        { "hexagon", 0.5f, 0.05f },
    };

    [Theory]
    [MemberData(nameof(ConvexCases))]
    public void AConvexOutlineIsOneRingOfTwoTrianglesAnEdgeCoveringItsPerimeterTimesItsWidth(string polygon, float stretch, float width)
    {
        var points = polygon == "square" ? Square : Enumerable.Range(0, 6).Select(i => new Vector2(MathF.Cos(i * MathF.PI / 3f), MathF.Sin(i * MathF.PI / 3f))).ToArray();
        // A fan from corner 0, valid because the polygons are convex: four points give 0,1,2 and
        // 0,2,3.
        var triangles = Enumerable.Range(1, points.Length - 2).SelectMany(i => new[] { 0, i, i + 1 }).ToArray();
        var frame = Matrix3x2.CreateScale(stretch, 1f);
        var mesh = new ShapeMesh();
        Assert.True(mesh.Update(points, triangles, frame, width));

        Assert.Equal(points.Length * 6, mesh.RingCount);
        Assert.Equal(triangles.Length, mesh.FillCount);
        // Lengths are measured after the transform: the square at stretch -2 has sides 4, 2, 4, 2,
        // so width 0.1 gives a ring area of 1.2.
        var placed = points.Select(p => Vector2.Transform(p, frame)).ToArray();
        var perimeter = placed.Select((p, i) => Vector2.Distance(p, placed[(i + 1) % placed.Length])).Sum();

        // Mitred offsets of a convex polygon differ in area by exactly its perimeter times the width, with no overlap.
        Assert.Equal(perimeter * width, Area(mesh.Ring, mesh.RingCount), 3);
        Assert.Equal(Math.Abs(Polygon(placed)), Area(mesh.Fill, mesh.FillCount), 3);
    }

    [Fact]
    public void ASquaresCornersAreMitredAndASharpTipIsBevelledCloseToItsCorner()
    {
        var mesh = new ShapeMesh();
        mesh.Update(Square, [0, 1, 2, 0, 2, 3], Matrix3x2.Identity, 0.2f);
        var ring = mesh.Ring.Take(mesh.RingCount).ToList();
        // Half of width 0.2 goes to each side of the edge, so corner (1, 1) moves to 1.1 outside
        // and 0.9 inside.
        Assert.Contains(ring, v => Vector2.Distance(v, new Vector2(1.1f, 1.1f)) < 1e-5f);
        Assert.Contains(ring, v => Vector2.Distance(v, new Vector2(0.9f, 0.9f)) < 1e-5f);

        // A 10-degree tip: a miter would reach 11 half widths past it; the bevel stays within the miter limit.
        Vector2[] tip = [new(-0.5f, 0f), new(0.5f, 0f), new(0f, 5.7f)];
        mesh.Update(tip, [0, 1, 2], Matrix3x2.Identity, 0.2f);
        // Three mitred corners would need 18 vertices; more than that means extra triangles at a
        // corner.
        Assert.True(mesh.RingCount > tip.Length * 6, "the tip is bevelled");
        var apex = mesh.Ring.Take(mesh.RingCount).Where(v => v.Y > 5f).ToList();
        Assert.All(apex, v => Assert.InRange(Vector2.Distance(v, tip[2]), 0f, 0.2f + 1e-4f));
    }

    [Fact]
    public void TheMeshIsBuiltAgainOnlyWhenThePolygonTheFrameOrTheWidthChanges()
    {
        var mesh = new ShapeMesh();
        int[] tris = [0, 1, 2, 0, 2, 3];
        Assert.True(mesh.Update(Square, tris, Matrix3x2.Identity, 0.1f));
        Assert.False(mesh.Update(Square, tris, Matrix3x2.Identity, 0.1f));
        Assert.True(mesh.Update(Square, tris, Matrix3x2.CreateScale(2f), 0.1f));
        Assert.True(mesh.Update(Square, tris, Matrix3x2.CreateScale(2f), 0.2f));
        // The clone holds equal corners in another array and still causes a build, so the polygon
        // is compared by reference. Of the five updates, all but the second build.
        Assert.True(mesh.Update((Vector2[])Square.Clone(), tris, Matrix3x2.CreateScale(2f), 0.2f));
        Assert.Equal(4, mesh.Builds);
    }

    /// <summary>
    /// Reads the first count vertices in threes. Absolute values make winding irrelevant, and
    /// overlapping triangles would count twice and show as excess area.
    /// </summary>
    private static float Area(Vector2[] v, int count)
    {
        var sum = 0f;
        for (var i = 0; i < count; i += 3)
        {
            sum += MathF.Abs(Cross(v[i + 1] - v[i], v[i + 2] - v[i]) / 2f);
        }

        return sum;
    }

    /// <summary>
    /// Shoelace sum; the modulo joins the last corner to the first. The sign follows the winding,
    /// so the caller takes the absolute value.
    /// </summary>
    private static float Polygon(Vector2[] p)
    {
        var sum = 0f;
        for (var i = 0; i < p.Length; i++)
        {
            sum += Cross(p[i], p[(i + 1) % p.Length]);
        }

        return sum / 2f;
    }

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);
}
