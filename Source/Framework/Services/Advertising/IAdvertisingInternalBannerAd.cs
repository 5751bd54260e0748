/*
 * Describes what the banner API can ask of the engine adapter, slot by slot, with events as the
 * return path because the show call itself returns nothing.
 */
using Velmora.Framework.Services.Advertising.AdEventArgs;

namespace Velmora.Framework.Services.Advertising;

/// <summary>The banner's part of the engine adapter.</summary>
public interface IAdvertisingInternalBannerAd : IAdvertisingInternalBase
{
    event EventHandler<BannerAdEventArgs>? OnBannerAdDisplayed;

    event EventHandler<BannerAdEventArgs>? OnBannerAdClicked;

    event EventHandler<BannerAdFailedToDisplayEventArgs>? OnBannerAdFailedToDisplay;

    event EventHandler<BannerAdFailedMemoryThresholdEventArgs>? OnBannerAdFailedMemoryThreshold;

    void SubscribeBannerAdEvents();

    void UnsubscribeBannerAdEvents();

    /// <summary>
    /// Placement is a call of its own per slot, since ShowBannerAd carries neither position nor
    /// safe-area choice.
    /// </summary>
    void SetPosition(string? adSlot, BannerPosition position, bool useSafeAreaOnly);

    void ShowBannerAd(string? adSlot);

    void HideBannerAd(string? adSlot);

    void DestroyBannerAd(string? adSlot);

    bool BannerAdExists(string? adSlot);
}
