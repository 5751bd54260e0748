using System.Numerics;
using Tumbra.Engine;
using Tumbra.Tweening;

/// <summary>Shows short texts that rise, grow and fade over the play field (the points of a removed piece).</summary>
// Stands in for the shell's floating-text canvas until the screens land: each text is a world-space label under the
// given parent (or at the top of the scene), its rise given in units of a 1920-pixel-high screen and turned into
// world units with the main camera; fonts are the engine's default and the size is fixed rather than best-fit.
public static class FloatingTextManager
{
    /// <summary>Name of the scene object of every floating text.</summary>
    public const string ObjectName = "FloatingText";

    /// <summary>Text shown for an empty text.</summary>
    public const string EmptyText = "ERROR";

    /// <summary>Screen height, in pixels, that rises are given in.</summary>
    public const float ReferenceScreenHeight = 1920f;

    /// <summary>Height of a floating text's letters in world units before it grows.</summary>
    public const float DefaultFontSize = 0.5f;

    private const int SortingOrder = 30;

    /// <summary>Creates a floating text at <paramref name="popupPosition"/> (the origin when none) that lives <paramref name="timeOnScreen"/> seconds.</summary>
    /// <returns>The text's scene object; it destroys itself when its time is over.</returns>
    public static SceneObject CreateFloatingText(
        string? textToShow,
        Vector3? popupPosition = null,
        float translation = 0f,
        Vector2? rectTransformSize = null,
        Font? fontToUse = null,
        Color? fontColor = null,
        float timeOnScreen = 1f,
        float scaleFactor = 1f,
        SceneObject? parent = null,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = new SceneObject(ObjectName);
        if (parent != null)
        {
            text.SetParent(parent, keepWorldPlacement: false);
        }

        var start = popupPosition ?? Vector3.Zero;
        text.Position = start;
        var label = text.AddBehaviour<TextLabel>();
        label.Text = string.IsNullOrEmpty(textToShow) ? EmptyText : textToShow;
        label.Font = fontToUse;
        label.FontSize = DefaultFontSize;
        label.Alignment = alignment;
        label.RichText = false;
        label.SortingOrder = SortingOrder;
        if (rectTransformSize is { } size)
        {
            label.WrapWidth = size.X * WorldUnitsPerPixel();
        }

        var colour = fontColor ?? Color.White;
        label.Color = colour;
        var rise = translation * WorldUnitsPerPixel();
        var seconds = MathF.Max(timeOnScreen, 0f);
        Tweens.Value(0f, 1f, seconds, t =>
        {
            if (!text.IsAlive)
            {
                return;
            }

            var eased = Easing.Evaluate(Ease.OutCubic, t);
            var grow = 1f + ((scaleFactor - 1f) * eased);
            text.LocalScale = new Vector3(grow, grow, 1f);
            text.Position = start + new Vector3(0f, rise * eased, 0f);
            var fade = t <= 0.5f ? 1f : 1f - ((t - 0.5f) * 2f);
            label.Color = colour.WithAlpha(colour.A * fade);
        }, text).OnComplete(() => text.Destroy());
        return text;
    }

    private static float WorldUnitsPerPixel()
    {
        var camera = Camera.Main;
        return camera == null ? 0.01f : 2f * camera.OrthographicSize / ReferenceScreenHeight;
    }
}
