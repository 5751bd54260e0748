/*
 * Represents a colour as four floats and converts it to and from bytes and hex text. Parsing packs
 * the digits into one integer and hands its bytes to FromBytes; ToHex goes the other way through
 * ToByte. The constructor does not limit channels, so values outside 0 to 1 survive until ToByte
 * clamps them.
 */
using System.Globalization;

namespace Tumbra.Engine;

/// <summary>An RGBA colour with channels from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);
    public static readonly Color Red = new(1f, 0f, 0f);
    public static readonly Color Green = new(0f, 1f, 0f);
    public static readonly Color Blue = new(0f, 0f, 1f);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    /// <summary>Builds a colour from 0–255 channel values.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the hash is optional).</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        var s = text.Trim().TrimStart('#');
        // The length is checked first because the parser alone would accept shorter numbers; on
        // failure the colour stays at default, which is transparent black.
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }

        if (s.Length == 6)
        {
            // Appends an opaque alpha byte so that both lengths share one layout: 336699 becomes
            // 336699FF.
            v = (v << 8) | 0xFF;
        }

        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>"#RRGGBBAA".</summary>
    public string ToHex() => string.Create(CultureInfo.InvariantCulture, $"#{ToByte(R):X2}{ToByte(G):X2}{ToByte(B):X2}{ToByte(A):X2}");

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>Linear blend from <paramref name="a"/> to <paramref name="b"/>; t is clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    /// <summary>
    /// Clamping follows rounding, so 1.2 gives 306 and then 255, while 0.5 gives 127.5 and rounds
    /// to 128.
    /// </summary>
    public static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);

    public override string ToString() => ToHex();
}
