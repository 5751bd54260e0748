using Tumbra.Engine;
using Velmora.Framework.Services.Advertising.AdSlot;

namespace Velmora.Framework.Services.Advertising.AdTypes;

/// <summary>What the interstitial and rewarded APIs share: show, precache, destroy, availability and the offer image of the type's current slot.</summary>
/// <remarks>
/// Each operation is guarded the same way (the service is initialised and enabled, the type has a slot) and makes one
/// call into the type's own adapter operation, which the concrete API names. A show's outcome arrives only as an
/// event (or through a guard zone), never as a result.
/// </remarks>
public abstract class AdTypeApiFullScreenAbstract<T> : AdTypeApiOfferImageAbstract<T>
    where T : class, IAdvertisingInternalBase
{
    protected AdTypeApiFullScreenAbstract(AdvertisingService service, T internalAdapter, IAdSlotManager adSlotManager)
        : base(service, internalAdapter, adSlotManager)
    {
    }

    /// <summary>The type's name in log lines: "InterstitialAd", "RewardedAd".</summary>
    protected string TypeName => Type.ToString();

    public void Show(string? surfaceName)
    {
        DestroyScheduledAdSlots();
        if (!CanApiExecutableFromAdType(out var adSlot))
        {
            return;
        }

        _logger.Debug("[{0}] Showing Ad '{1}' SurfaceName='{2}' with Standard API.", TypeName, adSlot, surfaceName ?? string.Empty);
        ShowAd(adSlot, surfaceName);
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

    public void Destroy()
    {
        if (!CanApiExecutableFromAdType(out var adSlot))
        {
            return;
        }

        _logger.Debug("[{0}] Destroying Ad '{1}' with Standard API.", TypeName, adSlot);
        UnscheduleToDestroyAdSlot(adSlot);
        DestroyAdFromAdSlot(adSlot!);
        DestroyScheduledAdSlots();
    }

    public bool Exists() => CanApiExecutableFromAdType(out var adSlot) && AdExists(adSlot);

    public void Precache()
    {
        DestroyScheduledAdSlots();
        if (!CanApiExecutableFromAdType(out var adSlot))
        {
            return;
        }

        _logger.Debug("[{0}] Precaching Ad '{1}' with Standard API.", TypeName, adSlot);
        PrecacheAd(adSlot);
    }

    public bool IsAvailable() => CanApiExecutableFromAdType(out var adSlot) && IsAdAvailable(adSlot);

    public string? GetOfferImageUrl()
    {
        if (!CanApiExecutableFromAdType(out var adSlot))
        {
            return null;
        }

        _logger.Debug("[{0}] Getting Offer Image URL Ad '{1}' with Standard API.", TypeName, adSlot);
        return GetOfferImageUrlFromAdSlot(adSlot!);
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

    /// <summary>The type's show call into its adapter.</summary>
    protected abstract void ShowAd(string? adSlot, string? surfaceName);

    /// <summary>The type's precache call into its adapter.</summary>
    protected abstract void PrecacheAd(string? adSlot);

    protected abstract bool AdExists(string? adSlot);

    protected abstract bool IsAdAvailable(string? adSlot);
}
