/*
 * Checks shapes and text labels on scene objects inside a test host. Polygons are cut into
 * triangles whose areas are added up, and hit tests are repeated after the object is moved,
 * turned, scaled and switched off. The text tests compare parsed runs, then lay out a label with
 * the measurer the runtime supplies.
 */
using System.Numerics;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Platform.Tests.Rendering;

public sealed class ShapeAndTextTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Corners are given in order round the outline, in either direction; the L runs clockwise on
    /// purpose of its name, and the T has a corner in the middle of a straight edge.
    /// </summary>
    public static TheoryData<string, Vector2[]> Polygons => new()
    {
        { "square", [new(0, 0), new(1, 0), new(1, 1), new(0, 1)] },
        { "L, clockwise", [new(0, 0), new(0, 2), new(1, 2), new(1, 1), new(3, 1), new(3, 0)] },
        { "S", [new(0, 0), new(2, 0), new(2, 1), new(3, 1), new(3, 2), new(1, 2), new(1, 1), new(0, 1)] },
        { "T with a corner on an edge", [new(1, 0), new(2, 0), new(2, 1), new(3, 1), new(3, 2), new(1.5f, 2), new(0, 2), new(0, 1), new(1, 1)] },
        { "star", Star() },
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void ConcavePolygonsAreCutIntoTrianglesThatCoverThemExactly(string name, Vector2[] points)
    {
        _ = name;
        var shape = new SceneObject("shape").AddBehaviour<ShapeRenderer>();
        shape.SetPolygon(points);

        // The signed area is negative for clockwise corners, so only its size is compared.
        var area = MathF.Abs(PolygonTriangulator.SignedArea(points));
        var sum = 0f;
        var p = shape.Points;
        var t = shape.Triangles;
        // Each three indices into the shape's points form one triangle.
        for (var i = 0; i < t.Count; i += 3)
        {
            var triangle = PolygonTriangulator.SignedArea(new[] { p[t[i]], p[t[i + 1]], p[t[i + 2]] });
            Assert.True(triangle > 0f, "every triangle is counter-clockwise");
            // All areas added are positive, so none can cancel another. For the L the sum must be
            // 2 + 2 = 4.
            sum += triangle;
        }

        Assert.Equal(area, sum, 4);
        // The shape keeps its points counter-clockwise, whichever way they were given.
        Assert.True(PolygonTriangulator.SignedArea(p.ToArray()) > 0f);
    }

    [Fact]
    public void HitTestsFollowTheObjectsPlacementAndTheShapesHoles()
    {
        var obj = new SceneObject("piece");
        var shape = obj.AddBehaviour<ShapeRenderer>();
        shape.SetPolygon([new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 2), new(0, 2)]); // an L
        Assert.True(shape.ContainsWorldPoint(new Vector2(2.5f, 0.5f)));
        Assert.False(shape.ContainsWorldPoint(new Vector2(2.5f, 1.5f)), "the notch of the L is empty");

        obj.LocalPosition = new Vector3(10f, 0f, 0f);
        obj.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        obj.LocalScale = new Vector3(2f, 2f, 1f);
        // Local (2.5, 0.5) scaled by 2 and turned a quarter to the left lands at (10 - 1, 5).
        Assert.True(shape.ContainsWorldPoint(new Vector2(9f, 5f)));
        // The point that hit before the move must miss now, so the test follows the object's
        // current placement.
        Assert.False(shape.ContainsWorldPoint(new Vector2(2.5f, 0.5f)));

        obj.SetActive(false);
        // The same point hit a moment ago; an inactive object is not hit at all.
        Assert.False(shape.ContainsWorldPoint(new Vector2(9f, 5f)));
    }

    [Fact]
    public void APolygonNeedsThreeFinitePoints()
    {
        var shape = new SceneObject("shape").AddBehaviour<ShapeRenderer>();
        Assert.Throws<ArgumentException>(() => shape.SetPolygon([new(0, 0), new(1, 0)]));
        // There are enough points here, but one coordinate is not a number.
        Assert.Throws<ArgumentException>(() => shape.SetPolygon([new(0, 0), new(1, float.NaN), new(1, 1)]));
    }

    /// <summary>
    /// Each expected run gives its text, whether it is bold, and its size, with null where no size
    /// tag applies. Rejected tags stay inside the surrounding run and do not split it.
    /// </summary>
    public static TheoryData<string, string, (string Text, bool Bold, float? Size)[]> RichTexts => new()
    {
        { "plain", "Hello", [("Hello", false, null)] },
        { "size and unit", "12<size=40>meters</size>", [("12", false, null), ("meters", false, 40f)] },
        { "nested", "<b>a<size=20>b</size>c</b>d", [("a", true, null), ("b", true, 20f), ("c", true, null), ("d", false, null)] },
        { "unknown tag stays", "<blink=x>go</blink>", [("<blink=x>go</blink>", false, null)] },
        { "stray close and bad size stay", "a</b><size=big>c", [("a</b><size=big>c", false, null)] },
        { "unclosed tag runs to the end", "x<b>y", [("x", false, null), ("y", true, null)] },
    };

    [Theory]
    [MemberData(nameof(RichTexts))]
    public void RichTextTagsBecomeStyledRuns(string name, string text, (string Text, bool Bold, float? Size)[] expected)
    {
        _ = name;
        var runs = RichText.Parse(text);
        Assert.Equal(expected, runs.Select(r => (r.Text, r.Bold, r.Size)).ToArray());
    }

    [Fact]
    public void ColourTagsAndTheirAbsenceBothWork()
    {
        var runs = RichText.Parse("<color=#FF000080>red</color><color=blue>b</color>", rich: true);
        Assert.Equal(new Color(1f, 0f, 0f, 128 / 255f), runs[0].Color);
        Assert.Equal(Color.Blue, runs[1].Color);
        // With rich text off, the tags are ordinary characters in a single run.
        Assert.Equal("<b>x</b>", Assert.Single(RichText.Parse("<b>x</b>", rich: false)).Text);
        Assert.Equal("12meters", RichText.StripTags("12<size=40>meters</size>"));
    }

    [Fact]
    public void LabelsLayOutLinesWithTheRuntimesMeasurer()
    {
        var label = new SceneObject("label").AddBehaviour<TextLabel>();
        label.Text = "one\ntwo words";
        label.FontSize = 2f;
        var layout = label.Layout();
        Assert.Equal(2, layout.Lines.Count);
        // Two lines at font size 2 are 4 high.
        Assert.Equal(4f, layout.Height, 4);
        // The layout is as wide as its longest line. The comparison holds because the host's
        // runtime measures with this same approximate measurer.
        Assert.Equal(ApproximateTextMeasurer.Instance.MeasureWidth(null, false, "two words", 2f), layout.Width, 3);
    }

    /// <summary>
    /// Ten corners, 36 degrees apart from the top round to the left, alternate between radius 2 and
    /// 0.8. The short ones form five inward corners, which a simple fan of triangles would not
    /// cover correctly.
    /// </summary>
    private static Vector2[] Star()
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = (MathF.PI / 2f) + (i * MathF.PI / 5f);
            var r = i % 2 == 0 ? 2f : 0.8f;
            points[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }

        return points;
    }
}
