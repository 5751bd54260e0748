/*
 * Builds a demo screen in code, with no layout data read from elsewhere. Build makes the canvas,
 * then works downwards with a running offset y, from the title through the language texts to the
 * controls and the faded panel, while three scroll views are placed from the canvas's bottom edge
 * instead. The private helpers each make one kind of widget, and nearly all objects come from
 * Element, which puts a child in its parent's runtime. Disc paints the round sprites for the
 * toggle and the spinner, and GallerySpinner turns the latter on each update. The order of calls
 * in Build matters, because each step reads the y left by the one before.
 */
using System.Numerics;
using Tumbra.Engine;

/// <summary>A scene with every canvas widget and a text in each dialog language, for looking at the user-interface layer.</summary>
/// <remarks>
/// Opened by the executable's "--dev-ui-gallery" switch and by the window tests. It is laid out on a 1080 × 1920
/// portrait canvas like the game's screens, and draws its language texts with the dialogs' custom font.
/// </remarks>
public static class WidgetGallery
{
    /// <summary>Name the scene is registered under.</summary>
    public const string SceneName = "WidgetGallery";

    /// <summary>The colour of link runs in the dialogs' texts.</summary>
    public static readonly Color LinkColor = Color.FromBytes(0x10, 0x78, 0xFC);

    /// <summary>
    /// The scene argument is not used: the objects go to EngineRuntime.Current, so a caller with a
    /// runtime of its own needs the other overload.
    /// </summary>
    public static void Build(Scene scene) => Build(EngineRuntime.Current);

    /// <summary>Builds the gallery's objects in <paramref name="runtime"/>; returns its canvas.</summary>
    public static Canvas Build(EngineRuntime runtime)
    {
        UiEventSystem.Create();
        var canvas = new SceneObject(runtime, "GalleryCanvas").AddBehaviour<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080f, 1920f);
        canvas.MatchWidthOrHeight = 0.5f;
        // Handed to the texts below except the title, which passes null, and the faded panel's
        // label, which sets no font.
        var font = Font.Load("ComplianceCustomFontAsset");

        // Made before the other elements because it stretches over the entire canvas and has to
        // lie behind them.
        var background = Element("Background", canvas.SceneObject).AddBehaviour<UiImage>();
        background.UiRect.Stretch();
        background.Color = Color.FromBytes(244, 245, 247);

        // Offset from the canvas's top edge, negative downwards. Label lowers it by the height it
        // is given, so after the title it stands at -40 - 80 = -120; gaps and fixed-size widgets
        // are subtracted by hand.
        var y = -40f;
        var title = Label(canvas.SceneObject, "Title", "<b>Widget gallery</b>", 56, ref y, 80f, null);
        title.Color = Color.FromBytes(30, 30, 40);

        // A language without a translator yields no row, so the number of rows, and with it the
        // position of what follows, is known only once this loop ends.
        foreach (var (language, text) in GallerySamples.Texts())
        {
            // Height 0 leaves y where it is, since the wrapped text's height is not known before
            // the label exists.
            var row = Label(canvas.SceneObject, "Text-" + language, $"<b>{language}</b>  {text}", 34, ref y, 0f, font);
            row.Color = Color.FromBytes(40, 40, 50);
            row.SceneObject.AddBehaviour<UiHeightFitter>();
            // Read only after Label has set text, size and font, on which the height depends. A
            // row at -120 with a preferred height of 82 puts the next one at -120 - 82 - 18 =
            // -220.
            y -= row.PreferredHeight + 18f;
        }

        var styles = Label(canvas.SceneObject, "Styles", "<s>struck</s>  <mark=#FFE58A>marked</mark>  <size=+8>bigger</size>  <color=#D0306080>faded red</color>", 36, ref y, 60f, font);
        styles.Color = Color.FromBytes(40, 40, 50);
        y -= 10f;

        // Shared top of three controls side by side: the buttons span 60 to 360 and 400 to 700,
        // the toggle 760 to 960. They are 110 high, so the step of 140 leaves a gap of 30.
        var row2 = y;
        Button(canvas.SceneObject, "Button", "OK", new Vector2(60f, row2), interactable: true, font);
        Button(canvas.SceneObject, "DisabledButton", "Disabled", new Vector2(400f, row2), interactable: false, font);
        Toggle(canvas.SceneObject, new Vector2(760f, row2));
        y -= 140f;

        InputField(canvas.SceneObject, new Vector2(60f, y), font);
        // This position is the spinner's centre, not its corner: 50 below the field's top, about
        // the middle of its 110 units.
        Spinner(canvas.SceneObject, new Vector2(900f, y - 50f));
        y -= 150f;

        var fadedPanel = Element("FadedPanel", canvas.SceneObject);
        fadedPanel.AddBehaviour<UiRect>().Place(new Vector2(0f, 1f), new Vector2(960f, 100f), new Vector2(60f, y), pivot: new Vector2(0f, 1f));
        // The alpha is set once on the parent, which has no image of its own, to show that it
        // reaches both the fill and the label below it.
        fadedPanel.AddBehaviour<UiCanvasGroup>().Alpha = 0.4f;
        var fadedImage = Element("Fill", fadedPanel).AddBehaviour<UiImage>();
        fadedImage.UiRect.Stretch();
        fadedImage.Color = Color.FromBytes(20, 120, 60);
        var fadedText = Element("Label", fadedPanel).AddBehaviour<UiText>();
        fadedText.UiRect.Stretch(left: 20f);
        fadedText.Text = "A group at 40 % alpha";
        fadedText.FontSize = 36;
        fadedText.Alignment = TextAnchor.MiddleLeft;
        fadedText.Color = Color.White;
        fadedText.RaycastTarget = false;

        // Scroll views along the bottom: a long list, a grid of buttons and a pager of three pages.
        var list = ScrollView(canvas.SceneObject, "List", new Vector2(60f, 40f), vertical: true, new Vector2(300f, 30 * 80f));
        // Rows are 76 high at a pitch of 80, leaving 4 between them. The last one, i = 29, starts
        // at -2320 and ends at -2396, just inside the content's 2400.
        for (var i = 0; i < 30; i++)
        {
            var row = Element("Row" + (i + 1), list.Content!.SceneObject).AddBehaviour<UiImage>();
            row.UiRect.Place(new Vector2(0f, 1f), new Vector2(300f, 76f), new Vector2(0f, -i * 80f), pivot: new Vector2(0f, 1f));
            row.Color = i % 2 == 0 ? Color.FromBytes(70, 110, 200) : Color.FromBytes(100, 140, 220);
            Caption(row.SceneObject, "Row " + (i + 1), 34, font);
        }

        // 36 cells in threes make 12 rows of 100, plus 10 for the top margin. Change the cell
        // count and this height together, or the last rows fall outside the content.
        var grid = ScrollView(canvas.SceneObject, "Grid", new Vector2(390f, 40f), vertical: true, new Vector2(300f, (12 * 100f) + 10f));
        for (var i = 0; i < 36; i++)
        {
            // i / 3 is a whole-number division giving the row, and i % 3 gives the column. For i =
            // 4 both are 1, so the cell's top left is (107, -110). The third column ends at 204 +
            // 90 = 294, within the width of 300.
            Button(grid.Content!.SceneObject, "Cell" + (i + 1), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(10f + (i % 3 * 97f), -10f - (i / 3 * 100f)), interactable: true, font, new Vector2(90f, 90f));
        }

        // One viewport width of 300 per page; a page is 280 wide with a margin of 10 on either
        // side, so page 2 starts at 310. The loop's count, this width and the colour array must
        // agree.
        var pager = ScrollView(canvas.SceneObject, "Pager", new Vector2(720f, 40f), vertical: false, new Vector2(3 * 300f, 420f));
        var pageColors = new[] { Color.FromBytes(220, 90, 70), Color.FromBytes(60, 170, 110), Color.FromBytes(150, 90, 200) };
        for (var i = 0; i < 3; i++)
        {
            var page = Element("Page" + (i + 1), pager.Content!.SceneObject).AddBehaviour<UiImage>();
            page.UiRect.Place(new Vector2(0f, 1f), new Vector2(280f, 400f), new Vector2(10f + (i * 300f), -10f), pivot: new Vector2(0f, 1f));
            page.Color = pageColors[i];
            page.RaycastTarget = false;
            Caption(page.SceneObject, "<b>Page " + (i + 1) + "</b>", 44, font);
        }

        return canvas;
    }

    /// <summary>A clipped viewport of 300 × 420 with its lower left at <paramref name="bottomLeft"/>, and a content anchored at its top left.</summary>
    private static UiScrollRect ScrollView(SceneObject parent, string name, Vector2 bottomLeft, bool vertical, Vector2 contentSize)
    {
        var obj = Element(name, parent);
        var frame = obj.AddBehaviour<UiImage>();
        // Anchored and pivoted at the parent's lower left, unlike the other widgets, so the views
        // stay put however far the texts above push y.
        frame.UiRect.Place(Vector2.Zero, new Vector2(300f, 420f), bottomLeft, pivot: Vector2.Zero);
        frame.Color = Color.FromBytes(220, 223, 228);
        obj.AddBehaviour<UiRectMask>();
        var view = obj.AddBehaviour<UiScrollRect>();
        var content = Element("Content", obj).AddBehaviour<UiRect>();
        // With no offset from the viewport's top left the view opens at its first item, and
        // children placed in the content use negative y to go down.
        content.Place(new Vector2(0f, 1f), contentSize, Vector2.Zero, pivot: new Vector2(0f, 1f));
        view.Content = content;
        view.Vertical = vertical;
        // Exactly one axis scrolls.
        view.Horizontal = !vertical;
        return view;
    }

    /// <summary>
    /// Fills the parent with centred white text that takes no raycasts, leaving those to the row or
    /// page behind it.
    /// </summary>
    private static void Caption(SceneObject parent, string text, int size, Font? font)
    {
        var label = Element("Text", parent).AddBehaviour<UiText>();
        label.UiRect.Stretch();
        label.Text = text;
        label.Font = font;
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        label.RaycastTarget = false;
    }

    /// <summary>
    /// Places a text across the parent's top edge, its top at y, then moves y down by height for
    /// the next caller. Spacing and colour are left to the caller.
    /// </summary>
    private static UiText Label(SceneObject parent, string name, string text, int size, ref float y, float height, Font? font)
    {
        var label = Element(name, parent).AddBehaviour<UiText>();
        label.UiRect.AnchorMin = new Vector2(0f, 1f);
        label.UiRect.AnchorMax = new Vector2(1f, 1f);
        label.UiRect.Pivot = new Vector2(0.5f, 1f);
        // The anchors span the parent's width, so -120 is a difference from it: with the centred
        // pivot that leaves 60 on each side, or 960 on a canvas 1080 wide.
        label.UiRect.SizeDelta = new Vector2(-120f, height);
        label.UiRect.AnchoredPosition = new Vector2(0f, y);
        label.Text = text;
        label.FontSize = size;
        label.Font = font;
        label.RaycastTarget = false;
        y -= height;
        return label;
    }

    /// <summary>
    /// Without a size the button is 300 × 110; the grid passes 90 × 90. The caption ignores
    /// raycasts so that the pointer meets the image on the button's own object.
    /// </summary>
    private static void Button(SceneObject parent, string name, string caption, Vector2 topLeft, bool interactable, Font? font, Vector2? size = null)
    {
        var obj = Element(name, parent);
        var image = obj.AddBehaviour<UiImage>();
        image.UiRect.Place(new Vector2(0f, 1f), size ?? new Vector2(300f, 110f), topLeft, pivot: new Vector2(0f, 1f));
        image.Color = Color.FromBytes(52, 64, 84);
        var button = obj.AddBehaviour<UiButton>();
        button.Interactable = interactable;
        var text = Element("Text", obj).AddBehaviour<UiText>();
        text.UiRect.Stretch();
        text.Text = "<b>" + caption + "</b>";
        text.Font = font;
        text.FontSize = 40;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        text.RaycastTarget = false;
    }

    private static void Toggle(SceneObject parent, Vector2 topLeft)
    {
        var obj = Element("Toggle", parent);
        var track = obj.AddBehaviour<UiImage>();
        track.UiRect.Place(new Vector2(0f, 1f), new Vector2(200f, 110f), topLeft, pivot: new Vector2(0f, 1f));
        track.Color = Color.FromBytes(200, 204, 210);
        var handle = Element("Handle", obj).AddBehaviour<UiImage>();
        handle.UiRect.Place(new Vector2(0.5f, 0.5f), new Vector2(90f, 90f), Vector2.Zero);
        handle.RaycastTarget = false;
        var toggle = obj.AddBehaviour<UiToggle>();
        toggle.Graphic = handle;
        toggle.OnSprite = Disc(Color.FromBytes(40, 180, 90));
        toggle.OffSprite = Disc(Color.FromBytes(120, 124, 130));
        toggle.IsOn = true;
        // Added after IsOn is set, so the listener does not hear that first change; the next line
        // puts the handle in the on position by hand. The offset of 45 is half the handle's width.
        toggle.ValueChanged.AddListener(on => handle.UiRect.AnchoredPosition = new Vector2(on ? 45f : -45f, 0f));
        handle.UiRect.AnchoredPosition = new Vector2(45f, 0f);
    }

    private static void InputField(SceneObject parent, Vector2 topLeft, Font? font)
    {
        var obj = Element("InputField", parent);
        var box = obj.AddBehaviour<UiImage>();
        box.UiRect.Place(new Vector2(0f, 1f), new Vector2(720f, 110f), topLeft, pivot: new Vector2(0f, 1f));
        box.Color = Color.White;
        var field = obj.AddBehaviour<UiInputField>();
        var text = Element("Text", obj).AddBehaviour<UiText>();
        text.UiRect.Stretch(left: 24f, right: 24f);
        text.FontSize = 40;
        text.Font = font;
        text.Wrap = false;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Color = Color.FromBytes(30, 30, 40);
        text.RaycastTarget = false;
        // Shares the text's insets, size, font and alignment, so the hint stands where typed text
        // will appear.
        var placeholder = Element("Placeholder", obj).AddBehaviour<UiText>();
        placeholder.UiRect.Stretch(left: 24f, right: 24f);
        placeholder.FontSize = 40;
        placeholder.Font = font;
        placeholder.Alignment = TextAnchor.MiddleLeft;
        placeholder.Text = "E-mail";
        placeholder.Color = Color.FromBytes(160, 164, 170);
        placeholder.RaycastTarget = false;
        field.TextComponent = text;
        field.Placeholder = placeholder;
    }

    private static void Spinner(SceneObject parent, Vector2 centre)
    {
        var obj = Element("LoadingIndicator", parent);
        var image = obj.AddBehaviour<UiImage>();
        // The centre pivot makes the disc turn on the spot; with a corner pivot it would swing
        // around that corner.
        image.UiRect.Place(new Vector2(0f, 1f), new Vector2(90f, 90f), centre, pivot: new Vector2(0.5f, 0.5f));
        image.Sprite = Disc(Color.FromBytes(230, 120, 20), notch: true);
        image.RaycastTarget = false;
        obj.AddBehaviour<GallerySpinner>();
    }

    /// <summary>A round sprite of a colour; with a notch, a wedge is left out so its turning shows.</summary>
    private static Sprite Disc(Color color, bool notch = false)
    {
        const int size = 64;
        var image = new PixelImage(size, size);
        for (var py = 0; py < size; py++)
        {
            for (var px = 0; px < size; px++)
            {
                // Measures from the middle of the picture to the pixel's centre, from -31.5 to
                // 31.5, which keeps the disc symmetric.
                var dx = px - (size / 2f) + 0.5f;
                var dy = py - (size / 2f) + 0.5f;
                var inside = (dx * dx) + (dy * dy) <= (size / 2f) * (size / 2f);
                // Cuts a wedge opening towards positive x, about 27 degrees to either side of the
                // axis. At dx = 20 it removes pixels with dy between -10 and 10.
                if (notch && dx > 0 && MathF.Abs(dy) < dx * 0.5f)
                {
                    inside = false;
                }

                image.SetPixel(px, py, inside ? color : Color.Clear);
            }
        }

        return new Sprite(ImageTexture.FromImage(image), size);
    }

    /// <summary>
    /// Uses the parent's runtime rather than the current one, so the tree stays in the runtime
    /// given to Build. It adds no UiRect; callers get one through an image or text, or add it
    /// themselves.
    /// </summary>
    private static SceneObject Element(string name, SceneObject parent)
    {
        var obj = new SceneObject(parent.Runtime, name);
        obj.SetParent(parent, keepWorldPlacement: false);
        return obj;
    }

    /// <summary>Turns the loading indicator at a steady pace of game time.</summary>
    private sealed class GallerySpinner : Behaviour
    {
        protected override void OnUpdate()
        {
            var e = SceneObject.LocalEulerAngles;
            // Half a turn per second: a frame of 0.1 s takes off 18 degrees. The remainder keeps
            // its sign, so the angle may be negative, but it stays within one turn and does not
            // grow until float precision suffers.
            SceneObject.LocalEulerAngles = e with { Z = (e.Z - (Time.DeltaTime * 180f)) % 360f };
        }
    }
}
