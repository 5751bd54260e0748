/*
 * Combines the common slot operations with loading ahead, skipping and dismissal, but without the
 * memory threshold event or offer image of the interstitial.
 */
using Velmora.Framework.Services.Advertising.AdEventArgs;
using Velmora.Framework.Services.Advertising.GuardZone;

namespace Velmora.Framework.Services.Advertising.AdTypes;

/// <summary>The prestitial's API.</summary>
public interface IAdTypeApiPrestitialAd :
    IAdTypeApi,
    IAdSlotManageable,
    IAdTypeApiEvent<PrestitialAdEventArgs, PrestitialAdFailedToDisplayEventArgs>,
    IAdTypeApiSkippableEvent<PrestitialAdEventArgs>,
    IAdTypeApiCacheable,
    IAdTypeApiCacheableEvent<PrestitialAdEventArgs, PrestitialAdFailedToLoadEventArgs>,
    IAdTypeApiDismissibleEvent<PrestitialAdEventArgs>
{
    /// <summary>
    /// The callback's event arguments are both nullable, so handlers must check before reading
    /// them.
    /// </summary>
    IGuardFailedToDisplay CreateGuardFailedToDisplayZone(Action<bool, PrestitialAdEventArgs?, PrestitialAdFailedToDisplayEventArgs?> onFinalize);
}
