using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Advertising;

/// <summary>The game's helpers around the ad facade.</summary>
public static class AdExtensions
{
    /// <summary>
    /// Asks the rewarded-video manager to prepare a video when none is available; the argument is not used. Nothing
    /// happens while no manager is registered.
    /// </summary>
    public static void PersistAdStatus(IAdvertising? advertising)
    {
        if (!ServiceLocator.Instance.HasService<RewardedVideoManager>())
        {
            return;
        }

        var manager = GameServices.GetRewardedVideoManager();
        if (!manager.isVideoAvailable)
        {
            manager.PrepareRewardedVideo();
        }
    }
}
