/// <summary>The endless modes; NONE stands for a game that is not endless (a challenge).</summary>
public enum EndlessType
{
    HARD = 0,
    NORMAL = 1,
    SPEED = 2,
    NONE = 3,
}
