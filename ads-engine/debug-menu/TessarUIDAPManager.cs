/*
 * Fills in PlacedAdPanel's steps for a dynamic ad placement: each becomes a TessarManager call for
 * slotName, with a surface name derived from the slot where one is needed. Subscribe attaches
 * thirteen handlers and Unsubscribe removes the same ones. Eleven handle icon and full-screen
 * events and end in Report, which drops those that IsOwnAd refuses. The two credit handlers skip
 * that filter; they write rewardLabel, and a success also updates currentReward and
 * currentRewardLabel.
 */
using System.Globalization;
using Kelvane.Ads.Engine.Integration;
using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>
/// The menu's panel for one dynamic ad placement slot: create, show, hide and dispose by hand, the icon placed at a
/// fixed spot of the screen and placed again when the screen turns, its events and the last reward credit.
/// </summary>
/// <remarks>The credit events of every slot reach the panel while it is subscribed, as the placement's full-screen ad may be any slot's.</remarks>
public class TessarUIDAPManager : PlacedAdPanel
{
    /// <summary>Width and height of the icon, in pixels.</summary>
    public const int IconSize = 100;

    /// <summary>
    /// Shared by both credit outcomes: shows the last reward after a success and the error code and
    /// message after a failure.
    /// </summary>
    public UiText? rewardLabel;

    /// <summary>The last credit granted, in full (validity signature included); never logged as it is.</summary>
    public string? currentReward;

    /// <summary>
    /// The short "type = value" form of the last credit, without the signature, so this is the form
    /// shown on screen.
    /// </summary>
    public string? currentRewardLabel;

    protected override string AdWord => "dap";

    /// <summary>
    /// Worked out from slotName on each call, so CreateAd and ShowAd name the same surface as long
    /// as the slot name does not change in between: slot "home" gives "home_surfaceName".
    /// </summary>
    private string SurfaceName => slotName + "_surfaceName";

    /// <summary>Where the icon goes on a screen of the given size: 0.4 across and 0.7 down, each rounded half to even.</summary>
    public static (int X, int Y) IconPosition(int screenWidth, int screenHeight) =>
        (Convert.ToInt32(screenWidth * 0.4), Convert.ToInt32(screenHeight * 0.7));

    /// <summary>
    /// Here and in the handlers below, the args are read through a null check: missing args leave
    /// the surface name blank in the message but do not stop the report.
    /// </summary>
    public void HandleDAPIconLoaded(object sender, DAPEventArgs args) => Report(sender, nameof(HandleDAPIconLoaded), "DAP Icon loaded at " + args?.SurfaceName + ".", false);

    public void HandleDAPIconDisplayed(object sender, DAPEventArgs args) => Report(sender, nameof(HandleDAPIconDisplayed), "DAP Icon displayed at " + args?.SurfaceName + ".", false);

    /// <summary>
    /// The logged name differs from the method's, so search the log for "HandleOnDAPIconClicked".
    /// This event and the icon's failure to display use the automation UI type; the other events
    /// passed to Report use a toast.
    /// </summary>
    public void HandleDAPIconClicked(object sender, DAPEventArgs args) => Report(sender, "HandleOnDAPIconClicked", "DAP Icon clicked at " + args?.SurfaceName + ".", true);

    public void HandleDAPIconFailedToDisplay(object sender, DAPEventArgs args) => Report(sender, nameof(HandleDAPIconFailedToDisplay), "DAP Icon failed to display at " + args?.SurfaceName + ".", true);

    public void HandleDAPFailedMemoryThreshold(object sender, DAPEventArgs args) =>
        Report(sender, nameof(HandleDAPFailedMemoryThreshold), "DAP failed to display at " + args?.SurfaceName + ".: low memory at " + args?.Stage, false);

    public void HandleFullScreenAdDisplayed(object sender, DAPEventArgs args) => Report(sender, nameof(HandleFullScreenAdDisplayed), "FullScreen Ad displayed at " + args?.SurfaceName, false);

    public void HandleFullSreenAdClicked(object sender, DAPEventArgs args) => Report(sender, nameof(HandleFullSreenAdClicked), "FullSreen Ad clicked at " + args?.SurfaceName, false);

    public void HandleFullScreenAdFailedToDisplay(object sender, DAPEventArgs args) => Report(sender, nameof(HandleFullScreenAdFailedToDisplay), "FullScreen Ad Failed to display at " + args?.SurfaceName, false);

    public void HandleFullScreenAdFailedToLoad(object sender, DAPEventArgs args) => Report(sender, nameof(HandleFullScreenAdFailedToLoad), "FullScreen Ad failed to load at " + args?.SurfaceName, false);

    public void HandleFullScreenAdLoaded(object sender, DAPEventArgs args) => Report(sender, nameof(HandleFullScreenAdLoaded), "FullScreen Ad loaded at " + args?.SurfaceName, false);

    public void HandleFullScreenAdDismissed(object sender, DAPEventArgs args) => Report(sender, nameof(HandleFullScreenAdDismissed), "FullScreen Ad dismissed at " + args?.SurfaceName, false);

    /// <summary>
    /// Takes no sender, so there is nothing to test with IsOwnAd: a credit for any slot is
    /// accepted, and the message names the slot and surface it came from.
    /// </summary>
    public void HandleCreditValidationSuccess(CreditSuccessEventArgs args)
    {
        if (args == null)
        {
            return;
        }

        // Holds the validity signature, so it must stay out of logs; the log line below builds its
        // own text with RewardTexts.Loggable, which replaces a signature with "<redacted>".
        currentReward = RewardTexts.CurrentReward(args);
        currentRewardLabel = RewardTexts.Label(args);
        EngineLog.Log("TessarUIDAPManager HandleCreditValidationSuccess current reward: " + RewardTexts.Loggable(args));
        Commons.ShowDebugUI(Commons.GetAutomationUIType(), Format("Credit Validation adSlot {0} for surface {1} Success: {2}", args.SlotName, args.SurfaceName, currentRewardLabel));
        if (rewardLabel != null)
        {
            // A reward of type "coins" and value 5 reads "Reward: coins = 5".
            rewardLabel.Text = "Reward: " + currentRewardLabel;
        }
    }

    /// <summary>
    /// Leaves currentReward and currentRewardLabel alone, so after a failure they still describe
    /// the last credit that succeeded, while the on-screen label shows the error.
    /// </summary>
    public void HandleCreditValidationFailure(CreditFailureEventArgs args)
    {
        if (args == null)
        {
            return;
        }

        EngineLog.Log("TessarUIDAPManager TessarUIDAPManager failed with error[" + args.ErrorCode + "," + args.ErrorMessage);
        // Built once and used twice, in the debug message and in the label, so both show the same
        // wording.
        var text = Format("{0} - {1}", args.ErrorCode, args.ErrorMessage);
        Commons.ShowDebugUI(Commons.GetAutomationUIType(), Format("Credit Validation adSlot {0} for surface {1} Failed: {2}", args.SlotName, args.SurfaceName, text));
        if (rewardLabel != null)
        {
            rewardLabel.Text = text;
        }
    }

    /// <summary>
    /// Comparing with true turns the null of a missing manager into false.
    /// </summary>
    protected override bool AdExists() => Manager?.IsDAPExists(slotName) == true;

    protected override void CreateAd() => Manager?.CreateDAP(slotName, SurfaceName);

    /// <summary>
    /// Reads the screen size anew on each call, which is what lets a repeated call after a turn
    /// move the icon: 1080 by 1920 gives (432, 1344), and 1920 by 1080 gives (768, 756). The icon's
    /// size stays 100 by 100 on both.
    /// </summary>
    protected override void Place()
    {
        var (x, y) = IconPosition(Runtime.Screen.Width, Runtime.Screen.Height);
        Manager?.SetDAPIconPosition(slotName, x, y, IconSize, IconSize);
    }

    protected override void ShowAd() => Manager?.ShowDAP(slotName, SurfaceName);

    protected override void HideAd() => Manager?.HideDAP(slotName);

    protected override void DestroyAd() => Manager?.DestroyDAP(slotName);

    /// <summary>
    /// An event list the manager does not have is skipped, and its events then never reach the
    /// panel; unlike the custom content panel, this one does not create missing lists.
    /// </summary>
    protected override void Subscribe(TessarManager manager)
    {
        manager.OnDAPIconLoaded?.AddListener(HandleDAPIconLoaded);
        manager.OnDAPIconDisplayed?.AddListener(HandleDAPIconDisplayed);
        manager.OnDAPIconClicked?.AddListener(HandleDAPIconClicked);
        manager.OnDAPIconFailedToDisplay?.AddListener(HandleDAPIconFailedToDisplay);
        manager.OnDAPFailedMemoryThreshold?.AddListener(HandleDAPFailedMemoryThreshold);
        manager.OnFullScreenAdDisplayed?.AddListener(HandleFullScreenAdDisplayed);
        manager.OnFullSreenAdClicked?.AddListener(HandleFullSreenAdClicked);
        manager.OnFullScreenAdFailedToDisplay?.AddListener(HandleFullScreenAdFailedToDisplay);
        manager.OnFullScreenAdFailedToLoad?.AddListener(HandleFullScreenAdFailedToLoad);
        manager.OnFullScreenAdLoaded?.AddListener(HandleFullScreenAdLoaded);
        manager.OnFullScreenAdDismissed?.AddListener(HandleFullScreenAdDismissed);
        manager.OnCreditValidationFailure?.AddListener(HandleCreditValidationFailure);
        manager.OnCreditValidationSuccess?.AddListener(HandleCreditValidationSuccess);
    }

    /// <summary>
    /// Keep this in step with Subscribe: each handler added there needs its removal here, or the
    /// manager would go on calling the panel and, for credits, changing its reward fields.
    /// </summary>
    protected override void Unsubscribe(TessarManager manager)
    {
        manager.OnDAPIconLoaded?.RemoveListener(HandleDAPIconLoaded);
        manager.OnDAPIconDisplayed?.RemoveListener(HandleDAPIconDisplayed);
        manager.OnDAPIconClicked?.RemoveListener(HandleDAPIconClicked);
        manager.OnDAPIconFailedToDisplay?.RemoveListener(HandleDAPIconFailedToDisplay);
        manager.OnDAPFailedMemoryThreshold?.RemoveListener(HandleDAPFailedMemoryThreshold);
        manager.OnFullScreenAdDisplayed?.RemoveListener(HandleFullScreenAdDisplayed);
        manager.OnFullSreenAdClicked?.RemoveListener(HandleFullSreenAdClicked);
        manager.OnFullScreenAdFailedToDisplay?.RemoveListener(HandleFullScreenAdFailedToDisplay);
        manager.OnFullScreenAdFailedToLoad?.RemoveListener(HandleFullScreenAdFailedToLoad);
        manager.OnFullScreenAdLoaded?.RemoveListener(HandleFullScreenAdLoaded);
        manager.OnFullScreenAdDismissed?.RemoveListener(HandleFullScreenAdDismissed);
        manager.OnCreditValidationFailure?.RemoveListener(HandleCreditValidationFailure);
        manager.OnCreditValidationSuccess?.RemoveListener(HandleCreditValidationSuccess);
    }

    /// <summary>
    /// Uses the invariant culture, so numbers in logs and messages read the same on all devices.
    /// </summary>
    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>
    /// Common end of the icon and full-screen handlers. The finished message is passed as an
    /// argument to the format, so braces in a surface name are printed as they stand.
    /// </summary>
    private void Report(object sender, string eventName, string message, bool byAutomationType)
    {
        if (!IsOwnAd(sender))
        {
            return;
        }

        EngineLog.Log(Format("TessarUIDAPManager: {0} {1}", eventName, message));
        Commons.ShowDebugUI(byAutomationType ? Commons.GetAutomationUIType() : Commons.DebugUIType.Toast, message);
    }
}
