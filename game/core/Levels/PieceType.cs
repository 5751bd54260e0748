/// <summary>What a piece record stands for: a removable piece or the target.</summary>
public enum PieceType
{
    /// <summary>A piece the player removes by tapping it.</summary>
    PIECE = 0,

    /// <summary>The target; only saved games hold records of this type.</summary>
    OBJECTIVE = 1,
}
