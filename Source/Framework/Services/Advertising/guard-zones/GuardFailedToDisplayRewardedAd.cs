/*
 * Binds the base's show flow to the rewarded API, where dismissal, failure to display or a
 * memory-threshold failure ends the show and removes all three handlers.
 */
using Velmora.Framework.Services.Advertising.AdEventArgs;
using Velmora.Framework.Services.Advertising.AdTypes;

namespace Velmora.Framework.Services.Advertising.GuardZone;

/// <summary>The zone the game shows every rewarded video through.</summary>
public sealed class GuardFailedToDisplayRewardedAd : GuardFailedToDisplayAbstract<IAdTypeApiRewardedAd, RewardedAdEventArgs, RewardedAdFailedToDisplayEventArgs>
{
    public GuardFailedToDisplayRewardedAd(IAdTypeApiRewardedAd api, Action<bool, RewardedAdEventArgs?, RewardedAdFailedToDisplayEventArgs?> onFinalize)
        : base(api, onFinalize)
    {
    }

    protected override bool IsAvailableInternal() => _api.IsAvailable();

    protected override void ShowInternal(string? surfaceName) => _api.Show(surfaceName);

    protected override void PrecacheInternal() => _api.Precache();

    protected override void SubscribeEvents()
    {
        // Dismissal gives onFinalize true whether or not a credit was earned; the credit flag is
        // DidReceiveCredit in the arguments.
        _api.OnDismissed += HandleDismissed;
        _api.OnFailedToDisplay += HandleFailedToDisplay;
        _api.OnFailedMemoryThreshold += HandleFailedMemoryThreshold;
    }

    /// <summary>
    /// Must remove exactly what SubscribeEvents added, or a later rewarded ad would finalize this
    /// zone a second time.
    /// </summary>
    protected override void UnsubscribeEvents()
    {
        _api.OnDismissed -= HandleDismissed;
        _api.OnFailedToDisplay -= HandleFailedToDisplay;
        _api.OnFailedMemoryThreshold -= HandleFailedMemoryThreshold;
    }
}
