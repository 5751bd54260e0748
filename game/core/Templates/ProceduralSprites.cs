using System.Numerics;
using Tumbra.Engine;

/// <summary>Pictures drawn in code: theme backgrounds, the star, the default skins' faces.</summary>
/// <remarks>
/// <para>Shapes are given in picture units from (0, 0) at the lower left to (1, 1) at the upper right and painted over
/// one another with 4 × 4 samples per pixel, so their edges come out smooth at any size the game draws them.</para>
/// <para>The star and the faces take a while to paint and most are not on screen when the game starts (twenty
/// faces, one worn), so each is painted the first time it is needed; <see cref="PaintRestInBackground"/> paints the
/// others on a worker once the game is on screen, so that the skin shop finds them ready.</para>
/// </remarks>
public static class ProceduralSprites
{
    private const int Samples = 4;

    private static readonly object Gate = new();
    [ProcessWide("textures still to be painted, held weakly and emptied when they are painted")]
    private static readonly List<WeakReference<ImageTexture>> s_unpainted = new();

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>, for a background stretched over the screen.</summary>
    public static Sprite Gradient(Color top, Color bottom, string name = "gradient")
    {
        const int height = 256;
        var image = new PixelImage(4, height);
        for (var y = 0; y < height; y++)
        {
            var c = Color.Lerp(top, bottom, y / (float)(height - 1));
            for (var x = 0; x < 4; x++)
            {
                image.SetPixel(x, y, c);
            }
        }

        return new Sprite(ImageTexture.FromImage(image, name), height / 1f, name: name);
    }

    /// <summary>A five-pointed star with a darker rim, one unit across.</summary>
    public static Sprite Star(Color fill, Color rim, int pixels = 128) => Painted(pixels, "star", painter =>
    {
        var outer = StarPoints(0.5f, 0.21f, new Vector2(0.5f, 0.47f));
        var inner = StarPoints(0.40f, 0.165f, new Vector2(0.5f, 0.47f));
        painter.Fill(p => Inside(outer, p), rim);
        painter.Fill(p => Inside(inner, p), fill);
    });

    /// <summary>The corners of a five-pointed star, first point up.</summary>
    public static Vector2[] StarPoints(float outerRadius, float innerRadius, Vector2 centre)
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outerRadius : innerRadius;
            var a = (MathF.PI / 2f) + (i * MathF.PI / 5f);
            points[i] = centre + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }

        return points;
    }

    /// <summary>A friendly face on a rounded square: the picture of a default skin.</summary>
    public static Sprite Face(Color body, Color cheeks, string name, int pixels = 128) => Painted(pixels, name, painter =>
    {
        var rim = Shade(body, 0.72f);
        painter.Fill(p => InRoundedBox(p, 0.02f, 0.02f, 0.98f, 0.98f, 0.2f), rim);
        painter.Fill(p => InRoundedBox(p, 0.08f, 0.08f, 0.92f, 0.92f, 0.15f), body);
        painter.Fill(p => InRoundedBox(p, 0.14f, 0.56f, 0.86f, 0.86f, 0.12f), Color.Lerp(body, Color.White, 0.18f));
        painter.Fill(p => InCircle(p, new Vector2(0.33f, 0.58f), 0.11f), Color.White);
        painter.Fill(p => InCircle(p, new Vector2(0.67f, 0.58f), 0.11f), Color.White);
        var ink = new Color(0.13f, 0.12f, 0.18f);
        painter.Fill(p => InCircle(p, new Vector2(0.35f, 0.56f), 0.055f), ink);
        painter.Fill(p => InCircle(p, new Vector2(0.69f, 0.56f), 0.055f), ink);
        painter.Fill(p => InCircle(p, new Vector2(0.22f, 0.38f), 0.07f), cheeks.WithAlpha(0.7f));
        painter.Fill(p => InCircle(p, new Vector2(0.78f, 0.38f), 0.07f), cheeks.WithAlpha(0.7f));
        painter.Fill(p => InCircle(p, new Vector2(0.5f, 0.42f), 0.13f) && !InCircle(p, new Vector2(0.5f, 0.48f), 0.13f), ink);
    });

    /// <summary>Paints, on a worker, every star and face made so far that nobody has needed yet.</summary>
    /// <remarks>Painting touches only the picture it makes; a picture needed meanwhile waits for its own painting.</remarks>
    public static Task PaintRestInBackground()
    {
        ImageTexture[] waiting;
        lock (Gate)
        {
            waiting = s_unpainted.Select(static w => w.TryGetTarget(out var t) ? t : null).OfType<ImageTexture>().Where(static t => !t.IsPainted).ToArray();
            s_unpainted.Clear();
        }

        if (waiting.Length == 0)
        {
            return Task.CompletedTask;
        }

        return Task.Run(() =>
        {
            foreach (var texture in waiting)
            {
                texture.PaintNow();
            }
        });
    }

    /// <summary>The colour darkened (factor below 1) or lightened towards white (factor above 1).</summary>
    public static Color Shade(Color c, float factor) => factor <= 1f
        ? new Color(c.R * factor, c.G * factor, c.B * factor, c.A)
        : Color.Lerp(c, Color.White with { A = c.A }, factor - 1f);

    public static bool InCircle(Vector2 p, Vector2 centre, float radius) => Vector2.DistanceSquared(p, centre) <= radius * radius;

    public static bool InRoundedBox(Vector2 p, float x0, float y0, float x1, float y1, float radius)
    {
        if (p.X < x0 || p.X > x1 || p.Y < y0 || p.Y > y1)
        {
            return false;
        }

        var cx = Math.Clamp(p.X, x0 + radius, x1 - radius);
        var cy = Math.Clamp(p.Y, y0 + radius, y1 - radius);
        return Vector2.DistanceSquared(p, new Vector2(cx, cy)) <= radius * radius;
    }

    /// <summary>Even-odd test of a point against a polygon.</summary>
    public static bool Inside(IReadOnlyList<Vector2> polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    /// <summary>A square picture of <paramref name="pixels"/> that <paramref name="paint"/> paints when it is first needed (or in <see cref="PaintRestInBackground"/>).</summary>
    /// <remarks><paramref name="paint"/> may run on a worker: it must touch nothing but the painter it is given.</remarks>
    public static Sprite Painted(int pixels, string name, Action<Painter> paint)
    {
        var texture = ImageTexture.Painted(pixels, pixels, () =>
        {
            var painter = new Painter(pixels);
            paint(painter);
            return painter.Image;
        }, name);
        lock (Gate)
        {
            s_unpainted.RemoveAll(static w => !w.TryGetTarget(out _));
            s_unpainted.Add(new WeakReference<ImageTexture>(texture));
        }

        return new Sprite(texture, pixels, name: name);
    }

    /// <summary>Paints shapes one over another into a square picture (the shell's icons use it too).</summary>
    public sealed class Painter(int pixels)
    {
        private readonly PixelImage _image = new(pixels, pixels);

        public void Fill(Func<Vector2, bool> inside, Color colour)
        {
            const float step = 1f / Samples;
            for (var y = 0; y < pixels; y++)
            {
                for (var x = 0; x < pixels; x++)
                {
                    var hits = 0;
                    for (var sy = 0; sy < Samples; sy++)
                    {
                        for (var sx = 0; sx < Samples; sx++)
                        {
                            var u = (x + ((sx + 0.5f) * step)) / pixels;
                            var v = 1f - ((y + ((sy + 0.5f) * step)) / pixels);
                            if (inside(new Vector2(u, v)))
                            {
                                hits++;
                            }
                        }
                    }

                    if (hits > 0)
                    {
                        Blend(x, y, colour, colour.A * hits / (Samples * Samples));
                    }
                }
            }
        }

        public PixelImage Image => _image;

        /// <summary>Cuts a shape out of what is painted so far: its pixels lose the share of their cover it takes.</summary>
        public void Erase(Func<Vector2, bool> inside)
        {
            const float step = 1f / Samples;
            for (var y = 0; y < pixels; y++)
            {
                for (var x = 0; x < pixels; x++)
                {
                    var hits = 0;
                    for (var sy = 0; sy < Samples; sy++)
                    {
                        for (var sx = 0; sx < Samples; sx++)
                        {
                            var u = (x + ((sx + 0.5f) * step)) / pixels;
                            var v = 1f - ((y + ((sy + 0.5f) * step)) / pixels);
                            if (inside(new Vector2(u, v)))
                            {
                                hits++;
                            }
                        }
                    }

                    if (hits > 0)
                    {
                        var below = _image.GetPixel(x, y);
                        _image.SetPixel(x, y, below.WithAlpha(below.A * (1f - (hits / (float)(Samples * Samples)))));
                    }
                }
            }
        }

        public Sprite ToSprite(string name) => new(ImageTexture.FromImage(_image, name), pixels, name: name);

        private void Blend(int x, int y, Color colour, float alpha)
        {
            var below = _image.GetPixel(x, y);
            var a = alpha + (below.A * (1f - alpha));
            if (a <= 0f)
            {
                return;
            }

            var r = ((colour.R * alpha) + (below.R * below.A * (1f - alpha))) / a;
            var g = ((colour.G * alpha) + (below.G * below.A * (1f - alpha))) / a;
            var b = ((colour.B * alpha) + (below.B * below.A * (1f - alpha))) / a;
            _image.SetPixel(x, y, new Color(r, g, b, a));
        }
    }
}
