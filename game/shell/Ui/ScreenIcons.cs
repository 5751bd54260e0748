using System.Numerics;
using Tumbra.Engine;
using static ProceduralSprites;

/// <summary>The screens' icons, drawn in code in white so that an image's colour tints them; one sprite each for the process.</summary>
/// <remarks>
/// Each icon is painted when it is first drawn, so that building the screens (most of them hidden) costs little;
/// <see cref="PaintAhead"/> paints them on a worker while the game starts, so that the first frames find them ready.
/// </remarks>
public static class ScreenIcons
{
    private const int Pixels = 128;

    [ProcessWide("icons drawn once from fixed shapes; a sprite holds no engine's state")]
    private static readonly Dictionary<string, Sprite> Made = new(StringComparer.Ordinal);

    /// <summary>The gold star of the wallet.</summary>
    public static readonly Color StarGold = Color.FromBytes(0xFF, 0xC8, 0x3D);

    /// <summary>The star's darker rim.</summary>
    public static readonly Color StarRim = Color.FromBytes(0xE0, 0x8E, 0x0B);

    /// <summary>Two upright bars.</summary>
    public static Sprite Pause => Get("icon-pause", p =>
    {
        p.Fill(q => InRoundedBox(q, 0.24f, 0.18f, 0.42f, 0.82f, 0.06f), Color.White);
        p.Fill(q => InRoundedBox(q, 0.58f, 0.18f, 0.76f, 0.82f, 0.06f), Color.White);
    });

    /// <summary>A triangle pointing right.</summary>
    public static Sprite Play => Get("icon-play", p => p.Fill(q => Inside(PlayTriangle(0.5f, 0.5f, 0.36f), q), Color.White));

    /// <summary>A ring open at the top right with an arrow head: play again.</summary>
    public static Sprite Restart => Get("icon-restart", p =>
    {
        var centre = new Vector2(0.5f, 0.47f);
        p.Fill(q => InRing(q, centre, 0.24f, 0.35f) && !InWedge(q, centre, 20f, 95f), Color.White);
        // The head at the ring's lower end of the gap, pointing on round the ring (counter-clockwise) into the gap.
        var end = centre + Polar(20f, 0.295f);
        var along = new Vector2(-MathF.Sin(20f * MathF.PI / 180f), MathF.Cos(20f * MathF.PI / 180f));
        var across = new Vector2(along.Y, -along.X);
        p.Fill(q => Inside(new[] { end + (across * 0.13f), end + (along * 0.17f), end - (across * 0.13f) }, q), Color.White);
    });

    /// <summary>A house with a door.</summary>
    public static Sprite Home => Get("icon-home", p =>
    {
        p.Fill(q => Inside(new[] { new Vector2(0.08f, 0.50f), new Vector2(0.5f, 0.88f), new Vector2(0.92f, 0.50f) }, q), Color.White);
        p.Fill(q => InRoundedBox(q, 0.2f, 0.12f, 0.8f, 0.56f, 0.04f), Color.White);
        p.Erase(q => InRoundedBox(q, 0.42f, 0.12f, 0.58f, 0.38f, 0.03f));
    });

    /// <summary>A loudspeaker with two sound waves.</summary>
    public static Sprite SoundOn => Get("icon-sound-on", p =>
    {
        Speaker(p);
        var centre = new Vector2(0.46f, 0.5f);
        p.Fill(q => InRing(q, centre, 0.14f, 0.21f) && InWedge(q, centre, -50f, 50f), Color.White);
        p.Fill(q => InRing(q, centre, 0.28f, 0.35f) && InWedge(q, centre, -50f, 50f), Color.White);
    });

    /// <summary>A loudspeaker with a cross beside it.</summary>
    public static Sprite SoundOff => Get("icon-sound-off", p =>
    {
        Speaker(p);
        var centre = new Vector2(0.74f, 0.5f);
        p.Fill(q => InBar(q, centre, 45f, 0.3f, 0.075f) || InBar(q, centre, -45f, 0.3f, 0.075f), Color.White);
    });

    /// <summary>A screen with a play triangle cut out: a video.</summary>
    public static Sprite Video => Get("icon-video", p =>
    {
        p.Fill(q => InRoundedBox(q, 0.08f, 0.2f, 0.92f, 0.8f, 0.12f), Color.White);
        p.Erase(q => Inside(PlayTriangle(0.53f, 0.5f, 0.2f), q));
    });

    /// <summary>A bell: notifications on.</summary>
    public static Sprite Bell => Get("icon-bell", PaintBell);

    /// <summary>A bell struck through: notifications off.</summary>
    public static Sprite BellOff => Get("icon-bell-off", p =>
    {
        PaintBell(p);
        var centre = new Vector2(0.5f, 0.5f);
        p.Erase(q => InBar(q, centre, -45f, 1.1f, 0.2f));
        p.Fill(q => InBar(q, centre, -45f, 0.92f, 0.08f), Color.White);
    });

    /// <summary>A disc with an "i" cut out: about.</summary>
    public static Sprite Info => Get("icon-info", p =>
    {
        p.Fill(q => InCircle(q, new Vector2(0.5f, 0.5f), 0.42f), Color.White);
        p.Erase(q => InCircle(q, new Vector2(0.5f, 0.71f), 0.065f));
        p.Erase(q => InRoundedBox(q, 0.44f, 0.22f, 0.56f, 0.58f, 0.03f));
    });

    /// <summary>An envelope: write to us.</summary>
    public static Sprite Mail => Get("icon-mail", p =>
    {
        p.Fill(q => InRoundedBox(q, 0.1f, 0.22f, 0.9f, 0.78f, 0.06f), Color.White);
        p.Erase(q => InBar(q, new Vector2(0.3f, 0.615f), -39.5f, 0.52f, 0.08f) || InBar(q, new Vector2(0.7f, 0.615f), 39.5f, 0.52f, 0.08f));
    });

    /// <summary>A five-pointed star in white: rate the game.</summary>
    public static Sprite StarOutline => Get("icon-star-white", p =>
        p.Fill(q => Inside(StarPoints(0.44f, 0.19f, new Vector2(0.5f, 0.48f)), q), Color.White));

    /// <summary>A shield with a tick cut out: privacy.</summary>
    public static Sprite Shield => Get("icon-shield", p =>
    {
        p.Fill(q => Inside(new[] { new Vector2(0.5f, 0.92f), new Vector2(0.86f, 0.78f), new Vector2(0.82f, 0.42f), new Vector2(0.5f, 0.08f), new Vector2(0.18f, 0.42f), new Vector2(0.14f, 0.78f) }, q), Color.White);
        p.Erase(q => InBar(q, new Vector2(0.39f, 0.45f), -45f, 0.2f, 0.09f) || InBar(q, new Vector2(0.56f, 0.5f), 52f, 0.34f, 0.09f));
    });

    /// <summary>A cross: closes a popup.</summary>
    public static Sprite Close => Get("icon-close", p =>
    {
        var centre = new Vector2(0.5f, 0.5f);
        p.Fill(q => InBar(q, centre, 45f, 0.74f, 0.13f) || InBar(q, centre, -45f, 0.74f, 0.13f), Color.White);
    });

    /// <summary>The wallet's star, in its own gold.</summary>
    public static Sprite Star => Get("icon-star", _ => { }, () => ProceduralSprites.Star(StarGold, StarRim));

    /// <summary>A padlock: a locked level.</summary>
    public static Sprite Lock => Get("icon-lock", p =>
    {
        var centre = new Vector2(0.5f, 0.6f);
        p.Fill(q => InRing(q, centre, 0.15f, 0.24f) && q.Y >= 0.5f, Color.White);
        p.Fill(q => (q.X >= 0.26f && q.X <= 0.35f && q.Y >= 0.45f && q.Y <= 0.6f) || (q.X >= 0.65f && q.X <= 0.74f && q.Y >= 0.45f && q.Y <= 0.6f), Color.White);
        p.Fill(q => InRoundedBox(q, 0.18f, 0.1f, 0.82f, 0.52f, 0.07f), Color.White);
        p.Erase(q => InCircle(q, new Vector2(0.5f, 0.33f), 0.06f) || InRoundedBox(q, 0.47f, 0.18f, 0.53f, 0.32f, 0.02f));
    });

    /// <summary>A tick: chosen.</summary>
    public static Sprite Tick => Get("icon-tick", p =>
        p.Fill(q => InBar(q, new Vector2(0.37f, 0.4f), -45f, 0.34f, 0.13f) || InBar(q, new Vector2(0.6f, 0.5f), 50f, 0.54f, 0.13f), Color.White));

    /// <summary>A chevron pointing left: back.</summary>
    public static Sprite Back => Get("icon-back", p =>
        p.Fill(q => InBar(q, new Vector2(0.45f, 0.62f), 45f, 0.38f, 0.13f) || InBar(q, new Vector2(0.45f, 0.38f), -45f, 0.38f, 0.13f), Color.White));

    /// <summary>An arrow pointing right: next.</summary>
    public static Sprite Next => Get("icon-next", p =>
    {
        p.Fill(q => InRoundedBox(q, 0.14f, 0.43f, 0.62f, 0.57f, 0.03f), Color.White);
        p.Fill(q => Inside(new[] { new Vector2(0.52f, 0.78f), new Vector2(0.88f, 0.5f), new Vector2(0.52f, 0.22f) }, q), Color.White);
    });

    /// <summary>Three dots joined by two lines: share.</summary>
    public static Sprite Share => Get("icon-share", p =>
    {
        var top = new Vector2(0.7f, 0.76f);
        var left = new Vector2(0.3f, 0.5f);
        var bottom = new Vector2(0.7f, 0.24f);
        p.Fill(q => InBar(q, (top + left) / 2f, 33f, 0.46f, 0.07f) || InBar(q, (bottom + left) / 2f, -33f, 0.46f, 0.07f), Color.White);
        p.Fill(q => InCircle(q, top, 0.13f) || InCircle(q, left, 0.13f) || InCircle(q, bottom, 0.13f), Color.White);
    });

    /// <summary>A clock face: time left.</summary>
    public static Sprite Clock => Get("icon-clock", p =>
    {
        var centre = new Vector2(0.5f, 0.5f);
        p.Fill(q => InRing(q, centre, 0.3f, 0.4f), Color.White);
        p.Fill(q => InRoundedBox(q, 0.46f, 0.47f, 0.54f, 0.78f, 0.03f) || InRoundedBox(q, 0.47f, 0.45f, 0.7f, 0.53f, 0.03f), Color.White);
    });

    /// <summary>A hexagon standing on a corner, with softened corners: a classic level.</summary>
    public static Sprite Hexagon => Get("shape-hexagon", _ => { }, () => Polygon("shape-hexagon", 6, 90f));

    /// <summary>A twelve-sided shape: a hard level.</summary>
    public static Sprite Dodecagon => Get("shape-dodecagon", _ => { }, () => Polygon("shape-dodecagon", 12, 15f));

    /// <summary>A white star with a soft grey rim, for stars an image's colour tints (earned or not).</summary>
    public static Sprite WhiteStar => Get("icon-white-star", _ => { }, () => ProceduralSprites.Star(Color.White, Color.FromBytes(0xC9, 0xCD, 0xD6)));

    /// <summary>A small soft dot, for bursts.</summary>
    public static Sprite Dot => Get("icon-dot", p =>
    {
        for (var i = 0; i < 6; i++)
        {
            var r = 0.5f - (i * 0.07f);
            p.Fill(q => InCircle(q, new Vector2(0.5f, 0.5f), r), Color.White.WithAlpha(0.35f));
        }
    });

    /// <summary>
    /// Paints every icon on a worker, those of the game's own screen first (the pause button and the wallet's star are
    /// on screen from its first frame). Call it on the main thread; a frame that draws an icon still being painted
    /// waits for that one.
    /// </summary>
    public static Task PaintAhead()
    {
        Sprite[] icons = [Pause, Star, Video, Play, Restart, Home, SoundOn, SoundOff, Dot];
        var textures = icons.Select(static s => s.Texture).OfType<ImageTexture>().Where(static t => !t.IsPainted).ToArray();
        return textures.Length == 0 ? Task.CompletedTask : Task.Run(() =>
        {
            foreach (var texture in textures)
            {
                texture.PaintNow();
            }
        });
    }

    private static Sprite Get(string name, Action<Painter> paint, Func<Sprite>? make = null)
    {
        if (!Made.TryGetValue(name, out var sprite))
        {
            sprite = make != null ? make() : Painted(Pixels, name, paint);
            Made[name] = sprite;
        }

        return sprite;
    }

    private static void PaintBell(Painter p)
    {
        p.Fill(q => InCircle(q, new Vector2(0.5f, 0.6f), 0.24f), Color.White);
        p.Fill(q => Inside(new[] { new Vector2(0.26f, 0.6f), new Vector2(0.74f, 0.6f), new Vector2(0.8f, 0.3f), new Vector2(0.2f, 0.3f) }, q), Color.White);
        p.Fill(q => InRoundedBox(q, 0.12f, 0.24f, 0.88f, 0.33f, 0.04f), Color.White);
        p.Fill(q => InCircle(q, new Vector2(0.5f, 0.86f), 0.055f), Color.White);
        p.Fill(q => InCircle(q, new Vector2(0.5f, 0.17f), 0.085f), Color.White);
    }

    // A regular polygon filling the picture, in white so the image's colour tints it. At 256 pixels it is the dearest
    // picture here to paint, and the challenge screen makes both shapes while the game scene builds: they are painted
    // when first drawn, or on a worker once the game is on screen.
    internal static Sprite Polygon(string name, int sides, float firstCornerDegrees)
    {
        var corners = new Vector2[sides];
        for (var i = 0; i < sides; i++)
        {
            corners[i] = new Vector2(0.5f, 0.5f) + Polar(firstCornerDegrees + (i * 360f / sides), 0.49f);
        }

        return Painted(256, name, p => p.Fill(q => Inside(corners, q), Color.White));
    }

    private static void Speaker(Painter p)
    {
        p.Fill(q => InRoundedBox(q, 0.1f, 0.37f, 0.3f, 0.63f, 0.03f), Color.White);
        p.Fill(q => Inside(new[] { new Vector2(0.26f, 0.37f), new Vector2(0.26f, 0.63f), new Vector2(0.5f, 0.84f), new Vector2(0.5f, 0.16f) }, q), Color.White);
    }

    private static Vector2[] PlayTriangle(float cx, float cy, float r) =>
    [
        new Vector2(cx - (r * 0.75f), cy + r),
        new Vector2(cx + r, cy),
        new Vector2(cx - (r * 0.75f), cy - r),
    ];

    private static Vector2 Polar(float degrees, float radius)
    {
        var a = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
    }

    private static bool InRing(Vector2 q, Vector2 centre, float inner, float outer)
    {
        var d = Vector2.Distance(q, centre);
        return d >= inner && d <= outer;
    }

    // Between two angles (degrees, counter-clockwise from the right) seen from the centre.
    private static bool InWedge(Vector2 q, Vector2 centre, float from, float to)
    {
        var a = MathF.Atan2(q.Y - centre.Y, q.X - centre.X) * 180f / MathF.PI;
        return a >= from && a <= to;
    }

    // A bar of the given length and thickness through the centre, turned by the angle.
    private static bool InBar(Vector2 q, Vector2 centre, float degrees, float length, float thickness)
    {
        var a = -degrees * MathF.PI / 180f;
        var d = q - centre;
        var x = (d.X * MathF.Cos(a)) - (d.Y * MathF.Sin(a));
        var y = (d.X * MathF.Sin(a)) + (d.Y * MathF.Cos(a));
        return MathF.Abs(x) <= length / 2f && MathF.Abs(y) <= thickness / 2f;
    }
}
