using System.Numerics;
using Tumbra.Engine;

namespace Velmora.Framework.Services.Compliance.UI.Templates;

/// <summary>The building blocks of the compliance dialogs' layouts: canvases, panels, labels and buttons in one look.</summary>
/// <remarks>
/// Every dialog is laid out on a 1080 × 1920 reference canvas matched half by width and half by height, so a
/// portrait screen shows it at 1080 units wide and a 1920 × 1080 one at 1080 units high; its panel stays within 1000
/// units of height and is shrunk further by <see cref="DialogPanelFitter"/> on anything smaller. Rich-text labels draw
/// with the default font until their language asks for the custom one; plain labels (on buttons, the switch's state,
/// the counter) always draw with the five-script font, since their texts come from every table.
/// </remarks>
internal sealed class ComplianceWidgets
{
    public const float PanelWidth = 960f;
    public const float Padding = 60f;

    public static readonly Vector2 ReferenceResolution = new(1080f, 1920f);
    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.6f);
    public static readonly Color PanelColor = Color.White;
    public static readonly Color TitleColor = Color.FromBytes(0x22, 0x28, 0x33);
    public static readonly Color PrimaryColor = Color.FromBytes(0x1F, 0x9D, 0x55);
    public static readonly Color SecondaryColor = Color.FromBytes(0xE4, 0xE7, 0xEB);
    public static readonly Color SecondaryTextColor = Color.FromBytes(0x33, 0x3A, 0x44);
    public static readonly Color OutlineColor = Color.FromBytes(0xC9, 0xCE, 0xD6);

    /// <summary>
    /// The phrase tables set body text in a light grey (#91959D, 3:1 on white); on these white cards it is drawn in
    /// a darker grey (#555B66, near 7:1) that still stands apart from the titles. The tables' texts stay as written.
    /// </summary>
    public static readonly IReadOnlyDictionary<Color, Color> ReadableBodyText = new Dictionary<Color, Color>
    {
        [Color.FromBytes(0x91, 0x95, 0x9D)] = Color.FromBytes(0x55, 0x5B, 0x66),
    };

    private readonly Dictionary<(int W, int H, int R), Sprite> _rounded = new();

    public ComplianceWidgets()
    {
        // The five-script font; without it plain labels fall back to the default font.
        var resources = EngineRuntime.Current.Resources;
        PlainFont = resources.Resolve(Localization.Translator.FallbackCustomFontResource, [".ttf", ".otf"]) != null
            ? Font.Load(Localization.Translator.FallbackCustomFontResource)
            : null;
    }

    /// <summary>The font of every plain label.</summary>
    public Font? PlainFont { get; }

    /// <summary>
    /// A white rounded rectangle for an element of <paramref name="size"/> units, drawn at half that in pixels: the
    /// picture has the element's own aspect, so its corners stay round when it is stretched over the element.
    /// </summary>
    public Sprite Rounded(Vector2 size, float radius)
    {
        var key = ((int)MathF.Ceiling(size.X / 2f), (int)MathF.Ceiling(size.Y / 2f), (int)MathF.Round(radius / 2f));
        if (!_rounded.TryGetValue(key, out var sprite))
        {
            sprite = RoundedRect(key.Item1, key.Item2, key.Item3);
            _rounded[key] = sprite;
        }

        return sprite;
    }

    /// <summary>A child object, placed in its parent's space.</summary>
    public static SceneObject Element(SceneObject parent, string name, bool active = true)
    {
        var obj = new SceneObject(parent.Runtime, name);
        obj.SetParent(parent, keepWorldPlacement: false);
        obj.SetActive(active);
        return obj;
    }

    /// <summary>A dialog's own canvas: hidden until the controller shows it, taking the back key while it shows.</summary>
    public static SceneObject Canvas(SceneObject root, string name)
    {
        var obj = Element(root, name, active: false);
        var canvas = obj.AddBehaviour<Canvas>();
        canvas.ReferenceResolution = ReferenceResolution;
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.CapturesBackKey = true;
        return obj;
    }

    /// <summary>A dimmed backdrop over the whole canvas that catches every touch, so nothing beneath gets one.</summary>
    public static UiImage BackdropOn(SceneObject parent)
    {
        var image = Element(parent, "Backdrop").AddBehaviour<UiImage>();
        image.UiRect.Stretch();
        image.Color = Backdrop;
        image.RaycastTarget = true;
        return image;
    }

    /// <summary>The dialog object (hidden) with its backdrop and a centred panel of <paramref name="height"/> units.</summary>
    public (SceneObject Dialog, SceneObject Panel) Dialog(SceneObject canvas, string name, float height)
    {
        var dialog = Element(canvas, name, active: false);
        dialog.AddBehaviour<UiRect>().Stretch();
        BackdropOn(dialog);
        var panel = Element(dialog, "Panel");
        var image = panel.AddBehaviour<UiImage>();
        image.UiRect.Place(new Vector2(0.5f, 0.5f), new Vector2(PanelWidth, height), Vector2.Zero);
        image.Sprite = Rounded(new Vector2(PanelWidth, height), 40f);
        image.Color = PanelColor;
        image.RaycastTarget = true;
        panel.AddBehaviour<DialogPanelFitter>();
        return (dialog, panel);
    }

    /// <summary>A rich-text label across the panel, its top <paramref name="top"/> units under the panel's top edge.</summary>
    /// <remarks>
    /// The text is fitted in the label's box (best fit up to <paramref name="size"/>), so a longer translation gets a
    /// smaller size instead of running out of it. A label whose phrase holds links catches touches and carries the
    /// link handler.
    /// </remarks>
    public static UiText RichLabel(SceneObject parent, string name, float top, float height, int size, bool links = false, TextAnchor alignment = TextAnchor.MiddleCenter, float inset = Padding)
    {
        var label = Element(parent, name).AddBehaviour<UiText>();
        var rect = label.UiRect;
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(-2f * inset, height);
        rect.AnchoredPosition = new Vector2(0f, -top);
        label.RichText = true;
        label.BestFit = true;
        label.MaxSize = size;
        label.MinSize = Math.Min(size, 18);
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = TitleColor;
        label.TagColors = ReadableBodyText;
        label.RaycastTarget = links;
        if (links)
        {
            label.SceneObject.AddBehaviour<TextClickHandler>();
        }

        return label;
    }

    /// <summary>A plain label in the five-script font, stretched over its parent.</summary>
    public UiText PlainLabel(SceneObject parent, string name, int size, Color color, bool bold = false)
    {
        var label = Element(parent, name).AddBehaviour<UiText>();
        label.UiRect.Stretch(left: 16f, right: 16f);
        label.Font = bold ? PlainFont?.BoldFace ?? Font.DefaultBold : PlainFont;
        label.RichText = false;
        label.BestFit = true;
        label.MaxSize = size;
        label.MinSize = Math.Min(size, 16);
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = color;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A filled, rounded button with a bold plain label as its child.</summary>
    public UiButton Button(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, bool primary = true)
    {
        var obj = Element(parent, name);
        var image = obj.AddBehaviour<UiImage>();
        image.UiRect.Place(anchor, size, position, pivot: new Vector2(0.5f, 0.5f));
        image.Sprite = Rounded(size, 28f);
        image.Color = primary ? PrimaryColor : SecondaryColor;
        var button = obj.AddBehaviour<UiButton>();
        PlainLabel(obj, "Text", 44, primary ? Color.White : SecondaryTextColor, bold: true);
        return button;
    }

    private static Sprite RoundedRect(int width, int height, int radius)
    {
        width = Math.Max(width, 1);
        height = Math.Max(height, 1);
        radius = Math.Clamp(radius, 0, Math.Min(width, height) / 2);
        var image = new PixelImage(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var cx = Math.Clamp(x + 0.5f, radius, width - radius);
                var cy = Math.Clamp(y + 0.5f, radius, height - radius);
                var d = MathF.Sqrt(((x + 0.5f - cx) * (x + 0.5f - cx)) + ((y + 0.5f - cy) * (y + 0.5f - cy)));
                var alpha = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                image.SetPixel(x, y, new Color(1f, 1f, 1f, alpha));
            }
        }

        return new Sprite(ImageTexture.FromImage(image), name: "RoundedRect");
    }
}
