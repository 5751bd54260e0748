/// <summary>One segment of a challenge: the level file number and its mirror mode (0 or 1).</summary>
public struct ChallengePatternData
{
    public int challenge;
    public int challengePattern;
}
