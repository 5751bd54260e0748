/*
 * Describes the prestitial operations of the engine adapter, each addressed by slot name. Loading
 * and showing are separate calls without a result, and their outcomes come back through events.
 */
using Velmora.Framework.Services.Advertising.AdEventArgs;

namespace Velmora.Framework.Services.Advertising;

/// <summary>The prestitial's part of the engine adapter.</summary>
public interface IAdvertisingInternalPrestitialAd : IAdvertisingInternalBase
{
    event EventHandler<PrestitialAdEventArgs>? OnPrestitialAdLoaded;

    event EventHandler<PrestitialAdEventArgs>? OnPrestitialAdDismissed;

    event EventHandler<PrestitialAdEventArgs>? OnPrestitialAdDisplayed;

    event EventHandler<PrestitialAdFailedToDisplayEventArgs>? OnPrestitialAdFailedToDisplay;

    event EventHandler<PrestitialAdFailedToLoadEventArgs>? OnPrestitialAdFailedToLoad;

    event EventHandler<PrestitialAdEventArgs>? OnPrestitialAdSkipped;

    event EventHandler<PrestitialAdEventArgs>? OnPrestitialAdClicked;

    void SubscribePrestitialAdEvents();

    void UnsubscribePrestitialAdEvents();

    void PrecachePrestitialAd(string? adSlot);

    /// <summary>
    /// Takes the slot alone; the interstitial and rewarded show calls also carry a surface name.
    /// </summary>
    void ShowPrestitialAd(string? adSlot);

    void DestroyPrestitialAd(string? adSlot);

    bool PrestitialAdExists(string? adSlot);

    /// <summary>
    /// A separate question from PrestitialAdExists, so the two answers may differ.
    /// </summary>
    bool IsPrestitialAdAvailable(string? adSlot);
}
