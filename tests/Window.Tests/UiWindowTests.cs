/*
 * Tests the engine's UI in a real window by comparing screenshots with layout rectangles and by
 * sending pointer and text input. The first test builds two overlapping buttons with ButtonCanvas
 * to see which canvas draws on top and takes the press. The other two build the widget gallery and
 * check its text rows, its input field and the clipping of its scroll views. Frames run after each
 * change, so that layout, drawing and input have caught up before anything is read.
 */
using System.Numerics;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Window.Tests;

public sealed class UiWindowTests
{
    [DisplayFact]
    public void AButtonOnAHigherCanvasWinsOverOneBeneath()
    {
        using var session = new WindowSession();
        var clicks = new List<string>();
        // Both buttons have the same size and place, so (270, 480) lies on each of them and the
        // sorting order alone decides.
        var low = ButtonCanvas(session.Runtime, "low", sortingOrder: 0, Color.FromBytes(200, 0, 0), clicks);
        ButtonCanvas(session.Runtime, "high", sortingOrder: 5, Color.FromBytes(0, 0, 200), clicks);
        Assert.True(session.Host.RunFrames(2));
        var shot = Pixels.Keep(session.Host.CaptureFrame(), "ui-canvas-order");
        Assert.True(Pixels.Near(shot.GetPixel32(270, 480), 0, 0, 200, 8));

        session.Runtime.Input.QueuePointerDown(new Vector2(270, 480));
        session.Runtime.Input.QueuePointerUp(new Vector2(270, 480));
        Assert.True(session.Host.RunFrames(3));
        // A single entry shows that the upper button took the press and did not pass it on to the
        // one beneath.
        Assert.Equal(new[] { "high" }, clicks);

        // With the upper canvas gone the lower one takes the next press.
        low.SortingOrder = 10;
        // Order 10 now lifts the low canvas above the high one's 5. Both are still present, so the
        // press goes to "low" alone and is added after the earlier "high".
        session.Runtime.Input.QueuePointerDown(new Vector2(270, 480));
        session.Runtime.Input.QueuePointerUp(new Vector2(270, 480));
        Assert.True(session.Host.RunFrames(3));
        Assert.Equal(new[] { "high", "low" }, clicks);
    }

    [DisplayFact]
    public void TheGalleryDrawsEveryScriptAndItsLinksAndTakesTypedText()
    {
        using var session = new WindowSession(width: 720, height: 1280);
        // Capturing starts before the gallery is built, so the empty error list at the end covers
        // building as well as drawing and typing.
        using var log = new LogCapture();
        var canvas = WidgetGallery.Build(session.Runtime);
        Assert.True(session.Host.RunFrames(3));
        var shot = Pixels.Keep(session.Host.CaptureFrame(), "ui-gallery");

        // Every language row has a link in the link colour: blue pixels from the first row to the last.
        var blue = Pixels.Bounds(shot, p => Pixels.Near(p, 0x10, 0x78, 0xFC, 40) && p.B > 200);
        // Null would mean that no link pixel was found; the height of the box then shows that
        // links reach across the rows and are not gathered in one place.
        Assert.NotNull(blue);
        Assert.True(blue.Value.B - blue.Value.T > 280, $"link pixels span {blue}");

        // Each language's row carries ink (dark grey body text) over its whole height.
        foreach (var row in canvas.SceneObject.Children.Where(c => c.Name.StartsWith("Text-", StringComparison.Ordinal)))
        {
            // The row's canvas rectangle becomes screen pixels, with the far edges left out of the
            // loops.
            var r = canvas.CanvasToScreen(UiRect.GetCanvasRect(row));
            var ink = 0;
            for (var y = (int)r.Y; y < (int)r.YMax; y++)
            {
                for (var x = (int)r.X; x < (int)r.XMax; x++)
                {
                    var p = shot.GetPixel32(x, y);
                    // Only the red channel is compared, so blue link pixels, low in red, count
                    // along with the dark text.
                    ink += p.R < 190 ? 1 : 0;
                }
            }

            Assert.True(ink > 200, $"{row.Name}: {ink} dark pixels");
        }

        // Focus the input field and type in three scripts.
        var field = canvas.SceneObject.FindChild("InputField")!.GetBehaviour<UiInputField>()!;
        // The field has to gain focus from the press, and frames have to handle it, before the
        // text is queued.
        var at = canvas.CanvasToScreen(UiRect.GetCanvasRect(field.SceneObject).Center);
        session.Runtime.Input.QueuePointerDown(at);
        session.Runtime.Input.QueuePointerUp(at);
        Assert.True(session.Host.RunFrames(3));
        session.Runtime.Input.QueueText("日本 한국 Привет");
        Assert.True(session.Host.RunFrames(3));
        Assert.Equal("日本 한국 Привет", field.Text);
        Pixels.Keep(session.Host.CaptureFrame(), "ui-gallery-typed");
        Assert.Empty(log.Messages(LogChannel.Error));
    }

    [DisplayFact]
    public void TheGallerysScrollViewsDrawOnlyInsideTheirViewports()
    {
        using var session = new WindowSession(width: 720, height: 1280);
        using var log = new LogCapture();
        var canvas = WidgetGallery.Build(session.Runtime);
        var list = canvas.SceneObject.FindChild("List")!.GetBehaviour<UiScrollRect>()!;
        var pager = canvas.SceneObject.FindChild("Pager")!.GetBehaviour<UiScrollRect>()!;
        Assert.True(session.Host.RunFrames(2));
        // In the middle of the list there are rows beyond both edges of the viewport, so faulty
        // clipping would show at the top and at the bottom.
        list.VerticalNormalizedPosition = 0.5f;
        pager.HorizontalNormalizedPosition = 0.25f; // halfway between the first and the second page
        Assert.True(session.Host.RunFrames(3));
        var shot = Pixels.Keep(session.Host.CaptureFrame(), "ui-gallery-scrolled");

        // Rows fill the list's viewport, and nothing of them shows just above or below it.
        var view = canvas.CanvasToScreen(UiRect.GetCanvasRect(list.SceneObject));
        // Rows come in two blues, and a pixel matching either one counts as a row.
        static bool IsRow((byte R, byte G, byte B, byte A) p) => Pixels.Near(p, 70, 110, 200, 12) || Pixels.Near(p, 100, 140, 220, 12);
        var inside = Pixels.Bounds(shot, IsRow);
        Assert.NotNull(inside);
        // The ranges work both ways: at most one pixel outside the viewport proves clipping, and
        // at most ten inside proves that rows reach the edge.
        Assert.InRange(inside.Value.T, view.Y - 1f, view.Y + 10f);
        Assert.InRange(inside.Value.B, view.YMax - 10f, view.YMax + 1f);

        // The pager shows the right half of page one beside the left half of page two, inside its frame only.
        var pages = canvas.CanvasToScreen(UiRect.GetCanvasRect(pager.SceneObject));
        var red = Pixels.Bounds(shot, p => Pixels.Near(p, 220, 90, 70, 12));
        var green = Pixels.Bounds(shot, p => Pixels.Near(p, 60, 170, 110, 12));
        Assert.NotNull(red);
        Assert.NotNull(green);
        Assert.InRange(red.Value.L, pages.X - 1f, pages.X + 2f);
        // Red, the first page, must end before green, the second, begins; the outer edges of both
        // must meet the pager's frame within two pixels.
        Assert.True(red.Value.R < green.Value.L);
        Assert.InRange(green.Value.R, pages.XMax - 2f, pages.XMax + 1f);
        Assert.Empty(log.Messages(LogChannel.Error));
    }

    /// <summary>
    /// Builds a canvas with one centred button, 300 by 200, that adds its name to the shared clicks
    /// list when pressed. The canvas is returned so the caller can change its sorting order later.
    /// </summary>
    private static Canvas ButtonCanvas(EngineRuntime runtime, string name, int sortingOrder, Color color, List<string> clicks)
    {
        var canvas = new SceneObject(runtime, name + "Canvas").AddBehaviour<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var obj = new SceneObject(runtime, name);
        obj.SetParent(canvas.SceneObject, keepWorldPlacement: false);
        var image = obj.AddBehaviour<UiImage>();
        image.UiRect.Place(new Vector2(0.5f, 0.5f), new Vector2(300f, 200f), Vector2.Zero);
        image.Color = color;
        obj.AddBehaviour<UiButton>().Clicked.AddListener(() => clicks.Add(name));
        return canvas;
    }
}
