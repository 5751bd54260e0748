/*
 * Checks that world positions, sizes and canvas corners land on the expected pixels of the window.
 * Each test builds a scene, runs a few frames so that it is drawn, captures the window and
 * measures the bounds of each colour. Objects get colours of their own so that Pixels.Bounds can
 * tell them apart. Box makes the coloured rectangles and also serves EffectAndTextureWindowTests.
 */
using System.Numerics;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Window.Tests;

public sealed class DrawingWindowTests
{
    [DisplayFact]
    public void ShapesSpritesTextAndTheCanvasAreDrawnWhereTheCameraSays()
    {
        using var session = new WindowSession();
        var cameraObject = new SceneObject(session.Runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        // Off the origin on purpose for the checks below: at half height 4 in a 540 by 960 window
        // the view runs from y -6 to 2 and from x 0.75 to 5.25, so a mapping that ignored the
        // camera's position would fail.
        cameraObject.LocalPosition = new Vector3(3f, -2f, -10f);
        var camera = cameraObject.AddBehaviour<Camera>();
        camera.OrthographicSize = 4f;
        camera.BackgroundColor = Color.FromBytes(230, 230, 230);

        // Markers touching the top and the bottom edge of the world view (y from -6 to 2).
        Box(session, "top marker", new Vector2(3f, 1.7f), new Vector2(1.2f, 0.6f), Color.Red);
        Box(session, "bottom marker", new Vector2(3f, -5.7f), new Vector2(1.2f, 0.6f), Color.Blue);
        // Spans x 27.5 to 32.5, far beyond the view's right edge at 5.25, so no orange pixel may
        // appear.
        Box(session, "outside the view", new Vector2(30f, -2f), new Vector2(5f, 0.5f), Color.FromBytes(255, 128, 0));

        var label = new SceneObject(session.Runtime, "label");
        label.LocalPosition = new Vector3(3f, -2f, 0f);
        var text = label.AddBehaviour<TextLabel>();
        text.Text = "HELLO";
        text.Font = Font.DefaultBold;
        text.FontSize = 1f;
        text.Color = Color.FromBytes(0, 160, 0);

        var checker = new PixelImage(2, 2);
        checker.Fill(Color.FromBytes(255, 0, 255));
        var spriteObject = new SceneObject(session.Runtime, "sprite");
        spriteObject.LocalPosition = new Vector3(1f, -4f, 0f);
        var sprite = spriteObject.AddBehaviour<SpriteRenderer>();
        // Two pixels at two pixels per unit make the sprite one unit square, which is 120 pixels
        // on screen.
        sprite.Sprite = new Sprite(ImageTexture.FromImage(checker), pixelsPerUnit: 2f);

        var canvas = new SceneObject(session.Runtime, "canvas").AddBehaviour<Canvas>();
        var corner = new SceneObject(session.Runtime, "corner");
        corner.SetParent(canvas.SceneObject, keepWorldPlacement: false);
        var image = corner.AddBehaviour<UiImage>();
        // Anchored in the upper left corner, 100 by 80 pixels: column 50 lies inside it, and
        // column 105 just past its right edge shows the background.
        image.UiRect.Place(new Vector2(0f, 1f), new Vector2(100f, 80f), Vector2.Zero);
        image.Color = Color.FromBytes(255, 220, 0);

        Assert.True(session.Host.RunFrames(3));
        var shot = Pixels.Keep(session.Host.CaptureFrame(), "drawing");

        var red = Pixels.Bounds(shot, p => Pixels.Near(p, 255, 0, 0, 8));
        var blue = Pixels.Bounds(shot, p => Pixels.Near(p, 0, 0, 255, 8));
        Assert.NotNull(red);
        Assert.NotNull(blue);
        // 120 pixels per unit: the top marker spans rows 0 to 72, the bottom one rows 888 to 960, both centred.
        Assert.Equal(0, red.Value.T);
        Assert.InRange(red.Value.B, 70, 73);
        // 1.2 units are 144 pixels around the middle column 270, so the marker runs from about 198
        // to 342.
        Assert.InRange(red.Value.L, 196, 200);
        Assert.InRange(red.Value.R, 340, 344);
        Assert.InRange(blue.Value.T, 886, 890);
        Assert.Equal(959, blue.Value.B);
        Assert.Null(Pixels.Bounds(shot, p => Pixels.Near(p, 255, 128, 0, 8)));

        // Text edges blend into the light grey background, so the test is for clearly green pixels
        // rather than one exact colour. The grey itself fails on its red and blue of 230.
        var green = Pixels.Bounds(shot, p => p.G > 120 && p.R < 90 && p.B < 90);
        Assert.NotNull(green);
        var (gl, gt, gr, gb) = green.Value;
        // The label stands at the camera's own position, so its middle must be near the window's,
        // (270, 480).
        Assert.InRange((gl + gr) / 2, 260, 280);
        Assert.InRange((gt + gb) / 2, 465, 495);
        Assert.InRange(gr - gl, 200, 480);

        // The sprite is one unit square around (1, -4): pixels -30 to 90 across (cut by the left edge), 660 to 780 down.
        var magenta = Pixels.Bounds(shot, p => Pixels.Near(p, 255, 0, 255, 8));
        // Bounds include their last pixel, which is why the edges 90 and 780 appear as 89 and 779.
        Assert.Equal((0, 660, 89, 779), magenta);
        Assert.True(Pixels.Near(shot.GetPixel32(50, 40), 255, 220, 0));
        Assert.True(Pixels.Near(shot.GetPixel32(105, 40), 230, 230, 230));
    }

    [DisplayFact]
    public void AResizedWindowKeepsTheViewsHeightAndItsAspect()
    {
        using var session = new WindowSession();
        var cameraObject = new SceneObject(session.Runtime, "Main Camera");
        var camera = cameraObject.AddBehaviour<Camera>();
        camera.OrthographicSize = 4f;
        Box(session, "unit square", Vector2.Zero, Vector2.One, Color.Red);
        Assert.True(session.Host.RunFrames(2));

        Raylib_cs.Raylib.SetWindowSize(800, 600);
        // Several frames let the new size reach the host and the camera before the picture is
        // taken.
        Assert.True(session.Host.RunFrames(5));
        var shot = Pixels.Keep(session.Host.CaptureFrame(), "resized");
        Assert.Equal((800, 600), (session.Runtime.Screen.Width, session.Runtime.Screen.Height));
        Assert.Equal((800, 600), (shot.Width, shot.Height));

        // 600 pixels for 8 units: the unit square is 75 pixels each way, in the middle.
        var red = Pixels.Bounds(shot, p => Pixels.Near(p, 255, 0, 0, 8))!.Value;
        // The +1 turns inclusive bounds into a width. Stretching the old view, 4.5 units wide,
        // over 800 pixels would give about 178 here instead of 75.
        Assert.InRange(red.R - red.L + 1, 74, 76);
        Assert.InRange(red.B - red.T + 1, 74, 76);
        Assert.InRange((red.L + red.R) / 2, 398, 401);
        Assert.InRange((red.T + red.B) / 2, 298, 301);
    }

    /// <summary>
    /// Takes the full width and height in world units, not half of them: a centre at y 1.7 with
    /// height 0.6 covers 1.4 to 2.
    /// </summary>
    internal static ShapeRenderer Box(WindowSession session, string name, Vector2 centre, Vector2 size, Color color)
    {
        var obj = new SceneObject(session.Runtime, name);
        obj.LocalPosition = new Vector3(centre, 0f);
        var shape = obj.AddBehaviour<ShapeRenderer>();
        shape.SetBox(size.X, size.Y);
        shape.Color = color;
        return shape;
    }
}
