namespace MenuSystem;

/// <summary>The game's screens, each the key of one screen in the navigator's table.</summary>
/// <remarks>
/// <see cref="GameOver"/> and <see cref="ShareScreen"/> have no screen and are never shown; 11 and 17 belong to no
/// screen. Which screen carries which type is set where the screens are laid out (the game scene).
/// </remarks>
public enum MenuType
{
    Main = 0,
    InGame = 1,
    Pause = 2,
    GameOver = 3,
    ShareScreen = 4,
    SkinShop = 5,
    Challenge = 6,
    ChallengeInGame = 7,
    Credits = 8,
    CustomPopup = 9,
    Settings = 10,
    EndlessGameOver = 12,
    LevelCompleted = 13,
    LevelFailed = 14,
    InGameSpeed = 15,
    RVPopup = 16,
}
