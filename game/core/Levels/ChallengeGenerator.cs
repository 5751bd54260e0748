/// <summary>The challenge list: every challenge level in list order, as shipped in "ChallengeLevels/Challenges".</summary>
public sealed class ChallengeGenerator
{
    public List<ChallengeData> challengeData = new();
}
