using System.Numerics;
using Tumbra.Engine;

/// <summary>The look of the ad engine's developer menu: its colours and the controls it is built from, on a 540 × 960 canvas.</summary>
internal static class MenuWidgets
{
    public static readonly Color Page = Color.FromBytes(236, 239, 244);
    public static readonly Color Bar = Color.FromBytes(33, 43, 64);
    public static readonly Color Card = Color.White;
    public static readonly Color Ink = Color.FromBytes(30, 34, 44);
    public static readonly Color Muted = Color.FromBytes(96, 104, 120);
    public static readonly Color Accent = Color.FromBytes(52, 98, 210);
    public static readonly Color Quiet = Color.FromBytes(214, 219, 228);
    public static readonly Color Line = Color.FromBytes(196, 202, 214);

    /// <summary>The layout rectangle of a control's object.</summary>
    public static UiRect Frame(this Behaviour control) => control.SceneObject.GetBehaviour<UiRect>() ?? control.SceneObject.AddBehaviour<UiRect>();

    public static SceneObject Element(string name, SceneObject parent)
    {
        var obj = new SceneObject(parent.Runtime, name);
        obj.SetParent(parent, keepWorldPlacement: false);
        return obj;
    }

    /// <summary>A rectangle across its parent's width, <paramref name="top"/> below the parent's top edge.</summary>
    public static UiRect Row(UiRect rect, float top, float height, float left = 0f, float right = 0f)
    {
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(-(left + right), height);
        rect.AnchoredPosition = new Vector2((left - right) / 2f, -top);
        return rect;
    }

    /// <summary>A fixed-size rectangle whose top-left corner is <paramref name="left"/>, <paramref name="top"/> inside the parent's top left.</summary>
    public static UiRect TopLeft(UiRect rect, float left, float top, float width, float height)
    {
        rect.Place(new Vector2(0f, 1f), new Vector2(width, height), new Vector2(left, -top), pivot: new Vector2(0f, 1f));
        return rect;
    }

    /// <summary>A fixed-size rectangle whose top-right corner is <paramref name="right"/>, <paramref name="top"/> inside the parent's top right.</summary>
    public static UiRect TopRight(UiRect rect, float right, float top, float width, float height)
    {
        rect.Place(Vector2.One, new Vector2(width, height), new Vector2(-right, -top), pivot: Vector2.One);
        return rect;
    }

    public static UiImage Fill(SceneObject obj, Color color)
    {
        var image = obj.AddBehaviour<UiImage>();
        image.Color = color;
        return image;
    }

    public static UiText Text(SceneObject parent, string name, string text, int size, Color color, TextAnchor alignment = TextAnchor.MiddleLeft, bool bold = false)
    {
        var label = Element(name, parent).AddBehaviour<UiText>();
        label.UiRect.Stretch();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.Font = bold ? Font.DefaultBold : Font.Default;
        label.RichText = false;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A filled button with a centred caption; its rectangle is placed by the caller.</summary>
    public static UiButton Button(SceneObject parent, string name, string caption, Color fill, Color ink, int size = 20)
    {
        var obj = Element(name, parent);
        Fill(obj, fill);
        var button = obj.AddBehaviour<UiButton>();
        Text(obj, "Text", caption, size, ink, TextAnchor.MiddleCenter, bold: true);
        return button;
    }

    public static UiButton Button(SceneObject parent, string name, string caption) => Button(parent, name, caption, Accent, Color.White);

    /// <summary>An on/off switch drawn as a pill whose knob sits right (on, green) or left (off, grey).</summary>
    public static UiToggle Switch(SceneObject parent, string name)
    {
        var obj = Element(name, parent);
        var track = obj.AddBehaviour<UiImage>();
        var toggle = obj.AddBehaviour<UiToggle>();
        toggle.Graphic = track;
        toggle.OnSprite = SwitchOn;
        toggle.OffSprite = SwitchOff;
        track.Sprite = SwitchOff;
        return toggle;
    }

    /// <summary>A drop-down: a white box with its caption and an arrow; its list opens below it.</summary>
    public static UiDropdown Dropdown(SceneObject parent, string name)
    {
        var obj = Element(name, parent);
        Fill(obj, Line);
        var box = Element("Box", obj).AddBehaviour<UiImage>();
        box.UiRect.Stretch(1f, 1f, 1f, 1f);
        box.Color = Card;
        box.RaycastTarget = false;
        var dropdown = obj.AddBehaviour<UiDropdown>();
        var caption = Text(obj, "Label", string.Empty, 20, Ink);
        caption.UiRect.Stretch(left: 14f, right: 36f);
        caption.Wrap = false;
        var arrow = Element("Arrow", obj).AddBehaviour<UiImage>();
        arrow.Sprite = CaretDown;
        arrow.Color = Muted;
        arrow.RaycastTarget = false;
        arrow.UiRect.Place(new Vector2(1f, 0.5f), new Vector2(16f, 16f), new Vector2(-12f, 0f), pivot: new Vector2(1f, 0.5f));
        dropdown.CaptionText = caption;
        dropdown.ItemHeight = 48f;
        dropdown.ItemFontSize = 20;
        dropdown.ListColor = Line;
        return dropdown;
    }

    /// <summary>A one-line text input with a grey hint while empty.</summary>
    public static UiInputField Field(SceneObject parent, string name, string hint)
    {
        var obj = Element(name, parent);
        Fill(obj, Line);
        var box = Element("Box", obj).AddBehaviour<UiImage>();
        box.UiRect.Stretch(1f, 1f, 1f, 1f);
        box.Color = Card;
        box.RaycastTarget = false;
        var field = obj.AddBehaviour<UiInputField>();
        var text = Text(obj, "Text", string.Empty, 20, Ink);
        text.UiRect.Stretch(left: 14f, right: 14f);
        text.Wrap = false;
        var placeholder = Text(obj, "Placeholder", hint, 20, Color.FromBytes(160, 166, 178));
        placeholder.UiRect.Stretch(left: 14f, right: 14f);
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.CharacterLimit = 64;
        return field;
    }

    public static Sprite SwitchOn { get; } = Pill(Color.FromBytes(46, 170, 98), knobRight: true);

    public static Sprite SwitchOff { get; } = Pill(Color.FromBytes(170, 176, 188), knobRight: false);

    /// <summary>A white "pause" sign: two bars.</summary>
    public static Sprite PauseSign { get; } = Sign((x, y) => (x is >= 12 and < 20 || x is >= 28 and < 36) && y is >= 10 and < 38, "pause");

    /// <summary>A white "play" sign: a triangle pointing right.</summary>
    public static Sprite PlaySign { get; } = Sign((x, y) => x >= 14 && x < 38 && MathF.Abs(y - 23.5f) <= (38 - x) * 0.55f, "play");

    /// <summary>A white chevron pointing right (a list cell leads somewhere).</summary>
    public static Sprite ChevronRight { get; } = Sign((x, y) => Near(x, y, (16f, 8f), (30f, 24f), (16f, 40f)), "chevron right");

    /// <summary>A white chevron pointing left (back).</summary>
    public static Sprite ChevronLeft { get; } = Sign((x, y) => Near(x, y, (30f, 8f), (16f, 24f), (30f, 40f)), "chevron left");

    /// <summary>A white triangle pointing down (a drop-down opens).</summary>
    public static Sprite CaretDown { get; } = Sign((x, y) => y >= 14 && y < 34 && MathF.Abs(x - 23.5f) <= (34 - y) * 1.1f, "caret down");

    /// <summary>A picture to put beside a button's caption (a chevron before "Back").</summary>
    public static UiImage Icon(UiButton button, Sprite sprite, Color color, float left, float size)
    {
        var image = Element("Icon", button.SceneObject).AddBehaviour<UiImage>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = false;
        image.UiRect.Place(new Vector2(0f, 0.5f), new Vector2(size, size), new Vector2(left, 0f), pivot: new Vector2(0f, 0.5f));
        return image;
    }

    /// <summary>Whether a pixel lies within 3.2 pixels of the two strokes a - b - c.</summary>
    private static bool Near(int x, int y, (float X, float Y) a, (float X, float Y) b, (float X, float Y) c)
    {
        var p = new Vector2(x + 0.5f, y + 0.5f);
        return Distance(p, new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)) <= 3.2f || Distance(p, new Vector2(b.X, b.Y), new Vector2(c.X, c.Y)) <= 3.2f;

        static float Distance(Vector2 p, Vector2 from, Vector2 to)
        {
            var along = to - from;
            var t = Math.Clamp(Vector2.Dot(p - from, along) / along.LengthSquared(), 0f, 1f);
            return Vector2.Distance(p, from + (along * t));
        }
    }

    private static Sprite Sign(Func<int, int, bool> inside, string name)
    {
        var image = new PixelImage(48, 48);
        for (var y = 0; y < 48; y++)
        {
            for (var x = 0; x < 48; x++)
            {
                image.SetPixel(x, y, inside(x, y) ? Color.White : Color.Clear);
            }
        }

        return new Sprite(ImageTexture.FromImage(image, name), 48f);
    }

    private static Sprite Pill(Color track, bool knobRight)
    {
        const int w = 168;
        const int h = 80;
        var image = new PixelImage(w, h);
        const float r = h / 2f;
        var knob = new Vector2(knobRight ? w - r : r, r);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var nearest = new Vector2(Math.Clamp(p.X, r, w - r), r);
                var inTrack = Vector2.Distance(p, nearest) <= r;
                var inKnob = Vector2.Distance(p, knob) <= r - 7f;
                image.SetPixel(x, y, inKnob ? Color.White : inTrack ? track : Color.Clear);
            }
        }

        return new Sprite(ImageTexture.FromImage(image, knobRight ? "switch on" : "switch off"), 2f * Sprite.DefaultPixelsPerUnit);
    }
}
