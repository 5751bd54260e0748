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
public sealed unsafe class RaylibRenderer : IFrameRenderer, IRenderDevice, ITextMeasurer, IDisposable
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

    // ----- frame ----------------------------------------------------------------------------------------------

    private void DrawFrame()
    {
        _cameras.Clear();
        foreach (var c in _registry.Cameras)
        {
            if (c.IsActiveAndEnabled)
            {
                _cameras.Add(c);
            }
        }

        // Stable by depth (insertion sort): equal depths keep the order in which the cameras were enabled.
        for (var i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            var j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }

            _cameras[j + 1] = c;
        }

        foreach (var camera in _cameras)
        {
            if (camera.TargetTexture != null)
            {
                RenderCamera(camera);
            }
        }

        foreach (var camera in _cameras)
        {
            if (camera.TargetTexture == null)
            {
                DrawCamera(camera, null);
            }
        }

        _canvasList.Clear();
        foreach (var c in _registry.Canvases)
        {
            if (c.IsActiveAndEnabled && c.RenderCamera == null && !c.SceneObject.IsHidden)
            {
                _canvasList.Add(c);
            }
        }

        _canvasList.Sort(CompareCanvases);
        foreach (var canvas in _canvasList)
        {
            DrawCanvas(canvas, Vector2.Zero, null);
        }
    }

    private void DrawCamera(Camera camera, RenderTexture2D? target)
    {
        var px = camera.PixelRect;
        _passes.Clear();
        camera.CollectImageEffectPasses(_passes);
        if (_passes.Count == 0)
        {
            BeginTarget(target);
            try
            {
                DrawCameraContent(camera, px, Vector2.Zero, target);
            }
            finally
            {
                EndTarget(target);
            }

            return;
        }

        var w = Math.Max(1, (int)MathF.Round(px.Width));
        var h = Math.Max(1, (int)MathF.Round(px.Height));
        EnsureEffectBuffers(w, h);
        var source = _effectA;
        var spare = _effectB;
        BeginTarget(source);
        try
        {
            DrawCameraContent(camera, new Rect(0, 0, w, h), new Vector2(-px.X, -px.Y), source);
        }
        finally
        {
            EndTarget(source);
        }

        for (var i = 0; i < _passes.Count; i++)
        {
            var last = i == _passes.Count - 1;
            if (!last)
            {
                BeginTarget(spare);
                Raylib.ClearBackground(Transparent);
                Blit(source.Texture, _passes[i], new Rect(0, 0, w, h));
                EndTarget(spare);
                (source, spare) = (spare, source);
            }
            else
            {
                BeginTarget(target);
                try
                {
                    Blit(source.Texture, _passes[i], px);
                }
                finally
                {
                    EndTarget(target);
                }
            }
        }
    }

    /// <summary>Clears the camera's viewport and draws the world and the camera's canvases; <paramref name="offset"/> moves target pixels.</summary>
    private void DrawCameraContent(Camera camera, Rect viewport, Vector2 offset, RenderTexture2D? target)
    {
        var targetW = target?.Texture.Width ?? camera.TargetWidth;
        var targetH = target?.Texture.Height ?? camera.TargetHeight;
        var full = viewport.X <= 0.5f && viewport.Y <= 0.5f && viewport.XMax >= targetW - 0.5f && viewport.YMax >= targetH - 0.5f;
        if (!full)
        {
            BeginScissor(viewport);
        }

        try
        {
            if (camera.ClearMode == CameraClearMode.SolidColor)
            {
                Raylib.ClearBackground(camera.BackgroundColor.ToRaylib());
            }

            var view = new ViewTransform(camera, offset);
            _checksum += camera.Center.X + (camera.Center.Y * 1.618) + camera.OrthographicSize;
            DrawWorld(view);
            _cameraCanvases.Clear();
            foreach (var c in _registry.Canvases)
            {
                if (c.IsActiveAndEnabled && c.RenderCamera == camera && !c.SceneObject.IsHidden)
                {
                    _cameraCanvases.Add(c);
                }
            }

            _cameraCanvases.Sort(CompareCanvases);
            foreach (var canvas in _cameraCanvases)
            {
                DrawCanvas(canvas, offset, full ? null : viewport);
            }
        }
        finally
        {
            if (!full)
            {
                _tally.Flush();
                Raylib.EndScissorMode();
            }
        }
    }

    private void BeginTarget(RenderTexture2D? target)
    {
        if (target is { } t)
        {
            _tally.Flush();
            Raylib.BeginTextureMode(t);
            Rlgl.DisableBackfaceCulling();
            _textureModeHeight = t.Texture.Height;
        }
    }

    private void EndTarget(RenderTexture2D? target)
    {
        if (target != null)
        {
            _tally.Flush();
            Raylib.EndTextureMode();
            _textureModeHeight = -1;
        }
    }

    private void BeginScissor(Rect r)
    {
        int x = (int)MathF.Round(r.X), y = (int)MathF.Round(r.Y), w = (int)MathF.Round(r.Width), h = (int)MathF.Round(r.Height);
        // Raylib turns screen scissors into GL's bottom-up rows itself, but not inside a render target.
        _tally.Flush();
        Raylib.BeginScissorMode(x, _textureModeHeight >= 0 ? _textureModeHeight - (y + h) : y, w, h);
    }

    private void EnsureEffectBuffers(int w, int h)
    {
        if (_hasEffectBuffers && _effectA.Texture.Width == w && _effectA.Texture.Height == h)
        {
            return;
        }

        if (_hasEffectBuffers)
        {
            Raylib.UnloadRenderTexture(_effectA);
            Raylib.UnloadRenderTexture(_effectB);
        }

        _effectA = Raylib.LoadRenderTexture(w, h);
        _effectB = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_effectA.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(_effectB.Texture, TextureFilter.Bilinear);
        _hasEffectBuffers = true;
    }

    private void Blit(Texture2D texture, Material? material, Rect destination)
    {
        var shaderOn = false;
        if (material != null && material.Shader.IsSupported && _resources.GetShader(material.Shader) is { } entry)
        {
            _tally.Flush();
            Raylib.BeginShaderMode(entry.Shader);
            ApplyMaterial(entry, material);
            shaderOn = true;
        }

        // Render targets are stored upside down: a negative source height turns them the right way up.
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), destination.ToRaylib(), Vector2.Zero, 0f, new RColor(255, 255, 255, 255));
        _tally.Add(PrimitiveKind.Quads, texture.Id, 4, 2);
        if (shaderOn)
        {
            _tally.Flush();
            Raylib.EndShaderMode();
        }
    }

    private void ApplyMaterial(RaylibResources.ShaderEntry entry, Material material)
    {
        foreach (var (name, value) in material.Floats)
        {
            var loc = entry.Location(name);
            if (loc >= 0)
            {
                var v = value;
                Raylib.SetShaderValue(entry.Shader, loc, &v, ShaderUniformDataType.Float);
            }
        }

        foreach (var (name, texture) in material.Textures)
        {
            var loc = entry.Location(name);
            if (loc >= 0 && _resources.GetTexture(texture) is { } t)
            {
                Raylib.SetShaderValueTexture(entry.Shader, loc, t);
            }
        }
    }

    // ----- world ----------------------------------------------------------------------------------------------

    private void DrawWorld(ViewTransform view)
    {
        _drawList.Clear();
        foreach (var r in _registry.Renderers)
        {
            if (r.IsActiveAndEnabled && !r.SceneObject.IsHidden)
            {
                _drawList.Add(r);
            }
        }

        _drawList.Sort(static (a, b) =>
        {
            if (a.SortingOrder != b.SortingOrder)
            {
                return a.SortingOrder.CompareTo(b.SortingOrder);
            }

            var za = a.SceneObject.Position.Z;
            var zb = b.SceneObject.Position.Z;
            if (za != zb)
            {
                return zb.CompareTo(za);
            }

            return a.Sequence.CompareTo(b.Sequence);
        });

        // Moving bodies are drawn where they stand between the last two fixed steps.
        var fraction = _runtime.Clock.FixedStepFraction;
        foreach (var r in _drawList)
        {
            try
            {
                var m = r.SceneObject.GetDrawPlacement(fraction);
                switch (r)
                {
                    case ShapeRenderer s:
                        DrawShape(s, m, view);
                        break;
                    case SpriteRenderer sp:
                        DrawSprite(sp, m, view);
                        break;
                    case TextLabel t:
                        DrawLabel(t, m, view);
                        break;
                    case ParticleBurst p:
                        DrawParticles(p, view);
                        break;
                }
            }
            catch (Exception e)
            {
                EngineLog.Error($"[Rendering] drawing {r.GetType().Name} on '{r.SceneObject.Name}' failed: {e.Message}");
            }
        }
    }

    private void DrawShape(ShapeRenderer shape, in Matrix3x2 m, ViewTransform view)
    {
        var points = shape.Points;
        if (points.Count < 3)
        {
            return;
        }

        var fillOn = shape.Color.A > 0f;
        var outlineOn = shape.OutlineWidth > 0f && shape.OutlineColor.A > 0f;
        if (!fillOn && !outlineOn)
        {
            return;
        }

        // The outline's miters reach at most twice its half width past the polygon.
        var reach = outlineOn ? shape.OutlineWidth : 0f;
        if (!view.Sees(shape.LocalBounds, m, reach))
        {
            _shapesSkipped++;
            return;
        }

        _shapesDrawn++;
        _checksum += m.M31 + (m.M32 * 1.618) + (m.M11 * 0.5) + (m.M12 * 0.25) + shape.Color.R + (shape.Color.A * 0.5) + (shape.OutlineColor.A * 0.25);

        // The mesh lives in the placement without its turn and position, so a body that moves and turns keeps it.
        var turn = MathF.Atan2(m.M12, m.M11);
        var unturn = Matrix3x2.CreateRotation(-turn);
        var frame = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, 0f, 0f) * unturn;
        if (!_meshes.TryGetValue(shape, out var mesh))
        {
            mesh = new ShapeMesh();
            _meshes.Add(shape, mesh);
        }

        mesh.Update(points, shape.Triangles, frame, outlineOn ? shape.OutlineWidth : 0f);
        var toTarget = Matrix3x2.CreateRotation(turn) * Matrix3x2.CreateTranslation(m.M31, m.M32) * view.Matrix;
        var count = (fillOn ? mesh.FillCount : 0) + (outlineOn ? mesh.RingCount : 0);
        Rlgl.CheckRenderBatchLimit(count);
        Rlgl.Begin(DrawMode.Triangles);
        if (fillOn)
        {
            EmitTriangles(mesh.Fill, mesh.FillCount, toTarget, shape.Color.ToRaylib());
        }

        if (outlineOn)
        {
            EmitTriangles(mesh.Ring, mesh.RingCount, toTarget, shape.OutlineColor.ToRaylib());
        }

        Rlgl.End();
        _tally.Add(PrimitiveKind.Triangles, 1, count, count / 3);
    }

    private static void EmitTriangles(Vector2[] vertices, int count, in Matrix3x2 toTarget, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (var i = 0; i < count; i++)
        {
            var v = Vector2.Transform(vertices[i], toTarget);
            Rlgl.Vertex2f(v.X, v.Y);
        }
    }

    private void DrawSprite(SpriteRenderer sprite, in Matrix3x2 m, ViewTransform view)
    {
        if (sprite.Sprite is not { } s)
        {
            return;
        }

        Span<Vector2> corners = stackalloc Vector2[4];
        sprite.GetLocalCorners(corners);
        var local = new Rect(corners[0].X, corners[0].Y, corners[2].X - corners[0].X, corners[2].Y - corners[0].Y);
        if (!view.Sees(local, m, 0f))
        {
            return;
        }

        if (_resources.GetTexture(s.Texture) is not { } texture)
        {
            return;
        }

        _checksum += m.M31 + (m.M32 * 1.618);
        for (var i = 0; i < 4; i++)
        {
            corners[i] = view.ToTarget(Vector2.Transform(corners[i], m));
        }

        float u0 = 0f, u1 = 1f, vTop = 0f, vBottom = 1f;
        if (sprite.FlipX)
        {
            (u0, u1) = (u1, u0);
        }

        if (sprite.FlipY ^ (s.Texture is RenderTexture))
        {
            (vTop, vBottom) = (vBottom, vTop);
        }

        var c = sprite.Color.ToRaylib();
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Upper left, lower left, lower right, upper right.
        Rlgl.TexCoord2f(u0, vTop);
        Rlgl.Vertex2f(corners[3].X, corners[3].Y);
        Rlgl.TexCoord2f(u0, vBottom);
        Rlgl.Vertex2f(corners[0].X, corners[0].Y);
        Rlgl.TexCoord2f(u1, vBottom);
        Rlgl.Vertex2f(corners[1].X, corners[1].Y);
        Rlgl.TexCoord2f(u1, vTop);
        Rlgl.Vertex2f(corners[2].X, corners[2].Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        _tally.Add(PrimitiveKind.Quads, texture.Id, 4, 2);
    }

    private void DrawLabel(TextLabel label, in Matrix3x2 m, ViewTransform view)
    {
        if (string.IsNullOrEmpty(label.Text))
        {
            return;
        }

        var layout = label.Layout();
        var (h, v) = Split(label.Alignment);

        // Glyphs hang below each line's top and may lean a little past the measured width.
        var slack = layout.FontSize * 0.5f;
        var bounds = new Rect((-h * layout.Width) - slack, (v * layout.Height) - layout.Height - slack, layout.Width + (2f * slack), layout.Height + (2f * slack));
        if (!view.Sees(bounds, m, 0f))
        {
            return;
        }

        _checksum += m.M31 + (m.M32 * 1.618) + (m.M11 * 0.5) + (m.M12 * 0.25) + (label.Text.GetHashCode() * 1e-7) + label.Color.A;
        var scaleY = new Vector2(m.M21, m.M22).Length();
        var angle = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        var y = v * layout.Height;
        foreach (var line in layout.Lines)
        {
            var x0 = -h * line.Width;
            foreach (var piece in line.Pieces)
            {
                var top = y - ((line.LargestSize - piece.Size) * BaselineShare);
                var at = view.ToTarget(Vector2.Transform(new Vector2(x0 + piece.X, top), m));
                var color = PieceColor(piece, label.Color);
                var font = _resources.GetFont(label.Font, piece.Bold, piece.Text);
                Raylib.DrawTextPro(font, piece.Text, at, Vector2.Zero, -angle, piece.Size * scaleY * view.PixelsPerUnit, 0f, color.ToRaylib());
                TallyText(font, piece.Text);
            }

            y -= line.Height;
        }
    }

    private void DrawParticles(ParticleBurst burst, ViewTransform view)
    {
        var particles = burst.Particles;
        if (particles.Length == 0)
        {
            return;
        }

        var tint = burst.Color;
        var sent = 0;
        foreach (ref readonly var p in particles)
        {
            var size = p.Size * view.PixelsPerUnit;
            if (size < 0.25f || !view.SeesPoint(p.Position, p.Size))
            {
                continue;
            }

            if (sent == 0)
            {
                Rlgl.CheckRenderBatchLimit(6 * particles.Length);
                Rlgl.Begin(DrawMode.Triangles);
            }

            // The square turned about its middle, as a rectangle drawn with a rotation is: clockwise on the screen.
            var at = view.ToTarget(p.Position);
            var rad = -p.Rotation * (MathF.PI / 180f);
            var (sin, cos) = MathF.SinCos(rad);
            var half = size / 2f;
            var ax = (-half * cos) - (-half * sin);
            var ay = (-half * sin) + (-half * cos);
            var bx = (-half * cos) - (half * sin);
            var by = (-half * sin) + (half * cos);
            Vector2 tl = new(at.X + ax, at.Y + ay), bl = new(at.X + bx, at.Y + by), br = new(at.X - ax, at.Y - ay), tr = new(at.X - bx, at.Y - by);
            var c = RaylibConvert.Multiply(p.Color, tint).ToRaylib();
            _checksum += p.Position.X + (p.Position.Y * 1.618) + (c.A * 0.01);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex2f(tl.X, tl.Y);
            Rlgl.Vertex2f(bl.X, bl.Y);
            Rlgl.Vertex2f(br.X, br.Y);
            Rlgl.Vertex2f(tl.X, tl.Y);
            Rlgl.Vertex2f(br.X, br.Y);
            Rlgl.Vertex2f(tr.X, tr.Y);
            sent++;
        }

        if (sent > 0)
        {
            Rlgl.End();
            _tally.Add(PrimitiveKind.Triangles, 1, 6 * sent, 2 * sent);
        }
    }

    // ----- canvas ---------------------------------------------------------------------------------------------

    /// <summary>Draws a canvas's graphics; those under a rectangle mask are scissored to it (within <paramref name="outer"/>, a camera's viewport).</summary>
    private void DrawCanvas(Canvas canvas, Vector2 offset, Rect? outer)
    {
        _graphics.Clear();
        canvas.CollectGraphics(_graphics);
        var scale = canvas.ScaleFactor;
        var applied = outer;
        foreach (var g in _graphics)
        {
            try
            {
                var r = canvas.CanvasToScreen(g.GetCanvasRect());
                var rect = new Rect(r.X + offset.X, r.Y + offset.Y, r.Width, r.Height);
                var clip = outer;
                if (UiRectMask.GetClipRect(g.SceneObject) is { } masked)
                {
                    var m = canvas.CanvasToScreen(masked);
                    var screenClip = new Rect(m.X + offset.X, m.Y + offset.Y, m.Width, m.Height);
                    clip = outer is { } o ? UiRectMask.Intersect(o, screenClip) : screenClip;
                }

                if (clip is { } c && (c.Width <= 0f || c.Height <= 0f || UiRectMask.Intersect(c, rect) is { Width: <= 0f } or { Height: <= 0f }))
                {
                    // Wholly outside its mask (a list's cells scrolled away): nothing to draw.
                    continue;
                }

                if (clip != applied)
                {
                    if (clip is { } scissor)
                    {
                        BeginScissor(scissor);
                    }
                    else
                    {
                        _tally.Flush();
                        Raylib.EndScissorMode();
                    }

                    applied = clip;
                }

                var tint = g.Color;
                if (g.SceneObject.GetBehaviour<UiSelectable>() is { } selectable)
                {
                    tint = RaylibConvert.Multiply(tint, selectable.CurrentTint);
                }

                tint = tint.WithAlpha(tint.A * UiCanvasGroup.GetAlpha(g.SceneObject));
                _checksum += (rect.X * 0.37) + (rect.Y * 0.61) + (rect.Width * 0.13) + (rect.Height * 0.17) + tint.R + (tint.G * 0.5) + (tint.B * 0.25) + (tint.A * 0.125);
                if (g is UiText shown)
                {
                    _checksum += (shown.Text?.GetHashCode() ?? 0) * 1e-7;
                }

                switch (g)
                {
                    case UiImage image:
                        var angle = UiRect.GetCanvasRotation(image.SceneObject);
                        var pivot = canvas.CanvasToScreen(UiRect.GetCanvasPivot(image.SceneObject)) + offset;
                        DrawImage(image, rect, tint, angle, pivot);
                        break;
                    case UiText text:
                        DrawUiText(text, rect, tint, scale);
                        break;
                }
            }
            catch (Exception e)
            {
                EngineLog.Error($"[Rendering] drawing {g.GetType().Name} on '{g.SceneObject.Name}' failed: {e.Message}");
            }
        }

        if (applied != outer)
        {
            if (outer is { } o)
            {
                BeginScissor(o);
            }
            else
            {
                _tally.Flush();
                Raylib.EndScissorMode();
            }
        }
    }

    /// <summary>Draws an image in its rectangle, turned by <paramref name="angle"/> degrees (counter-clockwise) about <paramref name="pivot"/>.</summary>
    private void DrawImage(UiImage image, Rect rect, EngineColor tint, float angle, Vector2 pivot)
    {
        if (tint.A <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        var turned = MathF.Abs(angle) > 0.001f;
        var shown = image.ShownTexture;
        var entry = image.Material != null && image.Material.Shader.IsSupported ? _resources.GetShader(image.Material.Shader) : null;
        if (entry != null)
        {
            _tally.Flush();
            Raylib.BeginShaderMode(entry.Shader);
            ApplyMaterial(entry, image.Material!);
        }

        try
        {
            var part = image.FilledPart();
            if (part.Right <= part.Left || part.Bottom <= part.Top)
            {
                return;
            }

            if (shown == null || _resources.GetTexture(shown) is not { } texture)
            {
                rect = Cut(rect, part);
                if (turned)
                {
                    Raylib.DrawRectanglePro(new Rectangle(pivot.X, pivot.Y, rect.Width, rect.Height), pivot - new Vector2(rect.X, rect.Y), -angle, tint.ToRaylib());
                }
                else
                {
                    Raylib.DrawRectangleRec(rect.ToRaylib(), tint.ToRaylib());
                }

                _tally.Add(PrimitiveKind.Quads, 1, 4, 2);
                return;
            }

            var dest = rect;
            if (image.PreserveAspect && texture.Width > 0 && texture.Height > 0)
            {
                var fit = MathF.Min(rect.Width / texture.Width, rect.Height / texture.Height);
                var w = texture.Width * fit;
                var h = texture.Height * fit;
                dest = new Rect(rect.X + ((rect.Width - w) / 2f), rect.Y + ((rect.Height - h) / 2f), w, h);
            }

            dest = Cut(dest, part);
            var source = new Rectangle(part.Left * texture.Width, part.Top * texture.Height, (part.Right - part.Left) * texture.Width, (part.Bottom - part.Top) * texture.Height);
            if (shown is RenderTexture)
            {
                // A render target's rows run bottom-up.
                source = new Rectangle(source.X, (1f - part.Bottom) * texture.Height, source.Width, -source.Height);
            }

            if (turned)
            {
                Raylib.DrawTexturePro(texture, source, new Rectangle(pivot.X, pivot.Y, dest.Width, dest.Height), pivot - new Vector2(dest.X, dest.Y), -angle, tint.ToRaylib());
            }
            else
            {
                Raylib.DrawTexturePro(texture, source, dest.ToRaylib(), Vector2.Zero, 0f, tint.ToRaylib());
            }

            _tally.Add(PrimitiveKind.Quads, texture.Id, 4, 2);
        }
        finally
        {
            if (entry != null)
            {
                _tally.Flush();
                Raylib.EndShaderMode();
            }
        }
    }

    /// <summary>The part of a screen rectangle (y down) given as fractions from its top-left corner.</summary>
    private static Rect Cut(Rect rect, (float Left, float Top, float Right, float Bottom) part) =>
        new(rect.X + (part.Left * rect.Width), rect.Y + (part.Top * rect.Height), (part.Right - part.Left) * rect.Width, (part.Bottom - part.Top) * rect.Height);

    private void DrawUiText(UiText text, Rect rect, EngineColor tint, float canvasScale)
    {
        if (tint.A <= 0f)
        {
            return;
        }

        var field = text.SceneObject.Parent?.GetBehaviour<UiInputField>() is { IsFocused: true } f && f.TextComponent == text ? f : null;
        if (string.IsNullOrEmpty(text.Text) && field == null)
        {
            return;
        }

        var layout = text.Layout();
        var own = UiRect.GetCanvasScale(text.SceneObject);
        var sx = MathF.Abs(own.X) * canvasScale;
        var sy = MathF.Abs(own.Y) * canvasScale;
        if (sx <= 0f || sy <= 0f)
        {
            return;
        }

        var boxW = rect.Width / sx;
        var boxH = rect.Height / sy;
        var y = layout.TopOffset(boxH, text.Alignment);
        for (var li = 0; li < layout.Lines.Count; li++)
        {
            var line = layout.Lines[li];
            var x0 = TextLayoutResult.LineOffset(line, boxW, text.Alignment);

            // Highlights first, so the line's letters stay on top of them.
            foreach (var piece in line.Pieces)
            {
                if (piece.Mark is { } mark && mark.A > 0f)
                {
                    var markColor = mark.WithAlpha(mark.A * tint.A);
                    Raylib.DrawRectangleRec(new Rectangle(rect.X + ((x0 + piece.X) * sx), rect.Y + (y * sy), piece.Width * sx, line.Height * sy), markColor.ToRaylib());
                    _tally.Add(PrimitiveKind.Quads, 1, 4, 2);
                }
            }

            foreach (var piece in line.Pieces)
            {
                var top = y + ((line.LargestSize - piece.Size) * BaselineShare);
                var at = new Vector2(rect.X + ((x0 + piece.X) * sx), rect.Y + (top * sy));
                var color = PieceColor(piece, tint).ToRaylib();
                var font = _resources.GetFont(text.Font, piece.Bold, piece.Text);
                Raylib.DrawTextEx(font, piece.Text, at, piece.Size * sy, 0f, color);
                TallyText(font, piece.Text);
                if (piece.Strike)
                {
                    var middle = at.Y + (piece.Size * 0.5f * sy);
                    var thickness = MathF.Max(1f, piece.Size * 0.07f * sy);
                    Raylib.DrawLineEx(new Vector2(at.X, middle), new Vector2(at.X + (piece.Width * sx), middle), thickness, color);
                    _tally.Add(PrimitiveKind.Quads, 1, 4, 2);
                }
            }

            if (li == 0 && field != null)
            {
                var caretX = rect.X + ((x0 + field.CaretOffset(this)) * sx);
                var width = MathF.Max(1f, 2f * canvasScale);
                Raylib.DrawRectangleRec(new Rectangle(caretX, rect.Y + (y * sy), width, line.Height * sy), tint.ToRaylib());
                _tally.Add(PrimitiveKind.Quads, 1, 4, 2);
            }

            y += line.Height;
        }
    }

    // ----- helpers --------------------------------------------------------------------------------------------

    /// <summary>Horizontal share (0 left, 0.5 centre, 1 right) and vertical share (0 top, 0.5 middle, 1 bottom).</summary>
    private static (float H, float V) Split(TextAnchor anchor)
    {
        var i = (int)anchor;
        return ((i % 3) / 2f, (i / 3) / 2f);
    }

    /// <summary>Raylib draws a text as one textured quad per visible glyph.</summary>
    private void TallyText(Raylib_cs.Font font, string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (!char.IsWhiteSpace(text[i]))
            {
                _tally.Add(PrimitiveKind.Quads, font.Texture.Id, 4, 2);
            }
        }
    }

    private static int CompareCanvases(Canvas a, Canvas b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Sequence.CompareTo(b.Sequence);

    private static EngineColor PieceColor(TextPiece piece, EngineColor baseColor) =>
        piece.Color is { } c ? c.WithAlpha(c.A * baseColor.A) : baseColor;

    private static PixelImage CaptureScreen()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return ToPixelImage(ref image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static PixelImage ToPixelImage(ref Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        }

        var result = new PixelImage(image.Width, image.Height);
        new ReadOnlySpan<byte>(image.Data, result.Rgba.Length).CopyTo(result.Rgba);
        return result;
    }

    /// <summary>World to target pixels for one camera (and the offset of an off-screen picture), and what it sees.</summary>
    private readonly struct ViewTransform
    {
        private readonly float _cx;
        private readonly float _cy;
        private readonly float _ox;
        private readonly float _oy;
        private readonly Rect _sees;

        public ViewTransform(Camera camera, Vector2 offset)
        {
            var r = camera.PixelRect;
            var c = camera.Center;
            _cx = c.X;
            _cy = c.Y;
            PixelsPerUnit = camera.PixelsPerUnit;
            _ox = r.X + (r.Width / 2f) + offset.X;
            _oy = r.Y + (r.Height / 2f) + offset.Y;
            Matrix = new Matrix3x2(PixelsPerUnit, 0f, 0f, -PixelsPerUnit, _ox - (_cx * PixelsPerUnit), _oy + (_cy * PixelsPerUnit));

            // A pixel of margin, so that nothing that touches the edge is left out.
            var view = camera.WorldView;
            var margin = PixelsPerUnit > 0f ? 1f / PixelsPerUnit : 0f;
            _sees = new Rect(view.X - margin, view.Y - margin, view.Width + (2f * margin), view.Height + (2f * margin));
        }

        public float PixelsPerUnit { get; }

        /// <summary>World to target pixels as one placement (row vectors).</summary>
        public Matrix3x2 Matrix { get; }

        public Vector2 ToTarget(Vector2 world) => new(_ox + ((world.X - _cx) * PixelsPerUnit), _oy - ((world.Y - _cy) * PixelsPerUnit));

        /// <summary>Whether a local rectangle placed by <paramref name="m"/>, grown by <paramref name="reach"/> world units, can show in the view.</summary>
        public bool Sees(Rect local, in Matrix3x2 m, float reach)
        {
            var a = Vector2.Transform(new Vector2(local.X, local.Y), m);
            var b = Vector2.Transform(new Vector2(local.XMax, local.Y), m);
            var c = Vector2.Transform(new Vector2(local.XMax, local.YMax), m);
            var d = Vector2.Transform(new Vector2(local.X, local.YMax), m);
            var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)) - reach;
            var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)) + reach;
            var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)) - reach;
            var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)) + reach;

            // Not a number anywhere is not provably outside: draw it as before.
            return !(maxX < _sees.X || minX > _sees.XMax || maxY < _sees.Y || minY > _sees.YMax);
        }

        /// <summary>Whether a square of <paramref name="size"/> world units about a world point can show in the view.</summary>
        public bool SeesPoint(Vector2 world, float size)
        {
            var r = size * 0.75f;
            return !(world.X + r < _sees.X || world.X - r > _sees.XMax || world.Y + r < _sees.Y || world.Y - r > _sees.YMax);
        }
    }
}
