/*
 * Supplies the interstitial half of a template whose control flow lives in the full-screen base
 * class. A public call such as Show or Precache enters the base, which checks the guard, obtains
 * the current slot, logs, and then calls one of the overrides here. Each override makes a single
 * adapter call and adds no checks, so it relies on the base having done them. Events bypass that
 * path and attach directly to the adapter.
 */
using Velmora.Framework.Services.Advertising.AdEventArgs;
using Velmora.Framework.Services.Advertising.AdSlot;
using Velmora.Framework.Services.Advertising.GuardZone;

namespace Velmora.Framework.Services.Advertising.AdTypes;

/// <summary>The interstitial API: precaches and shows the full-screen ad of the type's current slot.</summary>
/// <remarks>A show's outcome arrives only as an event (or through a guard zone), never as a result.</remarks>
public sealed class AdTypeApiInterstitialAd : AdTypeApiFullScreenAbstract<IAdvertisingInternalInterstitialAd>, IAdTypeApiInterstitialAd
{
    public AdTypeApiInterstitialAd(AdvertisingService service, IAdvertisingInternalInterstitialAd internalAdapter, IAdSlotManager adSlotManager)
        : base(service, internalAdapter, adSlotManager)
    {
    }

    /// <summary>
    /// The accessors pass the delegate on to the adapter, so removing a handler needs an equal
    /// delegate, as with any event.
    /// </summary>
    public event EventHandler<InterstitialAdEventArgs>? OnDisplayed
    {
        add => _internalAdapter.OnInterstitialAdDisplayed += value;
        remove => _internalAdapter.OnInterstitialAdDisplayed -= value;
    }

    public event EventHandler<InterstitialAdEventArgs>? OnClicked
    {
        add => _internalAdapter.OnInterstitialAdClicked += value;
        remove => _internalAdapter.OnInterstitialAdClicked -= value;
    }

    public event EventHandler<InterstitialAdFailedToDisplayEventArgs>? OnFailedToDisplay
    {
        add => _internalAdapter.OnInterstitialAdFailedToDisplay += value;
        remove => _internalAdapter.OnInterstitialAdFailedToDisplay -= value;
    }

    public event EventHandler<InterstitialAdEventArgs>? OnLoaded
    {
        add => _internalAdapter.OnInterstitialAdLoaded += value;
        remove => _internalAdapter.OnInterstitialAdLoaded -= value;
    }

    public event EventHandler<InterstitialAdFailedToLoadEventArgs>? OnFailedToLoad
    {
        add => _internalAdapter.OnInterstitialAdFailedToLoad += value;
        remove => _internalAdapter.OnInterstitialAdFailedToLoad -= value;
    }

    public event EventHandler<InterstitialAdEventArgs>? OnDismissed
    {
        add => _internalAdapter.OnInterstitialAdDismissed += value;
        remove => _internalAdapter.OnInterstitialAdDismissed -= value;
    }

    public event EventHandler<InterstitialAdEventArgs>? OnSkipped
    {
        add => _internalAdapter.OnInterstitialAdSkipped += value;
        remove => _internalAdapter.OnInterstitialAdSkipped -= value;
    }

    public event EventHandler<InterstitialAdFailedMemoryThresholdEventArgs>? OnFailedMemoryThreshold
    {
        add => _internalAdapter.OnInterstitialAdFailedMemoryThreshold += value;
        remove => _internalAdapter.OnInterstitialAdFailedMemoryThreshold -= value;
    }

    /// <summary>
    /// The base class also builds its log name from this value, so log lines follow the enum
    /// member's name.
    /// </summary>
    public override AdType Type => AdType.InterstitialAd;

    /// <summary>
    /// Each call creates a new zone bound to this API; both event arguments of the callback are
    /// nullable, so check them before use.
    /// </summary>
    public IGuardFailedToDisplay CreateGuardFailedToDisplayZone(Action<bool, InterstitialAdEventArgs?, InterstitialAdFailedToDisplayEventArgs?> onFinalize) =>
        new GuardFailedToDisplayInterstitialAd(this, onFinalize);

    /// <summary>
    /// Called by the base Destroy after it has taken the slot off the schedule.
    /// </summary>
    protected override void DestroyAdFromAdSlot(string adSlot) => _internalAdapter.DestroyInterstitialAd(adSlot);

    /// <summary>
    /// Feeds the URL getter as well as the texture and sprite downloads; the result may be null.
    /// </summary>
    protected override string? GetOfferImageUrlFromAdSlot(string adSlot) => _internalAdapter.GetInterstitialAdOfferImageUrl(adSlot);

    protected override void ShowAd(string? adSlot, string? surfaceName) => _internalAdapter.ShowInterstitialAd(adSlot, surfaceName);

    protected override void PrecacheAd(string? adSlot) => _internalAdapter.PrecacheInterstitialAd(adSlot);

    protected override bool AdExists(string? adSlot) => _internalAdapter.InterstitialAdExists(adSlot);

    /// <summary>
    /// Decides the branch in ShowIfAvailableOrPrecache: true leads to ShowAd, false to PrecacheAd.
    /// </summary>
    protected override bool IsAdAvailable(string? adSlot) => _internalAdapter.IsInterstitialAdAvailable(adSlot);
}
