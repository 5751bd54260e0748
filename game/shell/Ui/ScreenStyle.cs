using System.Numerics;
using Tumbra.Engine;

/// <summary>The colours and shapes the shell's screens share, on their 1080 × 1920 canvas.</summary>
public static class ScreenStyle
{
    /// <summary>The screens' text ink, dark blue-grey.</summary>
    public static readonly Color Ink = Color.FromBytes(0x23, 0x2F, 0x45);

    /// <summary>Secondary text.</summary>
    public static readonly Color Muted = Color.FromBytes(0x5B, 0x67, 0x7D);

    /// <summary>The background of a full screen.</summary>
    public static readonly Color Paper = Color.FromBytes(0xF3, 0xF5, 0xF9);

    /// <summary>A card over a dimmed screen.</summary>
    public static readonly Color Card = Color.White;

    /// <summary>The dim laid over the screen below a popup.</summary>
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);

    /// <summary>The fill of a main button.</summary>
    public static readonly Color Accent = Color.FromBytes(0x2F, 0x6F, 0xE4);

    /// <summary>The layout's design size.</summary>
    public static readonly Vector2 ReferenceResolution = new(1080f, 1920f);

    [ProcessWide("rounded boxes drawn once per size")]
    private static readonly Dictionary<(int W, int H, int R), Sprite> Rounded = new();

    /// <summary>A white rectangle of <paramref name="size"/> canvas units with corners of <paramref name="radius"/>, tinted by the image's colour.</summary>
    /// <remarks>Drawn at its own size, so its corners keep their shape; one sprite per size for the process.</remarks>
    public static Sprite RoundedBox(Vector2 size, float radius)
    {
        var key = ((int)MathF.Round(size.X), (int)MathF.Round(size.Y), (int)MathF.Round(radius));
        if (!Rounded.TryGetValue(key, out var sprite))
        {
            sprite = Paint(key.Item1, key.Item2, key.Item3);
            Rounded[key] = sprite;
        }

        return sprite;
    }

    /// <summary>The edge of a rounded rectangle, <paramref name="thickness"/> canvas units wide, in white; one sprite per size for the process.</summary>
    public static Sprite RoundedOutline(Vector2 size, float radius, float thickness)
    {
        var key = ((int)MathF.Round(size.X), (int)MathF.Round(size.Y), -1 - (int)MathF.Round(radius * 1000f + thickness));
        if (!Rounded.TryGetValue(key, out var sprite))
        {
            var width = Math.Max(key.Item1, 1);
            var height = Math.Max(key.Item2, 1);
            var outer = Math.Clamp(radius, 0f, Math.Min(width, height) / 2f);
            var inner = MathF.Max(outer - thickness, 0f);

            // Painted when first drawn, as the boxes are: the skin shop's buttons are made while the game starts.
            sprite = new Sprite(ImageTexture.Painted(width, height, () => PaintOutline(width, height, outer, inner, thickness), "RoundedOutline"), name: "RoundedOutline");
            Rounded[key] = sprite;
        }

        return sprite;
    }

    /// <summary>A text child of <paramref name="parent"/>, placed by anchor, size and position, not catching touches.</summary>
    public static UiText Label(SceneObject parent, string name, string text, int fontSize, Color color, Vector2 anchor, Vector2 size, Vector2 at)
    {
        var obj = new SceneObject(parent.Runtime, name);
        obj.SetParent(parent, keepWorldPlacement: false);
        var label = obj.AddBehaviour<UiText>();
        label.UiRect.Place(anchor, size, at);
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A rounded button with a centred caption, child of <paramref name="parent"/>.</summary>
    public static UiButton Button(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 at, Color fill, Color ink)
    {
        var obj = new SceneObject(parent.Runtime, name);
        obj.SetParent(parent, keepWorldPlacement: false);
        var image = obj.AddBehaviour<UiImage>();
        image.UiRect.Place(anchor, size, at);
        image.Sprite = RoundedBox(size, MathF.Min(size.Y / 2f, 48f));
        image.Color = fill;
        var button = obj.AddBehaviour<UiButton>();
        var text = Label(obj, "Text", caption, 52, ink, new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        text.Text = "<b>" + caption + "</b>";
        return button;
    }

    // How much of pixel (x, y) a rounded rectangle from (x0, y0) to (x1, y1) covers.
    private static float Cover(int x, int y, float x0, float y0, float x1, float y1, float radius)
    {
        if (x1 <= x0 || y1 <= y0)
        {
            return 0f;
        }

        var px = x + 0.5f;
        var py = y + 0.5f;
        var cx = Math.Clamp(px, x0 + radius, x1 - radius);
        var cy = Math.Clamp(py, y0 + radius, y1 - radius);
        var d = MathF.Sqrt(((px - cx) * (px - cx)) + ((py - cy) * (py - cy)));
        if (px < x0 - 0.5f || px > x1 + 0.5f || py < y0 - 0.5f || py > y1 + 0.5f)
        {
            return 0f;
        }

        var edge = MathF.Min(MathF.Min(px - x0, x1 - px), MathF.Min(py - y0, y1 - py));
        return Math.Clamp((d > 0f ? radius - d : edge) + 0.5f, 0f, 1f);
    }

    // Painted when first drawn: most boxes belong to screens that are hidden when the game scene is built.
    private static Sprite Paint(int width, int height, int radius)
    {
        width = Math.Max(width, 1);
        height = Math.Max(height, 1);
        radius = Math.Clamp(radius, 0, Math.Min(width, height) / 2);
        return new Sprite(ImageTexture.Painted(width, height, () => PaintBox(width, height, radius), "RoundedBox"), name: "RoundedBox");
    }

    private static PixelImage PaintOutline(int width, int height, float outer, float inner, float thickness)
    {
        var image = new PixelImage(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var o = Cover(x, y, 0f, 0f, width, height, outer);
                var i = Cover(x, y, thickness, thickness, width - thickness, height - thickness, inner);
                image.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(o - i, 0f, 1f)));
            }
        }

        return image;
    }

    private static PixelImage PaintBox(int width, int height, int radius)
    {
        var image = new PixelImage(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var cx = Math.Clamp(x + 0.5f, radius, width - radius);
                var cy = Math.Clamp(y + 0.5f, radius, height - radius);
                var d = MathF.Sqrt(((x + 0.5f - cx) * (x + 0.5f - cx)) + ((y + 0.5f - cy) * (y + 0.5f - cy)));
                image.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(radius - d + 0.5f, 0f, 1f)));
            }
        }

        return image;
    }
}
