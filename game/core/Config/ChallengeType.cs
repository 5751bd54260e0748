/// <summary>The challenge sets: the normal and hard lists and the generated daily set.</summary>
public enum ChallengeType
{
    NORMAL = 0,
    HARD = 1,
    DAILY = 2,
}
