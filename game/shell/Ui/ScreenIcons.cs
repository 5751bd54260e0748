using System.Numerics;
using Tumbra.Engine;
using static ProceduralSprites;

/// <summary>The screens' icons, drawn in code in white so that an image's colour tints them; one sprite each for the process.</summary>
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

    /// <summary>A cross: closes a popup.</summary>
    public static Sprite Close => Get("icon-close", p =>
    {
        var centre = new Vector2(0.5f, 0.5f);
        p.Fill(q => InBar(q, centre, 45f, 0.74f, 0.13f) || InBar(q, centre, -45f, 0.74f, 0.13f), Color.White);
    });

    /// <summary>The wallet's star, in its own gold.</summary>
    public static Sprite Star => Get("icon-star", _ => { }, () => ProceduralSprites.Star(StarGold, StarRim));

    /// <summary>A small soft dot, for bursts.</summary>
    public static Sprite Dot => Get("icon-dot", p =>
    {
        for (var i = 0; i < 6; i++)
        {
            var r = 0.5f - (i * 0.07f);
            p.Fill(q => InCircle(q, new Vector2(0.5f, 0.5f), r), Color.White.WithAlpha(0.35f));
        }
    });

    private static Sprite Get(string name, Action<Painter> paint, Func<Sprite>? make = null)
    {
        if (!Made.TryGetValue(name, out var sprite))
        {
            if (make != null)
            {
                sprite = make();
            }
            else
            {
                var painter = new Painter(Pixels);
                paint(painter);
                sprite = painter.ToSprite(name);
            }

            Made[name] = sprite;
        }

        return sprite;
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
