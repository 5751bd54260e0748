namespace Velmora.Framework.Services.GameConfigService;

/// <summary>Keys of the game settings an A/B variant can set.</summary>
public static class ConfigKeys
{
    /// <summary>1 shows the mode choices and ends an endless game on its result screen.</summary>
    public const string ModesEnabled = "ModesEnabled";

    /// <summary>Read by nobody yet.</summary>
    public const string EndGameRVEnabled = "EndGameRVEnabled";
}
