/// <summary>The timings of the end sequences, in scaled seconds after the game was lost or won.</summary>
public static class GameModeTimings
{
    /// <summary>The picture drains to grey over this long at the last call.</summary>
    public const float GreyOutSeconds = 0.4f;

    /// <summary>NORMAL and HARD: the game-over fade starts.</summary>
    public const float EndlessBlackSeconds = 3f;

    /// <summary>NORMAL and HARD: the game ends and the result screen comes.</summary>
    public const float EndlessEndSeconds = 3.5f;

    /// <summary>SPEED: the game-over fade starts.</summary>
    public const float SpeedBlackSeconds = 1f;

    /// <summary>SPEED: the game ends.</summary>
    public const float SpeedEndSeconds = 1.5f;

    /// <summary>A challenge won: the game ends.</summary>
    public const float ChallengeCompletedSeconds = 1.5f;

    /// <summary>A challenge lost: the game ends.</summary>
    public const float ChallengeFailedSeconds = 1f;
}
