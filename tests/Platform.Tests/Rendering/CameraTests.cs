/*
 * Checks the camera's conversions between screen pixels, viewport fractions and world units, and
 * the rule that picks the main camera. World and viewport y run up while screen y runs down, so
 * the expected values flip between them. Unless a test resizes it, the host's window is 540 by 960
 * pixels. The vector comparer at the end allows for rounding and also serves other tests in this
 * namespace.
 */
using System.Numerics;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Platform.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(960, 540)]
    [InlineData(301, 1003)]
    public void ScreenToWorldAndBackAgreeOnAResizedWindow(int width, int height)
    {
        // The size is half the view's height, so 8 gives 16 units from top to bottom. At 540 by
        // 960 that is 1/60 unit per pixel and a view 9 units wide.
        var camera = MakeCamera(new Vector2(2f, -3f), size: 8f);
        _host.Host.Resize(width, height);

        // The view keeps its height in world units and its aspect: the same units per pixel across and up.
        var topLeft = camera.ScreenToWorld(Vector2.Zero);
        var bottomRight = camera.ScreenToWorld(new Vector2(width, height));
        Assert.Equal(16f, topLeft.Y - bottomRight.Y, 3);
        Assert.Equal((bottomRight.X - topLeft.X) / width, (topLeft.Y - bottomRight.Y) / height, 5);
        Assert.Equal(new Vector2(2f, -3f + 8f), new Vector2((topLeft.X + bottomRight.X) / 2f, topLeft.Y), new Tolerance(1e-3f));
        Assert.Equal(new Vector2(2f, -3f), camera.ScreenToWorld(new Vector2(width / 2f, height / 2f)), new Tolerance(1e-3f));

        // A corner, points near the edges and fractional pixels are sent to the world and back, so
        // an offset or flipped axis that the centre would hide shows up.
        foreach (var screen in new[] { new Vector2(0, 0), new Vector2(width - 1, 17), new Vector2(13.5f, height - 2), new Vector2(width / 3f, height / 7f) })
        {
            var world = camera.ScreenToWorld(screen);
            Assert.Equal(screen, camera.WorldToScreen(world), new Tolerance(1e-2f));
        }
    }

    [Fact]
    public void AMarkerAtTheTopOfTheWorldViewIsAtTheTopOfTheScreen()
    {
        var camera = MakeCamera(new Vector2(0f, 10f), size: 5f);
        var view = camera.WorldView;
        Assert.Equal(15f, view.YMax, 4);
        Assert.Equal(0f, camera.WorldToScreen(new Vector2(0f, view.YMax)).Y, 3);
        Assert.Equal(960f, camera.WorldToScreen(new Vector2(0f, view.Y)).Y, 3);
        Assert.Equal(new Vector2(0.5f, 1f), camera.WorldToViewport(new Vector2(0f, 15f)), new Tolerance(1e-5f));
        Assert.Equal(new Vector2(view.X, view.Y), camera.ViewportToWorld(Vector2.Zero), new Tolerance(1e-4f));
    }

    [Fact]
    public void TheViewportRectLimitsTheConversionsToItsPartOfTheScreen()
    {
        var camera = MakeCamera(Vector2.Zero, size: 2f);
        camera.ViewportRect = new Rect(0.5f, 0f, 0.5f, 0.5f); // lower-right quarter
        // The viewport's lower half starts at y = 0, but in pixels counted from the top it starts
        // at row 480. The centre is then (270 + 135, 480 + 240) = (405, 720).
        Assert.Equal(new Rect(270, 480, 270, 480), camera.PixelRect);
        Assert.Equal(Vector2.Zero, camera.ScreenToWorld(new Vector2(405, 720)), new Tolerance(1e-4f));
        Assert.Equal(new Vector2(405, 480), camera.WorldToScreen(new Vector2(0f, 2f)), new Tolerance(1e-3f));
    }

    [Fact]
    public void TheMainCameraIsTheTaggedOneElseTheLowestScreenCamera()
    {
        Assert.Null(Camera.Main);
        var high = MakeCamera(Vector2.Zero, 5f);
        high.Depth = 3f;
        var low = MakeCamera(Vector2.Zero, 5f);
        low.Depth = -1f;
        var offscreen = MakeCamera(Vector2.Zero, 5f);
        offscreen.Depth = -9f;
        // This camera has the lowest depth of all, so it would win if drawing to a texture did not
        // rule it out.
        offscreen.TargetTexture = new RenderTexture(8, 8);
        Assert.Same(low, Camera.Main);

        // The tag outranks depth: this camera has 3 against -1 and is still chosen.
        high.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(high, Camera.Main);

        high.SceneObject.SetActive(false);
        Assert.Same(low, Camera.Main);
    }

    [Fact]
    public void ANonPositiveSizeIsRefused()
    {
        var camera = MakeCamera(Vector2.Zero, 5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.OrthographicSize = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.OrthographicSize = float.NaN);
        // A refused value must leave the earlier size in place.
        Assert.Equal(5f, camera.OrthographicSize);
    }

    private static Camera MakeCamera(Vector2 position, float size)
    {
        var obj = new SceneObject("camera");
        obj.LocalPosition = new Vector3(position, -10f);
        var camera = obj.AddBehaviour<Camera>();
        camera.OrthographicSize = size;
        return camera;
    }
}

/// <summary>Compares vectors within a tolerance.</summary>
internal sealed class Tolerance(float epsilon) : IEqualityComparer<Vector2>
{
    /// <summary>
    /// Each axis is compared on its own, so the accepted area is a square, and a NaN coordinate
    /// matches nothing.
    /// </summary>
    public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= epsilon && MathF.Abs(a.Y - b.Y) <= epsilon;

    /// <summary>
    /// Vectors that count as equal must share a hash code, and closeness gives no groups to hash
    /// by, so one constant serves all.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
