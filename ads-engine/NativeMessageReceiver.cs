/*
 * Forwards the native SDK's callbacks to the static routers of AdsRunner, the ad classes,
 * CustomContentLoader and Credit. A call arrives under a method name, and that method adds the
 * constant that tells the router which event the text stands for, because the text itself carries
 * no type. Parsing, object lookup and event raising happen in the router, on the same call.
 * RewardedAd and PrestitialAd also list these method names as strings for their log lines, so a
 * method renamed here must be renamed in their EntryPoints arrays too.
 */
using Tumbra.Engine;

namespace Kelvane.Ads.Engine;

/// <summary>
/// The component on "KelvaneMobileAdsObject" that the native SDK addresses by name: each entry point hands its
/// text, with a fixed message type, to the router of one engine class. It keeps nothing and catches nothing.
/// </summary>
public sealed class NativeMessageReceiver : Behaviour
{
    /// <summary>
    /// Success and failure of a session start reach the same router with the text unchanged, so the
    /// constant is the only thing that tells them apart.
    /// </summary>
    public void OnSessionStartSuccess(string message) => AdsRunner.RaiseEventForNativeMessage(message, AdsRunner.NativeMessageType.SessionStartSuccess);

    public void OnSessionStartFailure(string message) => AdsRunner.RaiseEventForNativeMessage(message, AdsRunner.NativeMessageType.SessionStartFailure);

    public void OnMediatorSdkInitializationFinished(string message) => AdsRunner.RaiseEventForNativeMessage(message, AdsRunner.NativeMessageType.MediatorSdkInitializationFinished);

    public void OnRequestIDFATrackingAuthorizationCompletion(string message) => AdsRunner.RaiseEventForNativeMessage(message, AdsRunner.NativeMessageType.RequestIDFATrackingAuthorizationCompletion);

    public void OnDidTrackImpression(string message) => AdsRunner.RaiseEventForNativeMessage(message, AdsRunner.NativeMessageType.DidTrackImpression);

    /// <summary>
    /// Separate from OnDidTrackImpression: each has its own type, so swapping the two constants
    /// would still compile and misroute both messages.
    /// </summary>
    public void OnDidTrackImpressionData(string message) => AdsRunner.RaiseEventForNativeMessage(message, AdsRunner.NativeMessageType.DidTrackImpressionData);

    public void OnMakeTrackCall(string message) => AdsRunner.RaiseEventForNativeMessage(message, AdsRunner.NativeMessageType.MakeTrackCall);

    /// <summary>
    /// The router splits the text at ':' and needs two fields here. For "42:abc" it finds the ad
    /// with handle 42 and raises AdLoaded with impression id "abc".
    /// </summary>
    public void OnRewardedAdLoaded(string message) => RewardedAd.RaiseEventForNativeMessage(message, RewardedAd.NativeMessageType.AdLoaded);

    /// <summary>
    /// Needs three fields: handle, surface name and impression id, as in "42:shop:abc". The clicked
    /// and failed-to-display messages have the same layout.
    /// </summary>
    public void OnRewardedAdDisplayed(string message) => RewardedAd.RaiseEventForNativeMessage(message, RewardedAd.NativeMessageType.AdDisplayed);

    public void OnRewardedAdClicked(string message) => RewardedAd.RaiseEventForNativeMessage(message, RewardedAd.NativeMessageType.AdClicked);

    /// <summary>
    /// Needs four fields, because a credit flag stands between the handle and the surface name. The
    /// ad raises it as AdDismissedWithResult.
    /// </summary>
    public void OnRewardedAdDismissed(string message) => RewardedAd.RaiseEventForNativeMessage(message, RewardedAd.NativeMessageType.AdDismissed);

    public void OnRewardedAdFailedToDisplay(string message) => RewardedAd.RaiseEventForNativeMessage(message, RewardedAd.NativeMessageType.AdFailedToDisplay);

    /// <summary>
    /// Only the handle is read from this message, so "42" alone is enough.
    /// </summary>
    public void OnRewardedAdFailedToLoad(string message) => RewardedAd.RaiseEventForNativeMessage(message, RewardedAd.NativeMessageType.AdFailedToLoad);

    /// <summary>
    /// The stage comes before the surface name in this text, so the second field is not the surface
    /// name as it is in the displayed and clicked messages.
    /// </summary>
    public void OnRewardedAdFailedMemoryThreshold(string message) => RewardedAd.RaiseEventForNativeMessage(message, RewardedAd.NativeMessageType.AdFailedMemoryThreshold);

    /// <summary>
    /// Each ad class has its own NativeMessageType, so a constant of another class does not compile
    /// here, but a wrong member of the right enum does.
    /// </summary>
    public void OnBannerAdDisplayed(string message) => BannerAd.RaiseEventForNativeMessage(message, BannerAd.NativeMessageType.AdDisplayed);

    public void OnBannerAdClicked(string message) => BannerAd.RaiseEventForNativeMessage(message, BannerAd.NativeMessageType.AdClicked);

    public void OnBannerAdFailedToDisplay(string message) => BannerAd.RaiseEventForNativeMessage(message, BannerAd.NativeMessageType.AdFailedToDisplay);

    public void OnBannerAdFailedMemoryThreshold(string message) => BannerAd.RaiseEventForNativeMessage(message, BannerAd.NativeMessageType.AdFailedMemoryThreshold);

    public void OnInterstitialAdLoaded(string message) => InterstitialAd.RaiseEventForNativeMessage(message, InterstitialAd.NativeMessageType.AdLoaded);

    public void OnInterstitialAdDisplayed(string message) => InterstitialAd.RaiseEventForNativeMessage(message, InterstitialAd.NativeMessageType.AdDisplayed);

    public void OnInterstitialAdClicked(string message) => InterstitialAd.RaiseEventForNativeMessage(message, InterstitialAd.NativeMessageType.AdClicked);

    public void OnInterstitialAdDismissed(string message) => InterstitialAd.RaiseEventForNativeMessage(message, InterstitialAd.NativeMessageType.AdDismissed);

    /// <summary>
    /// Skipped and dismissed are distinct types, so the router is told which of the two ways the ad
    /// ended.
    /// </summary>
    public void OnInterstitialAdSkipped(string message) => InterstitialAd.RaiseEventForNativeMessage(message, InterstitialAd.NativeMessageType.AdSkipped);

    public void OnInterstitialAdFailedToDisplay(string message) => InterstitialAd.RaiseEventForNativeMessage(message, InterstitialAd.NativeMessageType.AdFailedToDisplay);

    public void OnInterstitialAdFailedToLoad(string message) => InterstitialAd.RaiseEventForNativeMessage(message, InterstitialAd.NativeMessageType.AdFailedToLoad);

    public void OnInterstitialAdFailedMemoryThreshold(string message) => InterstitialAd.RaiseEventForNativeMessage(message, InterstitialAd.NativeMessageType.AdFailedMemoryThreshold);

    /// <summary>
    /// The prestitial router needs just the handle for this message, where the rewarded one also
    /// needs an impression id.
    /// </summary>
    public void OnPrestitialAdLoaded(string message) => PrestitialAd.RaiseEventForNativeMessage(message, PrestitialAd.NativeMessageType.AdLoaded);

    public void OnPrestitialAdDisplayed(string message) => PrestitialAd.RaiseEventForNativeMessage(message, PrestitialAd.NativeMessageType.AdDisplayed);

    public void OnPrestitialAdClicked(string message) => PrestitialAd.RaiseEventForNativeMessage(message, PrestitialAd.NativeMessageType.AdClicked);

    public void OnPrestitialAdDismissed(string message) => PrestitialAd.RaiseEventForNativeMessage(message, PrestitialAd.NativeMessageType.AdDismissed);

    /// <summary>
    /// This type has no counterpart in RewardedAd and shifts the numbers after it:
    /// AdFailedToDisplay is 5 for a prestitial and 4 for a rewarded ad. Use the named constants,
    /// not the numbers.
    /// </summary>
    public void OnPrestitialAdSkipped(string message) => PrestitialAd.RaiseEventForNativeMessage(message, PrestitialAd.NativeMessageType.AdSkipped);

    public void OnPrestitialAdFailedToDisplay(string message) => PrestitialAd.RaiseEventForNativeMessage(message, PrestitialAd.NativeMessageType.AdFailedToDisplay);

    public void OnPrestitialAdFailedToLoad(string message) => PrestitialAd.RaiseEventForNativeMessage(message, PrestitialAd.NativeMessageType.AdFailedToLoad);

    /// <summary>
    /// The one prestitial message that needs a second field: "42:low" hands "low" to the ad.
    /// </summary>
    public void OnPrestitialAdFailedMemoryThreshold(string message) => PrestitialAd.RaiseEventForNativeMessage(message, PrestitialAd.NativeMessageType.AdFailedMemoryThreshold);

    /// <summary>
    /// The method is written Dap where its constant and the sibling methods have DAP. The SDK
    /// addresses the method by name, so evening out the case would change the name it has to find.
    /// </summary>
    public void OnDapIconLoaded(string message) => DynamicAdPlacement.RaiseEventForNativeMessage(message, DynamicAdPlacement.NativeMessageType.DAPIconLoaded);

    public void OnDAPIconDisplayed(string message) => DynamicAdPlacement.RaiseEventForNativeMessage(message, DynamicAdPlacement.NativeMessageType.DAPIconDisplayed);

    public void OnDAPIconClicked(string message) => DynamicAdPlacement.RaiseEventForNativeMessage(message, DynamicAdPlacement.NativeMessageType.DAPIconClicked);

    public void OnDAPIconFailedToDisplay(string message) => DynamicAdPlacement.RaiseEventForNativeMessage(message, DynamicAdPlacement.NativeMessageType.DAPIconFailedToDisplay);

    public void OnDAPFailedMemoryThreshold(string message) => DynamicAdPlacement.RaiseEventForNativeMessage(message, DynamicAdPlacement.NativeMessageType.DAPFailedMemoryThreshold);

    /// <summary>
    /// From here to OnFullScreenAdDismissed the messages go to DynamicAdPlacement as well, although
    /// the method names do not show it.
    /// </summary>
    public void OnFullScreenAdDisplayed(string message) => DynamicAdPlacement.RaiseEventForNativeMessage(message, DynamicAdPlacement.NativeMessageType.FullScreenAdDisplayed);

    /// <summary>
    /// The spelling of this name is part of the contract with the native side, so keep it as it
    /// stands.
    /// </summary>
    public void OnFullSreenAdClicked(string message) => DynamicAdPlacement.RaiseEventForNativeMessage(message, DynamicAdPlacement.NativeMessageType.FullSreenAdClicked);

    public void OnFullScreenAdFailedToDisplay(string message) => DynamicAdPlacement.RaiseEventForNativeMessage(message, DynamicAdPlacement.NativeMessageType.FullScreenAdFailedToDisplay);

    public void OnFullScreenAdFailedToLoad(string message) => DynamicAdPlacement.RaiseEventForNativeMessage(message, DynamicAdPlacement.NativeMessageType.FullScreenAdFailedToLoad);

    public void OnFullScreenAdLoaded(string message) => DynamicAdPlacement.RaiseEventForNativeMessage(message, DynamicAdPlacement.NativeMessageType.FullScreenAdLoaded);

    public void OnFullScreenAdDismissed(string message) => DynamicAdPlacement.RaiseEventForNativeMessage(message, DynamicAdPlacement.NativeMessageType.FullScreenAdDismissed);

    public void OnCustomContentLoaded(string message) => CustomContentLoader.RaiseEventForNativeMessage(message, CustomContentLoader.NativeMessageType.ContentLoaded);

    public void OnCustomContentFailedToLoad(string message) => CustomContentLoader.RaiseEventForNativeMessage(message, CustomContentLoader.NativeMessageType.ContentFailedToLoad);

    /// <summary>
    /// Click results share the router of the content load results and differ from them by type
    /// only.
    /// </summary>
    public void OnHandledClick(string message) => CustomContentLoader.RaiseEventForNativeMessage(message, CustomContentLoader.NativeMessageType.HandledClick);

    public void OnFailedHandleClick(string message) => CustomContentLoader.RaiseEventForNativeMessage(message, CustomContentLoader.NativeMessageType.FailedHandleClick);

    public void OnCreditAvailable(string message) => Credit.RaiseEventForNativeMessage(message, Credit.NativeMessageType.CreditAvailable);

    /// <summary>
    /// Both validation results go through RaiseEventWithParameterForNativeMessage, unlike
    /// OnCreditAvailable. The two Credit routers take the same enum, so the compiler does not
    /// notice a call to the wrong one.
    /// </summary>
    public void OnValidationSuccess(string message) => Credit.RaiseEventWithParameterForNativeMessage(message, Credit.NativeMessageType.ValidationSuccess);

    public void OnValidationFailure(string message) => Credit.RaiseEventWithParameterForNativeMessage(message, Credit.NativeMessageType.ValidationFailure);
}
