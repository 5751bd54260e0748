/*
 * Turns banner calls into calls on the internal adapter, with a guard and a log line added to each
 * command. A command asks the inherited guard for the current slot and returns without reaching
 * the adapter when the guard refuses; Exists then answers false. Show and Hide run the inherited
 * destruction of scheduled slots first, Destroy runs it last, and SetPosition leaves it alone.
 * Commands return nothing, so callers learn the outcome from the events, which are passed straight
 * through to the adapter.
 */
using Velmora.Framework.Services.Advertising.AdEventArgs;
using Velmora.Framework.Services.Advertising.AdSlot;

namespace Velmora.Framework.Services.Advertising.AdTypes;

/// <summary>The banner API: shows, hides, places and destroys the banner of the type's current slot.</summary>
/// <remarks>A banner needs no precache: the adapter creates it on the first show. Placement always keeps to the safe area.</remarks>
public sealed class AdTypeApiBannerAd : AdTypeApiAbstract<IAdvertisingInternalBannerAd>, IAdTypeApiBannerAd
{
    private const string TypeName = "BannerAd";

    public AdTypeApiBannerAd(AdvertisingService service, IAdvertisingInternalBannerAd internalAdapter, IAdSlotManager adSlotManager)
        : base(service, internalAdapter, adSlotManager)
    {
    }

    /// <summary>
    /// Handlers are stored on the adapter, not here, and subscribing skips the slot guard, so it
    /// works whatever state the service is in.
    /// </summary>
    public event EventHandler<BannerAdEventArgs>? OnDisplayed
    {
        add => _internalAdapter.OnBannerAdDisplayed += value;
        remove => _internalAdapter.OnBannerAdDisplayed -= value;
    }

    public event EventHandler<BannerAdEventArgs>? OnClicked
    {
        add => _internalAdapter.OnBannerAdClicked += value;
        remove => _internalAdapter.OnBannerAdClicked -= value;
    }

    public event EventHandler<BannerAdFailedToDisplayEventArgs>? OnFailedToDisplay
    {
        add => _internalAdapter.OnBannerAdFailedToDisplay += value;
        remove => _internalAdapter.OnBannerAdFailedToDisplay -= value;
    }

    public event EventHandler<BannerAdFailedMemoryThresholdEventArgs>? OnFailedMemoryThreshold
    {
        add => _internalAdapter.OnBannerAdFailedMemoryThreshold += value;
        remove => _internalAdapter.OnBannerAdFailedMemoryThreshold -= value;
    }

    public override AdType Type => AdType.BannerAd;

    public void SetPosition(BannerPosition position)
    {
        if (!CanApiExecutableFromAdType(out var adSlot))
        {
            return;
        }

        _logger.Debug("[{0}] Setting '{1}' position to '{2}' with Standard API.", TypeName, adSlot, position.ToString());
        _internalAdapter.SetPosition(adSlot, position, useSafeAreaOnly: true);
    }

    public void Hide()
    {
        // Runs before the guard, so scheduled slots are handled even when the guard then refuses
        // the call.
        DestroyScheduledAdSlots();
        if (!CanApiExecutableFromAdType(out var adSlot))
        {
            return;
        }

        _logger.Debug("[{0}] Hiding Ad '{1}' with Standard API.", TypeName, adSlot);
        _internalAdapter.HideBannerAd(adSlot);
    }

    public void Show()
    {
        DestroyScheduledAdSlots();
        if (!CanApiExecutableFromAdType(out var adSlot))
        {
            return;
        }

        _logger.Debug("[{0}] Showing Ad '{1}' with Standard API.", TypeName, adSlot);
        _internalAdapter.ShowBannerAd(adSlot);
    }

    public void Destroy()
    {
        if (!CanApiExecutableFromAdType(out var adSlot))
        {
            return;
        }

        _logger.Debug("[{0}] Destroying Ad '{1}' with Standard API.", TypeName, adSlot);
        // The current slot leaves the schedule before it is destroyed, so the scheduled run below
        // is not asked to destroy it again.
        UnscheduleToDestroyAdSlot(adSlot);
        _internalAdapter.DestroyBannerAd(adSlot);
        DestroyScheduledAdSlots();
    }

    public bool Exists() => CanApiExecutableFromAdType(out var adSlot) && _internalAdapter.BannerAdExists(adSlot);

    /// <summary>
    /// Gives the base class the banner's own destroy call, without the guard or log line of
    /// Destroy.
    /// </summary>
    protected override void DestroyAdFromAdSlot(string adSlot) => _internalAdapter.DestroyBannerAd(adSlot);
}
