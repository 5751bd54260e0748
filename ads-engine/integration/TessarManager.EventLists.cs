/*
 * Holds the event lists through which the manager's happenings can be listened to, as settable
 * properties that start out null. CreateEvents fills those that are still null and leaves any list
 * assigned earlier in place, so listeners already on it are kept. The custom-content lists stay
 * null until someone assigns them, so code that adds to or raises one has to allow for that. A new
 * list needs both a property and, if the manager is to own it, a line in CreateEvents.
 */
namespace Kelvane.Ads.Engine.Integration;

public partial class TessarManager
{
    /// <summary>
    /// Not tied to an ad slot, like the four lists after it: none of the Hook methods subscribes to
    /// an event of this name.
    /// </summary>
    public OnSDKInitializedEvent? OnSDKInitialized { get; set; }

    public OnRequestIDFATrackingAuthorizationCompletionEvent? OnRequestIDFATrackingAuthorizationCompletion { get; set; }

    public OnDidTrackImpressionEvent? OnDidTrackImpression { get; set; }

    public OnDidTrackImpressionDataEvent? OnDidTrackImpressionData { get; set; }

    public OnMakeTrackCallEvent? OnMakeTrackCall { get; set; }

    /// <summary>
    /// The four banner lists match by name the four events that Hook subscribes on a BannerAd.
    /// </summary>
    public OnBannerAdDisplayedEvent? OnBannerAdDisplayed { get; set; }

    public OnBannerAdClickedEvent? OnBannerAdClicked { get; set; }

    public OnBannerAdFailedToDisplayEvent? OnBannerAdFailedToDisplay { get; set; }

    public OnBannerAdFailedMemoryThresholdEvent? OnBannerAdFailedMemoryThreshold { get; set; }

    /// <summary>
    /// This and the next three are the lists CreateEvents skips. A subscriber makes the list if it
    /// is null and adds to it otherwise; assigning a new one over an existing list would drop the
    /// listeners already there.
    /// </summary>
    public OnCustomContentFailedToLoadEvent? OnCustomContentFailedToLoad { get; set; }

    public OnCustomContentLoadedEvent? OnCustomContentLoaded { get; set; }

    public OnCustomContentFailedHandleClickEvent? OnCustomContentFailedHandleClick { get; set; }

    public OnCustomContentHandledClickEvent? OnCustomContentHandledClick { get; set; }

    /// <summary>
    /// From here to OnFullScreenAdDismissed the lists belong to dynamic ad placements, eleven in
    /// all, matching the eleven events hooked on a DynamicAdPlacement.
    /// </summary>
    public OnDAPIconLoadedEvent? OnDAPIconLoaded { get; set; }

    public OnDAPIconDisplayedEvent? OnDAPIconDisplayed { get; set; }

    public OnDAPIconClickedEvent? OnDAPIconClicked { get; set; }

    public OnDAPIconFailedToDisplayEvent? OnDAPIconFailedToDisplay { get; set; }

    public OnDAPFailedMemoryThresholdEvent? OnDAPFailedMemoryThreshold { get; set; }

    /// <summary>
    /// The full-screen lists carry no DAP in their names but belong to placements too;
    /// interstitials have their own set below.
    /// </summary>
    public OnFullScreenAdDisplayedEvent? OnFullScreenAdDisplayed { get; set; }

    public OnFullSreenAdClickedEvent? OnFullSreenAdClicked { get; set; }

    public OnFullScreenAdFailedToDisplayEvent? OnFullScreenAdFailedToDisplay { get; set; }

    public OnFullScreenAdFailedToLoadEvent? OnFullScreenAdFailedToLoad { get; set; }

    public OnFullScreenAdLoadedEvent? OnFullScreenAdLoaded { get; set; }

    public OnFullScreenAdDismissedEvent? OnFullScreenAdDismissed { get; set; }

    public OnInterstitialAdLoadedEvent? OnInterstitialAdLoaded { get; set; }

    public OnInterstitialAdDismissedEvent? OnInterstitialAdDismissed { get; set; }

    public OnInterstitialAdDisplayedEvent? OnInterstitialAdDisplayed { get; set; }

    public OnInterstitialAdFailedToDisplayEvent? OnInterstitialAdFailedToDisplay { get; set; }

    public OnInterstitialAdFailedToLoadEvent? OnInterstitialAdFailedToLoad { get; set; }

    public OnInterstitialAdSkippedEvent? OnInterstitialAdSkipped { get; set; }

    public OnInterstitialAdClickedEvent? OnInterstitialAdClicked { get; set; }

    public OnInterstitialAdFailedMemoryThresholdEvent? OnInterstitialAdFailedMemoryThreshold { get; set; }

    /// <summary>
    /// Seven lists against the interstitial's eight: prestitials have none for the memory
    /// threshold.
    /// </summary>
    public OnPrestitialAdLoadedEvent? OnPrestitialAdLoaded { get; set; }

    public OnPrestitialAdDismissedEvent? OnPrestitialAdDismissed { get; set; }

    public OnPrestitialAdDisplayedEvent? OnPrestitialAdDisplayed { get; set; }

    public OnPrestitialAdFailedToDisplayEvent? OnPrestitialAdFailedToDisplay { get; set; }

    public OnPrestitialAdFailedToLoadEvent? OnPrestitialAdFailedToLoad { get; set; }

    public OnPrestitialAdSkippedEvent? OnPrestitialAdSkipped { get; set; }

    public OnPrestitialAdClickedEvent? OnPrestitialAdClicked { get; set; }

    /// <summary>
    /// The two credit validation lists have no counterpart among the events hooked on a RewardedAd.
    /// </summary>
    public OnCreditValidationSuccessEvent? OnCreditValidationSuccess { get; set; }

    public OnCreditValidationFailureEvent? OnCreditValidationFailure { get; set; }

    public OnRewardedAdLoadedEvent? OnRewardedAdLoaded { get; set; }

    /// <summary>
    /// Stands in for a plain dismissed list, which rewarded ads do not have.
    /// </summary>
    public OnRewardedAdDismissedWithResultEvent? OnRewardedAdDismissedWithResult { get; set; }

    public OnRewardedAdDisplayedEvent? OnRewardedAdDisplayed { get; set; }

    public OnRewardedAdFailedToDisplayEvent? OnRewardedAdFailedToDisplay { get; set; }

    public OnRewardedAdFailedToLoadEvent? OnRewardedAdFailedToLoad { get; set; }

    public OnRewardedAdClickedEvent? OnRewardedAdClicked { get; set; }

    public OnRewardedAdFailedMemoryThresholdEvent? OnRewardedAdFailedMemoryThreshold { get; set; }

    /// <summary>Makes the 44 lists the manager owns; the four custom-content lists are made by their subscribers.</summary>
    private void CreateEvents()
    {
        // Assigns only when the property is null, so the method can run again without losing
        // listeners, and a list set before the first run is kept. A plain assignment would replace
        // it with an empty one.
        OnSDKInitialized ??= new OnSDKInitializedEvent();
        OnRequestIDFATrackingAuthorizationCompletion ??= new OnRequestIDFATrackingAuthorizationCompletionEvent();
        OnDidTrackImpression ??= new OnDidTrackImpressionEvent();
        OnDidTrackImpressionData ??= new OnDidTrackImpressionDataEvent();
        OnMakeTrackCall ??= new OnMakeTrackCallEvent();
        OnBannerAdDisplayed ??= new OnBannerAdDisplayedEvent();
        OnBannerAdClicked ??= new OnBannerAdClickedEvent();
        OnBannerAdFailedToDisplay ??= new OnBannerAdFailedToDisplayEvent();
        OnBannerAdFailedMemoryThreshold ??= new OnBannerAdFailedMemoryThresholdEvent();
        // The custom-content lists would come before this line in property order. They are left
        // out on purpose, so their null state still shows that nobody has subscribed.
        OnDAPIconLoaded ??= new OnDAPIconLoadedEvent();
        OnDAPIconDisplayed ??= new OnDAPIconDisplayedEvent();
        OnDAPIconClicked ??= new OnDAPIconClickedEvent();
        OnDAPIconFailedToDisplay ??= new OnDAPIconFailedToDisplayEvent();
        OnDAPFailedMemoryThreshold ??= new OnDAPFailedMemoryThresholdEvent();
        OnFullScreenAdDisplayed ??= new OnFullScreenAdDisplayedEvent();
        OnFullSreenAdClicked ??= new OnFullSreenAdClickedEvent();
        OnFullScreenAdFailedToDisplay ??= new OnFullScreenAdFailedToDisplayEvent();
        OnFullScreenAdFailedToLoad ??= new OnFullScreenAdFailedToLoadEvent();
        OnFullScreenAdLoaded ??= new OnFullScreenAdLoadedEvent();
        OnFullScreenAdDismissed ??= new OnFullScreenAdDismissedEvent();
        OnInterstitialAdLoaded ??= new OnInterstitialAdLoadedEvent();
        OnInterstitialAdDismissed ??= new OnInterstitialAdDismissedEvent();
        OnInterstitialAdDisplayed ??= new OnInterstitialAdDisplayedEvent();
        OnInterstitialAdFailedToDisplay ??= new OnInterstitialAdFailedToDisplayEvent();
        OnInterstitialAdFailedToLoad ??= new OnInterstitialAdFailedToLoadEvent();
        OnInterstitialAdSkipped ??= new OnInterstitialAdSkippedEvent();
        OnInterstitialAdClicked ??= new OnInterstitialAdClickedEvent();
        OnInterstitialAdFailedMemoryThreshold ??= new OnInterstitialAdFailedMemoryThresholdEvent();
        OnPrestitialAdLoaded ??= new OnPrestitialAdLoadedEvent();
        OnPrestitialAdDismissed ??= new OnPrestitialAdDismissedEvent();
        OnPrestitialAdDisplayed ??= new OnPrestitialAdDisplayedEvent();
        OnPrestitialAdFailedToDisplay ??= new OnPrestitialAdFailedToDisplayEvent();
        OnPrestitialAdFailedToLoad ??= new OnPrestitialAdFailedToLoadEvent();
        OnPrestitialAdSkipped ??= new OnPrestitialAdSkippedEvent();
        OnPrestitialAdClicked ??= new OnPrestitialAdClickedEvent();
        OnCreditValidationSuccess ??= new OnCreditValidationSuccessEvent();
        OnCreditValidationFailure ??= new OnCreditValidationFailureEvent();
        OnRewardedAdLoaded ??= new OnRewardedAdLoadedEvent();
        OnRewardedAdDismissedWithResult ??= new OnRewardedAdDismissedWithResultEvent();
        OnRewardedAdDisplayed ??= new OnRewardedAdDisplayedEvent();
        OnRewardedAdFailedToDisplay ??= new OnRewardedAdFailedToDisplayEvent();
        OnRewardedAdFailedToLoad ??= new OnRewardedAdFailedToLoadEvent();
        OnRewardedAdClicked ??= new OnRewardedAdClickedEvent();
        // Once this line has run, each list outside the custom-content four is non-null and stays
        // so unless a caller sets it to null through its public setter.
        OnRewardedAdFailedMemoryThreshold ??= new OnRewardedAdFailedMemoryThresholdEvent();
    }
}
