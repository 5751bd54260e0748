namespace Tumbra.ContentGen.Challenges;

/// <summary>One segment of a challenge tower: the level file it comes from and its mirroring (0 or 1).</summary>
/// <remarks>The tool's own copy of the game's record, with the same field names and order, so the JSON matches.</remarks>
public sealed class ChallengePatternData
{
    public int challenge;
    public int challengePattern;
}
