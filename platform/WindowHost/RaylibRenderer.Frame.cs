/*
 * Draws one frame. DrawFrame runs the enabled cameras by depth, those with a target texture before
 * those on the screen, then lays the canvases that have no camera on top. DrawCamera draws
 * straight to its target, or, when there are image effects, into an off-screen buffer that the
 * passes then carry to the target. The active target and scissor are global state: BeginTarget and
 * EndTarget must be paired and not nested, and BeginScissor relies on the height BeginTarget
 * leaves in _textureModeHeight.
 */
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

// The frame: the cameras in their order with their canvases, off-screen targets and the image effects' passes.
public sealed unsafe partial class RaylibRenderer
{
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
            // Strictly greater: depths 1, 0, 1 become 0, 1, 1 with the two 1s in their old order,
            // which List.Sort would not promise.
            while (j >= 0 && _cameras[j].Depth > c.Depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }

            _cameras[j + 1] = c;
        }

        // Off-screen cameras go first, so that their textures hold this frame's picture when a
        // screen camera or canvas shows them.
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

        // A viewport that rounds to nothing still gets a buffer of one pixel.
        var w = Math.Max(1, (int)MathF.Round(px.Width));
        var h = Math.Max(1, (int)MathF.Round(px.Height));
        EnsureEffectBuffers(w, h);
        var source = _effectA;
        var spare = _effectB;
        BeginTarget(source);
        try
        {
            // The buffer covers just the viewport, so the offset brings the viewport's corner to
            // (0, 0).
            DrawCameraContent(camera, new Rect(0, 0, w, h), new Vector2(-px.X, -px.Y), source);
        }
        finally
        {
            EndTarget(source);
        }

        for (var i = 0; i < _passes.Count; i++)
        {
            // The two buffers take turns. With three passes, A is drawn to B, B to A, and A to the
            // real target, so no pass reads the texture it writes.
            var last = i == _passes.Count - 1;
            if (!last)
            {
                BeginTarget(spare);
                // The spare still holds an older picture, which would show through where a pass
                // writes transparent pixels.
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
        // Half a pixel of tolerance: a viewport ending at 799.6 in a target 800 wide counts as
        // full and needs no scissor.
        var full = viewport.X <= 0.5f && viewport.Y <= 0.5f && viewport.XMax >= targetW - 0.5f && viewport.YMax >= targetH - 0.5f;
        if (!full)
        {
            // Must precede the clear, which the scissor confines to this viewport; other cameras'
            // pixels stay.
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
                // Passes the scissor in force, which DrawCanvas restores after its masks.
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
            // Lets triangles of either winding show in the target.
            Rlgl.DisableBackfaceCulling();
            // Zero or more tells BeginScissor that a render target is active, and how high it is.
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
        // In a target 600 high, y 100 and height 200 become 600 - 300 = 300 from the bottom.
        Raylib.BeginScissorMode(x, _textureModeHeight >= 0 ? _textureModeHeight - (y + h) : y, w, h);
    }

    /// <summary>
    /// Both buffers are shared by cameras with effects and have one size, so checking the first is
    /// enough. Cameras of different viewport sizes make them reload.
    /// </summary>
    private void EnsureEffectBuffers(int w, int h)
    {
        if (_hasEffectBuffers && _effectA.Texture.Width == w && _effectA.Texture.Height == h)
        {
            return;
        }

        if (_hasEffectBuffers)
        {
            // Frees the old pair before the handles are overwritten, or its GPU memory would be
            // lost.
            Raylib.UnloadRenderTexture(_effectA);
            Raylib.UnloadRenderTexture(_effectB);
        }

        _effectA = Raylib.LoadRenderTexture(w, h);
        _effectB = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_effectA.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(_effectB.Texture, TextureFilter.Bilinear);
        _hasEffectBuffers = true;
    }

    /// <summary>
    /// Copies a whole render texture into the destination, through the material's shader if there
    /// is one; otherwise it is a plain copy.
    /// </summary>
    private void Blit(Texture2D texture, Material? material, Rect destination)
    {
        var shaderOn = false;
        if (material != null && material.Shader.IsSupported && _resources.GetShader(material.Shader) is { } entry)
        {
            _tally.Flush();
            Raylib.BeginShaderMode(entry.Shader);
            // Must follow BeginShaderMode: that call may submit the batch, and Raylib forgets
            // extra textures on each submit.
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
            // A negative location means the shader has no such uniform, and the value is skipped.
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
}
