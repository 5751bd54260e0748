/*
 * Drives one interstitial slot by hand from the debug menu. The overrides pass create, precache,
 * show and destroy to the ads manager with the panel's slot name, and Subscribe attaches the
 * public Handle methods to the manager's interstitial events. Those events belong to the manager
 * and not to one slot, so the handlers check the sender first and ignore other ads. A loaded ad
 * also brings up its offer image, which Dispose takes down again.
 */
using System.Globalization;
using Kelvane.Ads.Engine.Integration;

namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>The menu's panel for one interstitial slot: create, precache, show and dispose by hand, with its events and offer image.</summary>
public class TessarUIInterstitialManager : BrandedAdPanel
{
    /// <summary>The app load id the panel hands the native SDK before it creates an ad.</summary>
    public const long PlaceholderAppLoadId = 123456789L;

    protected override string PanelName => nameof(TessarUIInterstitialManager);

    public override void Dispose()
    {
        if (IsEditor())
        {
            return;
        }

        // AdExists is true only when there is a manager, which is what allows the null-forgiving
        // call below. Without an ad the buttons keep their state.
        if (AdExists())
        {
            Manager!.DestroyInterstitialAd(slotName);
            ReleaseMemory();
            SetButtons(true, false, false, false);
        }

        // Runs whether or not an ad existed, so the offer image is dismissed in both cases.
        DismissBrandedHUD();
    }

    public void HandleAdLoaded(object sender, EventArgs args)
    {
        if (!IsOwnAd(sender))
        {
            return;
        }

        Tumbra.Engine.EngineLog.Log(PanelName + ": HandleAdLoaded");
        Commons.ShowDebugUI(Commons.GetAutomationUIType(), "Ad Loaded.");
        ShowOfferImage(Manager?.GetInterstitialBrandedHudIcon(slotName));
    }

    public void HandleAdFailedToLoad(object sender, EventArgs args)
    {
        if (IsOwnAd(sender))
        {
            // Of the handlers here that go through Report, this is the only one that passes true
            // as the last argument.
            Report(nameof(HandleAdFailedToLoad), "Ad failed to load.", true);
        }
    }

    public void HandleAdDisplayed(object sender, InterstitialAdEventArgs args)
    {
        if (IsOwnAd(sender))
        {
            // With null args the surface is null and formats as empty text, so the message simply
            // ends after "at surface".
            Report(nameof(HandleAdDisplayed), Format("Ad displayed at surface {0}", args?.SurfaceName), false);
        }
    }

    public void HandleAdClicked(object sender, InterstitialAdEventArgs args)
    {
        if (IsOwnAd(sender))
        {
            Report(nameof(HandleAdClicked), Format("Ad clicked at surface {0}", args?.SurfaceName), false);
        }
    }

    public void HandleAdFailedToDisplay(object sender, InterstitialAdEventArgs args)
    {
        if (IsOwnAd(sender))
        {
            Report(nameof(HandleAdFailedToDisplay), Format("Ad failed to display at surface {0}", args?.SurfaceName), false);
        }
    }

    public void HandleAdFailedMemoryThreshold(object sender, InterstitialAdEventArgs args)
    {
        if (IsOwnAd(sender))
        {
            Report(nameof(HandleAdFailedMemoryThreshold), Format("Ad failed to display: low memory at '{0}' at surface {1}", args?.Stage, args?.SurfaceName), false);
        }
    }

    public void HandleAdSkipped(object sender, EventArgs args)
    {
        if (IsOwnAd(sender))
        {
            Report(nameof(HandleAdSkipped), "Ad skipped.", false);
        }
    }

    public void HandleAdDismissed(object sender, InterstitialAdEventArgs args)
    {
        if (IsOwnAd(sender))
        {
            Report(nameof(HandleAdDismissed), Format("Ad dismissed at surface {0}", args?.SurfaceName), false);
        }
    }

    protected override bool AdExists() => Manager?.IsInterstitialAdExists(slotName) == true;

    /// <summary>
    /// Goes to NativeInterface directly and not through Manager, so the id is set even when there
    /// is no manager.
    /// </summary>
    protected override void BeforeCreate() => NativeInterface.SetTessarAppLoadId(PlaceholderAppLoadId);

    protected override void CreateAd() => Manager?.CreateInterstitialAd(slotName);

    protected override void PrecacheAd() => Manager?.PrecacheInterstitialAd(slotName);

    protected override void ShowAd() => Manager?.ShowInterstitialAd(slotName, SurfaceName);

    /// <summary>
    /// Keep this list and the one in Unsubscribe in step: a listener added here but not removed
    /// there would go on receiving events after the panel has let go. An event that is null is
    /// skipped.
    /// </summary>
    protected override void Subscribe(TessarManager manager)
    {
        manager.OnInterstitialAdLoaded?.AddListener(HandleAdLoaded);
        manager.OnInterstitialAdFailedToLoad?.AddListener(HandleAdFailedToLoad);
        manager.OnInterstitialAdDisplayed?.AddListener(HandleAdDisplayed);
        manager.OnInterstitialAdClicked?.AddListener(HandleAdClicked);
        manager.OnInterstitialAdFailedToDisplay?.AddListener(HandleAdFailedToDisplay);
        manager.OnInterstitialAdFailedMemoryThreshold?.AddListener(HandleAdFailedMemoryThreshold);
        manager.OnInterstitialAdSkipped?.AddListener(HandleAdSkipped);
        manager.OnInterstitialAdDismissed?.AddListener(HandleAdDismissed);
    }

    protected override void Unsubscribe(TessarManager manager)
    {
        manager.OnInterstitialAdLoaded?.RemoveListener(HandleAdLoaded);
        manager.OnInterstitialAdFailedToLoad?.RemoveListener(HandleAdFailedToLoad);
        manager.OnInterstitialAdDisplayed?.RemoveListener(HandleAdDisplayed);
        manager.OnInterstitialAdClicked?.RemoveListener(HandleAdClicked);
        manager.OnInterstitialAdFailedToDisplay?.RemoveListener(HandleAdFailedToDisplay);
        manager.OnInterstitialAdFailedMemoryThreshold?.RemoveListener(HandleAdFailedMemoryThreshold);
        manager.OnInterstitialAdSkipped?.RemoveListener(HandleAdSkipped);
        manager.OnInterstitialAdDismissed?.RemoveListener(HandleAdDismissed);
    }

    /// <summary>
    /// The invariant culture keeps messages the same on any device language, and a null argument
    /// becomes empty text.
    /// </summary>
    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
