/*
 * Drives one rewarded slot by hand from the debug menu and shows the credit it earns. The
 * overrides pass the panel's actions to the ads manager, and Subscribe attaches the Handle methods
 * to the manager's events. Ad events are matched to this panel by their sender, credit validation
 * events by the slot name they carry. A successful validation fills currentReward,
 * currentRewardLabel and the on-screen label, and Dispose clears them.
 */
using System.Globalization;
using Kelvane.Ads.Engine.Integration;
using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>
/// The menu's panel for one rewarded slot: create, precache, show and dispose by hand, its events, its offer image and
/// the reward the last credit validation granted.
/// </summary>
public class TessarUIRewardedManager : BrandedAdPanel
{
    public UiText? rewardLabel;

    /// <summary>The last credit granted, in full (validity signature included); never logged as it is.</summary>
    public string? currentReward;

    /// <summary>
    /// The text form of the last credit used on screen. It is null until a validation succeeds,
    /// survives a later failed one, and is cleared by Dispose together with currentReward.
    /// </summary>
    public string? currentRewardLabel;

    protected override string PanelName => nameof(TessarUIRewardedManager);

    public override void Dispose()
    {
        if (IsEditor())
        {
            return;
        }

        // The reward is forgotten even when no ad exists any more, so a credit from an earlier ad
        // does not stay on the panel.
        currentReward = null;
        currentRewardLabel = null;
        if (AdExists())
        {
            // AdExists has just shown that there is a manager, hence the null-forgiving call.
            Manager!.DestroyRewardedAd(slotName);
            ReleaseMemory();
            SetButtons(true, false, false, false);
        }

        DismissBrandedHUD();
        if (rewardLabel != null)
        {
            rewardLabel.Text = "Reward: None";
        }
    }

    public void HandleAdLoaded(object sender, RewardedAdEventArgs args)
    {
        if (!IsOwnAd(sender))
        {
            return;
        }

        EngineLog.Log(PanelName + ": HandleAdLoaded");
        Commons.ShowDebugUI(Commons.GetAutomationUIType(), "Ad loaded.");
        ShowOfferImage(Manager?.GetRewardedAdBrandedHudIcon(slotName));
        // Loading counts as the moment the offer is put before the user, so the prompt and the
        // surfacing are signalled here. ShowAd signals the matching acceptance and click.
        Manager?.DidPromptRewardedAd(slotName, SurfaceName);
        Manager?.DidSurfaceRewardedAd(slotName, SurfaceName);
    }

    public void HandleAdFailedToLoad(object sender, EventArgs args)
    {
        if (IsOwnAd(sender))
        {
            Report(nameof(HandleAdFailedToLoad), "Ad failed to load.", true);
        }
    }

    public void HandleAdDisplayed(object sender, RewardedAdEventArgs args)
    {
        if (IsOwnAd(sender))
        {
            // Reported under "OnAdDisplayed" and not under the method's own name as in the other
            // handlers; search for that text when looking for this event.
            Report("OnAdDisplayed", Format("Ad displayed. At surface: '{0}'", args?.SurfaceName), false);
        }
    }

    public void HandleAdClicked(object sender, RewardedAdEventArgs args)
    {
        if (IsOwnAd(sender))
        {
            Report(nameof(HandleAdClicked), Format("Ad clicked. At surface: '{0}'", args?.SurfaceName), false);
        }
    }

    public void HandleAdFailedToDisplay(object sender, RewardedAdEventArgs args)
    {
        if (IsOwnAd(sender))
        {
            Report(nameof(HandleAdFailedToDisplay), Format("Ad failed to display. at surface: '{0}'", args?.SurfaceName), false);
        }
    }

    public void HandleAdFailedMemoryThreshold(object sender, RewardedAdEventArgs args)
    {
        if (IsOwnAd(sender))
        {
            Report(nameof(HandleAdFailedMemoryThreshold), Format("Ad failed memory threshold: low memory at '{0}' at surface: '{1}'", args?.Stage, args?.SurfaceName), false);
        }
    }

    public void HandleAdDismissed(object sender, RewardedAdEventArgs args)
    {
        if (IsOwnAd(sender))
        {
            // Null args count as no credit. Both texts hold the same single placeholder, so either
            // one works with the call below.
            var format = args?.DidReceiveCredit == true ? "Ad dismissed with credit. At surface: '{0}'" : "Ad dismissed without credit. At surface: '{0}'";
            Report(nameof(HandleAdDismissed), Format(format, args?.SurfaceName), false);
        }
    }

    public void HandleCreditValidationSuccess(CreditSuccessEventArgs args)
    {
        // This event has no sender, so ownership is decided by the slot name, and args must be
        // tested for null before that name is read.
        if (args == null || !IsOwnSlot(args.SlotName))
        {
            return;
        }

        // Three texts are made from one event: the full one is kept in the field, the label goes
        // on screen, and the log gets the loggable one. Keep the full text out of the log, since
        // it includes the validity signature.
        currentReward = RewardTexts.CurrentReward(args);
        currentRewardLabel = RewardTexts.Label(args);
        EngineLog.Log("TessarUIRewardedManager HandleCreditValidationSuccess current reward: " + RewardTexts.Loggable(args));
        Commons.ShowDebugUI(Commons.GetAutomationUIType(), Format("Credit Validation adSlot {0} for surface {1} Success: {2}", args.SlotName, args.SurfaceName, currentRewardLabel));
        if (rewardLabel != null)
        {
            rewardLabel.Text = "Reward: " + currentRewardLabel;
        }
    }

    public void HandleCreditValidationFailure(CreditFailureEventArgs args)
    {
        if (args == null || !IsOwnSlot(args.SlotName))
        {
            return;
        }

        EngineLog.Log("TessarUIRewardedManager HandleCreditValidationFailure failed with error[" + args.ErrorCode + "," + args.ErrorMessage);
        // Code and message are joined first, for example 7 and "timeout" into "7 - timeout", and
        // used both in the message and on the label. The result is passed on as an argument and
        // not as a format, so braces in an error message do no harm.
        var text = Format("{0} - {1}", args.ErrorCode, args.ErrorMessage);
        Commons.ShowDebugUI(Commons.GetAutomationUIType(), Format("Credit Validation adSlot {0} for surface {1} Failed: {2}", args.SlotName, args.SurfaceName, text));
        if (rewardLabel != null)
        {
            // Replaces only the visible text. currentReward and currentRewardLabel still hold the
            // last success.
            rewardLabel.Text = text;
        }
    }

    protected override bool AdExists() => Manager?.IsRewardedAdExists(slotName) == true;

    protected override void CreateAd() => Manager?.CreateRewardedAd(slotName);

    protected override void PrecacheAd() => Manager?.PrecacheRewardedAd(slotName);

    /// <summary>
    /// Acceptance and click are signalled before the ad is shown, completing the prompt and
    /// surfacing signalled in HandleAdLoaded. All three calls use the same slot and surface.
    /// </summary>
    protected override void ShowAd()
    {
        Manager?.DidPromptAcceptRewardedAd(slotName, SurfaceName);
        Manager?.DidSurfaceClickRewardedAd(slotName, SurfaceName);
        Manager?.ShowRewardedAd(slotName, SurfaceName);
    }

    /// <summary>
    /// Covers the ad events and the two credit validation events. Unsubscribe must name the same
    /// pairs, or a handler would stay attached to the manager.
    /// </summary>
    protected override void Subscribe(TessarManager manager)
    {
        manager.OnRewardedAdLoaded?.AddListener(HandleAdLoaded);
        manager.OnRewardedAdFailedToLoad?.AddListener(HandleAdFailedToLoad);
        manager.OnRewardedAdDisplayed?.AddListener(HandleAdDisplayed);
        manager.OnRewardedAdClicked?.AddListener(HandleAdClicked);
        manager.OnRewardedAdFailedToDisplay?.AddListener(HandleAdFailedToDisplay);
        manager.OnRewardedAdFailedMemoryThreshold?.AddListener(HandleAdFailedMemoryThreshold);
        manager.OnRewardedAdDismissedWithResult?.AddListener(HandleAdDismissed);
        manager.OnCreditValidationSuccess?.AddListener(HandleCreditValidationSuccess);
        manager.OnCreditValidationFailure?.AddListener(HandleCreditValidationFailure);
    }

    protected override void Unsubscribe(TessarManager manager)
    {
        manager.OnRewardedAdLoaded?.RemoveListener(HandleAdLoaded);
        manager.OnRewardedAdFailedToLoad?.RemoveListener(HandleAdFailedToLoad);
        manager.OnRewardedAdDisplayed?.RemoveListener(HandleAdDisplayed);
        manager.OnRewardedAdClicked?.RemoveListener(HandleAdClicked);
        manager.OnRewardedAdFailedToDisplay?.RemoveListener(HandleAdFailedToDisplay);
        manager.OnRewardedAdFailedMemoryThreshold?.RemoveListener(HandleAdFailedMemoryThreshold);
        manager.OnRewardedAdDismissedWithResult?.RemoveListener(HandleAdDismissed);
        manager.OnCreditValidationSuccess?.RemoveListener(HandleCreditValidationSuccess);
        manager.OnCreditValidationFailure?.RemoveListener(HandleCreditValidationFailure);
    }

    /// <summary>
    /// Formats the same way under any device language; a null surface or stage becomes empty text
    /// between the quotes.
    /// </summary>
    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
