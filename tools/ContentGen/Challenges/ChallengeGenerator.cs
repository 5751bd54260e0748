namespace Tumbra.ContentGen.Challenges;

/// <summary>The challenge list file: every challenge in id order.</summary>
/// <remarks>The tool's own copy of the game's record, with the same field names, so the JSON matches.</remarks>
public sealed class ChallengeGenerator
{
    public List<ChallengeData> challengeData = [];
}
