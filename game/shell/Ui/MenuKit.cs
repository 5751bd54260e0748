using System.Numerics;
using Tumbra.Engine;

/// <summary>The parts the main menu and the end screen are laid out from, on the screens' 1080 × 1920 canvas.</summary>
/// <remarks>Every part is placed by its middle: the position given is where its middle lies from the anchor point.</remarks>
public static class MenuKit
{
    /// <summary>The top of the menus' background.</summary>
    public static readonly Color SkyTop = Color.FromBytes(0xDD, 0xEA, 0xFF);

    /// <summary>The bottom of the menus' background.</summary>
    public static readonly Color SkyBottom = Color.FromBytes(0xFF, 0xF3, 0xE4);

    /// <summary>The fill of the play and restart buttons.</summary>
    public static readonly Color Go = Color.FromBytes(0x22, 0xA0, 0x5B);

    /// <summary>The fill of the rewarded-video offers.</summary>
    public static readonly Color Reward = Color.FromBytes(0xF2, 0x8C, 0x1B);

    /// <summary>The badges' red.</summary>
    public static readonly Color Alert = Color.FromBytes(0xE5, 0x3A, 0x40);

    /// <summary>The colour of each endless mode: NORMAL, HARD, SPEED.</summary>
    public static readonly Color Classic = Color.FromBytes(0x2F, 0x6F, 0xE4);

    public static readonly Color Hard = Color.FromBytes(0xC8, 0x32, 0x3E);

    public static readonly Color Speed = Color.FromBytes(0x12, 0x9A, 0x78);

    /// <summary>The top middle of the canvas: positions below are measured down from it.</summary>
    public static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>The bottom middle of the canvas.</summary>
    public static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>The middle of a rectangle: every part here is placed by its middle.</summary>
    public static readonly Vector2 Middle = new(0.5f, 0.5f);

    [ProcessWide("a sprite drawn once from fixed colours")]
    private static Sprite? s_sky;

    /// <summary>The menus' own background, stretched over the whole screen (it hides the play field and its theme).</summary>
    public static UiImage Background(SceneObject parent)
    {
        var image = Element(parent, "Background").AddBehaviour<UiImage>();
        image.UiRect.Stretch();
        image.Sprite = s_sky ??= ProceduralSprites.Gradient(SkyTop, SkyBottom, "menu-sky");
        return image;
    }

    /// <summary>A child object of <paramref name="parent"/> with a rectangle placed by anchor, size and position.</summary>
    public static SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 at)
    {
        var obj = Element(parent, name);
        obj.AddBehaviour<UiRect>().Place(anchor, size, at, Middle);
        return obj;
    }

    /// <summary>A rounded box of <paramref name="color"/>; a circle when its radius is half its height and it is square.</summary>
    public static UiImage Rounded(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 at, Color color, float? radius = null, bool catchesTouches = false)
    {
        var image = Element(parent, name).AddBehaviour<UiImage>();
        image.UiRect.Place(anchor, size, at, Middle);
        image.Sprite = ScreenStyle.RoundedBox(size, radius ?? (MathF.Min(size.X, size.Y) / 2f));
        image.Color = color;
        image.RaycastTarget = catchesTouches;
        return image;
    }

    /// <summary>A picture of <paramref name="sprite"/> in <paramref name="color"/>, not catching touches.</summary>
    public static UiImage Icon(SceneObject parent, string name, Sprite sprite, Vector2 anchor, Vector2 size, Vector2 at, Color color)
    {
        var image = Element(parent, name).AddBehaviour<UiImage>();
        image.UiRect.Place(anchor, size, at, Middle);
        image.Sprite = sprite;
        image.Color = color;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A text of one line, bold when asked, not catching touches.</summary>
    public static UiText Text(SceneObject parent, string name, string text, int fontSize, Color color, Vector2 anchor, Vector2 size, Vector2 at, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var label = Element(parent, name).AddBehaviour<UiText>();
        label.UiRect.Place(anchor, size, at, Middle);
        label.Text = bold ? "<b>" + text + "</b>" : text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        label.Wrap = false;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A wide rounded button with a glyph on the left of its caption, the two centred together, both in <paramref name="ink"/>.</summary>
    public static UiButton WideButton(SceneObject parent, string name, string caption, Sprite? glyph, Vector2 anchor, Vector2 size, Vector2 at, Color fill, Color ink, int fontSize = 60)
    {
        var face = Rounded(parent, name, anchor, size, at, fill, catchesTouches: true);
        var button = face.SceneObject.AddBehaviour<UiButton>();
        var middle = new Vector2(0.5f, 0.5f);
        var text = Text(face.SceneObject, "Text", caption, fontSize, ink, middle, new Vector2(size.X - 60f, size.Y), Vector2.Zero, bold: true);
        if (glyph != null)
        {
            var iconSize = MathF.Min(size.Y * 0.5f, fontSize * 1.1f);
            var icon = Icon(face.SceneObject, "Glyph", glyph, middle, new Vector2(iconSize, iconSize), Vector2.Zero, ink);
            face.SceneObject.AddBehaviour(new GlyphBesideText { glyph = icon, text = text });
        }

        return button;
    }

    /// <summary>Keeps a glyph just left of its caption's laid-out text and the pair centred on their button.</summary>
    public sealed class GlyphBesideText : Behaviour
    {
        private const float Gap = 22f;

        public UiImage? glyph;

        public UiText? text;

        protected override void OnLateUpdate()
        {
            if (glyph == null || text == null)
            {
                return;
            }

            var width = text.Layout().Width;
            var icon = glyph.UiRect.SizeDelta.X;
            var shift = (icon + Gap) / 2f;
            text.UiRect.AnchoredPosition = new Vector2(shift, 0f);
            glyph.UiRect.AnchoredPosition = new Vector2(shift - (width / 2f) - Gap - (icon / 2f), 0f);
        }
    }

    /// <summary>A round button with a white glyph and a caption under it; returns the button (its object is the circle).</summary>
    public static UiButton RoundButton(SceneObject parent, string name, string caption, MenuArt.Glyph glyph, Vector2 anchor, float diameter, Vector2 at, Color fill)
    {
        var face = Rounded(parent, name, anchor, new Vector2(diameter, diameter), at, fill, catchesTouches: true);
        var button = face.SceneObject.AddBehaviour<UiButton>();
        var middle = new Vector2(0.5f, 0.5f);
        Icon(face.SceneObject, "Glyph", MenuArt.Of(glyph), middle, new Vector2(diameter * 0.58f, diameter * 0.58f), Vector2.Zero, Color.White);
        Text(face.SceneObject, "Caption", caption, 38, ScreenStyle.Ink, new Vector2(0.5f, 0f), new Vector2(diameter + 90f, 56f), new Vector2(0f, -40f), bold: true);
        return button;
    }

    /// <summary>A red badge at the upper right of <paramref name="owner"/> with <paramref name="text"/> in white; returns the badge's object.</summary>
    public static SceneObject Badge(SceneObject owner, string name, string text, out UiText label)
    {
        var badge = Rounded(owner, name, new Vector2(1f, 1f), new Vector2(64f, 64f), new Vector2(-8f, -8f), Alert);
        label = Text(badge.SceneObject, "Text", text, 38, Color.White, new Vector2(0.5f, 0.5f), new Vector2(64f, 64f), Vector2.Zero, bold: true);
        return badge.SceneObject;
    }

    /// <summary>A white pill with a picture on its left and a number beside it; returns the pill and gives its number text.</summary>
    public static SceneObject CounterPill(SceneObject parent, string name, Sprite picture, Color pictureColor, Vector2 anchor, Vector2 at, out UiText number)
    {
        var size = new Vector2(330f, 112f);
        var pill = Rounded(parent, name, anchor, size, at, new Color(1f, 1f, 1f, 0.92f));
        Icon(pill.SceneObject, "Picture", picture, new Vector2(0f, 0.5f), new Vector2(80f, 80f), new Vector2(62f, 0f), pictureColor);
        number = Text(pill.SceneObject, "Number", "0", 56, ScreenStyle.Ink, new Vector2(0f, 0.5f), new Vector2(210f, 100f), new Vector2(215f, 0f), TextAnchor.MiddleLeft, bold: false);
        return pill.SceneObject;
    }

    /// <summary>A bare child object of <paramref name="parent"/>.</summary>
    public static SceneObject Element(SceneObject parent, string name)
    {
        var obj = new SceneObject(parent.Runtime, name);
        obj.SetParent(parent, keepWorldPlacement: false);
        return obj;
    }

    /// <summary>The middle of <paramref name="obj"/> in screen pixels, where a player taps it.</summary>
    public static Vector2 ScreenCentre(SceneObject obj)
    {
        var canvas = obj.GetBehaviourInParent<Canvas>() ?? throw new InvalidOperationException(obj.Name + " is not on a canvas.");
        return canvas.CanvasToScreen(UiRect.GetCanvasRect(obj).Center);
    }
}
