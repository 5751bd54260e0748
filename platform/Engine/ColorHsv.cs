namespace Tumbra.Engine;

/// <summary>Conversion between RGB colours and hue, saturation and brightness (HSV), all channels from 0 to 1.</summary>
/// <remarks>
/// The hue is a fraction of the colour circle (0 red, 1/3 green, 2/3 blue; 1 wraps to 0), not degrees.
/// </remarks>
public static class ColorHsv
{
    /// <summary>Splits the colour's red, green and blue into hue, saturation and brightness; alpha is ignored.</summary>
    public static void RgbToHsv(Color color, out float hue, out float saturation, out float brightness)
    {
        var r = color.R;
        var g = color.G;
        var b = color.B;
        var max = MathF.Max(r, MathF.Max(g, b));
        var min = MathF.Min(r, MathF.Min(g, b));
        var delta = max - min;
        brightness = max;
        saturation = max > 0f ? delta / max : 0f;
        if (delta <= 0f)
        {
            hue = 0f;
            return;
        }

        float sector;
        if (max == r)
        {
            sector = (g - b) / delta;
            if (sector < 0f)
            {
                sector += 6f;
            }
        }
        else if (max == g)
        {
            sector = ((b - r) / delta) + 2f;
        }
        else
        {
            sector = ((r - g) / delta) + 4f;
        }

        hue = sector / 6f;
    }

    /// <summary>
    /// Builds an opaque colour from hue, saturation and brightness. The hue wraps round the circle and the saturation
    /// is held to 0..1; with <paramref name="clamp"/> each channel of the result is held to 0..1, so a brightness
    /// above 1 saturates instead of overflowing.
    /// </summary>
    public static Color HsvToRgb(float hue, float saturation, float brightness, bool clamp = true)
    {
        var h = hue - MathF.Floor(hue);
        var s = Math.Clamp(saturation, 0f, 1f);
        var v = brightness;
        float r, g, b;
        if (s <= 0f)
        {
            r = g = b = v;
        }
        else
        {
            var scaled = h * 6f;
            var sector = (int)MathF.Floor(scaled) % 6;
            var f = scaled - MathF.Floor(scaled);
            var p = v * (1f - s);
            var q = v * (1f - (s * f));
            var t = v * (1f - (s * (1f - f)));
            (r, g, b) = sector switch
            {
                0 => (v, t, p),
                1 => (q, v, p),
                2 => (p, v, t),
                3 => (p, q, v),
                4 => (t, p, v),
                _ => (v, p, q),
            };
        }

        if (clamp)
        {
            r = Math.Clamp(r, 0f, 1f);
            g = Math.Clamp(g, 0f, 1f);
            b = Math.Clamp(b, 0f, 1f);
        }

        return new Color(r, g, b);
    }
}
