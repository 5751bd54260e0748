using Velmora.Framework.Core.Services.Base;

/// <summary>The game's services as the service locator holds them.</summary>
// Stands in for the shell's service accessors until start-up lands: only the managers the game core reads so far.
public static class GameServices
{
    public static ThemeManager GetThemeManager() => ServiceLocator.Instance.GetService<ThemeManager>();

    public static ChallengeManager GetChallengeManager() => ServiceLocator.Instance.GetService<ChallengeManager>();
}
