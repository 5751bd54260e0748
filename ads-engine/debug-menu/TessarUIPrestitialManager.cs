/*
 * Drives one prestitial slot by hand from the debug menu. The overrides pass create, precache,
 * show and destroy to the ads manager with the panel's slot name. Subscribe attaches the Handle
 * methods to the manager's prestitial events, and these all go through Toast, which drops events
 * of other ads and reports the rest.
 */
using Kelvane.Ads.Engine.Integration;

namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>The menu's panel for one prestitial slot: create, precache, show and dispose by hand; every event a toast.</summary>
public class TessarUIPrestitialManager : FullScreenAdPanel
{
    protected override string PanelName => nameof(TessarUIPrestitialManager);

    public override void Dispose()
    {
        // With no ad there is nothing to undo, so the buttons keep their state. Past this point a
        // manager is certain, because AdExists is false without one, and the null-forgiving call
        // relies on that.
        if (IsEditor() || !AdExists())
        {
            return;
        }

        Manager!.DestroyPrestitialAd(slotName);
        ReleaseMemory();
        SetButtons(true, false, false, false);
    }

    public void HandleAdLoaded(object sender, EventArgs args) => Toast(sender, nameof(HandleAdLoaded), "Ad loaded.");

    public void HandleAdFailedToLoad(object sender, EventArgs args) => Toast(sender, nameof(HandleAdFailedToLoad), "Ad failed to load.");

    public void HandleAdDisplayed(object sender, EventArgs args) => Toast(sender, nameof(HandleAdDisplayed), "Ad displayed.");

    public void HandleAdClicked(object sender, EventArgs args) => Toast(sender, nameof(HandleAdClicked), "Ad clicked.");

    public void HandleAdFailedToDisplay(object sender, EventArgs args) => Toast(sender, nameof(HandleAdFailedToDisplay), "Ad failed to display.");

    public void HandleAdSkipped(object sender, EventArgs args) => Toast(sender, nameof(HandleAdSkipped), "Ad skipped.");

    public void HandleAdDismissed(object sender, EventArgs args) => Toast(sender, nameof(HandleAdDismissed), "Ad dismissed.");

    /// <summary>
    /// Comparing with true turns the null of a missing manager into false.
    /// </summary>
    protected override bool AdExists() => Manager?.IsPrestitialAdExists(slotName) == true;

    protected override void CreateAd() => Manager?.CreatePrestitialAd(slotName);

    protected override void PrecacheAd() => Manager?.PrecachePrestitialAd(slotName);

    protected override void ShowAd() => Manager?.ShowPrestitialAd(slotName);

    /// <summary>
    /// Each listener added here has its counterpart in Unsubscribe. Change both together, or a
    /// removed panel would go on reporting events.
    /// </summary>
    protected override void Subscribe(TessarManager manager)
    {
        manager.OnPrestitialAdLoaded?.AddListener(HandleAdLoaded);
        manager.OnPrestitialAdFailedToLoad?.AddListener(HandleAdFailedToLoad);
        manager.OnPrestitialAdDisplayed?.AddListener(HandleAdDisplayed);
        manager.OnPrestitialAdClicked?.AddListener(HandleAdClicked);
        manager.OnPrestitialAdFailedToDisplay?.AddListener(HandleAdFailedToDisplay);
        manager.OnPrestitialAdSkipped?.AddListener(HandleAdSkipped);
        manager.OnPrestitialAdDismissed?.AddListener(HandleAdDismissed);
    }

    protected override void Unsubscribe(TessarManager manager)
    {
        manager.OnPrestitialAdLoaded?.RemoveListener(HandleAdLoaded);
        manager.OnPrestitialAdFailedToLoad?.RemoveListener(HandleAdFailedToLoad);
        manager.OnPrestitialAdDisplayed?.RemoveListener(HandleAdDisplayed);
        manager.OnPrestitialAdClicked?.RemoveListener(HandleAdClicked);
        manager.OnPrestitialAdFailedToDisplay?.RemoveListener(HandleAdFailedToDisplay);
        manager.OnPrestitialAdSkipped?.RemoveListener(HandleAdSkipped);
        manager.OnPrestitialAdDismissed?.RemoveListener(HandleAdDismissed);
    }

    /// <summary>
    /// The single place where ownership is checked: the manager raises its events for any
    /// prestitial slot, so a new handler should go through here too. Failures are reported with the
    /// same false flag as the other events.
    /// </summary>
    private void Toast(object sender, string eventName, string message)
    {
        if (IsOwnAd(sender))
        {
            Report(eventName, message, false);
        }
    }
}
