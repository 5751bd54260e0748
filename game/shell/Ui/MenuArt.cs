using System.Numerics;
using Tumbra.Engine;

/// <summary>The glyphs of the menu screens' buttons and labels, drawn in code in white, to be tinted by the image that shows them.</summary>
/// <remarks>
/// Each glyph is painted once per process into a square picture, its shapes given in picture units from (0, 0) at the
/// lower left to (1, 1) at the upper right, with 4 × 4 samples per pixel so their edges stay smooth at any size.
/// </remarks>
public static class MenuArt
{
    /// <summary>The glyphs there are.</summary>
    public enum Glyph
    {
        Play,
        Trophy,
        Podium,
        Gear,
        Shirt,
        Flag,
        Video,
        Home,
        Restart,
        Share,
    }

    private const int Pixels = 128;
    private const int Samples = 4;

    [ProcessWide("glyphs painted once from fixed shapes; a sprite holds no engine's state")]
    private static readonly Dictionary<Glyph, Sprite> Painted = new();

    [ProcessWide("a sprite drawn once from fixed colours")]
    private static Sprite? s_star;

    /// <summary>The glyph's picture, white on clear.</summary>
    public static Sprite Of(Glyph glyph)
    {
        if (!Painted.TryGetValue(glyph, out var sprite))
        {
            sprite = Paint(Shape(glyph), "glyph-" + glyph);
            Painted[glyph] = sprite;
        }

        return sprite;
    }

    /// <summary>
    /// Paints every glyph and the wallet's star on a worker (the main menu shows most of them from the game scene's
    /// first frame). Call it on the main thread; a frame that draws a glyph still being painted waits for that one.
    /// </summary>
    public static Task PaintAhead()
    {
        var textures = Enum.GetValues<Glyph>().Select(static g => Of(g)).Append(Star).Select(static s => s.Texture).OfType<ImageTexture>().Where(static t => !t.IsPainted).ToArray();
        return textures.Length == 0 ? Task.CompletedTask : Task.Run(() =>
        {
            foreach (var texture in textures)
            {
                texture.PaintNow();
            }
        });
    }

    /// <summary>The gold star of the wallet.</summary>
    public static Sprite Star => s_star ??= ProceduralSprites.Star(Color.FromBytes(0xFF, 0xC8, 0x2E), Color.FromBytes(0xE0, 0x8A, 0x12));

    private static Func<Vector2, bool> Shape(Glyph glyph) => glyph switch
    {
        Glyph.Play => p => ProceduralSprites.Inside(PlayTriangle, p),
        Glyph.Trophy => Trophy,
        Glyph.Podium => p => ProceduralSprites.InRoundedBox(p, 0.14f, 0.18f, 0.37f, 0.56f, 0.04f)
            || ProceduralSprites.InRoundedBox(p, 0.39f, 0.18f, 0.61f, 0.80f, 0.04f)
            || ProceduralSprites.InRoundedBox(p, 0.63f, 0.18f, 0.86f, 0.46f, 0.04f),
        Glyph.Gear => Gear,
        Glyph.Shirt => p => ProceduralSprites.Inside(ShirtOutline, p),
        Glyph.Flag => p => ProceduralSprites.InRoundedBox(p, 0.20f, 0.10f, 0.28f, 0.90f, 0.03f) || ProceduralSprites.Inside(FlagCloth, p),
        Glyph.Video => p => ProceduralSprites.InRoundedBox(p, 0.10f, 0.26f, 0.64f, 0.74f, 0.08f) || ProceduralSprites.Inside(VideoLens, p),
        Glyph.Home => Home,
        Glyph.Restart => Restart,
        Glyph.Share => Share,
        _ => static _ => false,
    };

    private static readonly Vector2[] PlayTriangle = [new(0.30f, 0.18f), new(0.84f, 0.50f), new(0.30f, 0.82f)];

    private static readonly Vector2[] ShirtOutline =
    [
        new(0.30f, 0.14f), new(0.70f, 0.14f), new(0.70f, 0.55f), new(0.83f, 0.49f), new(0.94f, 0.68f), new(0.63f, 0.86f),
        new(0.50f, 0.76f), new(0.37f, 0.86f), new(0.06f, 0.68f), new(0.17f, 0.49f), new(0.30f, 0.55f),
    ];

    private static readonly Vector2[] FlagCloth = [new(0.28f, 0.88f), new(0.86f, 0.88f), new(0.70f, 0.72f), new(0.86f, 0.56f), new(0.28f, 0.56f)];

    private static readonly Vector2[] VideoLens = [new(0.62f, 0.50f), new(0.92f, 0.28f), new(0.92f, 0.72f)];

    private static readonly Vector2[] Roof = [new(0.50f, 0.90f), new(0.06f, 0.50f), new(0.94f, 0.50f)];

    private static bool Trophy(Vector2 p)
    {
        // A cup with a round bottom, two handles, a stem and a base.
        var cup = (p.Y >= 0.60f && p.Y <= 0.86f && p.X >= 0.28f && p.X <= 0.72f) || (p.Y < 0.60f && ProceduralSprites.InCircle(p, new Vector2(0.5f, 0.60f), 0.22f));
        var handle = Ring(p, new Vector2(0.28f, 0.68f), 0.07f, 0.13f) && p.X < 0.30f;
        handle |= Ring(p, new Vector2(0.72f, 0.68f), 0.07f, 0.13f) && p.X > 0.70f;
        var stem = p.X >= 0.45f && p.X <= 0.55f && p.Y >= 0.26f && p.Y <= 0.42f;
        var foot = ProceduralSprites.InRoundedBox(p, 0.30f, 0.12f, 0.70f, 0.27f, 0.04f);
        return cup || handle || stem || foot;
    }

    private static bool Gear(Vector2 p)
    {
        var d = p - new Vector2(0.5f, 0.5f);
        var r = d.Length();
        var a = MathF.Atan2(d.Y, d.X);
        var body = r <= 0.31f && r >= 0.13f;
        var tooth = r <= 0.44f && r > 0.28f && MathF.Cos(8f * a) > 0.3f;
        return body || tooth;
    }

    private static bool Home(Vector2 p)
    {
        var walls = p.X >= 0.20f && p.X <= 0.80f && p.Y >= 0.12f && p.Y <= 0.55f;
        var door = p.X >= 0.42f && p.X <= 0.58f && p.Y >= 0.12f && p.Y <= 0.36f;
        return (walls && !door) || ProceduralSprites.Inside(Roof, p);
    }

    private static bool Restart(Vector2 p)
    {
        // Three quarters of a ring, open at the upper right, with an arrowhead at the open end pointing along it.
        var d = p - new Vector2(0.5f, 0.48f);
        var angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        var arc = Ring(p, new Vector2(0.5f, 0.48f), 0.22f, 0.34f) && !(angle > 5f && angle < 75f);
        Vector2[] head = [new(0.60f, 0.88f), new(0.60f, 0.58f), new(0.86f, 0.73f)];
        return arc || ProceduralSprites.Inside(head, p);
    }

    private static bool Share(Vector2 p)
    {
        var top = new Vector2(0.72f, 0.78f);
        var middle = new Vector2(0.28f, 0.50f);
        var bottom = new Vector2(0.72f, 0.22f);
        return ProceduralSprites.InCircle(p, top, 0.13f) || ProceduralSprites.InCircle(p, middle, 0.13f) || ProceduralSprites.InCircle(p, bottom, 0.13f)
            || NearSegment(p, middle, top, 0.045f) || NearSegment(p, middle, bottom, 0.045f);
    }

    private static bool Ring(Vector2 p, Vector2 centre, float inner, float outer)
    {
        var r = Vector2.Distance(p, centre);
        return r >= inner && r <= outer;
    }

    private static bool NearSegment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t)) <= halfWidth;
    }

    // Painted when first drawn, or ahead on a worker: the shapes read nothing but the point they are given.
    private static Sprite Paint(Func<Vector2, bool> inside, string name) =>
        new(ImageTexture.Painted(Pixels, Pixels, () => PaintImage(inside), name), Pixels, name: name);

    private static PixelImage PaintImage(Func<Vector2, bool> inside)
    {
        var image = new PixelImage(Pixels, Pixels);
        const float step = 1f / Samples;
        for (var y = 0; y < Pixels; y++)
        {
            for (var x = 0; x < Pixels; x++)
            {
                var hits = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var u = (x + ((sx + 0.5f) * step)) / Pixels;
                        var v = 1f - ((y + ((sy + 0.5f) * step)) / Pixels);
                        hits += inside(new Vector2(u, v)) ? 1 : 0;
                    }
                }

                if (hits > 0)
                {
                    image.SetPixel(x, y, new Color(1f, 1f, 1f, hits / (float)(Samples * Samples)));
                }
            }
        }

        return image;
    }
}
