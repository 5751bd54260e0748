using Tumbra.Engine;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.AudioService;

/// <summary>What every button of the menu screens does besides its own work: its sound and its "ui" analytics word.</summary>
/// <remarks>Both stay quiet while their service is not registered (a screen shown before the game's services, a rule fixture).</remarks>
public static class ScreenActions
{
    /// <summary>Plays the sound effect <paramref name="effect"/> through the audio service.</summary>
    public static void Play(string effect)
    {
        if (ServiceLocator.Instance.HasService<IAudio>())
        {
            GameServices.GetAudio()?.PlayEffect(effect);
        }
    }

    /// <summary>Sends the "ui" analytics event with the button's word.</summary>
    public static void SendUI(string word)
    {
        if (ServiceLocator.Instance.HasService<EventManager>())
        {
            GameServices.GetEventManager().SendUI(word);
        }
    }

    /// <summary>The rewarded-video manager, or none while it is not registered.</summary>
    public static RewardedVideoManager? RewardedVideos =>
        ServiceLocator.Instance.HasService<RewardedVideoManager>() ? GameServices.GetRewardedVideoManager() : null;

    /// <summary>
    /// The tap on a "stars for a video" offer: its sound, then the video on <paramref name="surface"/> with the offer
    /// hidden while it plays, or a log line when none is ready (the offer stays).
    /// </summary>
    public static void WatchVideoForStars(UiButton offer, RewardedSurfaces surface, Action credit)
    {
        Play(Effect.REWARDED_BUTTON);
        var videos = RewardedVideos;
        if (videos == null || !videos.isVideoAvailable)
        {
            EngineLog.Log("no video available");
            return;
        }

        offer.SceneObject.SetActive(false);
        videos.NotifyRewardedAd(RewardedAdNotificationType.DidPromptAccept | RewardedAdNotificationType.DidSurfaceClick, surface);
        videos.ShowVideo(credit, surface);
    }
}
