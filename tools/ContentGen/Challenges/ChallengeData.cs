namespace Tumbra.ContentGen.Challenges;

/// <summary>One challenge level of the list: its id, its stars as shipped (always 0) and its segments, top first.</summary>
/// <remarks>The tool's own copy of the game's record, with the same field names and order, so the JSON matches.</remarks>
public sealed class ChallengeData
{
    public int id;
    public int star;
    public List<ChallengePatternData> challengePatternData = [];
}
