using System.Text.Json.Serialization;

/// <summary>One piece of a level segment or of a saved tower: its template number, type, placement and, in saves, colour and motion.</summary>
/// <remarks>
/// Field order is the order of the saved JSON object. Level files must carry the template number and the three
/// placement vectors; the reader refuses a record without them. The colour and the velocities are written by saved
/// games only and ignored when a segment is built from a level file.
/// </remarks>
public sealed class PieceData
{
    /// <summary>Template number: the view template is "piece" followed by it.</summary>
    [JsonRequired]
    public int pieceID;

    public PieceType pieceType;

    /// <summary>In a level file, the place within the segment (top at y = 4, bottom at y = 0); in a save, the view's place.</summary>
    [JsonRequired]
    public CustomVector3 position = null!;

    /// <summary>Scale; for template 0 the rectangle's width and height in a level file, its body scale in a save.</summary>
    [JsonRequired]
    public CustomVector3 scale = null!;

    /// <summary>Rotation in degrees; only z matters in 2D.</summary>
    [JsonRequired]
    public CustomVector3 eulerAngles = null!;

    /// <summary>Body colour of a saved piece; null for the target and in level files.</summary>
    public CustomVector3? color;

    /// <summary>Linear velocity of a saved piece; null means it was at rest or not recorded.</summary>
    public CustomVector3? velocity;

    /// <summary>Angular velocity of a saved piece, degrees per second.</summary>
    public float angularVelocity;
}
