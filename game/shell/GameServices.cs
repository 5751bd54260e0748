using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence;

/// <summary>The game's services as the service locator holds them.</summary>
// Stands in for the shell's service accessors until start-up lands: only the services the game core reads so far.
public static class GameServices
{
    public static ThemeManager GetThemeManager() => ServiceLocator.Instance.GetService<ThemeManager>();

    public static ChallengeManager GetChallengeManager() => ServiceLocator.Instance.GetService<ChallengeManager>();

    public static DailyChallengeManager GetDailyChallengeManager() => ServiceLocator.Instance.GetService<DailyChallengeManager>();

    public static SkinManager GetSkinManager() => ServiceLocator.Instance.GetService<SkinManager>();

    public static SaveGameManager GetSaveGameManager() => ServiceLocator.Instance.GetService<SaveGameManager>();

    /// <summary>The registered audio service, or null when there is none.</summary>
    public static PitchAudioProvider? GetAudio() =>
        ServiceLocator.Instance.HasService<PitchAudioProvider>() ? ServiceLocator.Instance.GetService<PitchAudioProvider>() : null;

    public static IPersistencyService GetDB() => ServiceLocator.Instance.GetService<IPersistencyService>();
}
