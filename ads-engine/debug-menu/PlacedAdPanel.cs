using System.Collections;
using System.Globalization;
using Kelvane.Ads.Engine.Integration;
using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>
/// What the menu's banner and dynamic ad placement panels share: an ad placed on the screen by the engine, driven
/// with create, show, hide and dispose, and placed again whenever the screen turns.
/// </summary>
/// <remarks>
/// The orientation monitor checks every 0.1 seconds of game time; it runs from Create until Dispose or until the
/// panel becomes inactive, which also unsubscribes the panel and disposes its ad.
/// </remarks>
public abstract class PlacedAdPanel : Behaviour, ITessarAdPanel
{
    private const double MonitorSeconds = 0.1;

    private Routine? monitor;

    /// <summary>Setting the slot name also creates the ad.</summary>
    public bool autoCreate = true;

    public UiText? slotNameLabel;

    public UiButton? createButton;

    public UiButton? showButton;

    public UiButton? hideButton;

    public UiButton? disposeButton;

    public UiButton? impressionDataButton;

    public UiText? deviceNameLabel;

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

    /// <summary>Whether the orientation monitor runs.</summary>
    public bool IsMonitoring => monitor is { IsRunning: true };

    /// <summary>The word the panel's create lines use ("banner", "dap").</summary>
    protected abstract string AdWord { get; }

    protected static TessarManager? Manager => TessarManager.Instance;

    public void Create()
    {
        if (IsEditor())
        {
            return;
        }

        if (AdExists())
        {
            EngineLog.Log(AdWord + " exists, disposing");
            Dispose();
        }
        else
        {
            EngineLog.Log(AdWord + " doesn't exists");
        }

        CreateAd();
        Place();
        StopRoutine(monitor);
        monitor = SceneObject.ActiveInHierarchy ? StartRoutine(MonitorOrientation()) : null;
        SetButtons(false, true, false, false);
    }

    /// <summary>Does nothing: this ad is not precached.</summary>
    public void Precache()
    {
    }

    public void Show()
    {
        if (IsEditor() || !AdExists())
        {
            return;
        }

        ShowAd();
        SetButtons(false, false, true, true);
    }

    public void Hide()
    {
        if (IsEditor() || !AdExists())
        {
            return;
        }

        HideAd();
        SetButtons(false, true, false, true);
    }

    public void Dispose()
    {
        if (IsEditor() || !AdExists())
        {
            return;
        }

        DestroyAd();
        StopRoutine(monitor);
        monitor = null;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        SetButtons(true, false, false, false);
    }

    protected abstract bool AdExists();

    protected abstract void CreateAd();

    /// <summary>Tells the engine where the ad goes on the current screen.</summary>
    protected abstract void Place();

    protected abstract void ShowAd();

    protected abstract void HideAd();

    protected abstract void DestroyAd();

    protected abstract void Subscribe(TessarManager manager);

    protected abstract void Unsubscribe(TessarManager manager);

    protected override void OnCreate()
    {
        if (deviceNameLabel != null)
        {
            deviceNameLabel.RichText = false;
            deviceNameLabel.Text = string.Format(CultureInfo.InvariantCulture, "Device Name: <{0}>", Runtime.App.DeviceModel.ToLowerInvariant());
        }
    }

    protected override void OnEnable()
    {
        if (impressionDataButton != null)
        {
            impressionDataButton.Interactable = true;
        }

        SetButtons(true, false, false, false);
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

        // The engine stops the routines of an inactive object; forget the stopped monitor.
        monitor = null;
    }

    /// <summary>Whether an event of this sender is the panel's: the panel is active, has a slot, and the ad is of that slot.</summary>
    protected bool IsOwnAd(object? sender) => IsActiveAndEnabled && slotName.Length > 0 && string.Equals(AdSlotOf.Name(sender), slotName, StringComparison.Ordinal);

    protected bool IsEditor() => UIToastManager.Instance?.ShowToastIfEditor(Commons.SDK_EDITOR_TEXT, Commons.ToastSeconds) == true;

    protected void SetButtons(bool create, bool show, bool hide, bool dispose)
    {
        SetInteractable(createButton, create);
        SetInteractable(showButton, show);
        SetInteractable(hideButton, hide);
        SetInteractable(disposeButton, dispose);
    }

    private static void SetInteractable(UiButton? button, bool on)
    {
        if (button != null)
        {
            button.Interactable = on;
        }
    }

    private IEnumerator MonitorOrientation()
    {
        var wait = new WaitForSeconds(MonitorSeconds);
        var orientation = Runtime.Screen.Orientation;
        while (true)
        {
            yield return wait;
            var now = Runtime.Screen.Orientation;
            if (now == orientation)
            {
                continue;
            }

            Place();
            if (hideButton?.Interactable == true)
            {
                Show();
            }

            orientation = now;
        }
    }
}
