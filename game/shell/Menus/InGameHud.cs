using System.Numerics;
using Tumbra.Engine;

/// <summary>The pieces the in-game screens are laid out with: a frame of the design size, pills, labels, icon buttons and badges.</summary>
/// <remarks>
/// Everything sits in a frame of 1080 × 1920 canvas units centred on the screen, positions measured from its middle
/// (y up), so the star flying into the wallet and the wallet agree on every window size. Nothing here but the buttons
/// catches touches: a press anywhere else reaches the pieces under the screen.
/// </remarks>
public static class InGameHud
{
    /// <summary>The pills' white, a little see-through.</summary>
    public static readonly Color PillWhite = new(1f, 1f, 1f, 0.9f);

    /// <summary>The head start bought with stars.</summary>
    public static readonly Color StarButtonFill = Color.FromBytes(0xC8, 0x59, 0x0A);

    /// <summary>The head start for a video.</summary>
    public static readonly Color VideoButtonFill = Color.FromBytes(0x6C, 0x4B, 0xE0);

    /// <summary>The end-of-game notice's dark backing.</summary>
    public static readonly Color NoticeFill = new(0.11f, 0.14f, 0.22f, 0.88f);

    /// <summary>The new-best notice's gold.</summary>
    public static readonly Color BestFill = Color.FromBytes(0xE8, 0x9B, 0x0C);

    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>A frame of the design size in the middle of <paramref name="screen"/>, to lay the screen out in.</summary>
    public static SceneObject Frame(SceneObject screen)
    {
        var frame = Child(screen, "Frame");
        frame.AddBehaviour<UiRect>().Place(Middle, ScreenStyle.ReferenceResolution, Vector2.Zero);
        return frame;
    }

    /// <summary>An empty element at <paramref name="at"/> from the parent's middle.</summary>
    public static SceneObject Element(SceneObject parent, string name, Vector2 size, Vector2 at)
    {
        var obj = Child(parent, name);
        obj.AddBehaviour<UiRect>().Place(Middle, size, at, Middle);
        return obj;
    }

    /// <summary>A rounded box of <paramref name="fill"/> that catches no touches.</summary>
    public static UiImage Pill(SceneObject parent, string name, Vector2 size, Vector2 at, Color fill, float? radius = null)
    {
        var image = Child(parent, name).AddBehaviour<UiImage>();
        image.UiRect.Place(Middle, size, at, Middle);
        image.Sprite = ScreenStyle.RoundedBox(size, radius ?? (MathF.Min(size.X, size.Y) / 2f));
        image.Color = fill;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A picture that catches no touches.</summary>
    public static UiImage Icon(SceneObject parent, string name, Sprite sprite, Vector2 size, Vector2 at, Color tint)
    {
        var image = Child(parent, name).AddBehaviour<UiImage>();
        image.UiRect.Place(Middle, size, at, Middle);
        image.Sprite = sprite;
        image.PreserveAspect = true;
        image.Color = tint;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A one-line text in a box of <paramref name="size"/> at <paramref name="at"/>, catching no touches.</summary>
    public static UiText Text(SceneObject parent, string name, string text, int fontSize, Color color, Vector2 size, Vector2 at, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = ScreenStyle.Label(parent, name, text, fontSize, color, Middle, size, at);
        label.UiRect.Pivot = Middle;
        label.Alignment = alignment;
        label.Wrap = false;
        return label;
    }

    /// <summary>A round button of <paramref name="fill"/> with an icon of <paramref name="ink"/> in its middle.</summary>
    public static UiButton IconButton(SceneObject parent, string name, Sprite icon, float diameter, Vector2 at, Color fill, Color ink)
    {
        var obj = Child(parent, name);
        var image = obj.AddBehaviour<UiImage>();
        image.UiRect.Place(Middle, new Vector2(diameter, diameter), at, Middle);
        image.Sprite = ScreenStyle.RoundedBox(new Vector2(diameter, diameter), diameter / 2f);
        image.Color = fill;
        var button = obj.AddBehaviour<UiButton>();
        Icon(obj, "Icon", icon, new Vector2(diameter * 0.5f, diameter * 0.5f), Vector2.Zero, ink);
        return button;
    }

    /// <summary>A wide rounded button: an icon on the left, a bold title and a smaller line beside it, in white.</summary>
    public static UiButton OfferButton(SceneObject parent, string name, Sprite icon, Color iconTint, string title, string line, Vector2 size, Vector2 at, Color fill)
    {
        var obj = Child(parent, name);
        var image = obj.AddBehaviour<UiImage>();
        image.UiRect.Place(Middle, size, at, Middle);
        image.Sprite = ScreenStyle.RoundedBox(size, MathF.Min(size.Y / 2f, 48f));
        image.Color = fill;
        var button = obj.AddBehaviour<UiButton>();
        var iconSize = size.Y * 0.56f;
        var left = (-size.X / 2f) + 40f + (iconSize / 2f);
        Pill(obj, "IconBacking", new Vector2(iconSize + 22f, iconSize + 22f), new Vector2(left, 0f), new Color(1f, 1f, 1f, 0.22f));
        Icon(obj, "Icon", icon, new Vector2(iconSize, iconSize), new Vector2(left, 0f), iconTint);
        var textLeft = left + (iconSize / 2f) + 34f;
        var width = (size.X / 2f) - 30f - textLeft;
        var at2 = new Vector2(textLeft + (width / 2f), 0f);
        Text(obj, "Title", "<b>" + title + "</b>", 50, Color.White, new Vector2(width, 60f), at2 + new Vector2(0f, 22f), TextAnchor.MiddleLeft);
        Text(obj, "Line", line, 36, new Color(1f, 1f, 1f, 0.92f), new Vector2(width, 46f), at2 + new Vector2(0f, -30f), TextAnchor.MiddleLeft);
        return button;
    }

    /// <summary>A text on its own rounded backing (one object: hiding it hides both).</summary>
    public static UiText Badge(SceneObject parent, string name, string text, int fontSize, Color ink, Color fill, Vector2 size, Vector2 at)
    {
        var obj = Child(parent, name);
        var backing = obj.AddBehaviour<UiImage>();
        backing.UiRect.Place(Middle, size, at, Middle);
        backing.Sprite = ScreenStyle.RoundedBox(size, MathF.Min(size.X, size.Y) / 2f);
        backing.Color = fill;
        backing.RaycastTarget = false;
        var label = obj.AddBehaviour<UiText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = ink;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Wrap = false;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A vertical fade from <paramref name="top"/> to clear, stretched along the frame's top edge (behind the score).</summary>
    public static UiImage TopVeil(SceneObject parent, string name, float height, Color top)
    {
        var image = Child(parent, name).AddBehaviour<UiImage>();
        image.UiRect.Place(new Vector2(0.5f, 1f), new Vector2(ScreenStyle.ReferenceResolution.X, height), Vector2.Zero, new Vector2(0.5f, 1f));
        image.Sprite = ProceduralSprites.Gradient(top, top.WithAlpha(0f), name);
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>Shows or hides the object of <paramref name="behaviour"/>.</summary>
    public static void Show(Behaviour? behaviour, bool shown) => behaviour?.SceneObject.SetActive(shown);

    /// <summary>Whether the object of <paramref name="behaviour"/> is set to show.</summary>
    public static bool IsShown(Behaviour? behaviour) => behaviour != null && behaviour.SceneObject.ActiveSelf;

    private static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(parent.Runtime, name);
        obj.SetParent(parent, keepWorldPlacement: false);
        return obj;
    }
}
