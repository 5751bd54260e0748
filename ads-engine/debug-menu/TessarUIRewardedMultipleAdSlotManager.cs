/*
 * Drives several rewarded ad slots from one debug panel. Setting SlotName splits the list and
 * writes one name into each row's label, and from then on that label text is the row's key: the
 * row actions read it to call the manager, and the ad events search for it to find the row to
 * update. OnEnable subscribes the handlers and OnDisable removes them. A loaded ad may also start
 * a routine that downloads an image for its row, with the request held in pendingImages so that
 * OnDisable can abort it. The reward fields and the reward label are shared by the rows.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kelvane.Ads.Engine.Integration;
using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>
/// The menu's panel for several rewarded slots side by side: each row drives one slot of a comma-separated list.
/// Every rewarded event is shown as a toast and marks the row of its ad; nothing is disposed when the panel closes.
/// </summary>
/// <remarks>A row index outside the rows is ignored by every row action; rows beyond the list stay blank and idle.</remarks>
public class TessarUIRewardedMultipleAdSlotManager : Behaviour, ITessarAdPanel
{
    /// <summary>
    /// Filled by RowOfferImage when its download hands over a request and emptied when the callback
    /// gets null; OnDisable aborts and disposes what is left.
    /// </summary>
    private readonly List<EngineWebRequest> pendingImages = new();

    /// <summary>The rows, in display order.</summary>
    public List<AdSlotUI> adSlots = new();

    /// <summary>The whole comma-separated list.</summary>
    public string slotName = string.Empty;

    /// <summary>
    /// The pieces of slotName between commas, not trimmed: "a, b" gives "a" and " b", and the space
    /// counts when names are compared.
    /// </summary>
    public string[] slotNames = Array.Empty<string>();

    /// <summary>
    /// One label for the whole panel, so it shows the latest credit result whichever row it came
    /// from.
    /// </summary>
    public UiText? rewardLabel;

    /// <summary>
    /// Null until a credit is validated, and null again after any row is disposed.
    /// </summary>
    public string? currentReward;

    /// <summary>
    /// Kept in step with currentReward; this is the text the reward label shows after "Reward: ".
    /// </summary>
    public string? currentRewardLabel;

    /// <summary>
    /// Set this once adSlots is filled, because only the rows present at that moment are labelled.
    /// With three rows and "a,b", rows 0 and 1 read "a" and "b", while row 2 is blanked and loses
    /// its buttons. Rows that do get a name keep the button states they had.
    /// </summary>
    public string SlotName
    {
        get => slotName;
        set
        {
            // Null becomes an empty string so that Split has something to work on.
            slotName = value ?? string.Empty;
            slotNames = slotName.Split(',');
            for (var i = 0; i < adSlots.Count; i++)
            {
                if (adSlots[i].adSlotLabel is { } label)
                {
                    // With rich text off, markup characters in a slot name are displayed as typed.
                    label.RichText = false;
                    label.Text = i < slotNames.Length ? slotNames[i] : string.Empty;
                }

                // A row the list names no slot for has nothing to drive.
                if (i >= slotNames.Length)
                {
                    SetButtons(adSlots[i], false, false, false, false);
                }
            }
        }
    }

    /// <summary>
    /// Looked up on each use. While it is null the row actions skip the engine call but still
    /// change the row's buttons.
    /// </summary>
    private static TessarManager? Manager => TessarManager.Instance;

    /// <summary>
    /// Built from the whole list, so the rows share one surface: "a,b" gives "a,b_SHOW_BUTTON".
    /// </summary>
    private string SurfaceName => slotName + "_SHOW_BUTTON";

    /// <summary>
    /// Empty, like the other parameterless actions below: ads are driven per row through the
    /// methods that take an index.
    /// </summary>
    public void Create()
    {
    }

    public void Precache()
    {
    }

    public void Show()
    {
    }

    public void Hide()
    {
    }

    public void Dispose()
    {
    }

    public void DismissBrandedHUD()
    {
    }

    /// <summary>
    /// Destroys whatever ad the slot already has before creating one, then leaves Precache as the
    /// row's only enabled button.
    /// </summary>
    public void CreateRewardAd(int index)
    {
        if (Row(index) is not { } row)
        {
            return;
        }

        var slot = Slot(row);
        Manager?.DestroyRewardedAd(slot);
        Manager?.CreateRewardedAd(slot);
        SetButtons(row, false, true, false, false);
    }

    /// <summary>
    /// Creates the ad if the slot has none, so there is something to load. Only Dispose stays
    /// enabled until HandleAdLoaded or HandleAdFailedToLoad sets the buttons again.
    /// </summary>
    public void PrecacheRewardAd(int index)
    {
        if (Row(index) is not { } row)
        {
            return;
        }

        var slot = Slot(row);
        Manager?.CreateRewardedAdIfNotExists(slot);
        Manager?.PrecacheRewardedAd(slot);
        SetButtons(row, false, false, false, true);
    }

    /// <summary>
    /// Show is switched off straight away, so the row cannot ask twice for the same ad. Its "Show
    /// (Loaded)" caption stays until HandleAdDisplayed resets it.
    /// </summary>
    public void ShowRewardedAd(int index)
    {
        if (Row(index) is not { } row)
        {
            return;
        }

        Manager?.ShowRewardedAd(Slot(row), SurfaceName);
        SetButtons(row, false, false, false, true);
    }

    /// <summary>
    /// Takes the row back to its first step, with only Create enabled. The reward is shared, so
    /// disposing one row also clears a reward earned through another.
    /// </summary>
    public void DisposeRewardedAd(int index)
    {
        if (Row(index) is not { } row)
        {
            return;
        }

        currentReward = null;
        currentRewardLabel = null;
        Manager?.DestroyRewardedAd(Slot(row));
        // Collecting and waiting here runs the finalizers of unreachable ad objects now instead of
        // at some later time; the calling thread blocks meanwhile.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        SetButtons(row, true, false, false, false);
        SetTexts(row, "Precache", "Show");
        // Undoes what RowOfferImage switched on, so the image does not outlast its ad.
        if (row.brandedHud != null)
        {
            row.brandedHud.Enabled = false;
        }

        if (row.dismissHudButton != null)
        {
            row.dismissHudButton.Interactable = false;
        }

        if (rewardLabel != null)
        {
            rewardLabel.Text = "Reward: None";
        }
    }

    /// <summary>The first row whose label reads the ad's slot name, or -1.</summary>
    public int GetRewardedObjectIndex(object? ad)
    {
        var name = AdSlotOf.Name(ad);
        for (var i = 0; i < adSlots.Count; i++)
        {
            // The null test matters: a row without a label also yields null, and would otherwise
            // match an ad without a name. If two rows carry the same name, events go to the upper
            // one.
            if (name != null && adSlots[i].adSlotLabel?.Text == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// An ad that no row names gives index -1, for which Row returns null; the log line and toast
    /// still appear, but no row changes.
    /// </summary>
    public void HandleAdLoaded(object sender, RewardedAdEventArgs args)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        EngineLog.Log("KXAPUIRewardedManager: HandleAdLoaded");
        Toast("Ad loaded.");
        if (Row(GetRewardedObjectIndex(sender)) is { } row)
        {
            SetButtons(row, false, false, true, true);
            SetTexts(row, "Precache", "Show (Loaded)");
            // The pattern needs both an icon and a non-empty url; otherwise no download starts and
            // the row's image stays as it was.
            if (Manager?.GetRewardedAdBrandedHudIcon(Slot(row)) is { url: { Length: > 0 } url })
            {
                StartRoutine(RowOfferImage(row, url));
            }
        }
    }

    /// <summary>
    /// Enables Precache again so the load can be retried, and Dispose so the ad can be given up
    /// instead.
    /// </summary>
    public void HandleAdFailedToLoad(object sender, EventArgs args)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        EngineLog.Log("KXAPUIRewardedManager: HandleAdFailedToLoad");
        Toast("Ad failed to load.");
        if (Row(GetRewardedObjectIndex(sender)) is { } row)
        {
            SetButtons(row, false, true, false, true);
            SetTexts(row, "Precache (Failed)", "Show");
        }
    }

    /// <summary>
    /// The ad has now been used, so Show goes off and its caption loses "(Loaded)". Null args are
    /// tolerated and print an empty surface name.
    /// </summary>
    public void HandleAdDisplayed(object sender, RewardedAdEventArgs args)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        EngineLog.Log(Format("KXAPUIRewardedManager: OnAdDisplayed at surface: '{0}'", args?.SurfaceName));
        Toast(Format("Ad displayed. At surface: '{0}'", args?.SurfaceName));
        if (Row(GetRewardedObjectIndex(sender)) is { } row)
        {
            SetButtons(row, false, false, false, true);
            SetTexts(row, "Precache", "Show");
        }
    }

    /// <summary>
    /// This event and the other three that go through Report are only logged and toasted; the row's
    /// buttons and captions stay as they were.
    /// </summary>
    public void HandleAdClicked(object sender, RewardedAdEventArgs args) => Report(nameof(HandleAdClicked), Format("Ad clicked. At surface: '{0}'", args?.SurfaceName));

    public void HandleAdFailedToDisplay(object sender, RewardedAdEventArgs args) => Report(nameof(HandleAdFailedToDisplay), Format("Ad failed to display. At surface:'{0}'", args?.SurfaceName));

    public void HandleAdFailedMemoryThreshold(object sender, RewardedAdEventArgs args) =>
        Report(nameof(HandleAdFailedMemoryThreshold), Format("Ad failed to display: low memory at '{0}' at surface '{1}' ", args?.Stage, args?.SurfaceName));

    /// <summary>
    /// Only an explicit true counts as credit; null args read as "without credit".
    /// </summary>
    public void HandleAdDismissed(object sender, RewardedAdEventArgs args) =>
        Report(nameof(HandleAdDismissed), args?.DidReceiveCredit == true ? "Ad dismissed with credit." : "Ad dismissed without credit.");

    /// <summary>
    /// The event carries no sender, so it cannot be tied to a row and updates only the shared
    /// reward fields and label.
    /// </summary>
    public void HandleCreditValidationSuccess(CreditSuccessEventArgs args)
    {
        if (!IsActiveAndEnabled || args == null)
        {
            return;
        }

        currentReward = RewardTexts.CurrentReward(args);
        currentRewardLabel = RewardTexts.Label(args);
        EngineLog.Log("KXAPUIRewardedManager current reward: " + RewardTexts.Loggable(args));
        if (rewardLabel != null)
        {
            rewardLabel.Text = "Reward: " + currentRewardLabel;
        }
    }

    /// <summary>
    /// Only the label changes: code 7 with message "timeout" reads "7-timeout", while currentReward
    /// and currentRewardLabel keep their previous values.
    /// </summary>
    public void HandleCreditValidationFailure(CreditFailureEventArgs args)
    {
        if (!IsActiveAndEnabled || args == null)
        {
            return;
        }

        EngineLog.Log("KXAPUIRewardedManager HandleCreditValidationFailure() failed with error[" + args.ErrorCode + "," + args.ErrorMessage);
        if (rewardLabel != null)
        {
            rewardLabel.Text = args.ErrorCode + "-" + args.ErrorMessage;
        }
    }

    protected override void OnStart()
    {
        if (rewardLabel != null)
        {
            rewardLabel.Text = "Reward: None";
        }
    }

    /// <summary>
    /// If there is no manager at this moment nothing is subscribed, and the panel hears no events
    /// until it is enabled again.
    /// </summary>
    protected override void OnEnable()
    {
        if (Manager is not { } manager)
        {
            return;
        }

        manager.OnRewardedAdClicked?.AddListener(HandleAdClicked);
        manager.OnRewardedAdDismissedWithResult?.AddListener(HandleAdDismissed);
        manager.OnRewardedAdDisplayed?.AddListener(HandleAdDisplayed);
        manager.OnRewardedAdFailedMemoryThreshold?.AddListener(HandleAdFailedMemoryThreshold);
        manager.OnRewardedAdFailedToDisplay?.AddListener(HandleAdFailedToDisplay);
        manager.OnRewardedAdFailedToLoad?.AddListener(HandleAdFailedToLoad);
        manager.OnRewardedAdLoaded?.AddListener(HandleAdLoaded);
        manager.OnCreditValidationFailure?.AddListener(HandleCreditValidationFailure);
        manager.OnCreditValidationSuccess?.AddListener(HandleCreditValidationSuccess);
    }

    protected override void OnDisable()
    {
        // Done before the manager check, so downloads are stopped even when the manager is already
        // gone.
        foreach (var request in pendingImages)
        {
            request.Abort();
            request.Dispose();
        }

        pendingImages.Clear();
        if (Manager is not { } manager)
        {
            return;
        }

        // Mirrors the list in OnEnable. Keep the two in step, or a handler stays subscribed after
        // the panel is disabled.
        manager.OnRewardedAdClicked?.RemoveListener(HandleAdClicked);
        manager.OnRewardedAdDismissedWithResult?.RemoveListener(HandleAdDismissed);
        manager.OnRewardedAdDisplayed?.RemoveListener(HandleAdDisplayed);
        manager.OnRewardedAdFailedMemoryThreshold?.RemoveListener(HandleAdFailedMemoryThreshold);
        manager.OnRewardedAdFailedToDisplay?.RemoveListener(HandleAdFailedToDisplay);
        manager.OnRewardedAdFailedToLoad?.RemoveListener(HandleAdFailedToLoad);
        manager.OnRewardedAdLoaded?.RemoveListener(HandleAdLoaded);
        manager.OnCreditValidationFailure?.RemoveListener(HandleCreditValidationFailure);
        manager.OnCreditValidationSuccess?.RemoveListener(HandleCreditValidationSuccess);
    }

    /// <summary>
    /// Reads the label rather than slotNames, so actions use the same key that
    /// GetRewardedObjectIndex searches for.
    /// </summary>
    private static string Slot(AdSlotUI row) => row.adSlotLabel?.Text ?? string.Empty;

    /// <summary>
    /// Each call sets all four states, so nothing carries over from the row's previous step. A
    /// missing button is skipped.
    /// </summary>
    private static void SetButtons(AdSlotUI row, bool create, bool precache, bool show, bool dispose)
    {
        SetInteractable(row.createButton, create);
        SetInteractable(row.precacheButton, precache);
        SetInteractable(row.showButton, show);
        SetInteractable(row.disposeButton, dispose);
    }

    private static void SetTexts(AdSlotUI row, string precache, string show)
    {
        SetCaption(row.precacheButton, precache);
        SetCaption(row.showButton, show);
    }

    /// <summary>
    /// Inactive children are searched too, so a caption that is currently hidden is still updated.
    /// </summary>
    private static void SetCaption(UiButton? button, string text)
    {
        if (button?.SceneObject.GetBehaviourInChildren<UiText>(includeInactive: true) is { } label)
        {
            label.Text = text;
        }
    }

    private static void SetInteractable(UiButton? button, bool on)
    {
        if (button != null)
        {
            button.Interactable = on;
        }
    }

    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>
    /// Turns an out-of-range index, including the -1 of a failed lookup, into null, which callers
    /// treat as nothing to do.
    /// </summary>
    private AdSlotUI? Row(int index) => index >= 0 && index < adSlots.Count ? adSlots[index] : null;

    private void Report(string eventName, string message)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        EngineLog.Log(Format("TessarUIRewardedMultipleAdSlotManager: {0} {1}", eventName, message));
        Toast(message);
    }

    private static void Toast(string message) => Commons.ShowDebugUI(Commons.DebugUIType.Toast, message);

    /// <summary>
    /// The first callback receives the request, then null to have it dropped. The request is kept
    /// in a local because the null call does not say which one to remove from pendingImages.
    /// </summary>
    private IEnumerator RowOfferImage(AdSlotUI row, string url)
    {
        ImageTexture? texture = null;
        EngineWebRequest? request = null;
        yield return OfferImage.Download(url, r =>
        {
            if (r != null)
            {
                request = r;
                pendingImages.Add(r);
            }
            else if (request != null)
            {
                pendingImages.Remove(request);
            }
        }, t => texture = t);
        // No texture was delivered, so the row's image and dismiss button are left untouched.
        if (texture == null)
        {
            yield break;
        }

        if (row.brandedHud != null)
        {
            row.brandedHud.Sprite = new Sprite(texture, pivot: Vector2.Zero);
            row.brandedHud.Enabled = true;
        }

        if (row.dismissHudButton != null)
        {
            row.dismissHudButton.Interactable = true;
        }
    }
}
