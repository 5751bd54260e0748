/*
 * Converts engine colours and rectangles to Raylib's types for the drawing code, and mixes two
 * colours.
 */
using EngineColor = Tumbra.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Tumbra.WindowHost;

/// <summary>Engine values as Raylib values.</summary>
internal static class RaylibConvert
{
    public static RColor ToRaylib(this EngineColor c) =>
        new(EngineColor.ToByte(c.R), EngineColor.ToByte(c.G), EngineColor.ToByte(c.B), EngineColor.ToByte(c.A));

    /// <summary>
    /// Alpha multiplies too: 0.5 over 0.5 gives 0.25, and white leaves the other colour unchanged.
    /// </summary>
    public static EngineColor Multiply(EngineColor a, EngineColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Raylib_cs.Rectangle ToRaylib(this Tumbra.Engine.Rect r) => new(r.X, r.Y, r.Width, r.Height);
}
