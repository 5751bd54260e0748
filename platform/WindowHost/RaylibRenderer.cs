using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Tumbra.Engine;
using EngineColor = Tumbra.Engine.Color;
using EngineFont = Tumbra.Engine.Font;
using EngineTexture = Tumbra.Engine.Texture;
using Material = Tumbra.Engine.Material;
using Rect = Tumbra.Engine.Rect;
using RColor = Raylib_cs.Color;

namespace Tumbra.WindowHost;

/// <summary>Draws the engine's frame with Raylib: cameras' views of the world, image effects, canvases, render textures.</summary>
/// <remarks>
/// Each frame: cameras with a target texture draw into it, then cameras of the screen in increasing depth, each
/// followed by the canvases it draws, then the canvases over the screen in increasing sorting order. A camera with
/// image effects draws into an off-screen picture first, which goes through each effect's material on its way to the
/// target. World coordinates are y-up; Raylib draws y-down, so every point is turned into target pixels here.
/// </remarks>
public sealed unsafe partial class RaylibRenderer : IFrameRenderer, IRenderDevice, ITextMeasurer, IDisposable
{
    /// <summary>Share of a line's height from its top down to the baseline (DejaVu Sans), to line up mixed sizes.</summary>
    private const float BaselineShare = 0.78f;

    private static readonly RColor Transparent = new(0, 0, 0, 0);

    private readonly RenderRegistry _registry;
    private readonly EngineRuntime _runtime;
    private readonly ConditionalWeakTable<ShapeRenderer, ShapeMesh> _meshes = new();
    private readonly RaylibResources _resources;
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer2D> _drawList = new();
    private readonly List<Canvas> _canvasList = new();
    private readonly List<Canvas> _cameraCanvases = new();
    private readonly List<UiGraphic> _graphics = new();
    private readonly List<Material?> _passes = new();
    private readonly DrawTally _tally = new();
    private Vector2[] _points = new Vector2[32];
    private RenderTexture2D _effectA;
    private RenderTexture2D _effectB;
    private bool _hasEffectBuffers;
    private bool _captureRequested;
    private PixelImage? _captured;
    private int _textureModeHeight = -1;
    private bool _disposed;
    private int _shapesDrawn;
    private int _shapesSkipped;
    private double _checksum;

    public RaylibRenderer(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _runtime = runtime;
        _registry = RenderRegistry.For(runtime);
        _resources = new RaylibResources(runtime.Resources.RootPath);
    }

    public bool SupportsImageEffects => true;

    public ITextMeasurer TextMeasurer => this;

    /// <summary>Draw calls, triangles and drawing time of the last frame drawn.</summary>
    public RenderStats LastFrame { get; private set; }

    /// <summary>Asks for a picture of the next drawn frame, taken after everything is drawn; see <see cref="TakeCapture"/>.</summary>
    public void RequestCapture() => _captureRequested = true;

    /// <summary>The picture asked for with <see cref="RequestCapture"/>, once a frame was drawn; null before.</summary>
    public PixelImage? TakeCapture()
    {
        var c = _captured;
        _captured = null;
        return c;
    }

    public void Render(EngineRuntime runtime)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        _tally.Reset();
        _shapesDrawn = 0;
        _shapesSkipped = 0;
        _checksum = 0;
        Raylib.BeginDrawing();
        try
        {
            Rlgl.DisableBackfaceCulling();
            Raylib.ClearBackground(new RColor(0, 0, 0, 255));
            DrawFrame();
            Rlgl.DrawRenderBatchActive();
            _tally.Flush();
            LastFrame = new RenderStats(_tally.DrawCalls, _tally.Triangles, System.Diagnostics.Stopwatch.GetTimestamp() - start, _shapesDrawn, _shapesSkipped, _checksum);
            if (_captureRequested)
            {
                _captureRequested = false;
                _captured = CaptureScreen();
            }
        }
        finally
        {
            Raylib.EndDrawing();
        }
    }

    public void RenderCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var texture = camera.TargetTexture;
        if (texture == null)
        {
            return;
        }

        var target = _resources.GetTarget(texture);
        texture.Owner = this;
        DrawCamera(camera, target);
    }

    public PixelImage ReadPixels(RenderTexture texture)
    {
        var target = _resources.GetTarget(texture);
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            // GL keeps render targets bottom row first; the engine's images are top row first.
            return ToPixelImage(ref image).FlipVertically();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void ReleaseTexture(EngineTexture texture) => _resources.Release(texture);

    public float MeasureWidth(EngineFont? font, bool bold, string text, float size)
    {
        if (string.IsNullOrEmpty(text))
        {
            return 0f;
        }

        return Raylib.MeasureTextEx(_resources.GetFont(font, bold, text), text, size, 0f).X;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_hasEffectBuffers)
        {
            Raylib.UnloadRenderTexture(_effectA);
            Raylib.UnloadRenderTexture(_effectB);
            _hasEffectBuffers = false;
        }

        _resources.Dispose();
        if (_registry.Device == this)
        {
            _registry.Device = null;
        }
    }
}
