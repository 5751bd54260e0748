using System.Text.Json.Serialization;
using Tumbra.Engine;

/// <summary>The theme table: one row per theme, indexed by theme id (the row at index k is theme k).</summary>
/// <remarks>
/// Loaded by the theme manager from the resource "Themes" (<see cref="ThemeTableReader"/>). The entity factory reads
/// the piece colours, the themed screen elements (<see cref="ThemeElement"/>) their own colour, some screens the
/// challenge-level colours directly. Lookups go by index through <see cref="GetTheme"/>, never by the rows' id.
/// </remarks>
public sealed partial class Theme
{
    /// <summary>The rows; the row at index k is the theme with id k.</summary>
    public ThemeStruct[] themes = [];

    /// <summary>One theme: the background, the colours of the pieces and one colour per themed element.</summary>
    public struct ThemeStruct
    {
        public int id;

        /// <summary>The background picture, stretched over the screen.</summary>
        [JsonRequired]
        public Sprite? backgroundSprite;

        /// <summary>The colours of the pieces, in depth order (at least one).</summary>
        [JsonRequired]
        public List<Color> pieceColors;

        [JsonRequired]
        public Color mainMenu_playButtonColor;

        [JsonRequired]
        public Color mainMenu_playButtonTextColor;

        [JsonRequired]
        public Color mainMenu_challengesButtonColor;

        [JsonRequired]
        public Color mainMenu_challengesButtonTextColor;

        [JsonRequired]
        public Color mainMenu_shopButtonColor;

        [JsonRequired]
        public Color mainMenu_shopButtonTextColor;

        [JsonRequired]
        public Color mainMenu_leaderboardButtonColor;

        [JsonRequired]
        public Color mainMenu_leaderboardButtonTextColor;

        [JsonRequired]
        public Color mainMenu_settingsButtonColor;

        [JsonRequired]
        public Color mainMenu_settingsButtonTextColor;

        [JsonRequired]
        public Color mainMenu_highscoreIconColor;

        [JsonRequired]
        public Color mainMenu_highscoreTextColor;

        [JsonRequired]
        public Color ingame_TopMaskColor;

        [JsonRequired]
        public Color ingame_highscoreIconColor;

        [JsonRequired]
        public Color ingame_highscoreTextColor;

        [JsonRequired]
        public Color ingame_pauseButtonColor;

        [JsonRequired]
        public Color ingame_scoreTextColor;

        [JsonRequired]
        public Color challengesMenu_headerBackgroundColor;

        [JsonRequired]
        public Color challengesMenu_titleTextColor;

        [JsonRequired]
        public Color challengesMenu_dailyTextColor;

        [JsonRequired]
        public Color challengesMenu_levelsTextColor;

        [JsonRequired]
        public Color challengesMenu_seperatorColor;

        [JsonRequired]
        public Color challengesMenu_normalLevelUnlockedColor;

        [JsonRequired]
        public Color challengesMenu_normalLevelLockedColor;

        [JsonRequired]
        public Color challengesMenu_hardLevelUnlockedColor;

        [JsonRequired]
        public Color challengesMenu_hardLevelLockedColor;

        [JsonRequired]
        public Color challengesMenu_dailyLevelUnlockedColor;

        [JsonRequired]
        public Color challengesMenu_dailyLevelLockedColor;

        [JsonRequired]
        public Color SkinMenu_headerBackgroundColor;

        [JsonRequired]
        public Color SkinMenu_titleTextColor;

        [JsonRequired]
        public Color SkinMenu_skinColor;

        [JsonRequired]
        public Color EndScreen_highscoreColor;

        [JsonRequired]
        public Color EndScreen_shopButtonColor;

        [JsonRequired]
        public Color EndScreen_restartButtonColor;

        [JsonRequired]
        public Color EndScreen_mainMenuButtonColor;

        [JsonRequired]
        public Color EndScreen_challengesButtonColor;

        [JsonRequired]
        public Color EndScreen_rewardedButtonColor;

        [JsonRequired]
        public Color EndScreen_shopButtonTextColor;

        [JsonRequired]
        public Color EndScreen_restartButtonTextColor;

        [JsonRequired]
        public Color EndScreen_mainMenuButtonTextColor;

        [JsonRequired]
        public Color EndScreen_challengesButtonTextColor;

        [JsonRequired]
        public Color EndScreen_shareButton1BorderColor;

        [JsonRequired]
        public Color EndScreen_shareButton2BorderColor;

        [JsonRequired]
        public Color EndScreen_shareButton3BorderColor;

        [JsonRequired]
        public Color PausePopup_headerBackgroundColor;

        [JsonRequired]
        public Color PausePopup_titleTextColor;

        [JsonRequired]
        public Color PausePopup_closeButtonColor;

        [JsonRequired]
        public Color PausePopup_backgroundColor;

        [JsonRequired]
        public Color PausePopup_volumeButtonColor;

        [JsonRequired]
        public Color PausePopup_restartButtonColor;

        [JsonRequired]
        public Color PausePopup_mainMenuButtonColor;

        [JsonRequired]
        public Color PausePopup_volumeButtonTextColor;

        [JsonRequired]
        public Color PausePopup_restartButtonTextColor;

        [JsonRequired]
        public Color PausePopup_mainMenuButtonTextColor;

        [JsonRequired]
        public Color SettingsPopup_headerBackgroundColor;

        [JsonRequired]
        public Color SettingsPopup_titleTextColor;

        [JsonRequired]
        public Color SettingsPopup_closeButtonColor;

        [JsonRequired]
        public Color SettingsPopup_backgroundColor;

        [JsonRequired]
        public Color SettingsPopup_buttonColor;

        [JsonRequired]
        public Color SettingsPopup_buttonTextColor;

        [JsonRequired]
        public Color CustomPopup_headerBackgroundColor;

        [JsonRequired]
        public Color CustomPopup_titleTextColor;

        [JsonRequired]
        public Color CustomPopup_closeButtonColor;

        [JsonRequired]
        public Color CustomPopup_backgroundColor;

        [JsonRequired]
        public Color CustomPopup_contextColor;
    }
}
