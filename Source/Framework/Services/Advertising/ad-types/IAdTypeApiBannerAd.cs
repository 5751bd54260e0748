/*
 * Adds placement and hiding to the common slot operations, and leaves out the precache, load and
 * dismissal contracts that the full-screen types carry.
 */
using Velmora.Framework.Services.Advertising.AdEventArgs;

namespace Velmora.Framework.Services.Advertising.AdTypes;

/// <summary>The banner's API.</summary>
public interface IAdTypeApiBannerAd :
    IAdTypeApi,
    IAdSlotManageable,
    IAdTypeApiEvent<BannerAdEventArgs, BannerAdFailedToDisplayEventArgs>,
    IAdTypeApiFailedMemoryThreshold<BannerAdFailedMemoryThresholdEventArgs>
{
    void SetPosition(BannerPosition position);

    void Hide();
}
