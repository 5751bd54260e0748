using System.Globalization;
using Kelvane.Ads.Engine.Integration;
using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>
/// What the menu's interstitial, prestitial and rewarded panels share: one slot driven by hand with create, precache,
/// show and dispose, the button states, and the filter by which a panel shows only its own slot's events.
/// </summary>
/// <remarks>
/// Becoming active resets the buttons and subscribes the panel's handlers to the engine manager; becoming inactive
/// unsubscribes them and disposes the panel's ad. Every action first asks the toast manager whether the SDK can be
/// reached from here (it always can, so the action goes on).
/// </remarks>
public abstract class FullScreenAdPanel : Behaviour, ITessarAdPanel
{
    /// <summary>Setting the slot name also creates the ad.</summary>
    public bool autoCreate = true;

    public UiText? slotNameLabel;

    public UiButton? createButton;

    public UiButton? precacheButton;

    public UiButton? showButton;

    public UiButton? disposeButton;

    public UiButton? impressionDataButton;

    public string slotName = string.Empty;

    public string SlotName
    {
        get => slotName;
        set
        {
            slotName = value ?? string.Empty;
            if (slotNameLabel != null)
            {
                slotNameLabel.RichText = false;
                slotNameLabel.Text = slotName;
            }

            if (autoCreate)
            {
                Create();
            }
        }
    }

    /// <summary>The class name the panel's log lines begin with.</summary>
    protected abstract string PanelName { get; }

    /// <summary>The surface the panel shows its ad on.</summary>
    protected string SurfaceName => slotName + "_SHOW_BUTTON";

    protected static TessarManager? Manager => TessarManager.Instance;

    public void Create()
    {
        if (IsEditor())
        {
            return;
        }

        if (AdExists())
        {
            Dispose();
        }

        BeforeCreate();
        CreateAd();
        SetButtons(false, true, true, true);
    }

    public void Precache()
    {
        if (IsEditor() || !AdExists())
        {
            return;
        }

        PrecacheAd();
        SetButtons(false, false, true, true);
    }

    public void Show()
    {
        if (IsEditor() || !AdExists())
        {
            return;
        }

        ShowAd();
        SetButtons(false, false, false, true);
    }

    /// <summary>Does nothing: a full-screen ad hides itself.</summary>
    public void Hide()
    {
    }

    public abstract void Dispose();

    protected abstract bool AdExists();

    protected abstract void CreateAd();

    protected abstract void PrecacheAd();

    protected abstract void ShowAd();

    protected abstract void Subscribe(TessarManager manager);

    protected abstract void Unsubscribe(TessarManager manager);

    /// <summary>Runs just before the ad is created.</summary>
    protected virtual void BeforeCreate()
    {
    }

    /// <summary>Runs each time the panel becomes active, after the buttons are reset and before it subscribes.</summary>
    protected virtual void OnActivated()
    {
    }

    protected override void OnEnable()
    {
        SetButtons(true, false, false, false);
        if (impressionDataButton != null)
        {
            impressionDataButton.Interactable = true;
        }

        OnActivated();
        if (Manager is { } manager)
        {
            Subscribe(manager);
        }
    }

    protected override void OnDisable()
    {
        if (Manager is { } manager)
        {
            Unsubscribe(manager);
        }

        Dispose();
    }

    /// <summary>Whether an event of this sender is the panel's: the panel is active, has a slot, and the ad is of that slot.</summary>
    protected bool IsOwnAd(object? sender) => IsOwnSlot(AdSlotOf.Name(sender));

    protected bool IsOwnSlot(string? slot) => IsActiveAndEnabled && slotName.Length > 0 && string.Equals(slot, slotName, StringComparison.Ordinal);

    /// <summary>Logs "Panel: event message" and shows the message as a toast, or by the automation type.</summary>
    protected void Report(string eventName, string message, bool byAutomationType)
    {
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "{0}: {1} {2}", PanelName, eventName, message));
        Commons.ShowDebugUI(byAutomationType ? Commons.GetAutomationUIType() : Commons.DebugUIType.Toast, message);
    }

    protected void SetButtons(bool create, bool precache, bool show, bool dispose)
    {
        SetInteractable(createButton, create);
        SetInteractable(precacheButton, precache);
        SetInteractable(showButton, show);
        SetInteractable(disposeButton, dispose);
    }

    protected bool IsEditor() => UIToastManager.Instance?.ShowToastIfEditor(Commons.SDK_EDITOR_TEXT, Commons.ToastSeconds) == true;

    /// <summary>Lets go of a destroyed ad's memory at once: a full collection that waits for the finalisers.</summary>
    protected static void ReleaseMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    private static void SetInteractable(UiButton? button, bool on)
    {
        if (button != null)
        {
            button.Interactable = on;
        }
    }
}
