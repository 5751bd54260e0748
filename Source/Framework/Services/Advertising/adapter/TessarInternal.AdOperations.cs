/*
 * Carries the per-slot ad calls of the advertising service to the engine instance. Without an
 * instance the calls do nothing in the engine, and the queries answer false or null. Each
 * full-screen precache pushes its slot on the stack of its ad type; when an engine event ends such
 * an ad, a DestroyPresented method takes one entry of that slot off and destroys the ad. Banners
 * have no stack but share one remembered position. Disable destroys the existing ads through the
 * service and sets a flag that Enable clears.
 */
using Kelvane.Ads.Engine;
using Velmora.Framework.Services.Advertising.AdTypes;
using EngineBannerPosition = Kelvane.Ads.Engine.BannerRectangle.BannerPosition;

namespace Velmora.Framework.Services.Advertising.Tessar;

public partial class TessarInternal
{
    /// <summary>
    /// The order here is the order in which Notify reports. A flag needs both an entry here and a
    /// case in Notify's switch: with only the entry it is logged but not sent, with only the case
    /// it is never looked at.
    /// </summary>
    private static readonly RewardedAdNotificationType[] NotificationFlags =
    {
        RewardedAdNotificationType.DidPrompt,
        RewardedAdNotificationType.DidPromptAccept,
        RewardedAdNotificationType.DidSurface,
        RewardedAdNotificationType.DidSurfaceClick,
        RewardedAdNotificationType.DidNotOfferAd,
    };

    // Slots asked to precache, newest on top; an ad at the end of its life takes one off (an explicit destroy does not).
    private readonly Stack<string?> _precaachedInterstitialAdSlots;
    /// <summary>
    /// Two precaches of one slot leave two entries, and each ended ad of that slot removes one of
    /// them.
    /// </summary>
    private readonly Stack<string?> _precachedPrestitialAdSlots;
    private readonly Stack<string?> _precaachedRewardedAdSlots;

    /// <summary>
    /// Null until SetPosition accepts a position. It is one value for the whole adapter, not one
    /// per slot, so the last accepted position applies to whichever banner is shown next.
    /// </summary>
    private BannerPosition? _currentBannerPosition;

    // ---- Banner ----------------------------------------------------------------------------------------------

    public virtual void SetPosition(string? adSlot, BannerPosition position, bool useSafeAreaOnly)
    {
        // Numbers outside the range from TopCenter to BottomCenter are turned away before anything
        // is stored, so the remembered position stays within the range.
        if (position is < BannerPosition.TopCenter or > BannerPosition.BottomCenter)
        {
            _logger.Error("Unhandled Banner Position Type: {0}", (int)position);
            return;
        }

        _currentBannerPosition = position;
        // The rectangle is worked out even when no banner exists; in that case it serves only the
        // log and the breadcrumb.
        var rectangle = new BannerRectangle(ToEnginePosition(position));
        rectangle.CalculateDimensions(useSafeAreaOnly);
        _logger.Debug("Setting Banner Position & Size X={0}, Y={1}, Width={2}, Height={3}", rectangle.X, rectangle.Y, rectangle.Width, rectangle.Height);
        BreadcrumbRecorder.Log("Banner Set Position X={0}, Y={1}, Width={2}, Height={3}".SetAdParams(rectangle.X, rectangle.Y, rectangle.Width, rectangle.Height));

        // Without a banner the position is only remembered; the next show applies it.
        if (_tessarInstance != null && _tessarInstance.IsBannerAdExists(adSlot!))
        {
            _tessarInstance.SetBannerPosition(adSlot!, rectangle);
        }
    }

    public virtual void ShowBannerAd(string? adSlot)
    {
        _logger.Debug("Showing Banner Ad of '" + adSlot + "' AdSlot.");
        BreadcrumbRecorder.Log("Show Banner Ad");
        // The banner must exist before SetPosition runs below, since SetPosition hands the
        // rectangle only to an existing one. Created later, it would be shown without the
        // remembered position.
        if (_tessarInstance != null && !_tessarInstance.IsBannerAdExists(adSlot!))
        {
            _tessarInstance.CreateBannerAd(adSlot!);
        }

        // The configured default counts only while no position has been accepted. SetPosition then
        // stores it, so later shows read the field and no longer ask the configuration.
        var position = _currentBannerPosition ?? _adsContext.GetConfigDefaultBannerPosition();

        // Banners always stay clear of notches and rounded corners.
        SetPosition(adSlot, position, true);
        _tessarInstance?.ShowBannerAd(adSlot!);
    }

    public virtual void HideBannerAd(string? adSlot)
    {
        _logger.Debug("Hiding Banner Ad of '" + adSlot + "' AdSlot.");
        BreadcrumbRecorder.Log("Hide Banner Ad");
        _tessarInstance?.HideBannerAd(adSlot!);
    }

    public virtual void DestroyBannerAd(string? adSlot)
    {
        _logger.Debug("Destroying Banner Ad of '" + adSlot + "' AdSlot.");
        BreadcrumbRecorder.Log("Destroy Banner Ad");
        _tessarInstance?.DestroyBannerAd(adSlot!);
    }

    public virtual bool BannerAdExists(string? adSlot) => _tessarInstance?.IsBannerAdExists(adSlot!) ?? false;

    // ---- Prestitial ------------------------------------------------------------------------------------------

    public virtual void PrecachePrestitialAd(string? adSlot)
    {
        // Pushed before the engine is asked, and even without an instance, so a load failure
        // raised during the call below would already find its entry.
        _precachedPrestitialAdSlots.Push(adSlot);
        _logger.Debug("Precaching Prestitial Ad of '" + adSlot + "' AdSlot.");
        _tessarInstance?.PrecachePrestitialAd(adSlot!);
    }

    public virtual void ShowPrestitialAd(string? adSlot)
    {
        _logger.Debug("Showing Prestitial Ad of '" + adSlot + "' AdSlot.");
        _tessarInstance?.ShowPrestitialAd(adSlot!);
    }

    public virtual void DestroyPrestitialAd(string? adSlot)
    {
        _logger.Debug("Destroying Prestitial Ad of '" + adSlot + "' AdSlot.");
        _tessarInstance?.DestroyPrestitialAd(adSlot!);
    }

    public virtual bool PrestitialAdExists(string? adSlot) => _tessarInstance?.IsPrestitialAdExists(adSlot!) ?? false;

    /// <summary>
    /// False covers three cases alike: no engine instance, no ad for the slot, and an ad that is
    /// not available.
    /// </summary>
    public virtual bool IsPrestitialAdAvailable(string? adSlot) => _tessarInstance?.GetPrestitialAd(adSlot!)?.Available ?? false;

    // ---- Interstitial ----------------------------------------------------------------------------------------

    public virtual void PrecacheInterstitialAd(string? adSlot)
    {
        _precaachedInterstitialAdSlots.Push(adSlot);
        _logger.Debug("Precaching Interstitial Ad of '" + adSlot + "' AdSlot.");
        BreadcrumbRecorder.Log("Precache Interstitial Ad");
        _tessarInstance?.PrecacheInterstitialAd(adSlot!);
    }

    public virtual void ShowInterstitialAd(string? adSlot, string? surfaceName)
    {
        _logger.Debug("Showing Interstitial Ad of '" + adSlot + "' AdSlot.");
        // Read before the show so that the breadcrumb records the state at the time of the call;
        // the value does not hold the show back.
        var available = IsInterstitialAdAvailable(adSlot);
        BreadcrumbRecorder.Log("Show Interstitial Ad, Available: {0}".SetAdParams(available));

        // Whether to show at all is the API's guard's decision, not the adapter's.
        _tessarInstance?.ShowInterstitialAd(adSlot!, surfaceName!);
    }

    public virtual void DestroyInterstitialAd(string? adSlot)
    {
        _logger.Debug("Destroying Interstitial Ad of '" + adSlot + "' AdSlot.");
        BreadcrumbRecorder.Log("Destroy Interstitial Ad");
        _tessarInstance?.DestroyInterstitialAd(adSlot!);
    }

    public virtual bool InterstitialAdExists(string? adSlot) => _tessarInstance?.IsInterstitialAdExists(adSlot!) ?? false;

    public virtual bool IsInterstitialAdAvailable(string? adSlot) => _tessarInstance?.GetInterstitialAd(adSlot!)?.Available ?? false;

    public virtual string? GetInterstitialAdOfferImageUrl(string? adSlot) => _tessarInstance?.GetInterstitialImageURL(adSlot!);

    // ---- Rewarded --------------------------------------------------------------------------------------------

    public virtual void PrecacheRewardedAd(string? adSlot)
    {
        _precaachedRewardedAdSlots.Push(adSlot);
        _logger.Debug("Precaching Rewarded Ad of '" + adSlot + "' AdSlot.");
        BreadcrumbRecorder.Log("Precache Rewarded Ad");
        _tessarInstance?.PrecacheRewardedAd(adSlot!);
    }

    public virtual void ShowRewardedAd(string? adSlot, string? surfaceName)
    {
        _logger.Debug("Showing Rewarded Ad of '" + adSlot + "' AdSlot.");
        var available = IsRewardedAdAvailable(adSlot);
        BreadcrumbRecorder.Log("Show Rewarded Ad, Available: {0}".SetAdParams(available));
        _tessarInstance?.ShowRewardedAd(adSlot!, surfaceName!);
    }

    public virtual void DestroyRewardedAd(string? adSlot)
    {
        _logger.Debug("Destroying Rewarded Ad of '" + adSlot + "' AdSlot.");
        BreadcrumbRecorder.Log("Destroy Rewarded Ad");
        _tessarInstance?.DestroyRewardedAd(adSlot!);
    }

    public virtual bool RewardedAdExists(string? adSlot) => _tessarInstance?.IsRewardedAdExists(adSlot!) ?? false;

    public virtual bool IsRewardedAdAvailable(string? adSlot) => _tessarInstance?.GetRewardedAd(adSlot!)?.Available ?? false;

    public virtual string? GetRewardedAdOfferImageUrl(string? adSlot) => _tessarInstance?.GetRewardedAdImageURL(adSlot!);

    /// <summary>Reports each flag that is fully set, lowest first, and leaves one breadcrumb listing them.</summary>
    public virtual void Notify(string? adSlot, RewardedAdNotificationType flags, string? surfaceName)
    {
        // Collects one text for each report and joins them at the end: DidPrompt and DidSurface
        // together at surface "shop" give "DidPrompt: shop, DidSurface: shop" in a single
        // breadcrumb.
        var reports = new List<string>();
        foreach (var flag in NotificationFlags)
        {
            if ((flags & flag) != flag)
            {
                continue;
            }

            _logger.Debug("Notifying Rewarded Ad of '{0}' AdSlot with Flag={1}, SurfaceName={2}.", adSlot, flag.ToString(), surfaceName);
            switch (flag)
            {
                case RewardedAdNotificationType.DidPrompt:
                    _tessarInstance?.DidPromptRewardedAd(adSlot!, surfaceName!);
                    // The text is added even without an engine instance, so the breadcrumb tells
                    // what the game reported, not what the engine took.
                    reports.Add("DidPrompt: " + surfaceName);
                    break;
                case RewardedAdNotificationType.DidPromptAccept:
                    _tessarInstance?.DidPromptAcceptRewardedAd(adSlot!, surfaceName!);
                    reports.Add("DidPromptAccept: " + surfaceName);
                    break;
                case RewardedAdNotificationType.DidSurface:
                    _tessarInstance?.DidSurfaceRewardedAd(adSlot!, surfaceName!);
                    reports.Add("DidSurface: " + surfaceName);
                    break;
                case RewardedAdNotificationType.DidSurfaceClick:
                    _tessarInstance?.DidSurfaceClickRewardedAd(adSlot!, surfaceName!);
                    reports.Add("DidSurfaceClick: " + surfaceName);
                    break;
                case RewardedAdNotificationType.DidNotOfferAd:
                    // The engine call takes no surface name here; the surface goes only into the
                    // log and the breadcrumb.
                    _tessarInstance?.DidNotOfferAdRewardedAd(adSlot!);
                    reports.Add("DidNotOfferAd: " + surfaceName);
                    break;
            }
        }

        if (reports.Count > 0)
        {
            BreadcrumbRecorder.Log("Rewarded Ad Surface Reporting: " + string.Join(", ", reports));
        }
    }

    // ---- Custom content --------------------------------------------------------------------------------------

    public virtual void PrecacheCustomContent(string? adSlot)
    {
        _logger.Debug("Precaching CustomContent of '" + adSlot + "' AdSlot.");
        _tessarInstance?.LoadCustomContentLoader(adSlot!);
    }

    public virtual void DestroyCustomContent(string? adSlot)
    {
        _logger.Debug("Destroying CustomContent of '" + adSlot + "' AdSlot.");
        _tessarInstance?.DestroyCustomContentLoader(adSlot!);
    }

    public virtual bool CustomContentExists(string? adSlot) => _tessarInstance?.IsCustomContentExists(adSlot!) ?? false;

    // ---- End of a full-screen ad's life ------------------------------------------------------------------------

    // The slot taken off is the ended ad's own (its latest precache): the newest entry may belong to another slot
    // whose ad is still waiting to be shown.
    private void DestroyPresentedInterstitialAd(object? sender)
    {
        // The type test comes first, so a sender that is no engine interstitial ad leaves the
        // stack alone. An ad whose slot is not on the stack is not destroyed, so a second end
        // event for a slot precached once does nothing.
        if (sender is Kelvane.Ads.Engine.InterstitialAd ad && RemoveLatest(_precaachedInterstitialAdSlots, ad.SlotName))
        {
            _logger.Debug("Destroying the Interstitial ad because end of lifecycle.");
            DestroyInterstitialAd(ad.SlotName);
        }
    }

    private void DestroyPresentedPrestitialAd(object? sender)
    {
        // Each ad type has its own stack, so a slot name used by two types is counted apart for
        // each.
        if (sender is Kelvane.Ads.Engine.PrestitialAd ad && RemoveLatest(_precachedPrestitialAdSlots, ad.SlotName))
        {
            _logger.Debug("Destroying the Prestitial ad because end of lifecycle.");
            DestroyPrestitialAd(ad.SlotName);
        }
    }

    private void DestroyPresentedRewardedAd(object? sender)
    {
        if (sender is Kelvane.Ads.Engine.RewardedAd ad && RemoveLatest(_precaachedRewardedAdSlots, ad.SlotName))
        {
            _logger.Debug("Destroying the Rewarded ad because end of lifecycle.");
            // Goes through the public virtual method, so an override in a subclass and the destroy
            // breadcrumb apply here too.
            DestroyRewardedAd(ad.SlotName);
        }
    }

    /// <summary>Takes the newest entry of the slot off the stack, keeping the order of the rest; false when the slot is not on it.</summary>
    private static bool RemoveLatest(Stack<string?> stack, string? slot)
    {
        // Holds the entries popped on the way down. With B, A, C from the top and slot A, B moves
        // here, A is dropped and B is pushed back, leaving B, C. With A, B, A only the upper A
        // goes.
        var above = new Stack<string?>();
        var found = false;
        while (stack.Count > 0)
        {
            var top = stack.Pop();
            // The comparison is case-sensitive, and null equals null, so an entry pushed for a
            // null slot can be found too.
            if (string.Equals(top, slot, StringComparison.Ordinal))
            {
                found = true;
                break;
            }

            above.Push(top);
        }

        // The entries lie here in reverse, so pushing them back from the top restores their former
        // order. This also runs when the slot was not found and the whole stack had been emptied.
        while (above.Count > 0)
        {
            stack.Push(above.Pop());
        }

        return found;
    }

    // ---- The disabled switch ---------------------------------------------------------------------------------

    /// <summary>Destroys the ads that exist through the service's own APIs, then refuses ad calls; custom content stays.</summary>
    public virtual void Disable()
    {
        if (_isDisabled)
        {
            return;
        }

        foreach (var api in new IAdTypeApi?[] { _service.BannerAd, _service.InterstitialAd, _service.PrestitialAd, _service.RewardedAd })
        {
            if (api != null && api.Exists())
            {
                api.Destroy();
            }
        }

        // Set after the loop, so the Destroy calls run while ads still count as enabled. An
        // exception from one of them leaves the flag unset, and Disable can be called again.
        _isDisabled = true;
        _logger.Debug("Ads are DISABLED. Cannot make API calls from now on.");
    }

    public virtual void Enable()
    {
        if (!_isDisabled)
        {
            return;
        }

        // Only the flag changes: ads destroyed by Disable do not come back and have to be
        // requested again.
        _isDisabled = false;
        _logger.Debug("Ads are ENABLED. Can make API calls from now on.");
    }

    /// <summary>
    /// Positions other than Centered and BottomCenter become Top. A new value inside the range that
    /// SetPosition accepts would land there too until it gets its own arm.
    /// </summary>
    private static EngineBannerPosition ToEnginePosition(BannerPosition position) => position switch
    {
        BannerPosition.Centered => EngineBannerPosition.Middle,
        BannerPosition.BottomCenter => EngineBannerPosition.Bottom,
        _ => EngineBannerPosition.Top,
    };
}
