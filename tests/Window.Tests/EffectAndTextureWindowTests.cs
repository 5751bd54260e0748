/*
 * Checks two ways a camera's picture is changed or redirected: the grayscale effect on the window,
 * and rendering into a texture that is read back as an image. The first test captures one scene
 * twice, with the effect amount at its starting value and then at one. The second lets a coroutine
 * render an off-screen card camera at the end of a frame, then saves, reloads and crops the
 * result. Both rely on DrawingWindowTests.Box for shapes of known place and colour.
 */
using System.Collections;
using System.Numerics;
using EngineStandardAssets.ImageEffects;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Window.Tests;

public sealed class EffectAndTextureWindowTests
{
    [DisplayFact]
    public void TheGrayscaleEffectKeepsColoursAtZeroAndGreysEveryPixelAtOne()
    {
        using var session = new WindowSession();
        var camera = new SceneObject(session.Runtime, "Main Camera").AddBehaviour<Camera>();
        camera.BackgroundColor = Color.FromBytes(51, 102, 204);
        var grey = camera.SceneObject.AddBehaviour<Grayscale>();
        DrawingWindowTests.Box(session, "red", new Vector2(-2f, 0f), new Vector2(1.5f, 1.5f), Color.Red);
        DrawingWindowTests.Box(session, "green", Vector2.Zero, new Vector2(1.5f, 1.5f), Color.Green);
        var label = new SceneObject(session.Runtime, "label").AddBehaviour<TextLabel>();
        label.SceneObject.LocalPosition = new Vector3(0f, 3f, 0f);
        label.Text = "grey?";
        label.Color = Color.FromBytes(255, 200, 0);

        Assert.True(session.Host.RunFrames(2));
        // Checked first because a disabled effect would also leave the colours as they are and so
        // pass the checks at zero.
        Assert.True(grey.Enabled, "the shader compiles here");
        var colour = Pixels.Keep(session.Host.CaptureFrame(), "grayscale-0");
        // The camera supplies the sample points, so they lie in the middle of the boxes whatever
        // the window's size.
        var red = camera.WorldToScreen(new Vector2(-2f, 0f));
        var green = camera.WorldToScreen(Vector2.Zero);
        Assert.True(Pixels.Near(colour.GetPixel32((int)red.X, (int)red.Y), 255, 0, 0, 2));
        Assert.True(Pixels.Near(colour.GetPixel32((int)green.X, (int)green.Y), 0, 255, 0, 2));
        Assert.True(Pixels.Near(colour.GetPixel32(5, 5), 51, 102, 204, 2));

        grey.effectAmount = 1f;
        // No frames are run in between: the capture itself has to show the new amount.
        var greyed = Pixels.Keep(session.Host.CaptureFrame(), "grayscale-1");
        var coloured = 0;
        // Four bytes per pixel: red, green and blue are compared and alpha is passed over. A
        // difference of one level is allowed for rounding.
        for (var i = 0; i < greyed.Rgba.Length; i += 4)
        {
            var (r, g, b) = (greyed.Rgba[i], greyed.Rgba[i + 1], greyed.Rgba[i + 2]);
            if (Math.Abs(r - g) > 1 || Math.Abs(g - b) > 1)
            {
                coloured++;
            }
        }

        Assert.Equal(0, coloured);
        Assert.InRange(greyed.GetPixel32((int)red.X, (int)red.Y).R, 73, 79); // the brightness of pure red
        // Green counts for more than red: 150 is about 0.587 of 255, while the 76 expected for red
        // is about 0.299.
        Assert.InRange(greyed.GetPixel32((int)green.X, (int)green.Y).R, 147, 153);
    }

    [DisplayFact]
    public void RenderToTextureGivesAPngOfTheRequestedSizeRightWayUp()
    {
        using var session = new WindowSession();
        var main = new SceneObject(session.Runtime, "Main Camera") { Tag = Camera.MainCameraTag }.AddBehaviour<Camera>();
        main.BackgroundColor = Color.FromBytes(40, 40, 40);

        // An off-screen card camera far from the play area, rendering only when asked.
        var root = new SceneObject(session.Runtime, "ShareScreenManager");
        root.LocalPosition = new Vector3(-200f, -200f, 0f);
        var cameraObject = new SceneObject(session.Runtime, "Screenshot Camera");
        cameraObject.SetParent(root, keepWorldPlacement: false);
        cameraObject.LocalPosition = new Vector3(0f, 0f, -1f);
        var card = cameraObject.AddBehaviour<Camera>();
        // A disabled camera is not drawn with the window's frames; the explicit Render call in
        // RenderAtEndOfFrame draws it.
        card.Enabled = false;
        card.Depth = -1f;
        card.OrthographicSize = 5f;
        card.BackgroundColor = Color.FromBytes(250, 250, 250);
        // 1920 rows for 10 units make 192 pixels per unit, and 1080 columns show 5.625 units.
        card.TargetTexture = new RenderTexture(1080, 1920);

        // Reaches from y -196 to the view's top edge at -195, so it fills rows 0 to 192 of the
        // texture. The blue box does the same at the bottom, so a picture turned upside down would
        // swap the two colours.
        DrawingWindowTests.Box(session, "card top", new Vector2(-200f, -195.5f), new Vector2(2f, 1f), Color.Red);
        DrawingWindowTests.Box(session, "card bottom", new Vector2(-200f, -204.5f), new Vector2(2f, 1f), Color.Blue);
        DrawingWindowTests.Box(session, "card middle", new Vector2(-200f, -200f), new Vector2(1f, 1f), Color.Green);
        var canvas = new SceneObject(session.Runtime, "card canvas").AddBehaviour<Canvas>();
        // Ties the canvas to the card's camera, so its yellow corner belongs in the texture and
        // not in the window.
        canvas.RenderCamera = card;
        var corner = new SceneObject(session.Runtime, "corner");
        corner.SetParent(canvas.SceneObject, keepWorldPlacement: false);
        var image = corner.AddBehaviour<UiImage>();
        image.UiRect.Place(new Vector2(0f, 1f), new Vector2(120f, 60f), Vector2.Zero);
        image.Color = Color.FromBytes(255, 220, 0);

        PixelImage? picture = null;
        var starter = new SceneObject(session.Runtime, "starter").AddBehaviour<Starter>();
        // The routine only hands over the picture at the end of a frame, so the variable stays
        // null until frames are run.
        starter.StartRoutine(RenderAtEndOfFrame(card, p => picture = p));
        Assert.True(session.Host.RunFrames(3));
        Assert.NotNull(picture);

        var png = session.File("card.png");
        picture!.SavePng(png, includeAlpha: false);
        // The checks use the reloaded file, so they cover the PNG's size and row order as well as
        // the rendering.
        var loaded = PixelImage.LoadPng(png);
        Assert.Equal((1080, 1920), (loaded.Width, loaded.Height));
        Assert.True(Pixels.Near(loaded.GetPixel32(540, 40), 255, 0, 0));
        Assert.True(Pixels.Near(loaded.GetPixel32(540, 1880), 0, 0, 255));
        Assert.True(Pixels.Near(loaded.GetPixel32(60, 30), 255, 220, 0), "the card's canvas is drawn the right way up too");
        Assert.True(Pixels.Near(loaded.GetPixel32(1000, 30), 250, 250, 250));

        Pixels.Keep(loaded, "render-texture");
        // The margins are equal: 1080 - 155 - 770 = 155 across and 1920 - 705 - 510 = 705 down.
        // The crop's pixel (385, 255) is therefore (540, 960) of the card, inside the green box.
        var cropped = Pixels.Keep(picture.CropFromLowerLeft(155, 705, 770, 510), "render-texture-crop");
        Assert.Equal((770, 510), (cropped.Width, cropped.Height));
        Assert.True(Pixels.Near(cropped.GetPixel32(385, 255), 0, 255, 0), "the centred crop holds the middle of the card");

        // The screen shows the main camera only.
        var screen = session.Host.CaptureFrame();
        Assert.True(Pixels.Near(screen.GetPixel32(270, 480), 40, 40, 40));
    }

    /// <summary>
    /// The camera must have a target texture. The pixels are read straight after Render, before
    /// another frame can draw, and the callback is called once.
    /// </summary>
    private static IEnumerator RenderAtEndOfFrame(Camera camera, Action<PixelImage> done)
    {
        yield return WaitForEndOfFrame.Instance;
        camera.Render();
        done(camera.TargetTexture!.ReadPixels());
    }

    /// <summary>
    /// Adds nothing of its own; it gives the test a behaviour on which to start the coroutine.
    /// </summary>
    private sealed class Starter : Behaviour
    {
    }
}
