/// <summary>The kinds of achievement whose progress the game reports.</summary>
// Stands in for the shell's achievement kinds until achievements land: the kinds the game core and the event senders report.
public enum AchievementType
{
    SCORE = 0,
    STAR = 1,
    DAILY_CHALLENGE = 2,
}
