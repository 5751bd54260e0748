using System.Numerics;

namespace Tumbra.Engine;

/// <summary>A screen-space layer of user interface: the root of images, texts and buttons laid out with <see cref="UiRect"/>.</summary>
/// <remarks>
/// Canvas units run from (0, 0) at the lower left to <see cref="Size"/> at the upper right. Without a reference
/// resolution one unit is one pixel; with one, the canvas scales so that the reference size fills the screen, matching
/// the width, the height or a blend (<see cref="MatchWidthOrHeight"/>). A canvas covers the screen and is drawn over
/// every camera, in increasing <see cref="SortingOrder"/>; with a <see cref="RenderCamera"/> it covers that camera's
/// view instead and is drawn by that camera, after the world (also into the camera's texture).
/// Pointer presses reach canvas buttons before game code runs: see <see cref="PointerPressConsumed"/>.
/// </remarks>
public sealed class Canvas : Behaviour
{
    private float _match = 0.5f;

    public int SortingOrder { get; set; }

    /// <summary>The camera this canvas is drawn by, or null to draw it over the screen.</summary>
    public Camera? RenderCamera { get; set; }

    /// <summary>The layout's design size in canvas units; null makes one canvas unit one pixel.</summary>
    public Vector2? ReferenceResolution { get; set; }

    /// <summary>With a reference resolution: 0 matches the width, 1 the height, between them a blend.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Order of enabling, the tie-breaker between canvases of one sorting order.</summary>
    internal long Sequence { get; set; }

    /// <summary>The area the canvas covers in pixels of its target, origin top left.</summary>
    public Rect PixelRect
    {
        get
        {
            if (RenderCamera != null)
            {
                return RenderCamera.PixelRect;
            }

            var screen = Runtime.Screen;
            return new Rect(0, 0, screen.Width, screen.Height);
        }
    }

    /// <summary>Pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var px = PixelRect;
            if (ReferenceResolution is not { } reference || reference.X <= 0f || reference.Y <= 0f || px.Width <= 0f || px.Height <= 0f)
            {
                return 1f;
            }

            var logW = MathF.Log2(px.Width / reference.X);
            var logH = MathF.Log2(px.Height / reference.Y);
            return MathF.Pow(2f, logW + ((logH - logW) * _match));
        }
    }

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var px = PixelRect;
            var s = ScaleFactor;
            return new Vector2(px.Width / s, px.Height / s);
        }
    }

    /// <summary>Whether this frame's pointer press went to a canvas button (game code then leaves the press alone).</summary>
    public static bool PointerPressConsumed => EngineRuntime.HasCurrent && RenderRegistry.For(EngineRuntime.Current).CanvasInput.PressConsumed;

    /// <summary>
    /// A modal canvas: while it is active and enabled it takes the back key (Escape), so game code that asks
    /// <see cref="BackPressConsumed"/> leaves the key alone.
    /// </summary>
    public bool CapturesBackKey { get; set; }

    /// <summary>
    /// True in a frame whose back press an active canvas with <see cref="CapturesBackKey"/> took. Settled once per
    /// frame, at the first question, so a modal that closes on that press still counts for the whole frame.
    /// </summary>
    public static bool BackPressConsumed => EngineRuntime.HasCurrent && RenderRegistry.For(EngineRuntime.Current).CanvasInput.BackConsumed;

    /// <summary>Whether the pointer is over an element of a canvas that catches touches.</summary>
    public static bool IsPointerOverUi => EngineRuntime.HasCurrent && RenderRegistry.For(EngineRuntime.Current).CanvasInput.IsPointerOverUi();

    /// <summary>A target position (pixels from the top left) in canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var px = PixelRect;
        var s = ScaleFactor;
        return new Vector2((screen.X - px.X) / s, (px.YMax - screen.Y) / s);
    }

    /// <summary>A canvas point as a target position (pixels from the top left).</summary>
    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        var px = PixelRect;
        var s = ScaleFactor;
        return new Vector2(px.X + (canvas.X * s), px.YMax - (canvas.Y * s));
    }

    /// <summary>A canvas rectangle in target pixels (origin top left).</summary>
    public Rect CanvasToScreen(Rect canvas)
    {
        var s = ScaleFactor;
        var topLeft = CanvasToScreen(new Vector2(canvas.X, canvas.YMax));
        return new Rect(topLeft.X, topLeft.Y, canvas.Width * s, canvas.Height * s);
    }

    /// <summary>Adds the graphics to draw, in drawing order (parents before children, siblings in order).</summary>
    public void CollectGraphics(List<UiGraphic> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        Collect(SceneObject, into, isRoot: true);
    }

    protected override void OnEnable() => RenderRegistry.For(Runtime).Add(this);

    protected override void OnDisable() => RenderRegistry.For(Runtime).Remove(this);

    protected override void OnUpdate() => RenderRegistry.For(Runtime).CanvasInput.Process();

    private void Collect(SceneObject obj, List<UiGraphic> into, bool isRoot)
    {
        if (!obj.ActiveInHierarchy || obj.IsHidden || obj.IsDestroyRequested)
        {
            return;
        }

        if (!isRoot && obj.GetBehaviour<Canvas>() is { } nested && nested != this)
        {
            // A nested canvas draws its own part.
            return;
        }

        var behaviours = obj.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is UiGraphic g && g.IsActiveAndEnabled)
            {
                into.Add(g);
            }
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], into, isRoot: false);
        }
    }
}
