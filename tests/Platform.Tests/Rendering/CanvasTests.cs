/*
 * Checks the canvas from layout to input: anchors and pivots, scaling to the screen, presses on
 * buttons, and text fitted to its box. Each test gets a new host of 1080 by 1920 and one root
 * canvas, so without a reference resolution canvas units equal pixels. Input tests queue pointer
 * events and step the host; the canvas turns them into button events, and a watcher behaviour
 * records what game code would see. Canvas y runs up from the bottom while pointer positions run
 * down from the top.
 */
using System.Numerics;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Platform.Tests.Rendering;

public sealed class CanvasTests : IDisposable
{
    private readonly TestHost _host = new(width: 1080, height: 1920);
    private readonly SceneObject _root;
    private readonly Canvas _canvas;

    public CanvasTests()
    {
        // The host field is set up before this constructor body runs, so a runtime already exists
        // for objects made without naming one.
        _root = new SceneObject("canvas");
        _canvas = _root.AddBehaviour<Canvas>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The size is the anchor span plus the size delta, and the pivot lands on the anchor point
    /// plus the position. For the stretched case, 1080 - 100 = 980 and 1920 - 300 = 1620; the pivot
    /// is at (540, 960 + 50), so the corner is (540 - 490, 1010 - 810) = (50, 200).
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts => new()
    {
        // name, anchor min, anchor max, pivot, size delta, anchored position -> rectangle in canvas units
        { "centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(200, 100), new(0, 0), new Rect(440, 910, 200, 100) },
        { "top right corner", new(1, 1), new(1, 1), new(1, 1), new(300, 120), new(-20, -40), new Rect(760, 1760, 300, 120) },
        { "stretched with margins", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-100, -300), new(0, 50), new Rect(50, 200, 980, 1620) },
        { "bottom strip", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 150), new(0, 60), new Rect(0, 60, 1080, 150) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void AnchorsPivotAndSizePlaceTheElement(string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 sizeDelta, Vector2 position, Rect expected)
    {
        // The name only labels the case in the test results.
        _ = name;
        var rect = Element("e", _root).AddBehaviour<UiRect>();
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.Pivot = pivot;
        rect.SizeDelta = sizeDelta;
        rect.AnchoredPosition = position;
        Assert.Equal(expected, rect.GetCanvasRect());
    }

    [Fact]
    public void AChildIsLaidOutInItsParentAndScalesAboutItsPivot()
    {
        var panel = Element("panel", _root).AddBehaviour<UiRect>();
        panel.Place(new Vector2(0f, 0f), new Vector2(400f, 200f), new Vector2(100f, 100f)); // (100,100)-(500,300)
        var child = Element("child", panel.SceneObject).AddBehaviour<UiRect>();
        // The margins come off the panel's 400 by 200: 400 - 10 - 30 = 360 wide and 200 - 20 - 40
        // = 140 high, starting at (100 + 10, 100 + 20).
        child.Stretch(left: 10f, bottom: 20f, right: 30f, top: 40f);
        Assert.Equal(new Rect(110, 120, 360, 140), child.GetCanvasRect());

        // Scaling the panel about its lower-left pivot scales the child's place and size with it.
        panel.SceneObject.LocalScale = new Vector3(2f, 2f, 1f);
        Assert.Equal(new Rect(100, 100, 800, 400), panel.GetCanvasRect());
        // The child's offset of (10, 20) from the panel's corner doubles to (20, 40), and its size
        // doubles too.
        Assert.Equal(new Rect(120, 140, 720, 280), child.GetCanvasRect());
    }

    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0f, 1f)]
    [InlineData(1080, 960, 1f, 0.5f)]
    public void AReferenceResolutionScalesTheCanvasToTheScreen(int width, int height, float match, float expectedScale)
    {
        _canvas.ReferenceResolution = new Vector2(1080f, 1920f);
        _canvas.MatchWidthOrHeight = match;
        _host.Host.Resize(width, height);
        // A match of 0 takes the width ratio and 1 the height ratio. For 1080 by 960 against 1080
        // by 1920 these are 1 and 0.5, so only that window tells the two apart.
        Assert.Equal(expectedScale, _canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(width, height) / expectedScale, _canvas.Size, new Tolerance(1e-2f));
        // The canvas origin is the lower-left corner, which is the last row on a screen counted
        // from the top.
        Assert.Equal(new Vector2(0f, height), _canvas.CanvasToScreen(Vector2.Zero), new Tolerance(1e-3f));
    }

    [Fact]
    public void ATapOnAButtonIsConsumedAndReportsDownUpAndClick()
    {
        var events = new List<string>();
        var button = MakeButton("button", new Rect(100, 100, 300, 200), events);
        var game = new SceneObject("game").AddBehaviour(new PressWatcher());

        // Canvas y runs up: the button covers screen rows 1920-300 .. 1920-100.
        _host.Host.Tap(new Vector2(250, 1720));
        // A tap is spread over two steps: the press arrives in this one, the release and click in
        // the next.
        _host.Step();
        Assert.Equal(new[] { "down" }, events);
        Assert.True(button.IsPressed);
        // The watcher runs in the same step as the press and must already see the canvas's answer.
        Assert.Equal(new[] { true }, game.SawPressConsumed);

        _host.Step();
        Assert.Equal(new[] { "down", "up", "click" }, events);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void AReleaseOutsideTheButtonIsNoClickAndAPressOutsideIsNotConsumed()
    {
        var events = new List<string>();
        MakeButton("button", new Rect(100, 100, 300, 200), events);
        var game = new SceneObject("game").AddBehaviour(new PressWatcher());

        _host.Runtime.Input.QueuePointerDown(new Vector2(250, 1720));
        _host.Step();
        // The button that took the press still hears the release, wherever it happens, but a click
        // needs the release to be over it.
        _host.Runtime.Input.QueuePointerUp(new Vector2(900, 200));
        _host.Step();
        Assert.Equal(new[] { "down", "up" }, events);

        _host.Host.Tap(new Vector2(900, 200));
        _host.StepFrames(2);
        // The second press lands beside the button, so the canvas leaves it to the game.
        Assert.Equal(new[] { true, false }, game.SawPressConsumed);
        Assert.Equal(new[] { "down", "up" }, events);
    }

    [Fact]
    public void TheTopmostElementTakesThePressAndAChildTextLeadsToItsButton()
    {
        var bottom = new List<string>();
        var top = new List<string>();
        MakeButton("under", new Rect(0, 0, 1080, 1920), bottom);
        var over = MakeButton("over", new Rect(100, 100, 300, 200), top);
        var text = Element("label", over.SceneObject).AddBehaviour<UiText>();
        // The label fills the button and lies above it, so the press hits the text first and has
        // to find the button through its parent.
        text.UiRect.Stretch();
        text.Text = "Press";

        _host.Host.Tap(new Vector2(250, 1720));
        _host.StepFrames(2);
        Assert.Equal(new[] { "down", "up", "click" }, top);
        Assert.Empty(bottom);

        // A screen canvas with a higher sorting order is on top of everything of this one.
        var overlay = new SceneObject("overlay").AddBehaviour<Canvas>();
        overlay.SortingOrder = 5;
        var blocker = Element("blocker", overlay.SceneObject).AddBehaviour<UiImage>();
        blocker.UiRect.Stretch();
        _host.Host.Tap(new Vector2(250, 1720));
        _host.StepFrames(2);
        // The blocker has no button, yet it takes the press: the count stays at the three events
        // of the first tap.
        Assert.Equal(3, top.Count);
        Assert.Empty(bottom);
    }

    [Fact]
    public void ANonInteractableOrHiddenButtonTakesNothing()
    {
        var events = new List<string>();
        var button = MakeButton("button", new Rect(100, 100, 300, 200), events);
        button.Interactable = false;
        _host.Host.Tap(new Vector2(250, 1720));
        _host.StepFrames(2);
        // Interaction is switched back on so that the second tap is stopped by the inactive object
        // alone.
        button.Interactable = true;
        button.SceneObject.SetActive(false);
        _host.Host.Tap(new Vector2(250, 1720));
        _host.StepFrames(2);
        Assert.Empty(events);
    }

    [Fact]
    public void BestFitPicksTheLargestSizeThatFitsTheBox()
    {
        var measurer = new FixedAdvance(0.5f);
        var runs = RichText.Parse("Hello world");
        // At size s one line is 11 * 0.5 * s wide; two lines ("Hello" and "world") are 5 * 0.5 * s wide and 2 * s tall.
        Assert.Equal(18, TextLayout.BestFitSize(runs, Font.Default, 100f, 20f, 10, 40, 1f, measurer));
        // With room for two lines, "Hello" at 40 is exactly 100 wide and the block 80 high, so the
        // upper limit is reached.
        Assert.Equal(40, TextLayout.BestFitSize(runs, Font.Default, 100f, 200f, 10, 40, 1f, measurer));
        // Nothing fits this box, so the lower limit is returned even though the text overflows.
        Assert.Equal(10, TextLayout.BestFitSize(runs, Font.Default, 10f, 5f, 10, 40, 1f, measurer));

        var layout = TextLayout.Layout(runs, Font.Default, 30f, 100f, 1f, measurer);
        Assert.Equal(new[] { "Hello", "world" }, layout.Lines.Select(l => string.Concat(l.Pieces.Select(p => p.Text))).ToArray());
        // The full line would be 165 wide, so it breaks at the space, which neither line keeps,
        // and two lines of 30 make 60.
        Assert.Equal(60f, layout.Height, 3);
    }

    [Fact]
    public void AUiTextWithBestFitResolvesItsSizeInItsRectangle()
    {
        var text = Element("text", _root).AddBehaviour<UiText>();
        text.UiRect.Place(new Vector2(0.5f, 0.5f), new Vector2(1000f, 100f), Vector2.Zero);
        text.Text = "Tap!";
        text.BestFit = true;
        text.MinSize = 14;
        text.MaxSize = 250;
        // In a box 1000 wide the height decides: one line of size 100 fills it, well under the
        // maximum of 250.
        Assert.Equal(100f, text.ResolvedFontSize);
        // Now the width decides, so the size must drop until the text measures no more than 100
        // across.
        text.UiRect.SizeDelta = new Vector2(100f, 100f);
        Assert.True(text.ResolvedFontSize < 100f);
        Assert.True(ApproximateTextMeasurer.Instance.MeasureWidth(null, false, "Tap!", text.ResolvedFontSize) <= 100f);
    }

    private UiButton MakeButton(string name, Rect rect, List<string> events)
    {
        var obj = Element(name, _root);
        var image = obj.AddBehaviour<UiImage>();
        // Anchor and pivot are both the lower-left corner, so the rectangle's numbers are canvas
        // units from the bottom left.
        image.UiRect.Place(Vector2.Zero, new Vector2(rect.Width, rect.Height), new Vector2(rect.X, rect.Y));
        var button = obj.AddBehaviour<UiButton>();
        button.PointerDown.AddListener(() => events.Add("down"));
        button.PointerUp.AddListener(() => events.Add("up"));
        button.Clicked.AddListener(() => events.Add("click"));
        return button;
    }

    private static SceneObject Element(string name, SceneObject parent)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent, keepWorldPlacement: false);
        // Not keeping the world placement leaves the new object without an offset of its own, so
        // its parent alone sets where layout starts.
        return obj;
    }

    /// <summary>Game code that looks at presses: records whether the canvas took each one.</summary>
    private sealed class PressWatcher : Behaviour
    {
        public List<bool> SawPressConsumed { get; } = new();

        protected override void OnUpdate()
        {
            if (Runtime.Input.PointerPressed)
            {
                // The flag is read only in a step with a press, so the list has one entry for each
                // press.
                SawPressConsumed.Add(Canvas.PointerPressConsumed);
            }
        }
    }

    private sealed class FixedAdvance(float perSize) : ITextMeasurer
    {
        /// <summary>
        /// Width depends only on character count and size, which lets the expected sizes be worked
        /// out by hand.
        /// </summary>
        public float MeasureWidth(Font? font, bool bold, string text, float size) => text.Length * perSize * size;
    }
}
