/// <summary>The pooled behaviour of piece and target views: which shape it is and whether it is a piece or the target.</summary>
public sealed class Piece : PooledObject
{
    /// <summary>The number in "piece" + id and "piece" + id + "Explosion".</summary>
    public int pieceId;

    public PieceType pieceType;

    public int PieceId => pieceId;

    public PieceType PieceType => pieceType;
}
