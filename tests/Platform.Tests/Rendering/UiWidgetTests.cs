/*
 * Checks the UI widgets (text, buttons, images, toggles, drop-downs and input fields) by building
 * them in code on one canvas and reading their state. Element creates a child object, while
 * Button, Dropdown and InputField assemble whole widgets on it. Tap and Press send input through
 * the host and step it, so results can be read straight afterwards. Taps use screen pixels with y
 * down and placement uses canvas units with y up, so canvas y is 1920 minus the screen row.
 * Listeners append to lists, which lets a test check the order and number of notices as well as
 * the final state.
 */
using System.Numerics;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Platform.Tests.Rendering;

/// <summary>Widgets on a 1080 × 1920 canvas (one unit one pixel, y up), pressed through the headless host.</summary>
public sealed class UiWidgetTests : IDisposable
{
    private readonly TestHost _host = new(width: 1080, height: 1920);
    private readonly SceneObject _root;

    /// <summary>
    /// The host field is initialised before this body runs, so the canvas is created inside a live
    /// runtime. xUnit builds a new instance per case, which keeps selection and focus from leaking
    /// between tests.
    /// </summary>
    public UiWidgetTests()
    {
        _root = new SceneObject("canvas");
        _root.AddBehaviour<Canvas>();
    }

    public void Dispose() => _host.Dispose();

    public static TheoryData<string, string, float, float> FittedHeights => new()
    {
        // name, text, width -> height; the headless measurer gives each character 0.55 of the size (size 20: 11).
        { "one short line", "Hello", 500f, 20f },
        { "wrapped into three lines", "aaaa bbbb cccc", 50f, 60f },
        { "explicit breaks and a bigger heading", "\n<size=+10>Title</size>\nbody", 500f, 70f },
        { "empty text keeps one line", "", 500f, 20f },
    };

    [Theory]
    [MemberData(nameof(FittedHeights))]
    public void AHeightFitterGivesTheRectangleItsLabelsPreferredHeight(string name, string text, float width, float expected)
    {
        // The name only labels the case in the test results; the discard marks it as deliberately
        // unused.
        _ = name;
        var label = Element("body", _root).AddBehaviour<UiText>();
        label.FontSize = 20;
        // The starting height of 10 matches none of the expected heights, so a fitter that did
        // nothing would fail.
        label.UiRect.Place(new Vector2(0.5f, 1f), new Vector2(width, 10f), new Vector2(0f, -100f), pivot: new Vector2(0.5f, 1f));
        label.Text = text;
        var fitter = label.SceneObject.AddBehaviour<UiHeightFitter>();
        // Fit returns the height and applies it to the rectangle at once; no frame has to run in
        // between.
        Assert.Equal(expected, fitter.Fit(), 3);
        Assert.Equal(expected, label.UiRect.Size.Y, 3);
    }

    [Fact]
    public void ATopAnchoredBodyGrowsDownwardsAsItsTextGrows()
    {
        var dialog = Element("dialog", _root).AddBehaviour<UiRect>();
        dialog.Place(new Vector2(0.5f, 0.5f), new Vector2(800f, 1000f), Vector2.Zero); // (140, 460)-(940, 1460)
        var body = Element("body", dialog.SceneObject).AddBehaviour<UiText>();
        body.FontSize = 20;
        // Anchored along the dialog's top edge with the pivot at the top: the width is 800 − 40 =
        // 760, the top stays at 1460 − 120 = 1340, and added height can only go downwards.
        body.UiRect.AnchorMin = new Vector2(0f, 1f);
        body.UiRect.AnchorMax = new Vector2(1f, 1f);
        body.UiRect.Pivot = new Vector2(0.5f, 1f);
        body.UiRect.SizeDelta = new Vector2(-40f, 0f);
        body.UiRect.AnchoredPosition = new Vector2(0f, -120f);
        body.SceneObject.AddBehaviour<UiHeightFitter>();
        body.Text = "short";
        // Fit is not called in this test; the fitter has to follow the text by itself when the
        // host steps.
        _host.Step();
        var before = body.GetCanvasRect();
        body.Text = string.Join(' ', Enumerable.Repeat("word", 130));
        _host.Step();
        var after = body.GetCanvasRect();

        Assert.Equal(1340f, before.YMax, 3);
        Assert.Equal(before.YMax, after.YMax, 3);
        Assert.Equal(20f, before.Height, 3);
        // Ten rows of 20, so the lower edge drops from 1320 to 1140 while the top stays put.
        Assert.Equal(200f, after.Height, 3); // 13 words of 55 a line
        Assert.Equal(before.YMax - after.Height, after.Y, 3);
    }

    [Fact]
    public void TagColoursAreDrawnInTheirMappedColoursWhileTheTextKeepsItsTags()
    {
        var label = Element("body", _root).AddBehaviour<UiText>();
        label.FontSize = 20;
        label.UiRect.Place(new Vector2(0f, 1f), new Vector2(1000f, 200f), Vector2.Zero);
        const string text = "<color=#91959D>grey <color=#1078FC>link</color> grey</color> plain";
        label.Text = text;
        var light = Color.FromBytes(0x91, 0x95, 0x9D);
        // Laying out once before the map is set means the second layout must pick the map up and
        // not repeat the earlier colours.
        Assert.Contains(label.Layout().Lines[0].Pieces, p => p.Color == light);

        var dark = Color.FromBytes(0x55, 0x5B, 0x66);
        // Only the mapped colour is swapped, when the text is laid out. The inner link colour has
        // no entry and stays as written, and untagged text carries a null colour.
        label.TagColors = new Dictionary<Color, Color> { [light] = dark };

        var colours = label.Layout().Lines[0].Pieces.Select(p => p.Color).ToList();
        Assert.Equal(text, label.Text);
        Assert.DoesNotContain(light, colours.OfType<Color>());
        Assert.Contains(dark, colours.OfType<Color>());
        Assert.Contains(Color.FromBytes(0x10, 0x78, 0xFC), colours.OfType<Color>());
        Assert.Contains(null, colours);
    }

    [Fact]
    public void ALabelFindsTheLinkUnderAScreenPoint()
    {
        var label = Element("label", _root).AddBehaviour<UiText>();
        label.FontSize = 20;
        label.UiRect.Place(new Vector2(0f, 1f), new Vector2(1000f, 200f), Vector2.Zero); // top left, 1000 × 200
        label.Text = "Read the <link=\"tosLink\">terms</link> and the <link=\"privacyPolicyLink\">policy</link>.";

        // "Read the " is 9 × 11 = 99 wide: "terms" spans 99..154 on the first row (screen y 0..20).
        Assert.Equal("tosLink", label.FindLinkAt(new Vector2(120f, 10f)));
        // The misses surround the word: 50 is before it, 160 is past its end at 154, and row 30 is
        // inside the label but below the line. An inactive label finds nothing even at the point
        // that hit before.
        Assert.Null(label.FindLinkAt(new Vector2(50f, 10f)));
        Assert.Null(label.FindLinkAt(new Vector2(160f, 10f)));
        Assert.Null(label.FindLinkAt(new Vector2(120f, 30f)));
        label.SceneObject.SetActive(false);
        Assert.Null(label.FindLinkAt(new Vector2(120f, 10f)));
    }

    /// <summary>
    /// Selection changes on the press and the click comes with the release, so a button reports
    /// selected before clicked, and the old button is deselected before the new one is selected.
    /// </summary>
    [Fact]
    public void APressDeselectsTheOldSelectionThenSelectsTheNewAndEmptySpaceClearsIt()
    {
        var events = new List<string>();
        var system = UiEventSystem.Create();
        var a = Button("A", new Rect(0, 0, 300, 200), events);
        var b = Button("B", new Rect(500, 0, 300, 200), events);

        Tap(new Vector2(100, 1800));
        Assert.Equal(a.SceneObject, system.CurrentSelectedObject);
        Tap(new Vector2(600, 1800));
        Assert.Equal(b.SceneObject, system.CurrentSelectedObject);
        Assert.True(b.IsSelected);
        Assert.False(a.IsSelected);
        // Screen row 100 is canvas y 1820, well above both buttons, so this press lands on
        // nothing.
        Tap(new Vector2(600, 100));
        Assert.Null(system.CurrentSelectedObject);

        Assert.Equal(new[] { "A selected", "A clicked", "A deselected", "B selected", "B clicked", "B deselected" }, events);

        // Selecting from code and selecting what is selected already: one notice each, none for the repeat.
        events.Clear();
        a.Select();
        system.SetSelectedObject(a.SceneObject);
        // Deactivating the selected object has to deselect it immediately, as no frame runs before
        // the check.
        a.SceneObject.SetActive(false);
        Assert.Equal(new[] { "A selected", "A deselected" }, events);
        Assert.Null(system.CurrentSelectedObject);
    }

    [Fact]
    public void ATouchCatchingElementWithoutAButtonTakesThePressAndOneThatLetsTouchesThroughDoesNot()
    {
        var panel = Element("panel", _root).AddBehaviour<UiImage>();
        panel.UiRect.Stretch();
        var label = Element("label", _root).AddBehaviour<UiText>();
        label.UiRect.Stretch();
        // The label covers the panel completely, so it must let touches through; otherwise it
        // would take the second tap itself.
        label.RaycastTarget = false;
        // The watcher sits outside the canvas, like game code that asks whether the UI has already
        // taken a press.
        var watcher = new SceneObject("game").AddBehaviour(new PressWatcher());

        Tap(new Vector2(500, 500));
        panel.RaycastTarget = false;
        Tap(new Vector2(500, 500));
        // The panel catches touches again here, so the last false can only come from the group
        // that switches raycasts off.
        panel.RaycastTarget = true;
        panel.SceneObject.AddBehaviour<UiCanvasGroup>().BlocksRaycasts = false;
        Tap(new Vector2(500, 500));
        Assert.Equal(new[] { true, false, false }, watcher.Seen);
    }

    [Fact]
    public void AClickReachesTheNearestClickHandlerAboveTheGraphicAndOnlyWhenReleasedOverIt()
    {
        var events = new List<string>();
        var button = Button("Button", new Rect(0, 0, 600, 200), events);
        var label = Element("Label", button.SceneObject).AddBehaviour<UiText>();
        // The label covers only part of the button: x 300 to 600 and canvas y 100 to 200 still
        // belong to the button alone.
        label.UiRect.Place(Vector2.Zero, new Vector2(300f, 100f), Vector2.Zero); // screen x 0..300, rows 1820..1920
        var clicks = label.SceneObject.AddBehaviour(new ClickRecorder());

        Tap(new Vector2(100, 1850));
        // Pressed on the label but released far away, over neither element: this must add no click
        // to either list.
        _host.Runtime.Input.QueuePointerDown(new Vector2(100, 1850));
        _host.Step();
        _host.Runtime.Input.QueuePointerUp(new Vector2(1000, 100));
        _host.Step();
        // x 450 is beyond the label but within the button. It is the only tap that may select or
        // click the button, which is why one pair of events is expected.
        Tap(new Vector2(450, 1850));

        // The label takes its own clicks (the button is neither pressed nor selected by them); beside it, the button.
        Assert.Equal(new[] { new Vector2(100, 1850) }, clicks.At);
        Assert.Equal(new[] { "Button selected", "Button clicked" }, events);
    }

    [Fact]
    public void AnImageAtNativeSizeTakesItsPicturesPixels()
    {
        var image = Element("logo", _root).AddBehaviour<UiImage>();
        image.UiRect.Stretch();
        image.SetNativeSize();
        // Without a sprite there is no size to take, so the stretched rectangle stays at the
        // canvas size.
        Assert.Equal(new Vector2(1080f, 1920f), image.UiRect.Size);

        image.Sprite = new Sprite(ImageTexture.FromImage(new PixelImage(64, 32)));
        image.SetNativeSize();
        Assert.Equal(new Vector2(64f, 32f), image.UiRect.Size);
        // Twice the pixels per unit halves the size: 64 × 32 pixels at 200 give 32 × 16 units,
        // where the default gave one unit per pixel.
        image.Sprite = new Sprite(ImageTexture.FromImage(new PixelImage(64, 32)), pixelsPerUnit: 200f);
        image.SetNativeSize();
        Assert.Equal(new Vector2(32f, 16f), image.UiRect.Size);
    }

    /// <summary>
    /// The expected edges are fractions of the image with top at 0 and bottom at 1. Origin 0 fills
    /// from the bottom or left and origin 1 from the top or right, so a vertical 0.25 from origin 0
    /// covers 0.75 to 1.
    /// </summary>
    [Theory]
    [InlineData(UiImageFillMethod.None, 0, 0.3f, 0f, 0f, 1f, 1f)]
    [InlineData(UiImageFillMethod.Vertical, 0, 0.25f, 0f, 0.75f, 1f, 1f)]
    [InlineData(UiImageFillMethod.Vertical, 1, 0.25f, 0f, 0f, 1f, 0.25f)]
    [InlineData(UiImageFillMethod.Horizontal, 0, 0.6f, 0f, 0f, 0.6f, 1f)]
    [InlineData(UiImageFillMethod.Horizontal, 1, 0.6f, 0.4f, 0f, 1f, 1f)]
    [InlineData(UiImageFillMethod.Vertical, 1, 1.7f, 0f, 0f, 1f, 1f)]
    [InlineData(UiImageFillMethod.Vertical, 0, -2f, 0f, 1f, 1f, 1f)]
    [InlineData(UiImageFillMethod.Vertical, 1, float.NaN, 0f, 0f, 1f, 0f)]
    public void AFilledImageShowsItsShareFromItsOriginAndCutsAnAmountOutsideZeroToOne(UiImageFillMethod method, int origin, float amount, float left, float top, float right, float bottom)
    {
        var image = Element("bar", _root).AddBehaviour<UiImage>();
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;

        var part = image.FilledPart();

        Assert.Equal(left, part.Left, 5);
        Assert.Equal(top, part.Top, 5);
        Assert.Equal(right, part.Right, 5);
        Assert.Equal(bottom, part.Bottom, 5);
        // The stored amount is limited as well as the drawn part: 1.7 becomes 1, while −2 and NaN
        // become 0.
        Assert.InRange(image.FillAmount, 0f, 1f);
    }

    [Fact]
    public void GroupsMultiplyTheirAlphaIntoEverythingBelow()
    {
        var outer = Element("outer", _root);
        outer.AddBehaviour<UiCanvasGroup>().Alpha = 0.5f;
        var inner = Element("inner", outer);
        inner.AddBehaviour<UiCanvasGroup>().Alpha = 0.4f;
        var leaf = Element("leaf", inner);
        // The leaf has no group of its own; its alpha is the product of the groups above it, 0.5 ×
        // 0.4 = 0.2. An object with no group on its path gets 1.
        Assert.Equal(0.2f, UiCanvasGroup.GetAlpha(leaf), 4);
        Assert.Equal(1f, UiCanvasGroup.GetAlpha(_root), 4);
        var group = inner.GetBehaviour<UiCanvasGroup>()!;
        // NaN falls back to fully opaque, not to invisible, and values above 1 are cut to 1.
        group.Alpha = float.NaN;
        Assert.Equal(1f, group.Alpha);
        group.Alpha = 3f;
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void AToggleFlipsOnClickShowsItsSpriteAndANonInteractableOneStays()
    {
        // Both sprites look the same, so the checks compare references and not contents.
        var on = new Sprite(ImageTexture.FromImage(new PixelImage(2, 2)), 1f);
        var off = new Sprite(ImageTexture.FromImage(new PixelImage(2, 2)), 1f);
        var obj = Element("switch", _root);
        var image = obj.AddBehaviour<UiImage>();
        image.UiRect.Place(Vector2.Zero, new Vector2(200f, 100f), Vector2.Zero);
        var toggle = obj.AddBehaviour<UiToggle>();
        toggle.Graphic = image;
        toggle.OnSprite = on;
        toggle.OffSprite = off;
        var seen = new List<bool>();
        toggle.ValueChanged.AddListener(seen.Add);
        _host.Step();
        Assert.Same(off, image.Sprite);

        Tap(new Vector2(50, 1870));
        Assert.True(toggle.IsOn);
        Assert.Same(on, image.Sprite);
        // Setting the state quietly still swaps the sprite; only the event is held back, which is
        // why the list ends with a single true.
        toggle.SetIsOnWithoutNotify(false);
        Assert.Same(off, image.Sprite);
        toggle.Interactable = false;
        Tap(new Vector2(50, 1870));
        Assert.False(toggle.IsOn);
        Assert.Equal(new[] { true }, seen);
    }

    [Fact]
    public void ADropDownOpensItsListOnAClickAndAClickOnAnOptionSelectsIt()
    {
        var behind = new List<string>();
        Button("Behind", new Rect(800, 0, 200, 200), behind);
        var dropdown = Dropdown(new Vector2(100f, 1000f)); // canvas 100..400 × 1000..1060, screen y 860..920
        var seen = new List<int>();
        dropdown.ValueChanged.AddListener(seen.Add);
        dropdown.AddOptions(new[] { "staging", "production", "<b>admob</b>" });
        _host.Step();
        // Adding options selects none of them: the value stays −1 and the caption empty until
        // something is chosen.
        Assert.Equal(-1, dropdown.Value);
        Assert.Equal(string.Empty, dropdown.CaptionText!.Text);

        dropdown.SetValueWithoutNotify(1);
        Assert.Equal("production", dropdown.CaptionText.Text);
        Assert.Empty(seen);

        // The list opens below, one row of 56 a option: the third row's middle is at screen y 920 + 2 + 2 × 56 + 27.
        Tap(new Vector2(250, 890));
        Assert.True(dropdown.IsExpanded);
        var list = dropdown.SceneObject.FindChild("Dropdown List")!;
        // The list is a canvas of its own, sorted above the main one, so it covers and takes
        // touches ahead of whatever it overlaps.
        Assert.True(list.GetBehaviour<Canvas>()!.SortingOrder > _root.GetBehaviour<Canvas>()!.SortingOrder);
        var frame = UiRect.GetCanvasRect(list.FindChild("Frame")!);
        // Three rows of 56 plus a border of 2 above and below make 172, and hanging from the lower
        // edge at 1000 puts the bottom at 828.
        Assert.Equal(new Rect(100, 828, 300, 172), frame);
        Tap(new Vector2(250, 1061));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("<b>admob</b>", dropdown.SelectedText);
        // The caption shows option text literally, so markup inside an option name stays visible
        // as typed.
        Assert.False(dropdown.CaptionText.RichText);
        Assert.Equal(new[] { 2 }, seen);

        // A press outside the rows only closes the list; it reaches nothing beneath.
        Tap(new Vector2(250, 890));
        // This point is over the button behind, at canvas y 100, so the empty event list proves
        // that the closing press was swallowed.
        Tap(new Vector2(900, 1820));
        Assert.False(dropdown.IsExpanded);
        Assert.Empty(behind);

        // The back key closes it too, and so does hiding the drop-down.
        Tap(new Vector2(250, 890));
        Press(Key.Escape);
        _host.Step();
        Assert.False(dropdown.IsExpanded);
        Tap(new Vector2(250, 890));
        // Hiding the drop-down must close the list at once, as the state is read before any
        // further frame.
        dropdown.SceneObject.SetActive(false);
        Assert.False(dropdown.IsExpanded);
        dropdown.SceneObject.SetActive(true);

        // An index that names no option is none; clearing the options unselects without notice.
        dropdown.Value = 7;
        Assert.Equal(-1, dropdown.Value);
        dropdown.Value = 0;
        dropdown.ClearOptions();
        Assert.Equal(-1, dropdown.Value);
        // Two came from the tap, −1 from the index out of range and 0 from the assignment; the
        // quiet set and the clearing added nothing.
        Assert.Equal(new[] { 2, -1, 0 }, seen);
        // With no options left there is nothing to show, so a tap must not open a list.
        Tap(new Vector2(250, 890));
        Assert.False(dropdown.IsExpanded);
    }

    [Fact]
    public void ADropDownNearTheBottomOpensUpwardsAndOneNotInteractableStaysShut()
    {
        var dropdown = Dropdown(new Vector2(100f, 20f)); // canvas 20..80, screen y 1840..1900
        dropdown.AddOptions(new[] { "Bottom", "Top", "Middle" });
        _host.Step();

        Tap(new Vector2(250, 1870));
        var frame = UiRect.GetCanvasRect(dropdown.SceneObject.FindChild("Dropdown List/Frame")!);
        // Opening downwards would need 172 units where only 20 are left, so the frame stands on
        // the drop-down's upper edge at 80.
        Assert.Equal(80f, frame.Y, 3);
        dropdown.Hide();
        dropdown.Interactable = false;
        Tap(new Vector2(250, 1870));
        Assert.False(dropdown.IsExpanded);
    }

    [Fact]
    public void ATextInputTakesTypedTextInAnyScriptBackspaceArrowsAndPaste()
    {
        var field = InputField();
        var changes = new List<string>();
        var ended = new List<string>();
        field.ValueChanged.AddListener(changes.Add);
        field.EndEdit.AddListener(ended.Add);
        _host.Step();
        Assert.True(field.Placeholder!.SceneObject.ActiveSelf);

        // Typing before the field has focus goes nowhere.
        _host.Runtime.Input.QueueText("x");
        _host.Step();
        Assert.Equal(string.Empty, field.Text);

        Tap(new Vector2(100, 70));
        Assert.True(field.IsFocused);
        _host.Runtime.Input.QueueText("Привет 日本");
        _host.Step();
        Assert.Equal("Привет 日本", field.TextComponent!.Text);
        Assert.False(field.Placeholder.SceneObject.ActiveSelf);

        // Backspace removes the last character and leaves the caret at 8; two steps left bring it
        // to 6, just before the space, so the next character goes in there and the caret ends at
        // 7.
        Press(Key.Backspace);
        Press(Key.Left);
        Press(Key.Left);
        _host.Runtime.Input.QueueText("한");
        _host.Step();
        Assert.Equal("Привет한 日", field.Text);
        Assert.Equal(7, field.CaretPosition);

        _host.Runtime.Input.Clipboard.SetText("<b>x</b>\n😀");
        // Control is queued before V and let go after it, so it is held during the step in which V
        // arrives. The pasted line break is dropped, while the tags are kept as plain characters.
        _host.Runtime.Input.QueueKeyDown(Key.Control);
        Press(Key.V);
        _host.Runtime.Input.QueueKeyUp(Key.Control);
        _host.Step();
        Assert.Equal("Привет한<b>x</b>😀 日", field.Text);

        // The emoji is two UTF-16 units and goes as one character.
        Press(Key.Backspace);
        Assert.Equal("Привет한<b>x</b> 日", field.Text);
        Assert.False(field.TextComponent.RichText);

        // x 900 is to the right of the 800-wide field, so this tap takes the focus away and ends
        // the edit.
        Tap(new Vector2(900, 100));
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "Привет한<b>x</b> 日" }, ended);
        // Five edits changed the text: typing, backspace, the inserted character, the paste and
        // the second backspace. Arrow keys only move the caret and do not count.
        Assert.Equal(5, changes.Count);
    }

    [Fact]
    public void AFieldWithALimitTakesOnlyWhatFits()
    {
        var field = InputField();
        field.CharacterLimit = 4;
        Tap(new Vector2(100, 70));
        _host.Runtime.Input.QueueText("abc");
        _host.Step();
        // Three units are used and the emoji needs two, so it does not fit and is not split. Input
        // stops there: the x behind it is not taken either, although one unit is free.
        _host.Runtime.Input.QueueText("😀x");
        _host.Step();
        Assert.Equal("abc", field.Text);
        _host.Runtime.Input.QueueText("de");
        _host.Step();
        Assert.Equal("abcd", field.Text);
        // Assigning text from code obeys the same limit and is cut to the first four characters.
        field.Text = "long text";
        Assert.Equal("long", field.Text);
    }

    /// <summary>
    /// Builds a field with separate text and placeholder labels stretched over its background. It
    /// does not step the host, so the caller's first step or tap gives the field its first frame.
    /// </summary>
    private UiInputField InputField()
    {
        var obj = Element("input", _root);
        var background = obj.AddBehaviour<UiImage>();
        background.UiRect.Place(Vector2.Zero, new Vector2(800f, 100f), new Vector2(0f, 1800f)); // screen rows 20..120
        var field = obj.AddBehaviour<UiInputField>();
        var text = Element("Text", obj).AddBehaviour<UiText>();
        text.UiRect.Stretch();
        var placeholder = Element("Placeholder", obj).AddBehaviour<UiText>();
        placeholder.UiRect.Stretch();
        placeholder.Text = "E-mail";
        field.TextComponent = text;
        field.Placeholder = placeholder;
        return field;
    }

    /// <summary>
    /// Steps once with the key down and only queues the release, which is handled in the caller's
    /// next step. The effect of the press can therefore be read on return.
    /// </summary>
    private void Press(Key key)
    {
        _host.Runtime.Input.QueueKeyDown(key);
        _host.Step();
        _host.Runtime.Input.QueueKeyUp(key);
    }

    /// <summary>
    /// Two more frames run after the tap, so callers can check its effects without stepping
    /// themselves.
    /// </summary>
    private void Tap(Vector2 screen)
    {
        _host.Host.Tap(screen);
        _host.StepFrames(2);
    }

    /// <summary>
    /// The position is the lower-left corner in canvas units. Options are left to the caller, and
    /// the caption label is wired up here because the tests read the chosen text from it.
    /// </summary>
    private UiDropdown Dropdown(Vector2 lowerLeft)
    {
        var obj = Element("Dropdown", _root);
        obj.AddBehaviour<UiImage>().UiRect.Place(Vector2.Zero, new Vector2(300f, 60f), lowerLeft, pivot: Vector2.Zero);
        var dropdown = obj.AddBehaviour<UiDropdown>();
        dropdown.CaptionText = Element("Label", obj).AddBehaviour<UiText>();
        return dropdown;
    }

    /// <summary>
    /// The rectangle is in canvas units from the lower left, so (0, 0, 300, 200) covers screen rows
    /// 1720 to 1920. Buttons given the same list record into one sequence, which shows the order of
    /// notices between them.
    /// </summary>
    private UiButton Button(string name, Rect rect, List<string> events)
    {
        var obj = Element(name, _root);
        obj.AddBehaviour<UiImage>().UiRect.Place(Vector2.Zero, new Vector2(rect.Width, rect.Height), new Vector2(rect.X, rect.Y));
        var button = obj.AddBehaviour<UiButton>();
        button.Selected.AddListener(() => events.Add(name + " selected"));
        button.Deselected.AddListener(() => events.Add(name + " deselected"));
        button.Clicked.AddListener(() => events.Add(name + " clicked"));
        return button;
    }

    private static SceneObject Element(string name, SceneObject parent)
    {
        var obj = new SceneObject(name);
        // World placement is not kept, so the new child takes its place from the parent and not
        // from where it was created.
        obj.SetParent(parent, keepWorldPlacement: false);
        return obj;
    }

    /// <summary>
    /// Implementing the click handler interface makes its object the nearest handler for clicks
    /// there, so they stop before reaching a button further up.
    /// </summary>
    private sealed class ClickRecorder : Behaviour, IUiPointerClickHandler
    {
        public List<Vector2> At { get; } = new();

        public void OnPointerClick(Vector2 screenPosition) => At.Add(screenPosition);
    }

    private sealed class PressWatcher : Behaviour
    {
        public List<bool> Seen { get; } = new();

        /// <summary>
        /// Adds one entry per press, on the frame the pointer goes down: true if the UI took that
        /// press, false if it was left to the game.
        /// </summary>
        protected override void OnUpdate()
        {
            if (Runtime.Input.PointerPressed)
            {
                Seen.Add(Canvas.PointerPressConsumed);
            }
        }
    }
}
