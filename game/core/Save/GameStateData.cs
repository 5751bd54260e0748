/// <summary>The state of the running game, held by the core GameState entity and saved with an endless game.</summary>
/// <remarks>Field order is the order of the saved JSON object.</remarks>
public sealed class GameStateData
{
    public int score;
    public int gameIndex;
    public float duration;
    public int distance;
    public int blocksDestroyed;
    public int blocksDestroyedBeforeLastCall;
    public int blocksDestroyedAfterLastCall;
    public int starEarn;
    public int starCount;
    public int starSpent;
    public int level;
    public int numberOfLoadedLevels;
    public bool highscoreTriggered;
    public bool lastCallTriggered;

    /// <summary>"none", "currency" (paid with stars) or "rewarded" (after a rewarded video).</summary>
    public string headStart = "none";

    public int challengeStar;
    public EndlessType type;
    public bool isSpeedModeActive;
    public float remainingTime;
    public int lastCheckpointID;
}
