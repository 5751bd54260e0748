using Tumbra.Engine;
using Velmora.Framework.Services.Advertising.AdEventArgs;
using Velmora.Framework.Services.Advertising.AdSlot;
using Velmora.Framework.Services.Advertising.GuardZone;

namespace Velmora.Framework.Services.Advertising.AdTypes;

/// <summary>The interstitial API: precaches and shows the full-screen ad of the type's current slot.</summary>
/// <remarks>A show's outcome arrives only as an event (or through a guard zone), never as a result.</remarks>
public sealed class AdTypeApiInterstitialAd : AdTypeApiOfferImageAbstract<IAdvertisingInternalInterstitialAd>, IAdTypeApiInterstitialAd
{
    private const string TypeName = "InterstitialAd";

    public AdTypeApiInterstitialAd(AdvertisingService service, IAdvertisingInternalInterstitialAd internalAdapter, IAdSlotManager adSlotManager)
        : base(service, internalAdapter, adSlotManager)
    {
    }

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

    public override AdType Type => AdType.InterstitialAd;

    public void Show(string? surfaceName)
    {
        DestroyScheduledAdSlots();
        if (!CanApiExecutableFromAdType(out var adSlot))
        {
            return;
        }

        _logger.Debug("[{0}] Showing Ad '{1}' SurfaceName='{2}' with Standard API.", TypeName, adSlot, surfaceName ?? string.Empty);
        _internalAdapter.ShowInterstitialAd(adSlot, surfaceName);
    }

    public void Show() => Show(null);

    public bool ShowIfAvailableOrPrecache(string? surfaceName)
    {
        if (!CanApiExecutableFromAdType(out _))
        {
            return false;
        }

        if (IsAvailable())
        {
            Show(surfaceName);
            return true;
        }

        Precache();
        return false;
    }

    public bool ShowIfAvailableOrPrecache() => ShowIfAvailableOrPrecache(null);

    public IGuardFailedToDisplay CreateGuardFailedToDisplayZone(Action<bool, InterstitialAdEventArgs?, InterstitialAdFailedToDisplayEventArgs?> onFinalize) =>
        new GuardFailedToDisplayInterstitialAd(this, onFinalize);

    public void Destroy()
    {
        if (!CanApiExecutableFromAdType(out var adSlot))
        {
            return;
        }

        _logger.Debug("[{0}] Destroying Ad '{1}' with Standard API.", TypeName, adSlot);
        UnscheduleToDestroyAdSlot(adSlot);
        _internalAdapter.DestroyInterstitialAd(adSlot);
        DestroyScheduledAdSlots();
    }

    public bool Exists() => CanApiExecutableFromAdType(out var adSlot) && _internalAdapter.InterstitialAdExists(adSlot);

    public void Precache()
    {
        DestroyScheduledAdSlots();
        if (!CanApiExecutableFromAdType(out var adSlot))
        {
            return;
        }

        _logger.Debug("[{0}] Precaching Ad '{1}' with Standard API.", TypeName, adSlot);
        _internalAdapter.PrecacheInterstitialAd(adSlot);
    }

    public bool IsAvailable() => CanApiExecutableFromAdType(out var adSlot) && _internalAdapter.IsInterstitialAdAvailable(adSlot);

    public string? GetOfferImageUrl()
    {
        if (!CanApiExecutableFromAdType(out var adSlot))
        {
            return null;
        }

        _logger.Debug("[{0}] Getting Offer Image URL Ad '{1}' with Standard API.", TypeName, adSlot);
        return _internalAdapter.GetInterstitialAdOfferImageUrl(adSlot);
    }

    public void GetOfferImageTexture2D(Action<Texture> onSuccess, Action<string> onFail)
    {
        if (!CanApiExecutableFromAdType(out var adSlot))
        {
            return;
        }

        _logger.Debug("[{0}] Getting Offer Image as Texture2D Ad '{1}' with Standard API.", TypeName, adSlot);
        GetOfferImageTexture2DFromAdSlot(adSlot!, onSuccess, onFail);
    }

    public void GetOfferImageSprite(Action<Sprite> onSuccess, Action<string> onFail)
    {
        if (!CanApiExecutableFromAdType(out var adSlot))
        {
            return;
        }

        _logger.Debug("[{0}] Getting Offer Image Sprite Ad '{1}' with Standard API.", TypeName, adSlot);
        GetOfferImageSpriteFromAdSlot(adSlot!, onSuccess, onFail);
    }

    protected override void DestroyAdFromAdSlot(string adSlot) => _internalAdapter.DestroyInterstitialAd(adSlot);

    protected override string? GetOfferImageUrlFromAdSlot(string adSlot) => _internalAdapter.GetInterstitialAdOfferImageUrl(adSlot);

}
