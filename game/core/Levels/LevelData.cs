using System.Text.Json.Serialization;

/// <summary>One level segment as read from its level file: the pieces of a slab four units high.</summary>
public sealed class LevelData
{
    [JsonRequired]
    public List<PieceData> pieces = new();
}
