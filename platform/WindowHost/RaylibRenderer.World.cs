/*
 * Draws the world's renderers for one camera. DrawWorld gathers the visible ones, sorts them back
 * to front and sends each to the method for its type. That method skips what the view cannot show,
 * brings its points to target pixels through the ViewTransform and draws them, adding to the tally
 * and the checksum. Placements are matrices for row vectors, so products apply from left to right.
 * _drawList is refilled on every call, while _meshes keeps shape meshes from one call to the next.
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

// The world through a camera: shapes, sprites, labels and particles, with what cannot show skipped.
public sealed unsafe partial class RaylibRenderer
{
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

        // Lower SortingOrder first, then greater Z, so that smaller Z ends on top: Z 5 is drawn
        // before Z 1. Sequence settles ties, since List.Sort alone could swap equal items from
        // frame to frame.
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
                        // Takes no placement: particle positions are already in world coordinates.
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
        // Tested before the mesh is touched, so a shape out of view costs no mesh update.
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
        // Makes room before Begin, because it may submit the batch, which must not happen between
        // Begin and End.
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
        // Corners 0 and 2 are the lower left and upper right, in local units with y up.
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

        // Render textures are stored bottom-up and need one flip; with FlipY as well the two
        // cancel.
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
        // In local units with y up. Centred text 10 wide and 4 high at font size 2 has slack 1, so
        // the box starts at (-6, -3) and is 12 by 6. A top anchor (v = 0) hangs the text below the
        // origin, a bottom anchor stands it above.
        var bounds = new Rect((-h * layout.Width) - slack, (v * layout.Height) - layout.Height - slack, layout.Width + (2f * slack), layout.Height + (2f * slack));
        if (!view.Sees(bounds, m, 0f))
        {
            return;
        }

        _checksum += m.M31 + (m.M32 * 1.618) + (m.M11 * 0.5) + (m.M12 * 0.25) + (label.Text.GetHashCode() * 1e-7) + label.Color.A;
        // The second row's length gives the vertical scale that sizes the glyphs, the first row's
        // direction their turn.
        var scaleY = new Vector2(m.M21, m.M22).Length();
        var angle = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        var y = v * layout.Height;
        foreach (var line in layout.Lines)
        {
            var x0 = -h * line.Width;
            foreach (var piece in line.Pieces)
            {
                // Subtracts where the canvas text adds, because y points up here; smaller pieces
                // still drop to the shared baseline.
                var top = y - ((line.LargestSize - piece.Size) * BaselineShare);
                var at = view.ToTarget(Vector2.Transform(new Vector2(x0 + piece.X, top), m));
                var color = PieceColor(piece, label.Color);
                var font = _resources.GetFont(label.Font, piece.Bold, piece.Text);
                // Size goes from world units to pixels: 0.5 at scale 2 and 100 pixels per unit is
                // 100. Raylib turns clockwise, hence the minus.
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
            // Specks under a quarter pixel are dropped. SeesPoint reaches 0.75 of the size, more
            // than the half diagonal of about 0.71, so a turned square at the edge is kept.
            if (size < 0.25f || !view.SeesPoint(p.Position, p.Size))
            {
                continue;
            }

            // Opened at the first visible particle, so a burst wholly out of view opens no batch.
            // Room is reserved for the whole burst, six vertices a particle, since the limit must
            // not be checked once Begin has run.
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
            // Turns the corners (-half, -half) and (-half, half); the other two are their
            // negatives. With half 4 and Rotation 90, the top left corner goes to (-4, 4), a
            // counter-clockwise quarter turn with y down.
            var ax = (-half * cos) - (-half * sin);
            var ay = (-half * sin) + (-half * cos);
            var bx = (-half * cos) - (half * sin);
            var by = (-half * sin) + (half * cos);
            Vector2 tl = new(at.X + ax, at.Y + ay), bl = new(at.X + bx, at.Y + by), br = new(at.X - ax, at.Y - ay), tr = new(at.X - bx, at.Y - by);
            var c = RaylibConvert.Multiply(p.Color, tint).ToRaylib();
            _checksum += p.Position.X + (p.Position.Y * 1.618) + (c.A * 0.01);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            // Two triangles share the diagonal from top left to bottom right.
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
}
