/*
 * Describes the interstitial operations of the engine adapter, each addressed by slot name.
 * Precache and show return nothing, so their outcomes arrive through the load and display events,
 * while the query methods answer directly.
 */
using Velmora.Framework.Services.Advertising.AdEventArgs;

namespace Velmora.Framework.Services.Advertising;

/// <summary>The interstitial's part of the engine adapter.</summary>
public interface IAdvertisingInternalInterstitialAd : IAdvertisingInternalBase
{
    event EventHandler<InterstitialAdEventArgs>? OnInterstitialAdLoaded;

    event EventHandler<InterstitialAdEventArgs>? OnInterstitialAdDismissed;

    event EventHandler<InterstitialAdEventArgs>? OnInterstitialAdDisplayed;

    event EventHandler<InterstitialAdFailedToDisplayEventArgs>? OnInterstitialAdFailedToDisplay;

    event EventHandler<InterstitialAdFailedToLoadEventArgs>? OnInterstitialAdFailedToLoad;

    event EventHandler<InterstitialAdEventArgs>? OnInterstitialAdSkipped;

    event EventHandler<InterstitialAdEventArgs>? OnInterstitialAdClicked;

    event EventHandler<InterstitialAdFailedMemoryThresholdEventArgs>? OnInterstitialAdFailedMemoryThreshold;

    void SubscribeInterstitialAdEvents();

    void UnsubscribeInterstitialAdEvents();

    void PrecacheInterstitialAd(string? adSlot);

    void ShowInterstitialAd(string? adSlot, string? surfaceName);

    void DestroyInterstitialAd(string? adSlot);

    bool InterstitialAdExists(string? adSlot);

    /// <summary>
    /// Asked separately from InterstitialAdExists, so a caller must not take an existing ad for one
    /// that can be shown.
    /// </summary>
    bool IsInterstitialAdAvailable(string? adSlot);

    /// <summary>
    /// The answer may be null, so callers need a path for an offer without an image.
    /// </summary>
    string? GetInterstitialAdOfferImageUrl(string? adSlot);
}
