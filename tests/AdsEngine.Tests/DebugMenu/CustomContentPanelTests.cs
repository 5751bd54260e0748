/*
 * Runs the debug menu's custom content panel together with a TessarManager and a scripted SDK
 * registered on the desktop interop. A test scripts items for a slot, sets the panel's slot name
 * to create the loader, loads, and steps the host until the delivered items appear as cells. The
 * interop, the SDK and the manager's start must come before the panel, which works through the
 * manager. Results are read from the panel's cells and buttons, the toasts, the log and the calls
 * the SDK recorded.
 */
using Kelvane.Ads.Engine;
using Kelvane.Ads.Engine.DebugMenu;
using Kelvane.Ads.Engine.Integration;
using Tumbra.AdSdkStandIn;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Tumbra.TestSupport.Fakes;
using Xunit;
using static Tumbra.AdsEngine.Tests.DebugMenu.PanelFixture;

namespace Tumbra.AdsEngine.Tests.DebugMenu;

public sealed class CustomContentPanelTests : IDisposable
{
    private const string Slot = "MOB_QDW_CC_DEMO";

    private readonly TestHost host = new();
    private readonly LogCapture log = new();
    private readonly AdSdk sdk;
    private readonly TessarManager manager;
    private readonly MenuFixture menu = new();
    private readonly UIToastManager toasts;
    private readonly TessarUICustomContentManager panel;

    public CustomContentPanelTests()
    {
        AdRegistries.Reset();
        SceneTemplates.ResetForTests();
        var interop = new DesktopNativeInterop();
        NativeBridge.Interop = interop;
        sdk = AdSdk.Register(interop);
        manager = new SceneObject("Ads").AddBehaviour(new TessarManager());
        manager.InitializeSDKWithTessarContext(3, "content-app", null, "1.0");
        // The engine starts over several frames, so the host is stepped until the manager reports
        // it; loading earlier would find no running SDK.
        host.StepUntil(() => manager.IsInitialized, "the engine's start");
        toasts = menu.AddToasts();
        menu.AddDialogs();
        panel = CustomContent(menu);
        // Activation comes last, once the toasts and dialogs exist, because it sets the buttons
        // and hides the lists.
        panel.SceneObject.SetActive(true);
    }

    /// <summary>
    /// The toast on show has its text in the label and the waiting ones are in the queue, so
    /// joining them in this order gives the toasts in the order they were raised.
    /// </summary>
    private List<string> Toasted => (toasts.isToasting ? new[] { toasts.messageLabel!.Text } : Array.Empty<string>()).Concat(toasts.messages.Select(m => m.message)).ToList();

    private bool ItemsShown => panel.slotsItemPanel.rectTransform!.SceneObject.ActiveSelf;

    /// <summary>
    /// Destroyed cells can remain among the children for a while, so only living ones are taken.
    /// </summary>
    private List<TessarCell> Cells => panel.slotsItemPanel.scrollRect!.Content!.SceneObject.Children.Where(c => c.IsAlive).Select(c => c.GetBehaviour<TessarCell>()!).ToList();

    public void Dispose()
    {
        AdSdk.Reset();
        AdRegistries.Reset();
        SceneTemplates.ResetForTests();
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Load returns before the items arrive. Waiting for the list to show works for a first load
    /// only: on a second one the list is already visible and the wait would end at once.
    /// </summary>
    private void LoadAndWait()
    {
        panel.Load();
        host.StepUntil(() => ItemsShown, "the delivered items");
    }

    [Fact]
    public void Activation_hides_both_lists_and_the_slot_name_creates_the_loader()
    {
        Assert.False(ItemsShown);
        Assert.False(panel.linteItemJSONPanel.rectTransform!.SceneObject.ActiveSelf);
        // The three values are create, load and dispose. Without a loader only load can be
        // pressed; setting the slot name makes the loader, which enables dispose as well.
        Assert.Equal((false, true, false), (panel.createButton!.Interactable, panel.loadButton!.Interactable, panel.disposeButton!.Interactable));

        panel.SlotName = Slot;

        Assert.True(manager.IsCustomContentExists(Slot));
        Assert.Equal((false, true, true), (panel.createButton.Interactable, panel.loadButton.Interactable, panel.disposeButton.Interactable));
        Assert.Equal(Slot, panel.slotNameLabel!.Text);
    }

    [Fact]
    public void A_load_without_items_shows_the_unknown_back_text_and_no_cell()
    {
        panel.SlotName = Slot;
        LoadAndWait();

        // The slot name appears on the back button when there are items; an empty delivery shows
        // this text although the panel knows its slot.
        Assert.Equal("< (Unknown)", Caption(panel.slotsItemPanel.backButton!));
        Assert.Empty(Cells);
        // An empty list means a delivery without items, while null means nothing has been
        // delivered for this slot.
        Assert.Empty(panel.customContents!);
    }

    [Fact]
    public void Three_items_list_line_item_cells_with_ids_0_1_2_each_four_below_the_last_and_a_choice_shows_its_payload()
    {
        var script = sdk.Script(Slot);
        script.CustomContentItems.Add(new ScriptedCustomContent("L1", "{\"title\":\"first\"}"));
        script.CustomContentItems.Add(new ScriptedCustomContent("L2", "{\"title\":\"second\"}"));
        script.CustomContentItems.Add(new ScriptedCustomContent("L3", "{}"));
        panel.SlotName = Slot;
        LoadAndWait();

        Assert.Equal("< " + Slot, Caption(panel.slotsItemPanel.backButton!));
        Assert.Equal(new[] { "0", "1", "2" }, Cells.Select(c => c.id));
        Assert.Equal(new[] { "Line item: L1", "Line item: L2", "Line item: L3" }, Cells.Select(c => c.primaryLabel!.Text));
        var rects = Cells.Select(c => c.GetBehaviour<UiRect>()!).ToList();
        Assert.All(rects, r => Assert.Equal(64f, r.Size.Y, 3));
        // Each cell is 64 high with a gap of 4. The first starts at -4 and every next one 68
        // lower: -4 - 68 = -72, then -140.
        Assert.Equal(new[] { -4f, -72f, -140f }, rects.Select(r => (float)Math.Round(r.AnchoredPosition.Y, 3)));
        Assert.Equal(panel.slotsItemPanel.lineItemCells, Cells);

        // A choice opens the payload; a URL button reports the click on the chosen item only.
        panel.URLTrackButtonPushed();
        // With the list open but no cell chosen there is no active item, so the button sends no
        // click.
        Assert.DoesNotContain(sdk.Calls, c => c.Method == "trackClickedCustomContent");
        // Index 1 is the second cell, so the payload, the active item and the later click must all
        // belong to L2.
        Cells[1].OnCellSelectionButtonPushed();
        Assert.Equal("{\"title\":\"second\"}", panel.linteItemJSONPanel.jsonLabel!.Text);
        Assert.Equal("< " + Slot, Caption(panel.linteItemJSONPanel.backButton!));
        Assert.Same(panel.customContents![1], panel.activeItem);
        panel.slotsItemPanel.urlInputField!.Text = "https://example.invalid/offer";
        panel.URLTrackButtonPushed();
        panel.URLHandleButtonPushed();
        Assert.Contains("tracking: https://example.invalid/offer", log.Messages(LogChannel.Log));
        Assert.Contains("handling: https://example.invalid/offer", log.Messages(LogChannel.Log));
        Assert.Contains(sdk.Calls, c => c.Method == "trackClickedCustomContent" && c.Arguments.Contains("L2"));
        Assert.Contains(sdk.Calls, c => c.Method == "trackAndHandleClickedCustomContent" && c.Arguments.Contains("https://example.invalid/offer"));

        // Back out of the payload, then out of the list.
        panel.LineItemJSONPanelBackButtonPushed();
        // Going back drops the choice and clears the payload text, so the URL buttons have no item
        // to report on until another cell is chosen.
        Assert.Null(panel.activeItem);
        Assert.Equal(string.Empty, panel.linteItemJSONPanel.jsonLabel.Text);
        Assert.False(panel.linteItemJSONPanel.rectTransform!.SceneObject.ActiveSelf);
        panel.SlotsItemPanelBackButtonPushed();
        // The cells are gone only after the host has stepped, so the check waits one frame.
        host.Step();
        Assert.Empty(Cells);
        Assert.False(ItemsShown);
    }

    [Fact]
    public void A_second_load_replaces_the_cells_of_the_first()
    {
        var script = sdk.Script(Slot);
        script.CustomContentItems.Add(new ScriptedCustomContent("L1", "{}"));
        script.CustomContentItems.Add(new ScriptedCustomContent("L2", "{}"));
        panel.SlotName = Slot;
        LoadAndWait();
        script.CustomContentItems.RemoveAt(1);
        // Keeps the first delivery's list. The second load assigns another object, and that change
        // is the sign to wait for, as the panel is already visible.
        var before = panel.customContents;

        panel.Load();
        host.StepUntil(() => panel.customContents != before, "the second load");
        // One more frame lets the cells of the first load disappear before the rest are counted.
        host.Step();

        Assert.Equal(new[] { "Line item: L1" }, Cells.Select(c => c.primaryLabel!.Text));
    }

    [Fact]
    public void Items_of_another_slot_are_ignored_and_failures_and_clicks_are_toasted_for_the_panels_slot()
    {
        sdk.Script("MOB_OTHER").CustomContentItems.Add(new ScriptedCustomContent("X", "{}"));
        panel.SlotName = Slot;
        manager.LoadCustomContentLoader("MOB_OTHER");
        // Nothing is expected to happen, so there is no condition to wait for. A few frames give
        // the other slot's delivery time to arrive and be ignored.
        host.StepFrames(5);
        Assert.False(ItemsShown);
        Assert.Null(panel.customContents);

        var loader = manager.GetCustomContentLoader(Slot)!;
        // The handlers are called directly, since the outcome of a click depends on the arguments
        // alone. The last call names another slot and must leave no toast.
        panel.HandleFailedClickHandle(loader, new CustomContentLoader.ClickEventArgs { adSlotName = Slot, lineItemId = "L1", urlString = "https://example.invalid/a", errorMessage = "no browser" });
        panel.HandleSucceededClickHandle(loader, new CustomContentLoader.ClickEventArgs { adSlotName = Slot, urlString = "https://example.invalid/b" });
        panel.HandleContentFailedToLoad(loader, new CustomContentLoader.ContentLoadedEventArgs { adSlotName = Slot, errorMessage = "no fill" });
        panel.HandleFailedClickHandle(loader, new CustomContentLoader.ClickEventArgs { adSlotName = "MOB_OTHER", urlString = "https://example.invalid/c" });

        Assert.Equal(new[] { "Failed to handle click: https://example.invalid/a", "Successfully handled click: https://example.invalid/b", "Error message: no fill" }, Toasted);
        Assert.Contains("TessarUICustomContentManager: HandleFailedClickHandle Failed to handle click: https://example.invalid/a", log.Messages(LogChannel.Log));
    }

    [Fact]
    public void Dispose_asks_the_manager_to_destroy_the_loader_with_or_without_one_and_deactivation_disposes()
    {
        // No loader exists yet, so this must pass without an error and leave the buttons as they
        // were after activation.
        panel.Dispose();
        Assert.Equal((false, true, false), (panel.createButton!.Interactable, panel.loadButton!.Interactable, panel.disposeButton!.Interactable));
        Assert.Empty(log.Messages(LogChannel.Error));

        panel.SlotName = Slot;
        Assert.True(manager.IsCustomContentExists(Slot));
        // Counted while the panel is still active. Deactivation must remove exactly the panel's
        // own listener, leaving one fewer, or a hidden panel would go on handling deliveries.
        var listeners = manager.OnCustomContentLoaded!.ListenerCount;
        // Hiding the panel also disposes of the loader: the manager no longer knows the slot and
        // the SDK receives the destroy call.
        panel.SceneObject.SetActive(false);
        Assert.False(manager.IsCustomContentExists(Slot));
        Assert.Contains(sdk.Calls, c => c.Method == "destroyCustomContentLoader");
        Assert.Equal(listeners - 1, manager.OnCustomContentLoaded.ListenerCount);
    }
}
