/*
 * Draws the images and texts of one canvas, in the order CollectGraphics delivers them. DrawCanvas
 * turns each graphic's rectangle into target pixels, settles its scissor and tint, and hands it to
 * DrawImage or DrawUiText, which leave the scissor alone. The scissor in force on entry must be
 * the one passed as outer, and it is in force again on return. Whatever changes the scissor or the
 * shader flushes the tally first, since Raylib submits its pending batch at such a change.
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

// The canvases: their images and texts in canvas pixels, clipped by their masks.
public sealed unsafe partial class RaylibRenderer
{
    // ----- canvas ---------------------------------------------------------------------------------------------

    /// <summary>Draws a canvas's graphics; those under a rectangle mask are scissored to it (within <paramref name="outer"/>, a camera's viewport).</summary>
    private void DrawCanvas(Canvas canvas, Vector2 offset, Rect? outer)
    {
        _graphics.Clear();
        canvas.CollectGraphics(_graphics);
        var scale = canvas.ScaleFactor;
        // The scissor now in force. The caller has already begun outer, so a graphic without a
        // mask needs no change at first.
        var applied = outer;
        foreach (var g in _graphics)
        {
            // Caught per graphic, so one that throws is logged and the rest of the canvas still
            // draws.
            try
            {
                var r = canvas.CanvasToScreen(g.GetCanvasRect());
                var rect = new Rect(r.X + offset.X, r.Y + offset.Y, r.Width, r.Height);
                var clip = outer;
                if (UiRectMask.GetClipRect(g.SceneObject) is { } masked)
                {
                    var m = canvas.CanvasToScreen(masked);
                    var screenClip = new Rect(m.X + offset.X, m.Y + offset.Y, m.Width, m.Height);
                    // A mask can only narrow the viewport: one spanning x 300 to 500 in a viewport
                    // ending at 400 leaves 300 to 400.
                    clip = outer is { } o ? UiRectMask.Intersect(o, screenClip) : screenClip;
                }

                if (clip is { } c && (c.Width <= 0f || c.Height <= 0f || UiRectMask.Intersect(c, rect) is { Width: <= 0f } or { Height: <= 0f }))
                {
                    // Wholly outside its mask (a list's cells scrolled away): nothing to draw.
                    continue;
                }

                // Changing the scissor breaks the batch, so neighbours under the same mask share
                // one.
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

                // Group alpha comes after the selectable's tint, so a button at alpha 0.8 in a
                // group at 0.5 draws at 0.4.
                tint = tint.WithAlpha(tint.A * UiCanvasGroup.GetAlpha(g.SceneObject));
                // Unequal weights make the sum notice values that trade places: x 10, y 20 adds
                // 15.9, but x 20, y 10 adds 13.5.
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

        // Puts the caller's scissor back, as the last graphic may have left a mask's in force and
        // the next canvas assumes outer.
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
        // Stays null without a material, with an unsupported shader or when no shader entry is
        // available; the image then draws with the current shader.
        var entry = image.Material != null && image.Material.Shader.IsSupported ? _resources.GetShader(image.Material.Shader) : null;
        if (entry != null)
        {
            _tally.Flush();
            Raylib.BeginShaderMode(entry.Shader);
            ApplyMaterial(entry, image.Material!);
        }

        // The early returns below would otherwise leave the shader on for whatever is drawn next.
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
                    // Raylib places the origin point of the rectangle at the given position and
                    // turns about it. A rectangle at (100, 50) with its pivot at (120, 60) has
                    // origin (20, 10), so at angle 0 its corner is back at (100, 50). Raylib's
                    // positive angles run clockwise, hence the minus.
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
                // The smaller ratio fits both ways: a 50x50 texture in a 200x100 box gets 2, is
                // drawn 100x100 and starts 50 pixels in from the left.
                var fit = MathF.Min(rect.Width / texture.Width, rect.Height / texture.Height);
                var w = texture.Width * fit;
                var h = texture.Height * fit;
                dest = new Rect(rect.X + ((rect.Width - w) / 2f), rect.Y + ((rect.Height - h) / 2f), w, h);
            }

            // Cut after fitting, so the fill is a share of the picture, not of its box. The source
            // takes the same fractions, which crops the texture instead of squeezing it.
            dest = Cut(dest, part);
            var source = new Rectangle(part.Left * texture.Width, part.Top * texture.Height, (part.Right - part.Left) * texture.Width, (part.Bottom - part.Top) * texture.Height);
            // The top quarter of a target 100 rows high starts at 75 with height -25; the negative
            // height flips it upright.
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

    /// <summary>
    /// Works in layout units, with y running down from the box's top, and multiplies by sx and sy
    /// only when placing something in pixels.
    /// </summary>
    private void DrawUiText(UiText text, Rect rect, EngineColor tint, float canvasScale)
    {
        if (tint.A <= 0f)
        {
            return;
        }

        // Set only for the text component of a focused input field; it lets an empty text through,
        // so that the caret still shows.
        var field = text.SceneObject.Parent?.GetBehaviour<UiInputField>() is { IsFocused: true } f && f.TextComponent == text ? f : null;
        if (string.IsNullOrEmpty(text.Text) && field == null)
        {
            return;
        }

        var layout = text.Layout();
        var own = UiRect.GetCanvasScale(text.SceneObject);
        // Mirrored scales count by size alone, and a zero scale must return before the divisions
        // below.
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
                // Moves smaller pieces down so that mixed sizes share a baseline: size 20 beside
                // 32 drops by 12 times BaselineShare.
                var top = y + ((line.LargestSize - piece.Size) * BaselineShare);
                var at = new Vector2(rect.X + ((x0 + piece.X) * sx), rect.Y + (top * sy));
                var color = PieceColor(piece, tint).ToRaylib();
                var font = _resources.GetFont(text.Font, piece.Bold, piece.Text);
                Raylib.DrawTextEx(font, piece.Text, at, piece.Size * sy, 0f, color);
                TallyText(font, piece.Text);
                if (piece.Strike)
                {
                    var middle = at.Y + (piece.Size * 0.5f * sy);
                    // At least one pixel: size 10 at sy 1 would give only 0.7.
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
}
