/*
 * Describes the rewarded operations of the engine adapter, each addressed by slot name. Besides
 * load and display outcomes, its events report credit validation, and Notify carries the game's
 * own reports about an offer the other way.
 */
using Velmora.Framework.Services.Advertising.AdEventArgs;

namespace Velmora.Framework.Services.Advertising;

/// <summary>The rewarded ad's part of the engine adapter.</summary>
public interface IAdvertisingInternalRewardedAd : IAdvertisingInternalBase
{
    /// <summary>
    /// Credit validation has its own pair of events, so a dismissed or displayed event alone does
    /// not tell whether the credit was validated.
    /// </summary>
    event EventHandler<RewardedAdCreditSuccessEventArgs>? OnCreditValidationSuccess;

    event EventHandler<RewardedAdCreditFailureEventArgs>? OnCreditValidationFailure;

    event EventHandler<RewardedAdEventArgs>? OnRewardedAdLoaded;

    event EventHandler<RewardedAdEventArgs>? OnRewardedAdDismissed;

    event EventHandler<RewardedAdEventArgs>? OnRewardedAdDisplayed;

    event EventHandler<RewardedAdFailedToDisplayEventArgs>? OnRewardedAdFailedToDisplay;

    event EventHandler<RewardedAdFailedToLoadEventArgs>? OnRewardedAdFailedToLoad;

    event EventHandler<RewardedAdEventArgs>? OnRewardedAdClicked;

    event EventHandler<RewardedAdFailedMemoryThresholdEventArgs>? OnRewardedAdFailedMemoryThreshold;

    void SubscribeRewardedAdEvents();

    void UnsubscribeRewardedAdEvents();

    void PrecacheRewardedAd(string? adSlot);

    void ShowRewardedAd(string? adSlot, string? surfaceName);

    void DestroyRewardedAd(string? adSlot);

    bool RewardedAdExists(string? adSlot);

    bool IsRewardedAdAvailable(string? adSlot);

    string? GetRewardedAdOfferImageUrl(string? adSlot);

    /// <summary>
    /// Several reports fit in one call: DidPrompt (1) with DidPromptAccept (2) is passed as 3.
    /// </summary>
    void Notify(string? adSlot, RewardedAdNotificationType flags, string? surfaceName);
}
