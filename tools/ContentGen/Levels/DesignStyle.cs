namespace Tumbra.ContentGen.Levels;

/// <summary>
/// The leanings of one generated segment: how often each shape is chosen, how many pieces, how open, how many loose
/// wheels and wedges, the shapes a segment of the style should show, and whether a wheel may sit in an upturned
/// arch (a pretty cradle, but one that every style would pick if it could), and whether a design without the
/// signature shapes is left out rather than scored lower.
/// </summary>
public sealed record DesignStyle(string Name, float[] KindWeights, int MinPieces, int MaxPieces, float BridgeBias, float HoleChance, int Decor, int[] Signature, bool Cradles = false, bool SignatureRequired = false)
{
    /// <summary>The styles the level numbers cycle through, so the set mixes towers of every kind.</summary>
    public static readonly DesignStyle[] All =
    [
        //                     plank wedge wheel corner tee  trap  arch
        new("planks and wheels", [3.0f, 0.6f, 2.0f, 0.6f, 0.8f, 0.8f, 0.8f], 8, 14, 2.0f, 0.6f, 3, [PieceShapeSet.Wheel], SignatureRequired: true),
        new("arches",            [1.5f, 0.8f, 1.0f, 0.6f, 0.6f, 0.8f, 3.0f], 6, 13, 1.0f, 0.5f, 2, [PieceShapeSet.Arch], Cradles: true),
        new("tees and corners",  [1.2f, 0.6f, 0.8f, 2.5f, 2.5f, 0.6f, 0.6f], 7, 13, 1.0f, 0.6f, 2, [PieceShapeSet.Tee, PieceShapeSet.Corner]),
        new("wedges",            [1.5f, 3.0f, 1.2f, 0.8f, 0.8f, 1.5f, 0.8f], 6, 14, 1.2f, 0.6f, 3, [PieceShapeSet.Wedge]),
        new("bridges",           [2.5f, 0.8f, 1.2f, 1.0f, 1.5f, 1.0f, 1.5f], 6, 12, 3.0f, 0.75f, 2, []),
        new("mixed",             [1.5f, 1.0f, 1.0f, 1.0f, 1.0f, 1.0f, 1.0f], 8, 14, 1.2f, 0.5f, 2, [PieceShapeSet.Wheel, PieceShapeSet.Wedge]),
    ];

    /// <summary>The tutorial's segment: shapes that read at a glance, a wheel to roll, room for the target to drop.</summary>
    public static readonly DesignStyle Tutorial =
        new("tutorial",          [1.2f, 1.0f, 1.5f, 1.0f, 1.5f, 1.5f, 2.5f], 8, 12, 1.5f, 0.5f, 2, [PieceShapeSet.Wheel, PieceShapeSet.Arch], Cradles: true);
}
