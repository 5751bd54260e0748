namespace Tumbra.Engine;

/// <summary>A colour of four 8-bit channels, 0 to 255.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>The same colour with channels from 0 to 1.</summary>
    public Color ToColor() => Color.FromBytes(R, G, B, A);

    /// <summary>The colour rounded to 8-bit channels.</summary>
    public static Color32 FromColor(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));
}
