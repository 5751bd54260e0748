using MenuSystem;
using Tumbra.Engine;

/// <summary>The screen of each type in the game scene, in the order they are laid out under the navigator.</summary>
/// <remarks>
/// One entry per type, each screen setting its own type and overlay flag. <see cref="MenuType.GameOver"/> and
/// <see cref="MenuType.ShareScreen"/> have no screen and are never shown.
/// </remarks>
public static class GameScreens
{
    /// <summary>The types that have a screen; the first is the navigator's root.</summary>
    public static readonly IReadOnlyList<MenuType> Types =
    [
        MenuType.Main,
        MenuType.InGame,
        MenuType.InGameSpeed,
        MenuType.Pause,
        MenuType.EndlessGameOver,
        MenuType.SkinShop,
        MenuType.Challenge,
        MenuType.ChallengeInGame,
        MenuType.LevelCompleted,
        MenuType.LevelFailed,
        MenuType.Settings,
        MenuType.Credits,
        MenuType.CustomPopup,
        MenuType.RVPopup,
    ];

    /// <summary>Adds the screen of <paramref name="type"/> to <paramref name="screen"/>, a stretched object under the navigator.</summary>
    public static Menu Add(SceneObject screen, MenuType type)
    {
        ArgumentNullException.ThrowIfNull(screen);
        switch (type)
        {
            case MenuType.Main:
                return screen.AddBehaviour(new MainMenu { type = type });

            case MenuType.InGame:
                return screen.AddBehaviour(new InGameMenu());

            case MenuType.InGameSpeed:
                return screen.AddBehaviour(new InGameSpeedMenu());

            case MenuType.Pause:
                return screen.AddBehaviour(new PauseMenu());

            case MenuType.EndlessGameOver:
                return screen.AddBehaviour(new EndScreen { type = type });

            case MenuType.SkinShop:
                return screen.AddBehaviour(new SkinShopMenu());

            case MenuType.Challenge:
                return screen.AddBehaviour(new ChallengeMenu());

            case MenuType.ChallengeInGame:
                return screen.AddBehaviour(new ChallengeInGameMenu());

            case MenuType.LevelCompleted:
                return screen.AddBehaviour(new LevelCompletedMenu());

            case MenuType.LevelFailed:
                return screen.AddBehaviour(new LevelFailedMenu());

            case MenuType.Settings:
                return screen.AddBehaviour(new SettingsMenu());

            case MenuType.Credits:
                return screen.AddBehaviour(new CreditsMenu());

            case MenuType.CustomPopup:
                return screen.AddBehaviour(new CustomPopupMenu());

            case MenuType.RVPopup:
                return screen.AddBehaviour(new RVPopupMenu());

            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, "This type has no screen.");
        }
    }

    /// <summary>A screen with nothing on it for every type: the headless scene's screens.</summary>
    public static Menu AddBare(SceneObject screen, MenuType type) => screen.AddBehaviour(new BareScreen { type = type });
}
