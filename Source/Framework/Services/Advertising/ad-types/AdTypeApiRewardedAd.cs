/*
 * Connects rewarded ads to their adapter and adds two things to the shared full-screen behaviour:
 * credit validation events and Notify. Show, precache, destroy and offer image calls run in the
 * base class, which checks the guard and then calls the overrides here with the current slot.
 * Notify does its own guard check and passes the flags to the adapter unchanged, while FlagsText
 * only makes them readable for the log. Event handlers are attached directly to the adapter.
 */
using Velmora.Framework.Services.Advertising.AdEventArgs;
using Velmora.Framework.Services.Advertising.AdSlot;
using Velmora.Framework.Services.Advertising.GuardZone;

namespace Velmora.Framework.Services.Advertising.AdTypes;

/// <summary>The rewarded-ad API: the game offers, precaches and shows rewarded videos through it, and reports what the player saw.</summary>
/// <remarks>A show's outcome arrives only as an event (or through a guard zone), never as a result.</remarks>
public sealed class AdTypeApiRewardedAd : AdTypeApiFullScreenAbstract<IAdvertisingInternalRewardedAd>, IAdTypeApiRewardedAd
{
    public AdTypeApiRewardedAd(AdvertisingService service, IAdvertisingInternalRewardedAd internalAdapter, IAdSlotManager adSlotManager)
        : base(service, internalAdapter, adSlotManager)
    {
    }

    /// <summary>
    /// The credit result has its own pair of events, separate from OnDisplayed and OnDismissed, so
    /// handle it here rather than inferring it from those.
    /// </summary>
    public event EventHandler<RewardedAdCreditSuccessEventArgs>? OnCreditValidationSuccess
    {
        add => _internalAdapter.OnCreditValidationSuccess += value;
        remove => _internalAdapter.OnCreditValidationSuccess -= value;
    }

    public event EventHandler<RewardedAdCreditFailureEventArgs>? OnCreditValidationFailure
    {
        add => _internalAdapter.OnCreditValidationFailure += value;
        remove => _internalAdapter.OnCreditValidationFailure -= value;
    }

    public event EventHandler<RewardedAdEventArgs>? OnDisplayed
    {
        add => _internalAdapter.OnRewardedAdDisplayed += value;
        remove => _internalAdapter.OnRewardedAdDisplayed -= value;
    }

    public event EventHandler<RewardedAdEventArgs>? OnClicked
    {
        add => _internalAdapter.OnRewardedAdClicked += value;
        remove => _internalAdapter.OnRewardedAdClicked -= value;
    }

    public event EventHandler<RewardedAdFailedToDisplayEventArgs>? OnFailedToDisplay
    {
        add => _internalAdapter.OnRewardedAdFailedToDisplay += value;
        remove => _internalAdapter.OnRewardedAdFailedToDisplay -= value;
    }

    public event EventHandler<RewardedAdEventArgs>? OnLoaded
    {
        add => _internalAdapter.OnRewardedAdLoaded += value;
        remove => _internalAdapter.OnRewardedAdLoaded -= value;
    }

    public event EventHandler<RewardedAdFailedToLoadEventArgs>? OnFailedToLoad
    {
        add => _internalAdapter.OnRewardedAdFailedToLoad += value;
        remove => _internalAdapter.OnRewardedAdFailedToLoad -= value;
    }

    public event EventHandler<RewardedAdEventArgs>? OnDismissed
    {
        add => _internalAdapter.OnRewardedAdDismissed += value;
        remove => _internalAdapter.OnRewardedAdDismissed -= value;
    }

    public event EventHandler<RewardedAdFailedMemoryThresholdEventArgs>? OnFailedMemoryThreshold
    {
        add => _internalAdapter.OnRewardedAdFailedMemoryThreshold += value;
        remove => _internalAdapter.OnRewardedAdFailedMemoryThreshold -= value;
    }

    public override AdType Type => AdType.RewardedAd;

    /// <summary>
    /// Does not run the scheduled destructions, unlike Show and Precache. A null surface name is
    /// logged as empty text but reaches the adapter as null.
    /// </summary>
    public void Notify(RewardedAdNotificationType flags, string? surfaceName)
    {
        if (!CanApiExecutableFromAdType(out var adSlot))
        {
            return;
        }

        _logger.Debug("[{0}] Notifying '{1}' Flags='{2}' SurfaceName='{3}' with Standard API.", TypeName, adSlot, FlagsText(flags), surfaceName ?? string.Empty);
        _internalAdapter.Notify(adSlot, flags, surfaceName);
    }

    public IGuardFailedToDisplay CreateGuardFailedToDisplayZone(Action<bool, RewardedAdEventArgs?, RewardedAdFailedToDisplayEventArgs?> onFinalize) =>
        new GuardFailedToDisplayRewardedAd(this, onFinalize);

    /// <summary>
    /// Makes the bare adapter call; the guard, the log line and the schedule handling belong to the
    /// base Destroy.
    /// </summary>
    protected override void DestroyAdFromAdSlot(string adSlot) => _internalAdapter.DestroyRewardedAd(adSlot);

    protected override string? GetOfferImageUrlFromAdSlot(string adSlot) => _internalAdapter.GetRewardedAdOfferImageUrl(adSlot);

    protected override void ShowAd(string? adSlot, string? surfaceName) => _internalAdapter.ShowRewardedAd(adSlot, surfaceName);

    protected override void PrecacheAd(string? adSlot) => _internalAdapter.PrecacheRewardedAd(adSlot);

    protected override bool AdExists(string? adSlot) => _internalAdapter.RewardedAdExists(adSlot);

    protected override bool IsAdAvailable(string? adSlot) => _internalAdapter.IsRewardedAdAvailable(adSlot);

    /// <summary>The set flags by name in ascending order, or the number itself when it is 0 or holds a bit without a name.</summary>
    internal static string FlagsText(RewardedAdNotificationType flags)
    {
        // 31 is 1+2+4+8+16, the five bits the loop below visits; a new flag needs both this mask
        // and the loop's limit changed.
        const uint named = 31u;
        var value = (uint)flags;
        // One unknown bit turns the whole value into a number: 33 is 32+1, so the result is "33"
        // and the name of bit 1 is not shown.
        if (value == 0 || (value & ~named) != 0)
        {
            return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        var names = new List<string>();
        // Doubles through 1, 2, 4, 8 and 16. A value of 5 picks bits 1 and 4, giving those two
        // names joined by a comma, lowest first.
        for (var bit = 1u; bit <= 16u; bit <<= 1)
        {
            if ((value & bit) != 0)
            {
                names.Add(((RewardedAdNotificationType)bit).ToString());
            }
        }

        return string.Join(", ", names);
    }
}
