namespace Tumbra.DevicePlugins;

/// <summary>The utility plug-in on the desktop: the data folder's random Android id.</summary>
// Stands in for the studio's Android utility plug-in until an Android build lands: the id is random per data folder.
internal sealed class DesktopAndroidUtilities : IAndroidUtilities
{
    public string? GetAndroidID() => DeviceIdentityStore.ForCurrentDataFolder().AndroidId;
}
