/// <summary>One challenge level: its number, its stars and the segments it is built from, top first.</summary>
public struct ChallengeData
{
    public int id;
    public int star;
    public List<ChallengePatternData> challengePatternData;
}
