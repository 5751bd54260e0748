/// <summary>The kinds of achievement: score marks, star marks and the daily challenge.</summary>
public enum AchievementType
{
    SCORE = 0,
    STAR = 1,
    DAILY_CHALLENGE = 2,
}
