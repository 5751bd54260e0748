/// <summary>The places that offer a rewarded video; the advertising service hears each by its member's name.</summary>
public enum RewardedSurfaces
{
    /// <summary>The endless game-over screen.</summary>
    GameOverEarnStar = 0,

    /// <summary>The main menu.</summary>
    MainMenuEarnStar = 1,

    /// <summary>The missing-stars popup of the skin shop.</summary>
    SkinMenuEarnStar = 2,

    /// <summary>The head start of the NORMAL and HARD in-game screen.</summary>
    ClassicGameBooster = 3,

    /// <summary>The head start of the speed-mode in-game screen.</summary>
    SpeedGameBooster = 4,
}
