/*
 * Handles the prestitial's whole cycle itself, without the shared full-screen base class:
 * precache, availability check, show and destroy. Each operation obtains the current slot from the
 * inherited guard and makes one adapter call, or does nothing when the guard refuses. Show and
 * Precache run the scheduled destructions before the guard, Destroy after its own work. Results
 * come back through events attached directly to the adapter.
 */
using Velmora.Framework.Services.Advertising.AdEventArgs;
using Velmora.Framework.Services.Advertising.AdSlot;
using Velmora.Framework.Services.Advertising.GuardZone;

namespace Velmora.Framework.Services.Advertising.AdTypes;

/// <summary>The prestitial API: precaches and shows the full-screen ad of the type's current slot; no surface name, no offer image.</summary>
public sealed class AdTypeApiPrestitialAd : AdTypeApiAbstract<IAdvertisingInternalPrestitialAd>, IAdTypeApiPrestitialAd
{
    /// <summary>
    /// Used in log lines only; it is separate from Type, so a change to one does not carry over to
    /// the other.
    /// </summary>
    private const string TypeName = "PrestitialAd";

    public AdTypeApiPrestitialAd(AdvertisingService service, IAdvertisingInternalPrestitialAd internalAdapter, IAdSlotManager adSlotManager)
        : base(service, internalAdapter, adSlotManager)
    {
    }

    /// <summary>
    /// The adapter keeps the handlers; this class neither filters nor re-raises what it reports.
    /// </summary>
    public event EventHandler<PrestitialAdEventArgs>? OnDisplayed
    {
        add => _internalAdapter.OnPrestitialAdDisplayed += value;
        remove => _internalAdapter.OnPrestitialAdDisplayed -= value;
    }

    public event EventHandler<PrestitialAdEventArgs>? OnClicked
    {
        add => _internalAdapter.OnPrestitialAdClicked += value;
        remove => _internalAdapter.OnPrestitialAdClicked -= value;
    }

    public event EventHandler<PrestitialAdFailedToDisplayEventArgs>? OnFailedToDisplay
    {
        add => _internalAdapter.OnPrestitialAdFailedToDisplay += value;
        remove => _internalAdapter.OnPrestitialAdFailedToDisplay -= value;
    }

    public event EventHandler<PrestitialAdEventArgs>? OnSkipped
    {
        add => _internalAdapter.OnPrestitialAdSkipped += value;
        remove => _internalAdapter.OnPrestitialAdSkipped -= value;
    }

    public event EventHandler<PrestitialAdEventArgs>? OnLoaded
    {
        add => _internalAdapter.OnPrestitialAdLoaded += value;
        remove => _internalAdapter.OnPrestitialAdLoaded -= value;
    }

    public event EventHandler<PrestitialAdFailedToLoadEventArgs>? OnFailedToLoad
    {
        add => _internalAdapter.OnPrestitialAdFailedToLoad += value;
        remove => _internalAdapter.OnPrestitialAdFailedToLoad -= value;
    }

    public event EventHandler<PrestitialAdEventArgs>? OnDismissed
    {
        add => _internalAdapter.OnPrestitialAdDismissed += value;
        remove => _internalAdapter.OnPrestitialAdDismissed -= value;
    }

    public override AdType Type => AdType.PrestitialAd;

    public IGuardFailedToDisplay CreateGuardFailedToDisplayZone(Action<bool, PrestitialAdEventArgs?, PrestitialAdFailedToDisplayEventArgs?> onFinalize) =>
        new GuardFailedToDisplayPrestitialAd(this, onFinalize);

    public void Show()
    {
        // Placed ahead of the guard so that the scheduled destructions run even if this show is
        // refused.
        DestroyScheduledAdSlots();
        if (!CanApiExecutableFromAdType(out var adSlot))
        {
            return;
        }

        _logger.Debug("[{0}] Showing Ad '{1}' with Standard API.", TypeName, adSlot);
        _internalAdapter.ShowPrestitialAd(adSlot);
    }

    public void Destroy()
    {
        if (!CanApiExecutableFromAdType(out var adSlot))
        {
            return;
        }

        _logger.Debug("[{0}] Destroying Ad '{1}' with AdSlot API.", TypeName, adSlot);
        // Must precede the last call of this method, which works through the schedule; otherwise
        // the slot destroyed here could still be on it.
        UnscheduleToDestroyAdSlot(adSlot);
        _internalAdapter.DestroyPrestitialAd(adSlot);
        DestroyScheduledAdSlots();
    }

    public bool Exists() => CanApiExecutableFromAdType(out var adSlot) && _internalAdapter.PrestitialAdExists(adSlot);

    public void Precache()
    {
        DestroyScheduledAdSlots();
        if (!CanApiExecutableFromAdType(out var adSlot))
        {
            return;
        }

        _logger.Debug("[{0}] Precaching Ad '{1}' with Standard API.", TypeName, adSlot);
        _internalAdapter.PrecachePrestitialAd(adSlot);
    }

    /// <summary>
    /// A refused guard gives false, so false does not by itself mean that no ad is loaded.
    /// </summary>
    public bool IsAvailable() => CanApiExecutableFromAdType(out var adSlot) && _internalAdapter.IsPrestitialAdAvailable(adSlot);

    /// <summary>
    /// True means Show was called, not that the ad appeared; a failure still arrives through
    /// OnFailedToDisplay.
    /// </summary>
    public bool ShowIfAvailableOrPrecache()
    {
        // Tells a refused call apart from an ad that is not ready. Without this check a refusal
        // would make IsAvailable false and fall through to Precache, which runs the scheduled
        // destructions before its own guard.
        if (!CanApiExecutableFromAdType(out _))
        {
            return false;
        }

        if (IsAvailable())
        {
            Show();
            return true;
        }

        Precache();
        return false;
    }

    protected override void DestroyAdFromAdSlot(string adSlot) => _internalAdapter.DestroyPrestitialAd(adSlot);
}
