namespace Tumbra.Engine;

/// <summary>Clips the element's children to its rectangle, for drawing and for touches (a scroll view's viewport).</summary>
public sealed class UiRectMask : Behaviour
{
    /// <summary>
    /// The canvas rectangle <paramref name="obj"/> is clipped to: the overlap of every enabled mask above it (not its
    /// own), or null when nothing clips it. An empty overlap comes back as a rectangle of no size.
    /// </summary>
    public static Rect? GetClipRect(SceneObject obj)
    {
        Rect? clip = null;
        for (var o = obj.Parent; o != null; o = o.Parent)
        {
            if (o.GetBehaviour<UiRectMask>() is { IsActiveAndEnabled: true })
            {
                var r = UiRect.GetCanvasRect(o);
                clip = clip is { } c ? Intersect(c, r) : r;
            }

            if (o.GetBehaviour<Canvas>() != null)
            {
                break;
            }
        }

        return clip;
    }

    /// <summary>Whether a canvas point is inside every mask above <paramref name="obj"/>.</summary>
    public static bool IsVisibleAt(SceneObject obj, System.Numerics.Vector2 point) => GetClipRect(obj) is not { } clip || clip.Contains(point);

    public static Rect Intersect(Rect a, Rect b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var xMax = MathF.Min(a.XMax, b.XMax);
        var yMax = MathF.Min(a.YMax, b.YMax);
        return new Rect(x, y, MathF.Max(0f, xMax - x), MathF.Max(0f, yMax - y));
    }
}
