using Tumbra.Engine;

namespace Kelvane.Ads.Engine.Integration;

/// <summary>Listener list of <see cref="TessarManager.OnSDKInitialized"/>.</summary>
public sealed class OnSDKInitializedEvent : ListenerEvent<AdsRunner.SDK, string>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnRequestIDFATrackingAuthorizationCompletion"/>.</summary>
public sealed class OnRequestIDFATrackingAuthorizationCompletionEvent : ListenerEvent<ulong>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnDidTrackImpression"/>.</summary>
public sealed class OnDidTrackImpressionEvent : ListenerEvent<string, string>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnDidTrackImpressionData"/>.</summary>
public sealed class OnDidTrackImpressionDataEvent : ListenerEvent<AdImpressionData>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnMakeTrackCall"/>.</summary>
public sealed class OnMakeTrackCallEvent : ListenerEvent<TrackContext>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnBannerAdDisplayed"/>.</summary>
public sealed class OnBannerAdDisplayedEvent : ListenerEvent<object, EventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnBannerAdClicked"/>.</summary>
public sealed class OnBannerAdClickedEvent : ListenerEvent<object, EventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnBannerAdFailedToDisplay"/>.</summary>
public sealed class OnBannerAdFailedToDisplayEvent : ListenerEvent<object, EventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnBannerAdFailedMemoryThreshold"/>.</summary>
public sealed class OnBannerAdFailedMemoryThresholdEvent : ListenerEvent<object, AdEventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnCustomContentFailedToLoad"/>.</summary>
public sealed class OnCustomContentFailedToLoadEvent : ListenerEvent<object, EventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnCustomContentLoaded"/>.</summary>
public sealed class OnCustomContentLoadedEvent : ListenerEvent<object, EventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnCustomContentFailedHandleClick"/>.</summary>
public sealed class OnCustomContentFailedHandleClickEvent : ListenerEvent<object, EventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnCustomContentHandledClick"/>.</summary>
public sealed class OnCustomContentHandledClickEvent : ListenerEvent<object, EventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnDAPIconLoaded"/>.</summary>
public sealed class OnDAPIconLoadedEvent : ListenerEvent<object, DAPEventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnDAPIconDisplayed"/>.</summary>
public sealed class OnDAPIconDisplayedEvent : ListenerEvent<object, DAPEventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnDAPIconClicked"/>.</summary>
public sealed class OnDAPIconClickedEvent : ListenerEvent<object, DAPEventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnDAPIconFailedToDisplay"/>.</summary>
public sealed class OnDAPIconFailedToDisplayEvent : ListenerEvent<object, DAPEventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnDAPFailedMemoryThreshold"/>.</summary>
public sealed class OnDAPFailedMemoryThresholdEvent : ListenerEvent<object, DAPEventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnFullScreenAdDisplayed"/>.</summary>
public sealed class OnFullScreenAdDisplayedEvent : ListenerEvent<object, DAPEventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnFullSreenAdClicked"/>.</summary>
public sealed class OnFullSreenAdClickedEvent : ListenerEvent<object, DAPEventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnFullScreenAdFailedToDisplay"/>.</summary>
public sealed class OnFullScreenAdFailedToDisplayEvent : ListenerEvent<object, DAPEventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnFullScreenAdFailedToLoad"/>.</summary>
public sealed class OnFullScreenAdFailedToLoadEvent : ListenerEvent<object, DAPEventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnFullScreenAdLoaded"/>.</summary>
public sealed class OnFullScreenAdLoadedEvent : ListenerEvent<object, DAPEventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnFullScreenAdDismissed"/>.</summary>
public sealed class OnFullScreenAdDismissedEvent : ListenerEvent<object, DAPEventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnInterstitialAdLoaded"/>.</summary>
public sealed class OnInterstitialAdLoadedEvent : ListenerEvent<object, EventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnInterstitialAdDismissed"/>.</summary>
public sealed class OnInterstitialAdDismissedEvent : ListenerEvent<object, InterstitialAdEventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnInterstitialAdDisplayed"/>.</summary>
public sealed class OnInterstitialAdDisplayedEvent : ListenerEvent<object, InterstitialAdEventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnInterstitialAdFailedToDisplay"/>.</summary>
public sealed class OnInterstitialAdFailedToDisplayEvent : ListenerEvent<object, InterstitialAdEventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnInterstitialAdFailedToLoad"/>.</summary>
public sealed class OnInterstitialAdFailedToLoadEvent : ListenerEvent<object, EventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnInterstitialAdSkipped"/>.</summary>
public sealed class OnInterstitialAdSkippedEvent : ListenerEvent<object, EventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnInterstitialAdClicked"/>.</summary>
public sealed class OnInterstitialAdClickedEvent : ListenerEvent<object, InterstitialAdEventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnInterstitialAdFailedMemoryThreshold"/>.</summary>
public sealed class OnInterstitialAdFailedMemoryThresholdEvent : ListenerEvent<object, InterstitialAdEventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnPrestitialAdLoaded"/>.</summary>
public sealed class OnPrestitialAdLoadedEvent : ListenerEvent<object, EventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnPrestitialAdDismissed"/>.</summary>
public sealed class OnPrestitialAdDismissedEvent : ListenerEvent<object, EventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnPrestitialAdDisplayed"/>.</summary>
public sealed class OnPrestitialAdDisplayedEvent : ListenerEvent<object, EventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnPrestitialAdFailedToDisplay"/>.</summary>
public sealed class OnPrestitialAdFailedToDisplayEvent : ListenerEvent<object, EventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnPrestitialAdFailedToLoad"/>.</summary>
public sealed class OnPrestitialAdFailedToLoadEvent : ListenerEvent<object, EventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnPrestitialAdSkipped"/>.</summary>
public sealed class OnPrestitialAdSkippedEvent : ListenerEvent<object, EventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnPrestitialAdClicked"/>.</summary>
public sealed class OnPrestitialAdClickedEvent : ListenerEvent<object, EventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnCreditValidationSuccess"/>.</summary>
public sealed class OnCreditValidationSuccessEvent : ListenerEvent<CreditSuccessEventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnCreditValidationFailure"/>.</summary>
public sealed class OnCreditValidationFailureEvent : ListenerEvent<CreditFailureEventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnRewardedAdLoaded"/>.</summary>
public sealed class OnRewardedAdLoadedEvent : ListenerEvent<object, RewardedAdEventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnRewardedAdDismissedWithResult"/>.</summary>
public sealed class OnRewardedAdDismissedWithResultEvent : ListenerEvent<object, RewardedAdEventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnRewardedAdDisplayed"/>.</summary>
public sealed class OnRewardedAdDisplayedEvent : ListenerEvent<object, RewardedAdEventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnRewardedAdFailedToDisplay"/>.</summary>
public sealed class OnRewardedAdFailedToDisplayEvent : ListenerEvent<object, RewardedAdEventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnRewardedAdFailedToLoad"/>.</summary>
public sealed class OnRewardedAdFailedToLoadEvent : ListenerEvent<object, EventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnRewardedAdClicked"/>.</summary>
public sealed class OnRewardedAdClickedEvent : ListenerEvent<object, RewardedAdEventArgs>
{
}

/// <summary>Listener list of <see cref="TessarManager.OnRewardedAdFailedMemoryThreshold"/>.</summary>
public sealed class OnRewardedAdFailedMemoryThresholdEvent : ListenerEvent<object, RewardedAdEventArgs>
{
}
