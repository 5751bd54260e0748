/*
 * Takes one custom content slot from loader to click. Setting SlotName can create the loader, Load
 * asks the manager for items, and the answer comes back later through HandleContentLoaded, which
 * keeps the items and builds one cell for each. Choosing a cell runs HandleCellSelected, which
 * turns the cell's id back into an index into customContents and sets activeItem; the two URL
 * buttons act on that item alone. OnEnable closes both sub-panels and subscribes to the manager,
 * and OnDisable unsubscribes and disposes the loader. Events of other slots are filtered out by
 * IsOwnSlot.
 */
using System.Globalization;
using System.Numerics;
using Kelvane.Ads.Engine.Integration;
using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>
/// The menu's panel for one custom content slot: creates, loads and disposes the slot's loader, lists the delivered
/// items by line item, shows an item's JSON payload and reports a click on it with a typed URL.
/// </summary>
/// <remarks>
/// A new load replaces the cells of an earlier one that was not closed with Back: left in place they would lie under
/// the new cells and name items of the new load that may not exist.
/// </remarks>
public class TessarUICustomContentManager : Behaviour, ITessarAdPanel
{
    /// <summary>Setting the slot name also creates the loader.</summary>
    public bool autoCreate = true;

    public UiText? slotNameLabel;

    public UiButton? createButton;

    public UiButton? loadButton;

    public UiButton? disposeButton;

    public SlotItemsPanel slotsItemPanel = new();

    public LineItemJSONPanel linteItemJSONPanel = new();

    /// <summary>
    /// Normally written through SlotName; assigning the field directly updates neither the label
    /// nor the loader. While it is empty, IsOwnSlot refuses every event.
    /// </summary>
    public string slotName = string.Empty;

    /// <summary>The items of the slot's last load.</summary>
    public CustomContent[]? customContents;

    /// <summary>The item whose payload is shown, or none.</summary>
    public CustomContent? activeItem;

    public string SlotName
    {
        get => slotName;
        set
        {
            slotName = value ?? string.Empty;
            if (slotNameLabel != null)
            {
                // With rich text off, markup characters in a slot name are shown literally instead
                // of being interpreted.
                slotNameLabel.RichText = false;
                slotNameLabel.Text = slotName;
            }

            if (autoCreate)
            {
                Create();
            }
        }
    }

    private static TessarManager? Manager => TessarManager.Instance;

    public void Create()
    {
        // The check is not silent: it goes through ShowToastIfEditor. When that reports the
        // editor, neither the loader nor the buttons are touched.
        if (IsEditor())
        {
            return;
        }

        Manager?.CreateCustomContentLoader(slotName);
        SetButtons(false, true, true);
    }

    /// <summary>Loads the slot's items (the loader is made when missing).</summary>
    public void Precache() => Load();

    /// <summary>
    /// Only starts the load and returns no result: items arrive in HandleContentLoaded and an error
    /// in HandleContentFailedToLoad, provided the panel is still enabled and has the same slot name
    /// by then.
    /// </summary>
    public void Load() => Manager?.LoadCustomContentLoader(slotName);

    /// <summary>Does nothing: the game draws custom content itself.</summary>
    public void Show()
    {
    }

    /// <summary>Does nothing.</summary>
    public void Hide()
    {
    }

    /// <summary>Asks the manager to destroy the slot's loader, whether or not it holds one.</summary>
    public void Dispose()
    {
        if (IsEditor())
        {
            return;
        }

        Manager?.DestroyCustomContentLoader(slotName);
        // Collects at once and blocks until the pending finalizers have run, so unreachable
        // objects with finalizers are dealt with before the buttons change. This makes Dispose a
        // slow call, and OnDisable makes it too.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Load stays usable because a load makes a missing loader; only Dispose is switched off.
        SetButtons(false, true, false);
    }

    /// <summary>
    /// Removes the cells but keeps customContents and activeItem; the next load builds the list
    /// anew.
    /// </summary>
    public void SlotsItemPanelBackButtonPushed()
    {
        DestroyCells();
        SetOpen(slotsItemPanel.rectTransform, false);
    }

    public void LineItemJSONPanelBackButtonPushed()
    {
        // From here on both URL buttons do nothing until another cell is chosen.
        activeItem = null;
        if (linteItemJSONPanel.jsonLabel != null)
        {
            linteItemJSONPanel.jsonLabel.Text = string.Empty;
        }

        SetOpen(linteItemJSONPanel.rectTransform, false);
    }

    /// <summary>Reports a click on the shown item with the typed URL, for the native SDK to handle.</summary>
    public void URLHandleButtonPushed()
    {
        if (activeItem == null)
        {
            return;
        }

        // The field belongs to the items panel, although the item it applies to was picked for the
        // JSON panel. A missing field or text becomes an empty string, and the click is still
        // reported.
        var url = slotsItemPanel.urlInputField?.Text ?? string.Empty;
        EngineLog.Log("handling: " + url);
        activeItem.TrackAndHandleClicked(url);
    }

    /// <summary>Reports a click on the shown item with the typed URL, only to be tracked.</summary>
    public void URLTrackButtonPushed()
    {
        if (activeItem == null)
        {
            return;
        }

        var url = slotsItemPanel.urlInputField?.Text ?? string.Empty;
        EngineLog.Log("tracking: " + url);
        activeItem.TrackClicked(url);
    }

    /// <summary>
    /// Listens to the loads of all slots, so the type and the slot are checked before any state
    /// changes. A null item array is stored as an empty one, which still opens the panel, with an
    /// empty list.
    /// </summary>
    public void HandleContentLoaded(object sender, EventArgs args)
    {
        if (args is not CustomContentLoader.ContentLoadedEventArgs loaded || !IsOwnSlot(loaded.adSlotName))
        {
            return;
        }

        customContents = loaded.customContents ?? Array.Empty<CustomContent>();
        SetOpen(slotsItemPanel.rectTransform, true);
        // The slot name is taken from the first item, so a load without items is captioned "<
        // (Unknown)".
        SetCaption(slotsItemPanel.backButton, "< " + (customContents.Length > 0 ? customContents[0].slotName : "(Unknown)"));
        // Runs before the check for content and template, so the old cells go even when no new
        // ones can be built.
        DestroyCells();
        var content = slotsItemPanel.scrollRect?.Content;
        var template = slotsItemPanel.slotItemTemplate;
        if (content == null || template == null)
        {
            return;
        }

        var cells = new List<TessarCell>();
        // Running top of the next cell, counted downwards: it starts 4 below zero and falls by a
        // cell's height plus a gap of 4. With cells 64 high the tops are -4, -72 and -140.
        var y = -4f;
        for (var i = 0; i < customContents.Length; i++)
        {
            var cellObject = template.Instantiate(content.SceneObject);
            cellObject.LocalPosition = Vector3.Zero;
            cellObject.LocalEulerAngles = Vector3.Zero;
            cellObject.LocalScale = Vector3.One;
            var rect = cellObject.GetBehaviour<UiRect>() ?? cellObject.AddBehaviour<UiRect>();
            // The two offsets together fix the size delta at (-8, 64), whatever the pivot: 0 to -8
            // across and -69.9 to -5.9 down. The position they imply is overwritten just below, so
            // only the size lasts.
            RectOffsets.SetOffsetMin(rect, new Vector2(0f, -69.9f));
            RectOffsets.SetOffsetMax(rect, new Vector2(-8f, -5.9f));
            rect.AnchoredPosition = new Vector2(0f, y);
            y -= rect.Size.Y + 4f;
            if (cellObject.GetBehaviour<TessarCell>() is { } cell)
            {
                // The cell carries its index in the array as text; HandleCellSelected parses it
                // with the same culture.
                cell.id = i.ToString(CultureInfo.InvariantCulture);
                if (cell.primaryLabel != null)
                {
                    cell.primaryLabel.RichText = false;
                    cell.primaryLabel.Text = "Line item: " + customContents[i].lineItemId;
                }

                cell.OnCellSelected += HandleCellSelected;
                cells.Add(cell);
            }
        }

        // Since y is already past the last gap, 8 - y leaves room below the list: two cells 64
        // high end at y = -140 and give a height of 148, and no cells give 12.
        content.SizeDelta = new Vector2(content.SizeDelta.X, 8f - y);
        slotsItemPanel.lineItemCells = cells;
    }

    /// <summary>
    /// A failure arrives in the same args type as a load, with errorMessage filled in. The cells
    /// and items of an earlier load are left as they are.
    /// </summary>
    public void HandleContentFailedToLoad(object sender, EventArgs args)
    {
        if (args is CustomContentLoader.ContentLoadedEventArgs failed && IsOwnSlot(failed.adSlotName))
        {
            Report(nameof(HandleContentFailedToLoad), "Error message: " + failed.errorMessage);
        }
    }

    public void HandleFailedClickHandle(object sender, EventArgs args)
    {
        if (args is CustomContentLoader.ClickEventArgs click && IsOwnSlot(click.adSlotName))
        {
            Report(nameof(HandleFailedClickHandle), "Failed to handle click: " + click.urlString);
        }
    }

    public void HandleSucceededClickHandle(object sender, EventArgs args)
    {
        if (args is CustomContentLoader.ClickEventArgs click && IsOwnSlot(click.adSlotName))
        {
            Report(nameof(HandleSucceededClickHandle), "Successfully handled click: " + click.urlString);
        }
    }

    protected override void OnEnable()
    {
        SetOpen(slotsItemPanel.rectTransform, false);
        SetOpen(linteItemJSONPanel.rectTransform, false);
        // The same button state as after Dispose. It is set before the manager check, so the panel
        // starts out consistent even without a manager.
        SetButtons(false, true, false);
        if (Manager is not { } manager)
        {
            return;
        }

        // The manager leaves these four lists to whoever listens first.
        (manager.OnCustomContentFailedHandleClick ??= new OnCustomContentFailedHandleClickEvent()).AddListener(HandleFailedClickHandle);
        (manager.OnCustomContentFailedToLoad ??= new OnCustomContentFailedToLoadEvent()).AddListener(HandleContentFailedToLoad);
        (manager.OnCustomContentHandledClick ??= new OnCustomContentHandledClickEvent()).AddListener(HandleSucceededClickHandle);
        (manager.OnCustomContentLoaded ??= new OnCustomContentLoadedEvent()).AddListener(HandleContentLoaded);
    }

    protected override void OnDisable()
    {
        if (Manager is { } manager)
        {
            manager.OnCustomContentFailedHandleClick?.RemoveListener(HandleFailedClickHandle);
            manager.OnCustomContentFailedToLoad?.RemoveListener(HandleContentFailedToLoad);
            manager.OnCustomContentHandledClick?.RemoveListener(HandleSucceededClickHandle);
            manager.OnCustomContentLoaded?.RemoveListener(HandleContentLoaded);
        }

        // Comes after the listeners are removed, so nothing the disposal raises reaches this
        // panel.
        Dispose();
    }

    /// <summary>
    /// Does nothing for a rectangle that is missing or whose scene object has been destroyed.
    /// </summary>
    private static void SetOpen(UiRect? rect, bool open)
    {
        if (rect != null && rect.SceneObject.IsAlive)
        {
            rect.SceneObject.SetActive(open);
        }
    }

    private static void SetCaption(UiButton? button, string text)
    {
        // Inactive children are searched too, so the caption can be set while the label is hidden.
        if (button?.SceneObject.GetBehaviourInChildren<UiText>(includeInactive: true) is { } label)
        {
            label.RichText = false;
            label.Text = text;
        }
    }

    /// <summary>
    /// Without a toast manager the result is null, which counts as not being in the editor.
    /// </summary>
    private static bool IsEditor() => UIToastManager.Instance?.ShowToastIfEditor(Commons.SDK_EDITOR_TEXT, Commons.ToastSeconds) == true;

    /// <summary>
    /// Exact, case-sensitive match, and only while the panel is active.
    /// </summary>
    private bool IsOwnSlot(string? slot) => IsActiveAndEnabled && slotName.Length > 0 && string.Equals(slot, slotName, StringComparison.Ordinal);

    private void HandleCellSelected(TessarCell cell)
    {
        // NumberStyles.None accepts digits only, so a sign, a blank or a null id fails the parse
        // and the index cannot be negative; only the upper bound needs checking. It is checked
        // against the items held now.
        if (customContents == null || !int.TryParse(cell.id, NumberStyles.None, CultureInfo.InvariantCulture, out var index) || index >= customContents.Length)
        {
            return;
        }

        activeItem = customContents[index];
        SetOpen(linteItemJSONPanel.rectTransform, true);
        SetCaption(linteItemJSONPanel.backButton, "< " + activeItem.slotName);
        if (linteItemJSONPanel.jsonLabel != null)
        {
            linteItemJSONPanel.jsonLabel.RichText = false;
            // Rich text is off, so the payload appears character for character.
            linteItemJSONPanel.jsonLabel.Text = activeItem.JSONPayloadString;
        }
    }

    private void DestroyCells()
    {
        foreach (var cell in slotsItemPanel.lineItemCells)
        {
            // A cell may already have gone with its scene object; it is then skipped and only
            // dropped from the list.
            if (cell.SceneObject.IsAlive)
            {
                cell.OnCellSelected -= HandleCellSelected;
                cell.SceneObject.Destroy();
            }
        }

        slotsItemPanel.lineItemCells = new List<TessarCell>();
    }

    private void Report(string eventName, string message)
    {
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "TessarUICustomContentManager: {0} {1}", eventName, message));
        Commons.ShowDebugUI(Commons.DebugUIType.Toast, message);
    }

    private void SetButtons(bool create, bool load, bool dispose)
    {
        if (createButton != null)
        {
            createButton.Interactable = create;
        }

        if (loadButton != null)
        {
            loadButton.Interactable = load;
        }

        if (disposeButton != null)
        {
            disposeButton.Interactable = dispose;
        }
    }
}
