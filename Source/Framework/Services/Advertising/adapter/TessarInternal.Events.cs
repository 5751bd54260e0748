using Engine = Kelvane.Ads.Engine;
using Velmora.Framework.Services.Advertising.AdEventArgs;

namespace Velmora.Framework.Services.Advertising.Tessar;

// Stands in for the per-type event bridge until the engine adapter's events land: nothing raises these yet.
#pragma warning disable CS0067
public partial class TessarInternal
{
    public event EventHandler<BannerAdEventArgs>? OnBannerAdDisplayed;

    public event EventHandler<BannerAdEventArgs>? OnBannerAdClicked;

    public event EventHandler<BannerAdFailedToDisplayEventArgs>? OnBannerAdFailedToDisplay;

    public event EventHandler<BannerAdFailedMemoryThresholdEventArgs>? OnBannerAdFailedMemoryThreshold;

    public event EventHandler<CustomContentFailedToLoadEventArgs>? OnCustomContentFailedToLoad;

    public event EventHandler<CustomContentLoadEventArgs>? OnCustomContentLoaded;

    public event EventHandler<CustomContentFailedHandleClickEventArgs>? OnCustomContentFailedHandleClick;

    public event EventHandler<CustomContentHandleClickEventArgs>? OnCustomContentHandleClick;

    public event EventHandler<InterstitialAdEventArgs>? OnInterstitialAdLoaded;

    public event EventHandler<InterstitialAdEventArgs>? OnInterstitialAdDismissed;

    public event EventHandler<InterstitialAdEventArgs>? OnInterstitialAdDisplayed;

    public event EventHandler<InterstitialAdFailedToDisplayEventArgs>? OnInterstitialAdFailedToDisplay;

    public event EventHandler<InterstitialAdFailedToLoadEventArgs>? OnInterstitialAdFailedToLoad;

    public event EventHandler<InterstitialAdEventArgs>? OnInterstitialAdSkipped;

    public event EventHandler<InterstitialAdEventArgs>? OnInterstitialAdClicked;

    public event EventHandler<InterstitialAdFailedMemoryThresholdEventArgs>? OnInterstitialAdFailedMemoryThreshold;

    public event EventHandler<PrestitialAdEventArgs>? OnPrestitialAdLoaded;

    public event EventHandler<PrestitialAdEventArgs>? OnPrestitialAdDismissed;

    public event EventHandler<PrestitialAdEventArgs>? OnPrestitialAdDisplayed;

    public event EventHandler<PrestitialAdFailedToDisplayEventArgs>? OnPrestitialAdFailedToDisplay;

    public event EventHandler<PrestitialAdFailedToLoadEventArgs>? OnPrestitialAdFailedToLoad;

    public event EventHandler<PrestitialAdEventArgs>? OnPrestitialAdSkipped;

    public event EventHandler<PrestitialAdEventArgs>? OnPrestitialAdClicked;

    public event EventHandler<RewardedAdCreditSuccessEventArgs>? OnCreditValidationSuccess;

    public event EventHandler<RewardedAdCreditFailureEventArgs>? OnCreditValidationFailure;

    public event EventHandler<RewardedAdEventArgs>? OnRewardedAdLoaded;

    public event EventHandler<RewardedAdEventArgs>? OnRewardedAdDismissed;

    public event EventHandler<RewardedAdEventArgs>? OnRewardedAdDisplayed;

    public event EventHandler<RewardedAdFailedToDisplayEventArgs>? OnRewardedAdFailedToDisplay;

    public event EventHandler<RewardedAdFailedToLoadEventArgs>? OnRewardedAdFailedToLoad;

    public event EventHandler<RewardedAdEventArgs>? OnRewardedAdClicked;

    public event EventHandler<RewardedAdFailedMemoryThresholdEventArgs>? OnRewardedAdFailedMemoryThreshold;

    // Stands in for the event groups' subscriptions until the engine adapter's events land: each does nothing yet.
    public virtual void SubscribeBannerAdEvents()
    {
    }

    public virtual void UnsubscribeBannerAdEvents()
    {
    }

    public virtual void SubscribePrestitialAdEvents()
    {
    }

    public virtual void UnsubscribePrestitialAdEvents()
    {
    }

    public virtual void SubscribeInterstitialAdEvents()
    {
    }

    public virtual void UnsubscribeInterstitialAdEvents()
    {
    }

    public virtual void SubscribeRewardedAdEvents()
    {
    }

    public virtual void UnsubscribeRewardedAdEvents()
    {
    }

    public virtual void SubscribeCustomContentEvents()
    {
    }

    public virtual void UnsubscribeCustomContentEvents()
    {
    }

    private void OnMakeTrackCall(Engine.TrackContext trackContext)
    {
        _logger.Debug("TrackContext: {0}", trackContext.ToString());
        OnTrackCall?.Invoke(this, new TrackCallEventArgs(
            trackContext.Counter, trackContext.Kingdom, trackContext.Phylum, trackContext.Clazz,
            trackContext.Family, trackContext.Genus, trackContext.Value, trackContext.Milestone));
    }
}
#pragma warning restore CS0067
