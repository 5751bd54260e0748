using Velmora.Framework.Services.Advertising.AdEventArgs;
using Velmora.Framework.Services.Advertising.GuardZone;

namespace Velmora.Framework.Services.Advertising.AdTypes;

/// <summary>The interstitial's API.</summary>
public interface IAdTypeApiInterstitialAd :
    IAdTypeApi,
    IAdSlotManageable,
    IAdTypeApiEvent<InterstitialAdEventArgs, InterstitialAdFailedToDisplayEventArgs>,
    IAdTypeApiFailedMemoryThreshold<InterstitialAdFailedMemoryThresholdEventArgs>,
    IAdTypeApiSkippableEvent<InterstitialAdEventArgs>,
    IAdTypeApiCacheable,
    IAdTypeApiCacheableEvent<InterstitialAdEventArgs, InterstitialAdFailedToLoadEventArgs>,
    IAdTypeApiDismissibleEvent<InterstitialAdEventArgs>,
    IAdTypeApiOfferImage
{
    /// <summary>Shows on the current slot, naming the place in the game that offers the ad (may be null).</summary>
    void Show(string? surfaceName);

    bool ShowIfAvailableOrPrecache(string? surfaceName);

    IGuardFailedToDisplay CreateGuardFailedToDisplayZone(Action<bool, InterstitialAdEventArgs?, InterstitialAdFailedToDisplayEventArgs?> onFinalize);
}
