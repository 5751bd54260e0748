using System.Numerics;
using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>The menu's cells are placed by the offsets of their corners from their anchors, as its lists lay them out.</summary>
internal static class RectOffsets
{
    /// <summary>Moves the lower-left corner to <paramref name="offset"/> from the lower-left anchor, keeping the upper-right corner.</summary>
    public static void SetOffsetMin(UiRect rect, Vector2 offset)
    {
        var current = rect.AnchoredPosition - (rect.SizeDelta * rect.Pivot);
        var change = offset - current;
        rect.SizeDelta -= change;
        rect.AnchoredPosition += change * (Vector2.One - rect.Pivot);
    }

    /// <summary>Moves the upper-right corner to <paramref name="offset"/> from the upper-right anchor, keeping the lower-left corner.</summary>
    public static void SetOffsetMax(UiRect rect, Vector2 offset)
    {
        var current = rect.AnchoredPosition + (rect.SizeDelta * (Vector2.One - rect.Pivot));
        var change = offset - current;
        rect.SizeDelta += change;
        rect.AnchoredPosition += change * rect.Pivot;
    }
}
