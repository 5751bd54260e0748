namespace MenuSystem;

/// <summary>The game's screens.</summary>
// Stands in for the shell's screen kinds until the screens land: the kinds the game scene root presents.
public enum MenuType
{
    Main = 0,
    InGame = 1,
    Challenge = 6,
    ChallengeInGame = 7,
    EndlessGameOver = 12,
    LevelCompleted = 13,
    LevelFailed = 14,
    InGameSpeed = 15,
}
