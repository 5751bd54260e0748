using Velmora.Framework.Services.Advertising;

/// <summary>The game's helpers around the ad facade.</summary>
// Stands in for the shell's ad helpers until advertising and the rewarded-video manager land: there is no video to
// prepare yet, so keeping the ad status ready does nothing.
public static class AdExtensions
{
    /// <summary>Asks the rewarded-video manager to prepare a video when none is available.</summary>
    public static void PersistAdStatus(IAdvertising? advertising)
    {
    }
}
