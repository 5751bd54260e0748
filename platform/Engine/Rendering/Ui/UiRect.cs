using System.Numerics;

namespace Tumbra.Engine;

/// <summary>The rectangle of a canvas element: anchors in its parent's rectangle, a pivot, a size and a position.</summary>
/// <remarks>
/// All in canvas units, y upwards. The anchors pick a point (or, when apart, a stretch) of the parent's rectangle
/// from (0, 0) lower left to (1, 1) upper right; the element's size is the anchors' span plus <see cref="SizeDelta"/>;
/// its <see cref="Pivot"/> point sits at the anchors' reference point moved by <see cref="AnchoredPosition"/>, which is
/// the x and y of the object's local position. The object's local scale scales the element about its pivot, and the
/// element's children with it. An object under a canvas without a UiRect stretches over its parent's rectangle.
/// </remarks>
public sealed class UiRect : Behaviour
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size beyond the anchors' span; the size itself when the anchors meet.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The pivot's offset from the anchors' reference point: the object's local x and y.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var p = SceneObject.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
        set => SceneObject.LocalPosition = new Vector3(value, SceneObject.LocalPosition.Z);
    }

    /// <summary>The canvas this element belongs to (the nearest in its parents), or null.</summary>
    public Canvas? Canvas => SceneObject.GetBehaviourInParent<Canvas>();

    /// <summary>Places the element at a fixed size around an anchor point.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 anchoredPosition, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        SizeDelta = size;
        Pivot = pivot ?? anchor;
        AnchoredPosition = anchoredPosition;
    }

    /// <summary>Stretches the element over its parent's rectangle, inset by the given margins.</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
    }

    /// <summary>The element's size in its own (unscaled) canvas units.</summary>
    public Vector2 Size => Resolve(SceneObject).Size;

    /// <summary>The element's rectangle in canvas units, scales applied.</summary>
    public Rect GetCanvasRect() => ToRect(Resolve(SceneObject));

    /// <summary>The rectangle of any object under a canvas, in canvas units.</summary>
    public static Rect GetCanvasRect(SceneObject obj) => ToRect(Resolve(obj));

    /// <summary>
    /// The element's turn in degrees, counter-clockwise, summed over it and its parents under the canvas (their z
    /// angles). Images are drawn turned about their pivot; layout and touches keep the unturned rectangle.
    /// </summary>
    public static float GetCanvasRotation(SceneObject obj)
    {
        var angle = 0f;
        for (var o = obj; o != null && o.GetBehaviour<Canvas>() == null; o = o.Parent)
        {
            angle += o.LocalEulerAngles.Z;
        }

        return float.IsFinite(angle) ? angle % 360f : 0f;
    }

    /// <summary>The pivot's place on the canvas, the point an element turns about.</summary>
    public static Vector2 GetCanvasPivot(SceneObject obj)
    {
        var rect = GetCanvasRect(obj);
        var pivot = obj.GetBehaviour<UiRect>()?.Pivot ?? new Vector2(0.5f, 0.5f);
        return new Vector2(rect.X + (pivot.X * rect.Width), rect.Y + (pivot.Y * rect.Height));
    }

    /// <summary>The total scale from the element's units to canvas units.</summary>
    public static Vector2 GetCanvasScale(SceneObject obj) => Resolve(obj).Scale;

    private static Rect ToRect(Frame f)
    {
        var w = f.Size.X * f.Scale.X;
        var h = f.Size.Y * f.Scale.Y;
        var x = w < 0f ? f.Origin.X + w : f.Origin.X;
        var y = h < 0f ? f.Origin.Y + h : f.Origin.Y;
        return new Rect(x, y, MathF.Abs(w), MathF.Abs(h));
    }

    /// <summary>Where an object's lower-left corner lands on the canvas, its scale to canvas units and its own size.</summary>
    private static Frame Resolve(SceneObject obj)
    {
        var canvas = obj.GetBehaviour<Canvas>();
        if (canvas != null)
        {
            return new Frame(Vector2.Zero, Vector2.One, canvas.Size);
        }

        var parent = obj.Parent;
        if (parent == null)
        {
            // Not under a canvas: its own size at the origin.
            var lone = obj.GetBehaviour<UiRect>();
            return new Frame(Vector2.Zero, Vector2.One, lone?.SizeDelta ?? Vector2.Zero);
        }

        var p = Resolve(parent);
        var rect = obj.GetBehaviour<UiRect>();
        Vector2 anchorMin, anchorMax, pivot, sizeDelta;
        if (rect != null)
        {
            (anchorMin, anchorMax, pivot, sizeDelta) = (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta);
        }
        else
        {
            (anchorMin, anchorMax, pivot, sizeDelta) = (Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero);
        }

        var local = obj.LocalPosition;
        var localScale = obj.LocalScale;
        var ownScale = new Vector2(localScale.X, localScale.Y);
        var size = ((anchorMax - anchorMin) * p.Size) + sizeDelta;
        var reference = (anchorMin + ((anchorMax - anchorMin) * pivot)) * p.Size;
        var pivotPos = reference + new Vector2(local.X, local.Y);
        var cornerInParent = pivotPos - (pivot * size * ownScale);
        return new Frame(p.Origin + (p.Scale * cornerInParent), p.Scale * ownScale, size);
    }

    private readonly record struct Frame(Vector2 Origin, Vector2 Scale, Vector2 Size);
}
