/// <summary>A saved endless game: its state and every piece of its tower, the target among them.</summary>
/// <remarks>Field order is the order of the saved JSON object.</remarks>
public sealed class GameSaveData
{
    public GameStateData gameState = new();

    public List<PieceData> piecesData = new();
}
