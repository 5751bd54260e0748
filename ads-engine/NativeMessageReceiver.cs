using Tumbra.Engine;

namespace Kelvane.Ads.Engine;

/// <summary>
/// The component on "KelvaneMobileAdsObject" that the native SDK addresses by name: each entry point hands its
/// text, with a fixed message type, to the router of one engine class. It keeps nothing and catches nothing.
/// </summary>
public sealed class NativeMessageReceiver : Behaviour
{
    public void OnSessionStartSuccess(string message) => AdsRunner.RaiseEventForNativeMessage(message, AdsRunner.NativeMessageType.SessionStartSuccess);

    public void OnSessionStartFailure(string message) => AdsRunner.RaiseEventForNativeMessage(message, AdsRunner.NativeMessageType.SessionStartFailure);

    public void OnMediatorSdkInitializationFinished(string message) => AdsRunner.RaiseEventForNativeMessage(message, AdsRunner.NativeMessageType.MediatorSdkInitializationFinished);

    public void OnRequestIDFATrackingAuthorizationCompletion(string message) => AdsRunner.RaiseEventForNativeMessage(message, AdsRunner.NativeMessageType.RequestIDFATrackingAuthorizationCompletion);

    public void OnDidTrackImpression(string message) => AdsRunner.RaiseEventForNativeMessage(message, AdsRunner.NativeMessageType.DidTrackImpression);

    public void OnDidTrackImpressionData(string message) => AdsRunner.RaiseEventForNativeMessage(message, AdsRunner.NativeMessageType.DidTrackImpressionData);

    public void OnMakeTrackCall(string message) => AdsRunner.RaiseEventForNativeMessage(message, AdsRunner.NativeMessageType.MakeTrackCall);

    public void OnRewardedAdLoaded(string message) => RewardedAd.RaiseEventForNativeMessage(message, RewardedAd.NativeMessageType.AdLoaded);

    public void OnRewardedAdDisplayed(string message) => RewardedAd.RaiseEventForNativeMessage(message, RewardedAd.NativeMessageType.AdDisplayed);

    public void OnRewardedAdClicked(string message) => RewardedAd.RaiseEventForNativeMessage(message, RewardedAd.NativeMessageType.AdClicked);

    public void OnRewardedAdDismissed(string message) => RewardedAd.RaiseEventForNativeMessage(message, RewardedAd.NativeMessageType.AdDismissed);

    public void OnRewardedAdFailedToDisplay(string message) => RewardedAd.RaiseEventForNativeMessage(message, RewardedAd.NativeMessageType.AdFailedToDisplay);

    public void OnRewardedAdFailedToLoad(string message) => RewardedAd.RaiseEventForNativeMessage(message, RewardedAd.NativeMessageType.AdFailedToLoad);

    public void OnRewardedAdFailedMemoryThreshold(string message) => RewardedAd.RaiseEventForNativeMessage(message, RewardedAd.NativeMessageType.AdFailedMemoryThreshold);
}
