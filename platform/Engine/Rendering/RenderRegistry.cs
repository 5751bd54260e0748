using System.Runtime.CompilerServices;

namespace Tumbra.Engine;

/// <summary>What one runtime draws: its enabled cameras, world renderers and canvases, and the drawing device.</summary>
/// <remarks>
/// Behaviours put themselves in and take themselves out when they are enabled and disabled, so a renderer walks
/// these lists instead of the whole scene. The headless host installs no device: everything still works, nothing
/// is drawn, and text is measured by an approximation.
/// </remarks>
public sealed class RenderRegistry
{
    private static readonly ConditionalWeakTable<EngineRuntime, RenderRegistry> Table = new();

    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer2D> _renderers = new();
    private readonly List<Canvas> _canvases = new();
    private long _sequence;

    private RenderRegistry(EngineRuntime runtime)
    {
        Runtime = runtime;
        CanvasInput = new CanvasInput(this);
    }

    /// <summary>The registry of a runtime, made on first use.</summary>
    public static RenderRegistry For(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return Table.GetValue(runtime, static r => new RenderRegistry(r));
    }

    /// <summary>The registry of the running runtime.</summary>
    public static RenderRegistry Current => For(EngineRuntime.Current);

    public EngineRuntime Runtime { get; }

    /// <summary>The device that draws (the window host's renderer); null when nothing is drawn.</summary>
    public IRenderDevice? Device { get; set; }

    /// <summary>Measures text for layout and best fit: the device's fonts, or an approximation without a device.</summary>
    public ITextMeasurer TextMeasurer => Device?.TextMeasurer ?? ApproximateTextMeasurer.Instance;

    /// <summary>Whether full-screen image effects can run; without a device they are kept on (nothing is drawn anyway).</summary>
    public bool SupportsImageEffects => Device?.SupportsImageEffects ?? true;

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Enabled world renderers (sprites, shapes, text labels, particle bursts), in the order they were enabled.</summary>
    public IReadOnlyList<Renderer2D> Renderers => _renderers;

    /// <summary>Enabled canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>
    /// The main camera: the first enabled camera tagged <see cref="Camera.MainCameraTag"/>, else the enabled camera
    /// with the lowest depth that draws to the screen; null when there is none.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? fallback = null;
            foreach (var c in _cameras)
            {
                if (c.SceneObject.Tag == Camera.MainCameraTag)
                {
                    return c;
                }

                if (c.TargetTexture == null && (fallback == null || c.Depth < fallback.Depth))
                {
                    fallback = c;
                }
            }

            return fallback;
        }
    }

    internal CanvasInput CanvasInput { get; }

    internal void Add(Camera camera) => AddOnce(_cameras, camera);

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void Add(Renderer2D renderer)
    {
        renderer.Sequence = ++_sequence;
        AddOnce(_renderers, renderer);
    }

    internal void Remove(Renderer2D renderer) => _renderers.Remove(renderer);

    internal void Add(Canvas canvas)
    {
        canvas.Sequence = ++_sequence;
        AddOnce(_canvases, canvas);
    }

    internal void Remove(Canvas canvas) => _canvases.Remove(canvas);

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }
}
