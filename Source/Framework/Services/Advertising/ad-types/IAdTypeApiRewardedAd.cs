/*
 * Gathers the contracts a rewarded ad shares with other ad types, such as slot handling, caching,
 * dismissal and memory threshold, and adds credit validation results, offer reports, showing at a
 * named surface and a guard for display failures.
 */
using Velmora.Framework.Services.Advertising.AdEventArgs;
using Velmora.Framework.Services.Advertising.GuardZone;

namespace Velmora.Framework.Services.Advertising.AdTypes;

/// <summary>The rewarded ad's API.</summary>
public interface IAdTypeApiRewardedAd :
    IAdTypeApi,
    IAdSlotManageable,
    IAdTypeApiEvent<RewardedAdEventArgs, RewardedAdFailedToDisplayEventArgs>,
    IAdTypeApiCacheable,
    IAdTypeApiCacheableEvent<RewardedAdEventArgs, RewardedAdFailedToLoadEventArgs>,
    IAdTypeApiDismissibleEvent<RewardedAdEventArgs>,
    IAdTypeApiFailedMemoryThreshold<RewardedAdFailedMemoryThresholdEventArgs>,
    IAdTypeApiOfferImage
{
    event EventHandler<RewardedAdCreditSuccessEventArgs>? OnCreditValidationSuccess;

    event EventHandler<RewardedAdCreditFailureEventArgs>? OnCreditValidationFailure;

    /// <summary>Reports what the game did with a rewarded offer at a place in the game.</summary>
    void Notify(RewardedAdNotificationType flags, string? surfaceName);

    void Show(string? surfaceName);

    bool ShowIfAvailableOrPrecache(string? surfaceName);

    /// <summary>
    /// Both argument objects given to the callback are nullable, so a callback has to check each
    /// one before reading it.
    /// </summary>
    IGuardFailedToDisplay CreateGuardFailedToDisplayZone(Action<bool, RewardedAdEventArgs?, RewardedAdFailedToDisplayEventArgs?> onFinalize);
}
