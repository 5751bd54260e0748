using System.Numerics;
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
    private readonly RaylibResources _resources;
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer2D> _drawList = new();
    private readonly List<Canvas> _canvasList = new();
    private readonly List<Canvas> _cameraCanvases = new();
    private readonly List<UiGraphic> _graphics = new();
    private readonly List<Material?> _passes = new();
    private Vector2[] _points = new Vector2[32];
    private RenderTexture2D _effectA;
    private RenderTexture2D _effectB;
    private bool _hasEffectBuffers;
    private bool _captureRequested;
    private PixelImage? _captured;
    private int _textureModeHeight = -1;
    private bool _disposed;

    public RaylibRenderer(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _registry = RenderRegistry.For(runtime);
        _resources = new RaylibResources(runtime.Resources.RootPath);
    }

    public bool SupportsImageEffects => true;

    public ITextMeasurer TextMeasurer => this;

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
        Raylib.BeginDrawing();
        try
        {
            Rlgl.DisableBackfaceCulling();
            Raylib.ClearBackground(new RColor(0, 0, 0, 255));
            DrawFrame();
            if (_captureRequested)
            {
                _captureRequested = false;
                Rlgl.DrawRenderBatchActive();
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
            DrawCanvas(canvas, Vector2.Zero);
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
                DrawCanvas(canvas, offset);
            }
        }
        finally
        {
            if (!full)
            {
                Raylib.EndScissorMode();
            }
        }
    }

    private void BeginTarget(RenderTexture2D? target)
    {
        if (target is { } t)
        {
            Raylib.BeginTextureMode(t);
            Rlgl.DisableBackfaceCulling();
            _textureModeHeight = t.Texture.Height;
        }
    }

    private void EndTarget(RenderTexture2D? target)
    {
        if (target != null)
        {
            Raylib.EndTextureMode();
            _textureModeHeight = -1;
        }
    }

    private void BeginScissor(Rect r)
    {
        int x = (int)MathF.Round(r.X), y = (int)MathF.Round(r.Y), w = (int)MathF.Round(r.Width), h = (int)MathF.Round(r.Height);
        // Raylib turns screen scissors into GL's bottom-up rows itself, but not inside a render target.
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
            Raylib.BeginShaderMode(entry.Shader);
            ApplyMaterial(entry, material);
            shaderOn = true;
        }

        // Render targets are stored upside down: a negative source height turns them the right way up.
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), destination.ToRaylib(), Vector2.Zero, 0f, new RColor(255, 255, 255, 255));
        if (shaderOn)
        {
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

        foreach (var r in _drawList)
        {
            try
            {
                switch (r)
                {
                    case ShapeRenderer s:
                        DrawShape(s, view);
                        break;
                    case SpriteRenderer sp:
                        DrawSprite(sp, view);
                        break;
                    case TextLabel t:
                        DrawLabel(t, view);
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

    private void DrawShape(ShapeRenderer shape, ViewTransform view)
    {
        var points = shape.Points;
        if (points.Count < 3)
        {
            return;
        }

        if (_points.Length < points.Count)
        {
            _points = new Vector2[points.Count * 2];
        }

        var m = shape.SceneObject.LocalToWorld;
        for (var i = 0; i < points.Count; i++)
        {
            _points[i] = view.ToTarget(Vector2.Transform(points[i], m));
        }

        var fill = shape.Color;
        if (fill.A > 0f)
        {
            var c = fill.ToRaylib();
            var tris = shape.Triangles;
            for (var t = 0; t + 2 < tris.Count; t += 3)
            {
                Raylib.DrawTriangle(_points[tris[t]], _points[tris[t + 1]], _points[tris[t + 2]], c);
            }
        }

        if (shape.OutlineWidth > 0f && shape.OutlineColor.A > 0f)
        {
            var width = shape.OutlineWidth * view.PixelsPerUnit;
            var c = shape.OutlineColor.ToRaylib();
            for (int i = 0, j = points.Count - 1; i < points.Count; j = i++)
            {
                Raylib.DrawLineEx(_points[j], _points[i], width, c);
                Raylib.DrawCircleV(_points[i], width / 2f, c);
            }
        }
    }

    private void DrawSprite(SpriteRenderer sprite, ViewTransform view)
    {
        if (sprite.Sprite is not { } s || _resources.GetTexture(s.Texture) is not { } texture)
        {
            return;
        }

        Span<Vector2> corners = stackalloc Vector2[4];
        sprite.GetLocalCorners(corners);
        var m = sprite.SceneObject.LocalToWorld;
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
    }

    private void DrawLabel(TextLabel label, ViewTransform view)
    {
        if (string.IsNullOrEmpty(label.Text))
        {
            return;
        }

        var layout = label.Layout();
        var m = label.SceneObject.LocalToWorld;
        var scaleY = new Vector2(m.M21, m.M22).Length();
        var angle = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        var (h, v) = TextLayoutResult.Shares(label.Alignment);
        var y = v * layout.Height;
        foreach (var line in layout.Lines)
        {
            var x0 = -h * line.Width;
            foreach (var piece in line.Pieces)
            {
                var top = y - ((line.LargestSize - piece.Size) * BaselineShare);
                var at = view.ToTarget(Vector2.Transform(new Vector2(x0 + piece.X, top), m));
                var color = PieceColor(piece, label.Color);
                Raylib.DrawTextPro(_resources.GetFont(label.Font, piece.Bold, piece.Text), piece.Text, at, Vector2.Zero, -angle, piece.Size * scaleY * view.PixelsPerUnit, 0f, color.ToRaylib());
            }

            y -= line.Height;
        }
    }

    private static void DrawParticles(ParticleBurst burst, ViewTransform view)
    {
        var particles = burst.Particles;
        var tint = burst.Color;
        foreach (ref readonly var p in particles)
        {
            var at = view.ToTarget(p.Position);
            var size = p.Size * view.PixelsPerUnit;
            if (size < 0.25f)
            {
                continue;
            }

            Raylib.DrawRectanglePro(new Rectangle(at.X, at.Y, size, size), new Vector2(size / 2f, size / 2f), -p.Rotation, RaylibConvert.Multiply(p.Color, tint).ToRaylib());
        }
    }

    // ----- canvas ---------------------------------------------------------------------------------------------

    private void DrawCanvas(Canvas canvas, Vector2 offset)
    {
        _graphics.Clear();
        canvas.CollectGraphics(_graphics);
        var scale = canvas.ScaleFactor;
        foreach (var g in _graphics)
        {
            try
            {
                var r = canvas.CanvasToScreen(g.GetCanvasRect());
                var rect = new Rect(r.X + offset.X, r.Y + offset.Y, r.Width, r.Height);
                var tint = g.Color;
                if (g.SceneObject.GetBehaviour<UiSelectable>() is { } selectable)
                {
                    tint = RaylibConvert.Multiply(tint, selectable.CurrentTint);
                }

                tint = tint.WithAlpha(tint.A * UiCanvasGroup.GetAlpha(g.SceneObject));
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
            Raylib.BeginShaderMode(entry.Shader);
            ApplyMaterial(entry, image.Material!);
        }

        try
        {
            if (shown == null || _resources.GetTexture(shown) is not { } texture)
            {
                if (turned)
                {
                    Raylib.DrawRectanglePro(new Rectangle(pivot.X, pivot.Y, rect.Width, rect.Height), pivot - new Vector2(rect.X, rect.Y), -angle, tint.ToRaylib());
                }
                else
                {
                    Raylib.DrawRectangleRec(rect.ToRaylib(), tint.ToRaylib());
                }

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

            var srcHeight = shown is RenderTexture ? -texture.Height : texture.Height;
            var source = new Rectangle(0, 0, texture.Width, srcHeight);
            if (turned)
            {
                Raylib.DrawTexturePro(texture, source, new Rectangle(pivot.X, pivot.Y, dest.Width, dest.Height), pivot - new Vector2(dest.X, dest.Y), -angle, tint.ToRaylib());
            }
            else
            {
                Raylib.DrawTexturePro(texture, source, dest.ToRaylib(), Vector2.Zero, 0f, tint.ToRaylib());
            }
        }
        finally
        {
            if (entry != null)
            {
                Raylib.EndShaderMode();
            }
        }
    }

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
                }
            }

            foreach (var piece in line.Pieces)
            {
                var top = y + ((line.LargestSize - piece.Size) * BaselineShare);
                var at = new Vector2(rect.X + ((x0 + piece.X) * sx), rect.Y + (top * sy));
                var color = PieceColor(piece, tint).ToRaylib();
                Raylib.DrawTextEx(_resources.GetFont(text.Font, piece.Bold, piece.Text), piece.Text, at, piece.Size * sy, 0f, color);
                if (piece.Strike)
                {
                    var middle = at.Y + (piece.Size * 0.5f * sy);
                    var thickness = MathF.Max(1f, piece.Size * 0.07f * sy);
                    Raylib.DrawLineEx(new Vector2(at.X, middle), new Vector2(at.X + (piece.Width * sx), middle), thickness, color);
                }
            }

            if (li == 0 && field != null)
            {
                var caretX = rect.X + ((x0 + field.CaretOffset(this)) * sx);
                var width = MathF.Max(1f, 2f * canvasScale);
                Raylib.DrawRectangleRec(new Rectangle(caretX, rect.Y + (y * sy), width, line.Height * sy), tint.ToRaylib());
            }

            y += line.Height;
        }
    }

    // ----- helpers --------------------------------------------------------------------------------------------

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

    /// <summary>World to target pixels for one camera (and the offset of an off-screen picture).</summary>
    private readonly struct ViewTransform
    {
        private readonly float _cx;
        private readonly float _cy;
        private readonly float _ox;
        private readonly float _oy;

        public ViewTransform(Camera camera, Vector2 offset)
        {
            var r = camera.PixelRect;
            var c = camera.Center;
            _cx = c.X;
            _cy = c.Y;
            PixelsPerUnit = camera.PixelsPerUnit;
            _ox = r.X + (r.Width / 2f) + offset.X;
            _oy = r.Y + (r.Height / 2f) + offset.Y;
        }

        public float PixelsPerUnit { get; }

        public Vector2 ToTarget(Vector2 world) => new(_ox + ((world.X - _cx) * PixelsPerUnit), _oy - ((world.Y - _cy) * PixelsPerUnit));
    }
}
