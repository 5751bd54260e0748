namespace Tumbra.ContentGen.Levels;

/// <summary>The game's mirroring of a segment's records (modes 0 to 3), applied before a piece is placed.</summary>
/// <remarks>
/// Only whole quarter turns get a mirrored scale; any other angle keeps its scale and only moves, so the designs use
/// quarter turns alone for every shape that is not round.
/// </remarks>
public static class SegmentMirror
{
    public const float LevelHeight = 4f;

    public static PiecePlacement Apply(PiecePlacement p, int mode)
    {
        var q = QuarterParity(p.Angle);
        return mode switch
        {
            1 => p with
            {
                X = -p.X,
                ScaleX = q == 0 ? -p.ScaleX : p.ScaleX,
                ScaleY = q == 1 ? -p.ScaleY : p.ScaleY,
            },
            2 => p with
            {
                Y = LevelHeight - p.Y,
                ScaleX = q == 1 ? -p.ScaleX : p.ScaleX,
                ScaleY = q == 0 ? -p.ScaleY : p.ScaleY,
            },
            3 => p with { X = -p.X, Y = LevelHeight - p.Y, ScaleX = -p.ScaleX, ScaleY = -p.ScaleY },
            _ => p,
        };
    }

    /// <summary>The angle rounded (ties to even) in quarter turns, remainder of 2 with the dividend's sign: 0, 1, or anything else.</summary>
    public static double QuarterParity(float angle)
    {
        var r = Math.Round((double)angle, MidpointRounding.ToEven);
        return (r / 90.0) % 2.0;
    }
}
