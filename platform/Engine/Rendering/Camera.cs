using System.Numerics;

namespace Tumbra.Engine;

/// <summary>An orthographic 2D camera: shows the world around its object's position, y upwards.</summary>
/// <remarks>
/// <see cref="OrthographicSize"/> is half the visible height in world units, whatever the window's size; the visible
/// width follows the aspect of the target, so a resized window shows more or less to the sides and never stretches.
/// Screen positions are pixels from the top-left corner of the screen (or of the target texture), as
/// <see cref="InputState"/> reports them; viewport positions run from (0, 0) at the lower left to (1, 1) at the
/// upper right of the camera's viewport. The camera does not turn: only its object's x and y count.
/// </remarks>
public sealed class Camera : Behaviour
{
    /// <summary>Tag of the scene object whose camera is the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    private float _orthographicSize = 5f;
    private Rect _viewport = new(0, 0, 1, 1);

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The orthographic size must be a positive number.");
            }

            _orthographicSize = value;
        }
    }

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    public CameraClearMode ClearMode { get; set; } = CameraClearMode.SolidColor;

    /// <summary>Cameras draw in increasing depth; a higher depth draws over a lower one.</summary>
    public float Depth { get; set; }

    /// <summary>The part of the target the camera draws into, in viewport units (0 to 1, origin lower left).</summary>
    public Rect ViewportRect
    {
        get => _viewport;
        set
        {
            if (!(value.Width > 0f) || !(value.Height > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A viewport needs a positive width and height.");
            }

            _viewport = value;
        }
    }

    /// <summary>Where the camera draws: a texture, or the screen when null.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The running runtime's main camera (see <see cref="RenderRegistry.MainCamera"/>), or null.</summary>
    public static Camera? Main => EngineRuntime.HasCurrent ? RenderRegistry.For(EngineRuntime.Current).MainCamera : null;

    /// <summary>Width in pixels of what the camera draws into (its texture, or the screen).</summary>
    public int TargetWidth => TargetTexture?.Width ?? Runtime.Screen.Width;

    /// <summary>Height in pixels of what the camera draws into (its texture, or the screen).</summary>
    public int TargetHeight => TargetTexture?.Height ?? Runtime.Screen.Height;

    /// <summary>The viewport in target pixels, origin at the top left.</summary>
    public Rect PixelRect
    {
        get
        {
            float w = TargetWidth, h = TargetHeight;
            var v = _viewport;
            return new Rect(v.X * w, (1f - v.Y - v.Height) * h, v.Width * w, v.Height * h);
        }
    }

    /// <summary>Width over height of the viewport in pixels.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0f ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>Pixels per world unit, the same across and up.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var h = PixelRect.Height;
            return h > 0f ? h / (2f * _orthographicSize) : 1f;
        }
    }

    /// <summary>The world position the camera looks at (its object's x and y).</summary>
    public Vector2 Center
    {
        get
        {
            var p = SceneObject.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>The visible part of the world: lower-left corner and size in world units.</summary>
    public Rect WorldView
    {
        get
        {
            var c = Center;
            var halfH = _orthographicSize;
            var halfW = halfH * Aspect;
            return new Rect(c.X - halfW, c.Y - halfH, 2f * halfW, 2f * halfH);
        }
    }

    /// <summary>The world point under a screen position (pixels from the top left).</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var r = PixelRect;
        var ppu = PixelsPerUnit;
        var c = Center;
        return new Vector2(
            c.X + ((screen.X - (r.X + (r.Width / 2f))) / ppu),
            c.Y - ((screen.Y - (r.Y + (r.Height / 2f))) / ppu));
    }

    /// <summary>The world point under a screen position, at depth 0.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen) => new(ScreenToWorld(screen), 0f);

    /// <summary>The screen position (pixels from the top left) of a world point.</summary>
    public Vector2 WorldToScreen(Vector2 world)
    {
        var r = PixelRect;
        var ppu = PixelsPerUnit;
        var c = Center;
        return new Vector2(
            r.X + (r.Width / 2f) + ((world.X - c.X) * ppu),
            r.Y + (r.Height / 2f) - ((world.Y - c.Y) * ppu));
    }

    /// <summary>The screen position of a world point; its depth does not matter to an orthographic camera.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world) => WorldToScreen(new Vector2(world.X, world.Y));

    /// <summary>The world point at a viewport position ((0, 0) lower left, (1, 1) upper right).</summary>
    public Vector2 ViewportToWorld(Vector2 viewport)
    {
        var view = WorldView;
        return new Vector2(view.X + (viewport.X * view.Width), view.Y + (viewport.Y * view.Height));
    }

    /// <summary>The viewport position ((0, 0) lower left, (1, 1) upper right) of a world point.</summary>
    public Vector2 WorldToViewport(Vector2 world)
    {
        var view = WorldView;
        return new Vector2((world.X - view.X) / view.Width, (world.Y - view.Y) / view.Height);
    }

    /// <summary>
    /// Draws the camera's view once, now, into <see cref="TargetTexture"/> (also while the camera is disabled, as an
    /// off-screen camera that renders only when asked is). Without a drawing device the texture is only cleared.
    /// </summary>
    public void Render()
    {
        var target = TargetTexture;
        if (target == null)
        {
            EngineLog.Warning($"[Rendering] camera '{Name}' was asked to render but has no target texture.");
            return;
        }

        var device = RenderRegistry.For(Runtime).Device;
        if (device == null)
        {
            if (ClearMode == CameraClearMode.SolidColor)
            {
                target.CpuImage.Fill(PixelRect, BackgroundColor);
            }

            return;
        }

        device.RenderCamera(this);
    }

    /// <summary>
    /// Runs the enabled image effects on this camera's object, in order, and adds the material each one draws
    /// through (null for a plain copy). An effect whose shader the device cannot run is switched off here.
    /// </summary>
    public void CollectImageEffectPasses(List<Material?> passes)
    {
        ArgumentNullException.ThrowIfNull(passes);
        var behaviours = SceneObject.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is not EngineStandardAssets.ImageEffects.ImageEffectBase effect || !effect.IsActiveAndEnabled)
            {
                continue;
            }

            if (effect.shader is { IsSupported: false })
            {
                EngineLog.Warning($"[Rendering] image effect {effect.GetType().Name} on '{Name}' switched off: its shader '{effect.shader.Name}' does not run here.");
                effect.Enabled = false;
                continue;
            }

            var frame = new ImageEffectFrame(this);
            try
            {
                effect.RenderImage(frame);
            }
            catch (Exception e)
            {
                EngineLog.Error($"[Rendering] image effect {effect.GetType().Name} on '{Name}' failed.");
                EngineLog.Exception(e);
                continue;
            }

            if (frame.Blitted)
            {
                passes.Add(frame.Material);
            }
        }
    }

    protected override void OnEnable() => RenderRegistry.For(Runtime).Add(this);

    protected override void OnDisable() => RenderRegistry.For(Runtime).Remove(this);
}
