/*
 * Keeps the menu's place as a list of entry names, depth, and redraws from it: selecting a cell
 * appends a name, going back removes the last one, and BuildLevel looks up the node for that path
 * and shows either a list of cells or the panel of one ad slot. Slots added by hand stand beside
 * the tree in customConfig and are written to preferences, from which OnCreate reads them back.
 * OnCreate has to run before ShowMenu, since it parses the asset. BuildLevel only adds cells, so
 * the routines that lead to it destroy the old ones first.
 */
using System.Collections;
using System.Numerics;
using Kelvane.Ads.Engine.Integration;
using Kelvane.Core.JsonUtil;
using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>
/// The developer menu's navigation: browses the tree of ad slots of the menu asset, offers the custom ad slots kept
/// in preferences, opens the panel of one slot and ad type, the settings and the data screens, and pauses or resumes
/// the ads runner.
/// </summary>
/// <remarks>
/// Decided here where the menu leaves it open: an asset that is not a JSON object (or that the JSON facade refuses)
/// is logged once and gives an empty root level; a node on the path that is not a JSON object ends the walk with one
/// error line and an empty level; opening the menu forgets a leaf left open. A custom slot name holding ":" would
/// come back as several names, so it is refused with a warning and nothing is stored.
/// </remarks>
public class TessarUIManager : Behaviour
{
    /// <summary>
    /// These type codes are compared with the "type" values in the menu asset and with the text
    /// typed into the custom slot form. Those listed in CustomSlotTypes are also the preference
    /// keys for custom slots, so changing one would leave the names already stored under it unread.
    /// </summary>
    public const string BANNER_KEY = "BAN";
    public const string PRESTITIAL_KEY = "PRE";
    public const string INTERSTITIAL_KEY = "I12";
    public const string REWARDED_KEY = "RWD";
    public const string REWARDED_MULTIPLE_KEY = "RMD";
    public const string DAP_KEY = "DAP";
    public const string CUSTOM_CONTENT_KEY = "CC";
    public const string CUSTOM_KEY = "Custom";
    public const string CUSTOM_ADD_SLOT_KEY = "Add new custom Ad slot";

    /// <summary>The root key of the menu asset.</summary>
    public const string RootKey = "ad_slots";

    private const string TypeKey = "type";
    private const string SlotNameKey = "ad_slot_name";
    private const char CustomSlotSeparator = ':';

    /// <summary>The codes whose custom slots are kept, in the order they are read back.</summary>
    private static readonly string[] CustomSlotTypes = [BANNER_KEY, PRESTITIAL_KEY, INTERSTITIAL_KEY, REWARDED_KEY, CUSTOM_CONTENT_KEY];

    private static readonly Color EntryColor = new(0f, 0f, 0f, 1f);
    private static readonly Color MenuWordColor = new(0f, 0f, 1f, 1f);

    public SceneObject? versionPanel;

    public SceneObject? layoutPanel;

    /// <summary>The text of the menu asset: one JSON object whose "ad_slots" holds the tree.</summary>
    public string? configJSONFile;

    public NavigationPanel navigationPanel = new();

    public MenuPanel settingsPanel = new();

    public SelectionsPanel selectionsPanel = new();

    public MenuPanel rewardedAdPanel = new();

    public MenuPanel rewardedAdMultiplePanel = new();

    public MenuPanel bannerAdPanel = new();

    public MenuPanel prestitialAdPanel = new();

    public MenuPanel interstitialAdPanel = new();

    public MenuPanel dynamicAdPlacementPanel = new();

    public MenuPanel customContentPanel = new();

    public MenuPanel customAdSlotsPanel = new();

    public ImpressionDataPanel impressionDataPanel = new();

    public PrivacyDataPanel privacyDataPanel = new();

    public UiInputField? customAdSlotType;

    public UiInputField? customAdSlotName;

    /// <summary>The parsed asset, or null when it is no JSON object.</summary>
    public Dictionary<string, object?>? config;

    /// <summary>The path of entries from the root; its first element is "ad_slots" while the menu is open.</summary>
    public List<string> depth = new();

    /// <summary>Custom slot name to its ad type code, in the order the names were first kept.</summary>
    public OrderedDictionary<string, string> customConfig = new(StringComparer.Ordinal);

    /// <summary>
    /// True while a slot from the tree is open. BuildLevel sets it, and it stays set until a step
    /// back or a reopening of the menu; meanwhile cells that are not custom slots do nothing when
    /// selected.
    /// </summary>
    public bool atLeaf;

    private static PreferenceStore Prefs => EngineRuntime.Current.Preferences;

    /// <summary>Opens the menu at its root level.</summary>
    public void ShowMenu()
    {
        SceneObject.SetActive(true);
        StartRoutine(PresentSelectionsPanel());
    }

    public void OnBackButtonPressed()
    {
        // Closed already: there is nothing to go back from.
        if (depth.Count == 0 && !settingsPanel.IsOpen && !impressionDataPanel.IsOpen && !privacyDataPanel.IsOpen)
        {
            return;
        }

        // Opening the impression data screen hides the version panel, and this brings it back. If
        // the press turns out to close the whole menu, DismissSelectionsPanel hides it again.
        if (versionPanel != null && !versionPanel.ActiveSelf)
        {
            versionPanel.SetActive(true);
        }

        // One press closes one thing, and the side screens go before the path. With settings and
        // privacy data both open, and impression data closed, the first press closes privacy data
        // and the second closes settings; only after that does a press shorten the path.
        if (settingsPanel.IsOpen && !privacyDataPanel.IsOpen)
        {
            settingsPanel.SetOpen(false);
        }
        else if (impressionDataPanel.IsOpen)
        {
            impressionDataPanel.SetOpen(false);
        }
        else if (privacyDataPanel.IsOpen)
        {
            privacyDataPanel.SetOpen(false);
        }
        else if (depth.Count > 0)
        {
            // Must be cleared before the level is rebuilt, or BuildLevel would take the parent
            // level for a slot and try to open an ad panel instead of listing the entries.
            atLeaf = false;
            depth.RemoveAt(depth.Count - 1);
            // Removing the root key closes the menu. From "ad_slots", "Custom" one press leads
            // back to the root list and the next one dismisses it.
            if (depth.Count == 0)
            {
                StartRoutine(DismissSelectionsPanel());
            }
            else
            {
                foreach (var panel in EightPanels())
                {
                    panel.SetOpen(false);
                }

                SetTitle();
                StartRoutine(PresentSubSelectionsPanelItems());
            }
        }
    }

    public void OnPauseButtonPressed()
    {
        var manager = TessarManager.Instance;
        var image = navigationPanel.managerControlButton?.GetBehaviour<UiImage>();
        // The state is read once, before it is changed, and decides both the sprite and the call.
        // A missing manager counts as paused: the play sprite is set and nothing is resumed.
        var paused = manager == null || manager.IsPaused();
        if (paused)
        {
            if (image != null)
            {
                image.Sprite = navigationPanel.playSprite;
            }

            manager?.Resume();
        }
        else
        {
            if (image != null)
            {
                image.Sprite = navigationPanel.pauseSprite;
            }

            manager?.Pause();
        }
    }

    public void OnSettingsButtonPressed() => settingsPanel.SetOpen(!settingsPanel.IsOpen);

    public void OnImpressionDataButtonPressed()
    {
        versionPanel?.SetActive(false);
        impressionDataPanel.SetOpen(!impressionDataPanel.IsOpen);
    }

    public void OnPrivacyDataButtonPressed() => privacyDataPanel.SetOpen(!privacyDataPanel.IsOpen);

    public void OnCustomAdSlotAddButtonPressed()
    {
        var type = customAdSlotType?.Text ?? string.Empty;
        var name = customAdSlotName?.Text ?? string.Empty;
        // The type must equal one of the listed codes exactly, case included. Any other text,
        // empty text too, stores nothing and just leaves the form with its fields unchanged.
        if (CustomSlotTypes.Contains(type, StringComparer.Ordinal))
        {
            if (name.Contains(CustomSlotSeparator, StringComparison.Ordinal))
            {
                EngineLog.Warning("A custom ad slot name cannot hold ':'; '" + name + "' is not kept.");
            }
            else
            {
                customConfig[name] = type;
                // The stored text starts with a separator, because splitting an empty preference
                // gives one empty piece. Adding "a" to nothing joins "" and "a" into ":a", and
                // adding "b" then gives ":a:b". fetchCustomConfigData relies on this when it skips
                // the first piece.
                var names = Prefs.GetString(type, string.Empty).Split(CustomSlotSeparator).ToList();
                names.Add(name);
                Prefs.SetString(type, string.Join(CustomSlotSeparator, names));
                if (customAdSlotType != null)
                {
                    customAdSlotType.Text = string.Empty;
                }

                if (customAdSlotName != null)
                {
                    customAdSlotName.Text = string.Empty;
                }
            }
        }

        // Leaves the form whether or not the name was kept. The step back takes the add entry off
        // the path, closes the form panel and rebuilds the list, which is how a new name becomes
        // visible.
        OnBackButtonPressed();
    }

    public void OnSessionStartReceived(AdsRunner.SDK sdk, string message) => EngineLog.Log(sdk + " started successfully!");

    public void OnSessionStartFailed(AdsRunner.SDK sdk, string message) => EngineLog.Error(sdk + " failed to start. Error: " + message);

    /// <summary>The node the current path leads to; null without a tree or when the path meets something that is no object.</summary>
    internal Dictionary<string, object?>? GetDataForDepth()
    {
        // The walk starts at the whole asset, so the root key is looked up like any other entry.
        // For "ad_slots", "Custom", "x", where "x" is a custom slot and no key of the tree, the
        // result is the "Custom" node.
        var node = config;
        foreach (var entry in depth)
        {
            if (node == null)
            {
                return null;
            }

            if (!node.TryGetValue(entry, out var value))
            {
                // Custom slot names and the add entry stand on the path without being keys of the tree.
                continue;
            }

            node = value as Dictionary<string, object?>;
            if (node == null)
            {
                EngineLog.Error("The ad menu's entry '" + entry + "' is not a JSON object; its level is empty.");
                return null;
            }
        }

        return node;
    }

    /// <summary>
    /// Leaves out the root key: "ad_slots", "Custom", "x" gives "Custom/x", and the root level
    /// gives an empty title.
    /// </summary>
    internal string GenerateTitleLabel() => string.Join("/", depth.Skip(1));

    internal void HandleOnCellSelected(TessarCell cell)
    {
        EngineLog.Log("HandleOnCellSelected: " + cell.SceneObject.Name);
        var id = cell.id ?? string.Empty;
        // There is no return here on purpose of the path: the add entry is appended below like a
        // normal level, so that the step back which ends the form has an entry to remove.
        // GetDataForDepth passes over the name, so the list is rebuilt for the same node.
        if (id == CUSTOM_ADD_SLOT_KEY)
        {
            customAdSlotsPanel.SetOpen(true);
        }

        // A custom slot has no node in the tree, so its panel opens directly from the type kept in
        // customConfig. The test comes before the atLeaf check and leaves that flag alone; a step
        // back removes the name and lists the level again.
        if (customConfig.TryGetValue(id, out var type))
        {
            depth.Add(id);
            SetTitle();
            displayAdd(type, id);
            return;
        }

        if (atLeaf)
        {
            return;
        }

        depth.Add(id);
        SetTitle();
        StartRoutine(PresentSubSelectionsPanelItems());
    }

    /// <summary>Hides the list and opens the panel of the type for the slot; any other type opens nothing.</summary>
    internal void displayAdd(string? type, string? slotName)
    {
        SetSelectionsPanel(false);
        // A static flag shared with the impression data screen. It is set before the panel is
        // chosen, so a type that opens no panel resets it to false as well.
        TessarUIImpressionDataManager.isBanner = type is BANNER_KEY or DAP_KEY;
        var panel = type switch
        {
            REWARDED_KEY => rewardedAdPanel,
            REWARDED_MULTIPLE_KEY => rewardedAdMultiplePanel,
            BANNER_KEY => bannerAdPanel,
            PRESTITIAL_KEY => prestitialAdPanel,
            INTERSTITIAL_KEY => interstitialAdPanel,
            DAP_KEY => dynamicAdPlacementPanel,
            CUSTOM_CONTENT_KEY => customContentPanel,
            _ => null,
        };
        if (panel == null)
        {
            return;
        }

        panel.SetOpen(true);
        // The slot name goes to the first ITessarAdPanel found under the panel. A panel without
        // one still opens, but receives no name.
        if (panel.rectTransform?.SceneObject.GetBehaviourInChildren<ITessarAdPanel>() is { } adPanel)
        {
            adPanel.SlotName = slotName!;
        }
    }

    /// <summary>Reads the custom slots kept under each type code ("BAN", "PRE", "I12", "RWD", "CC").</summary>
    internal void fetchCustomConfigData()
    {
        foreach (var type in CustomSlotTypes)
        {
            // Skips the empty piece before the first separator: ":a:b" splits into "", "a", "b"
            // and yields "a" and "b", while an empty preference yields nothing. A name stored
            // under two codes ends up with the code that comes later in CustomSlotTypes.
            foreach (var name in Prefs.GetString(type, string.Empty).Split(CustomSlotSeparator).Skip(1))
            {
                customConfig[name] = type;
            }
        }
    }

    protected override void OnCreate()
    {
        config = ParseConfig(configJSONFile);
        SetSelectionsPanel(false);
        fetchCustomConfigData();
    }

    /// <summary>
    /// Returns null after logging one error when the text is missing, is no JSON object or fails
    /// with a format or overflow error. Other exceptions are not caught and reach OnCreate.
    /// </summary>
    private static Dictionary<string, object?>? ParseConfig(string? text)
    {
        if (text == null)
        {
            EngineLog.Error("The ad menu has no menu asset; its root level is empty.");
            return null;
        }

        try
        {
            if (Json.Deserialize(text) is Dictionary<string, object?> tree)
            {
                return tree;
            }

            EngineLog.Error("The ad menu's asset is not a JSON object; its root level is empty.");
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            EngineLog.Error("The ad menu's asset cannot be read (" + e.Message + "); its root level is empty.");
        }

        return null;
    }

    private IEnumerator PresentSelectionsPanel()
    {
        EngineLog.Log("setting PresentSelectionsPanel");
        versionPanel?.SetActive(true);
        layoutPanel?.SetActive(true);
        SetNavigationButtons(true);
        if (navigationPanel.backgroundImage != null)
        {
            navigationPanel.backgroundImage.Enabled = true;
        }

        if (navigationPanel.titleLabel != null)
        {
            navigationPanel.titleLabel.Enabled = true;
            navigationPanel.titleLabel.Text = string.Empty;
        }

        SetSelectionsPanel(true);
        DestroyCells();
        depth.Clear();
        // The path always begins with the root key while the menu is open. The lookup needs it to
        // enter the tree, and the title and the "Custom" test both skip it.
        depth.Add(RootKey);
        atLeaf = false;
        yield return StartRoutine(ConstructSelectionPanelCells());
    }

    private IEnumerator DismissSelectionsPanel()
    {
        versionPanel?.SetActive(false);
        layoutPanel?.SetActive(false);
        SetNavigationButtons(false);
        SetSelectionsPanel(false);
        if (navigationPanel.backgroundImage != null)
        {
            navigationPanel.backgroundImage.Enabled = false;
        }

        if (navigationPanel.titleLabel != null)
        {
            navigationPanel.titleLabel.Enabled = false;
        }

        yield return StartRoutine(ClearSelectionsPanelItems());
        // An empty path is how the menu is recognised as closed: OnBackButtonPressed then returns
        // at once unless one of the side screens is open.
        depth.Clear();
    }

    private IEnumerator ClearSelectionsPanelItems()
    {
        DestroyCells();
        yield break;
    }

    private IEnumerator PresentSubSelectionsPanelItems()
    {
        // Clearing has to finish first, since the next routine adds its cells to whatever the
        // content still holds.
        yield return StartRoutine(ClearSelectionsPanelItems());
        yield return StartRoutine(ConstructSelectionPanelCells());
    }

    private IEnumerator ConstructSelectionPanelCells()
    {
        BuildLevel();
        yield break;
    }

    private void BuildLevel()
    {
        var node = GetDataForDepth();
        // The presence of the slot name key alone makes a node a slot; its value is not checked.
        // Without that key a node is a level, and its keys become the list.
        if (node != null && node.ContainsKey(SlotNameKey))
        {
            atLeaf = true;
        }

        if (atLeaf)
        {
            displayAdd(node?.GetValueOrDefault(TypeKey) as string, node?.GetValueOrDefault(SlotNameKey) as string);
            return;
        }

        SetSelectionsPanel(true);
        var entries = node?.Keys.ToList() ?? new List<string>();
        // Applies to "Custom" and to the levels beneath it. The add entry comes first, then the
        // keys of the tree, then the custom slots in the order customConfig holds them. A path
        // without a node gets none of these.
        if (node != null && depth.Skip(1).Contains(CUSTOM_KEY, StringComparer.Ordinal))
        {
            entries.Insert(0, CUSTOM_ADD_SLOT_KEY);
            entries.AddRange(customConfig.Keys);
        }

        var content = selectionsPanel.scrollRect?.Content;
        var template = selectionsPanel.cellBranchTemplate;
        var y = -4f;
        if (content != null && template != null)
        {
            foreach (var entry in entries)
            {
                // Matches "ios" anywhere in the entry and in any case, so "Video_iOS" gets no cell
                // and leaves no gap in the list. Custom slot names pass through the same filter.
                if (entry.ToLowerInvariant().Contains("ios", StringComparison.Ordinal))
                {
                    continue;
                }

                var cellObject = template.Instantiate(content.SceneObject);
                cellObject.LocalPosition = Vector3.Zero;
                cellObject.LocalEulerAngles = Vector3.Zero;
                cellObject.LocalScale = Vector3.One;
                var rect = cellObject.GetBehaviour<UiRect>() ?? cellObject.AddBehaviour<UiRect>();
                RectOffsets.SetOffsetMin(rect, new Vector2(0f, -58.1f));
                RectOffsets.SetOffsetMax(rect, new Vector2(-8f, 5.9f));
                rect.AnchoredPosition = new Vector2(0f, y);
                // Moves down by the cell's height plus a gap of 4. If the height is 64, the
                // distance between the two offsets (5.9 + 58.1), cells sit at -4, -72 and -140.
                y -= rect.Size.Y + 4f;
                if (cellObject.GetBehaviour<TessarCell>() is { } cell)
                {
                    cell.id = entry;
                    if (cell.primaryLabel != null)
                    {
                        // Entries come from the asset or from typed names, so rich text is turned
                        // off to show any markup in them literally.
                        cell.primaryLabel.RichText = false;
                        cell.primaryLabel.Text = entry;
                        cell.primaryLabel.Color = entry is CUSTOM_KEY or CUSTOM_ADD_SLOT_KEY ? MenuWordColor : EntryColor;
                    }

                    cell.OnCellSelected += HandleOnCellSelected;
                }
            }
        }

        if (selectionsPanel.scrollRect != null)
        {
            selectionsPanel.scrollRect.VerticalNormalizedPosition = 1f;
        }

        if (content != null)
        {
            // y is negative and already stands where the next cell would go, so subtracting it
            // adds the list's length to 64. Two cells of height 64 leave y at -140 and give a
            // content height of 204.
            content.SizeDelta = new Vector2(content.SizeDelta.X, 64f - y);
        }
    }

    private void DestroyCells()
    {
        if (selectionsPanel.scrollRect?.Content is { } content)
        {
            // Works on a copy of the children, so that destroying one cannot disturb the loop.
            foreach (var child in content.SceneObject.Children.ToArray())
            {
                child.Destroy();
            }
        }
    }

    /// <summary>
    /// The panels a step back closes: the seven that displayAdd can open and the custom slot form.
    /// A new ad panel has to be added here as well as in displayAdd, or it would stay open over the
    /// list.
    /// </summary>
    private IEnumerable<MenuPanel> EightPanels()
    {
        yield return rewardedAdPanel;
        yield return rewardedAdMultiplePanel;
        yield return bannerAdPanel;
        yield return prestitialAdPanel;
        yield return interstitialAdPanel;
        yield return dynamicAdPlacementPanel;
        yield return customContentPanel;
        yield return customAdSlotsPanel;
    }

    private void SetTitle()
    {
        if (navigationPanel.titleLabel != null)
        {
            navigationPanel.titleLabel.RichText = false;
            navigationPanel.titleLabel.Text = GenerateTitleLabel();
        }
    }

    private void SetSelectionsPanel(bool shown)
    {
        // Also checks that the scene object is still alive, so a destroyed panel is left alone.
        if (selectionsPanel.rectTransform != null && selectionsPanel.rectTransform.SceneObject.IsAlive)
        {
            selectionsPanel.rectTransform.SceneObject.SetActive(shown);
        }
    }

    private void SetNavigationButtons(bool shown)
    {
        foreach (var button in new[] { navigationPanel.backButton, navigationPanel.managerControlButton, navigationPanel.settingsButton })
        {
            button?.SceneObject.SetActive(shown);
        }
    }
}
