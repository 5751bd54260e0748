/*
 * Makes the sprite that stands for a template on a palette button and remembers it per template.
 * On a miss, Of builds a throwaway instance, takes the sprite of its first sprite renderer, or
 * else has Draw paint one. Draw turns the renderers into Layer records in one common plane, sorts
 * them, and fits their joint bounds onto a tile. Paint then lays each layer over the pixels
 * already there, asking Sample for the colour at points inside each pixel and Blend to mix the
 * result in, so layers must be painted back to front.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tumbra.Engine;

/// <summary>The picture a palette button shows for a template: the template's own sprite, or a drawing of its shapes.</summary>
/// <remarks>
/// A template whose first sprite renderer carries a sprite shows that sprite. The game's piece and target templates
/// are drawn from outlines instead, so their picture is painted here from an instance built under an inactive
/// holder (none of its behaviours wake, so it takes no part in physics or drawing): every shape and sprite in drawing
/// order, fitted on a dark rounded tile. A sprite slot the template leaves empty (the target's skin, which the game
/// fills when it dresses the view) shows the default skin's face. Pictures are made once per template.
/// </remarks>
public static class TemplatePicture
{
    /// <summary>Width and height of a drawn picture, pixels.</summary>
    public const int Pixels = 128;

    /// <summary>The tile the drawing sits on.</summary>
    public static readonly Color Tile = Color.FromBytes(0x33, 0x41, 0x55);

    /// <summary>
    /// Sample points per pixel side: 3 × 3 = 9 points, so edge coverage moves in steps of 1/9.
    /// </summary>
    private const int Samples = 3;
    /// <summary>
    /// Share of the picture kept free on each side. The drawing's longer side gets 1 − 2 × 0.16 =
    /// 0.68 of 128 pixels, about 87.
    /// </summary>
    private const float Margin = 0.16f;
    private static readonly Color TileRim = Color.FromBytes(0x1E, 0x29, 0x3B);
    /// <summary>
    /// Weak keys let an entry go once its template is collected. A template changed after its first
    /// picture keeps showing the old one.
    /// </summary>
    [ProcessWide("each template's picture, kept weakly by the template")]
    private static readonly ConditionalWeakTable<SceneTemplate, Sprite> Made = new();

    [ProcessWide("a sprite drawn once from fixed colours")]
    private static Sprite? s_defaultFace;

    /// <summary>The default skin's face, which the editor shows on targets (it has no skin manager to ask).</summary>
    public static Sprite DefaultFace => s_defaultFace ??= ProceduralSprites.Face(Color.FromBytes(0xFF, 0xD1, 0x66), Color.FromBytes(0xFF, 0x8A, 0x80), "editor skin");

    /// <summary>The picture of <paramref name="template"/>.</summary>
    public static Sprite Of(SceneTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (Made.TryGetValue(template, out var made))
        {
            return made;
        }

        var holder = new SceneObject("TemplatePicture " + template.Name);
        // Must come before Instantiate, or the instance's behaviours would wake.
        holder.SetActive(false);
        try
        {
            var instance = template.Instantiate(holder);
            // Drawing is only the fallback. If either step throws, nothing is stored and the next
            // call tries again, while the finally block still removes the holder and the instance
            // under it.
            var picture = OwnSprite(instance) ?? Draw(instance, template.Name);
            Made.AddOrUpdate(template, picture);
            return picture;
        }
        finally
        {
            holder.Destroy();
        }
    }

    private static Sprite? OwnSprite(SceneObject instance)
    {
        var renderers = new List<SpriteRenderer>();
        instance.GetBehavioursInChildren(renderers, includeInactive: true);
        // Only the first renderer counts: if its slot is empty the result is null and the template
        // gets drawn, whatever later renderers carry.
        return renderers.Count > 0 ? renderers[0].Sprite : null;
    }

    private static Sprite Draw(SceneObject instance, string name)
    {
        var layers = new List<Layer>();
        var renderers = new List<Renderer2D>();
        instance.GetBehavioursInChildren(renderers, includeInactive: true);
        foreach (var renderer in renderers)
        {
            // Fewer than three points enclose no area, so such a shape adds no layer.
            if (renderer is ShapeRenderer { Points.Count: >= 3 } shape)
            {
                var points = shape.Points.Select(p => renderer.SceneObject.TransformPoint2D(p)).ToArray();
                // Half the outline width in the common plane, since the outline straddles the
                // edge. Abs keeps it positive on mirrored objects: width 0.2 at x scale −1.5 gives
                // 0.15.
                var stroke = shape.OutlineWidth > 0f ? shape.OutlineWidth * MathF.Abs(renderer.SceneObject.LossyScale.X) / 2f : 0f;
                layers.Add(new Layer(renderer.SortingOrder, layers.Count, points, shape.Color, stroke, shape.OutlineColor, null, Matrix3x2.Identity));
            }
            else if (renderer is SpriteRenderer spriteRenderer)
            {
                var sprite = spriteRenderer.Sprite ?? DefaultFace;
                var corners = new Vector2[4];
                spriteRenderer.GetLocalCorners(corners);
                var points = new Vector2[4];
                for (var i = 0; i < 4; i++)
                {
                    points[i] = renderer.SceneObject.TransformPoint2D(corners[i]);
                }

                // From the picture's plane back to the sprite's 0..1 square.
                Matrix3x2.Invert(renderer.SceneObject.LocalToWorld, out var toLocal);
                var size = spriteRenderer.DrawSize;
                // Applied left to right: into local space, corner 0 to the origin, then divided by
                // the size. With size 2 × 1 and corner 0 at (−1, −0.5), the local point (0, 0)
                // becomes (0.5, 0.5). The lower limit prevents division by zero.
                var toUv = toLocal * Matrix3x2.CreateTranslation(-corners[0]) * Matrix3x2.CreateScale(1f / MathF.Max(size.X, 1e-6f), 1f / MathF.Max(size.Y, 1e-6f));
                // A texture that is not an ImageTexture leaves the image null, and Sample then
                // fills the quad with the renderer's flat colour.
                layers.Add(new Layer(renderer.SortingOrder, layers.Count, points, spriteRenderer.Color, 0f, Color.Clear, (sprite.Texture as ImageTexture)?.Image, toUv));
            }
        }

        // List.Sort is not stable, so the sequence number keeps layers of equal order as they were
        // found.
        layers.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));

        var image = new PixelImage(Pixels, Pixels);
        PaintTile(image);
        if (layers.Count > 0)
        {
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var layer in layers)
            {
                foreach (var p in layer.Points)
                {
                    minX = MathF.Min(minX, p.X - layer.Stroke);
                    maxX = MathF.Max(maxX, p.X + layer.Stroke);
                    minY = MathF.Min(minY, p.Y - layer.Stroke);
                    maxY = MathF.Max(maxY, p.Y + layer.Stroke);
                }
            }

            // The longer side sets one scale for both axes, which keeps proportions. The minimum
            // avoids a zero scale when all points coincide.
            var span = MathF.Max(MathF.Max(maxX - minX, maxY - minY), 1e-3f);
            var unitsPerPixel = span / (Pixels * (1f - (2f * Margin)));
            var centre = new Vector2((minX + maxX) / 2f, (minY + maxY) / 2f);
            foreach (var layer in layers)
            {
                Paint(image, layer, centre, unitsPerPixel);
            }
        }

        return new Sprite(ImageTexture.FromImage(image, "palette " + name), Pixels, name: "palette " + name);
    }

    private static void PaintTile(PixelImage image)
    {
        for (var y = 0; y < Pixels; y++)
        {
            for (var x = 0; x < Pixels; x++)
            {
                var hits = 0;
                var rim = 0;
                for (var s = 0; s < Samples * Samples; s++)
                {
                    // Sample points sit at 1/6, 1/2 and 5/6 of the pixel; s % 3 picks the column
                    // and s / 3 the row.
                    var u = (x + (((s % Samples) + 0.5f) / Samples)) / Pixels;
                    var v = (y + (((s / Samples) + 0.5f) / Samples)) / Pixels;
                    var p = new Vector2(u, v);
                    if (ProceduralSprites.InRoundedBox(p, 0.01f, 0.01f, 0.99f, 0.99f, 0.16f))
                    {
                        hits++;
                        rim += ProceduralSprites.InRoundedBox(p, 0.04f, 0.04f, 0.96f, 0.96f, 0.13f) ? 0 : 1;
                    }
                }

                if (hits > 0)
                {
                    // The majority of covered samples decides: 5 rim samples of 9 give the rim
                    // colour, 4 of 9 the tile colour.
                    var colour = rim * 2 > hits ? TileRim : Tile;
                    // Written without blending, so the tile has to be painted before any layer.
                    image.SetPixel(x, y, colour.WithAlpha((float)hits / (Samples * Samples)));
                }
            }
        }
    }

    private static void Paint(PixelImage image, Layer layer, Vector2 centre, float unitsPerPixel)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in layer.Points)
        {
            minX = MathF.Min(minX, p.X - layer.Stroke);
            maxX = MathF.Max(maxX, p.X + layer.Stroke);
            minY = MathF.Min(minY, p.Y - layer.Stroke);
            maxY = MathF.Max(maxY, p.Y + layer.Stroke);
        }

        // Picture rows run downwards, the template's y upwards.
        var x0 = Math.Max(0, (int)MathF.Floor(((minX - centre.X) / unitsPerPixel) + (Pixels / 2f)));
        var x1 = Math.Min(Pixels - 1, (int)MathF.Ceiling(((maxX - centre.X) / unitsPerPixel) + (Pixels / 2f)));
        // The largest y gives the top row. With span 2 centred on 0, a pixel is about 0.023 units,
        // so y = 1 lands at 64 − 43.5 = 20.5, rounded outwards to row 20.
        var y0 = Math.Max(0, (int)MathF.Floor((Pixels / 2f) - ((maxY - centre.Y) / unitsPerPixel)));
        var y1 = Math.Min(Pixels - 1, (int)MathF.Ceiling((Pixels / 2f) - ((minY - centre.Y) / unitsPerPixel)));
        for (var py = y0; py <= y1; py++)
        {
            for (var px = x0; px <= x1; px++)
            {
                float r = 0f, g = 0f, b = 0f, a = 0f;
                for (var s = 0; s < Samples * Samples; s++)
                {
                    var sx = px + (((s % Samples) + 0.5f) / Samples);
                    var sy = py + (((s / Samples) + 0.5f) / Samples);
                    var world = new Vector2(centre.X + ((sx - (Pixels / 2f)) * unitsPerPixel), centre.Y - ((sy - (Pixels / 2f)) * unitsPerPixel));
                    if (Sample(layer, world) is { } c)
                    {
                        // Colours are weighted by alpha so that transparent samples do not tint
                        // the average; dividing by a below undoes the weight.
                        r += c.R * c.A;
                        g += c.G * c.A;
                        b += c.B * c.A;
                        a += c.A;
                    }
                }

                if (a <= 0f)
                {
                    continue;
                }

                // Missed samples count as zero: 5 opaque hits of 9 give about 0.56.
                var coverage = a / (Samples * Samples);
                Blend(image, px, py, new Color(r / a, g / a, b / a), coverage);
            }
        }
    }

    private static Color? Sample(Layer layer, Vector2 world)
    {
        var inside = ProceduralSprites.Inside(layer.Points, world);
        // Tested before the inside check because half of the outline lies outside the shape, and
        // the other half covers its fill.
        if (layer.Stroke > 0f && NearEdge(layer.Points, world, layer.Stroke))
        {
            return layer.StrokeColor;
        }

        if (!inside)
        {
            return null;
        }

        if (layer.Texture == null)
        {
            return layer.Color;
        }

        var uv = Vector2.Transform(world, layer.ToUv);
        // The clamp catches the far edge: uv.X = 1 on a 64-pixel texture gives 64, which becomes
        // 63.
        var tx = Math.Clamp((int)(uv.X * layer.Texture.Width), 0, layer.Texture.Width - 1);
        // Image rows run downwards, so v = 1 reads row 0.
        var ty = Math.Clamp((int)((1f - uv.Y) * layer.Texture.Height), 0, layer.Texture.Height - 1);
        var texel = layer.Texture.GetPixel(tx, ty);
        return new Color(texel.R * layer.Color.R, texel.G * layer.Color.G, texel.B * layer.Color.B, texel.A * layer.Color.A);
    }

    private static bool NearEdge(Vector2[] points, Vector2 p, float halfWidth)
    {
        var limit = halfWidth * halfWidth;
        // Starting j at the last point includes the closing edge from last to first.
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[j];
            var ab = points[i] - a;
            // Clamping t keeps the nearest point on the segment, which rounds outline corners; the
            // minimum length handles repeated points.
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-12f), 0f, 1f);
            if (Vector2.DistanceSquared(p, a + (ab * t)) <= limit)
            {
                return true;
            }
        }

        return false;
    }

    private static void Blend(PixelImage image, int x, int y, Color colour, float alpha)
    {
        var below = image.GetPixel(x, y);
        // Source-over with unweighted colours: alpha 0.5 over 0.5 gives 0.75, and the mix is
        // divided by that.
        var a = alpha + (below.A * (1f - alpha));
        if (a <= 0f)
        {
            return;
        }

        var r = ((colour.R * alpha) + (below.R * below.A * (1f - alpha))) / a;
        var g = ((colour.G * alpha) + (below.G * below.A * (1f - alpha))) / a;
        var b = ((colour.B * alpha) + (below.B * below.A * (1f - alpha))) / a;
        image.SetPixel(x, y, new Color(r, g, b, a));
    }

    /// <summary>
    /// Points are in the common plane, Stroke is half the outline width (0 for sprites), and ToUv
    /// matters only when Texture is set.
    /// </summary>
    private sealed record Layer(int Order, int Sequence, Vector2[] Points, Color Color, float Stroke, Color StrokeColor, PixelImage? Texture, Matrix3x2 ToUv);
}
