/*
 * Tests how the debug menu is navigated: which entries each level lists, which panel a leaf opens,
 * what Back closes first, and how custom slots are stored and read again. Open builds a
 * NavigationFixture and shows its menu; Choose and Back then press the real buttons and step
 * frames so the list can rebuild. Every test has its own preferences, through the host's runtime,
 * and an ad manager that stays uninitialised unless the test starts it. Registries and scene
 * templates are static, so they are reset on both sides of each test.
 */
using Kelvane.Ads.Engine.DebugMenu;
using Kelvane.Ads.Engine.Integration;
using Tumbra.AdSdkStandIn;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.AdsEngine.Tests.DebugMenu;

public sealed class NavigationTests : IDisposable
{
    private static readonly Color Blue = new(0f, 0f, 1f, 1f);
    private static readonly Color Black = new(0f, 0f, 0f, 1f);

    private readonly TestHost host = new();
    private readonly LogCapture log = new();
    private readonly AdSdk sdk;
    private readonly TessarManager manager;

    public NavigationTests()
    {
        AdRegistries.Reset();
        SceneTemplates.ResetForTests();
        var interop = new DesktopNativeInterop();
        NativeBridge.Interop = interop;
        sdk = AdSdk.Register(interop);
        // Only the app id is set here. The SDK is not started, as most navigation tests need no
        // running manager.
        manager = new SceneObject("Ads").AddBehaviour(new TessarManager { AppID = "menu-app" });
    }

    /// <summary>
    /// Belongs to the host's runtime and not to a menu, so stored slots outlive a destroyed menu
    /// within one test.
    /// </summary>
    private PreferenceStore Prefs => host.Runtime.Preferences;

    public void Dispose()
    {
        AdSdk.Reset();
        AdRegistries.Reset();
        SceneTemplates.ResetForTests();
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Preferences must be written before this call if the menu is to list them on opening.
    /// </summary>
    private NavigationFixture Open(string? tree = NavigationFixture.Tree)
    {
        var menu = new NavigationFixture(tree);
        menu.Manager.ShowMenu();
        host.Step();
        return menu;
    }

    /// <summary>
    /// Cells are looked up by id in the level listed at that moment, so frames are stepped after
    /// each press to have the next level in place before its entry is searched for.
    /// </summary>
    private void Choose(NavigationFixture menu, params string[] entries)
    {
        foreach (var entry in entries)
        {
            menu.Choose(entry);
            host.StepFrames(2);
        }
    }

    private void Back(NavigationFixture menu)
    {
        menu.Navigation.backButton!.Clicked.Invoke();
        host.StepFrames(2);
    }

    /// <summary>
    /// Works only from the Custom level, where the add entry is listed. It returns with the list
    /// showing again whether or not the slot was accepted, so several calls can follow one another.
    /// </summary>
    private void AddCustomSlot(NavigationFixture menu, string type, string name)
    {
        Choose(menu, TessarUIManager.CUSTOM_ADD_SLOT_KEY);
        menu.Manager.customAdSlotType!.Text = type;
        menu.Manager.customAdSlotName!.Text = name;
        menu.Manager.OnCustomAdSlotAddButtonPressed();
        host.StepFrames(2);
    }

    [Fact]
    public void The_root_level_lists_the_tree_in_document_order_and_no_entry_naming_ios_in_any_case()
    {
        var menu = Open();

        Assert.Equal(new[] { "Rewarded", "Banner", "Interstitial", "Prestitial", "Placement", "Content", "Odd", "Broken", "Custom" }, menu.Entries);
        Assert.Equal(string.Empty, menu.Title);
        // The depth starts with the root key, which the title leaves out; that is why the title is
        // empty here.
        Assert.Equal(new[] { "ad_slots" }, menu.Manager.depth);
        Assert.True(menu.Version.ActiveSelf && menu.Layout.ActiveSelf);
        Assert.Equal(Blue, menu.Cells.Single(c => c.id == "Custom").primaryLabel!.Color);
        Assert.Equal(1f, menu.Manager.selectionsPanel.scrollRect!.VerticalNormalizedPosition);

        Choose(menu, "Rewarded");
        // The branch has five keys in the asset. "Rewarded iOS" and "Ios too" are dropped, so the
        // match on "ios" ignores case and looks at the whole key.
        Assert.Equal(new[] { "Game", "Test", "Several" }, menu.Entries);
        Assert.All(menu.Cells, c => Assert.Equal(Black, c.primaryLabel!.Color));
        Assert.Contains(log.Messages(LogChannel.Log), m => m == "HandleOnCellSelected: TessarCellBranch");
    }

    [Fact]
    public void Under_Custom_the_add_entry_comes_first_then_the_nodes_keys_then_every_custom_slot_and_cells_stand_four_apart()
    {
        // Each preference key is an ad type and its value holds the slot names, each one preceded
        // by a colon. ":Rewarded one:My iOS slot" therefore holds two slots of type RWD.
        Prefs.SetString("BAN", ":Banner one");
        Prefs.SetString("RWD", ":Rewarded one:My iOS slot");
        Prefs.SetString("CC", ":Content one");
        var menu = Open();
        // The iOS slot is still read into the custom configuration; it is only left out when the
        // entries are listed.
        Assert.Equal("RWD", menu.Manager.customConfig["My iOS slot"]);

        Choose(menu, "Custom");

        Assert.Equal(new[] { "Add new custom Ad slot", "Shipped custom", "Banner one", "Rewarded one", "Content one" }, menu.Entries);
        Assert.Equal(Blue, menu.Cells[0].primaryLabel!.Color);
        Assert.All(menu.Cells.Skip(1), c => Assert.Equal(Black, c.primaryLabel!.Color));
        var rects = menu.Cells.Select(c => c.GetBehaviour<UiRect>()!).ToList();
        Assert.All(rects, r => Assert.Equal(64f, r.Size.Y, 3));
        // Cells are 64 high with 4 between them, so each starts 68 below the last: -4, -72, -140,
        // -208, -276. The width delta of -8 leaves 4 on either side.
        Assert.Equal(new[] { -4f, -72f, -140f, -208f, -276f }, rects.Select(r => (float)Math.Round(r.AnchoredPosition.Y, 3)));
        Assert.All(rects, r => Assert.Equal(-8f, r.SizeDelta.X, 3));
        // Five cells with their gaps take 4 + 5 * 68 = 344, and the content is 64 higher than
        // that.
        Assert.Equal(64f + 344f, menu.Content.SizeDelta.Y, 3);
        Assert.Equal("Custom", menu.Title);
    }

    [Fact]
    public void Custom_slots_are_stored_with_a_leading_colon_each_listed_and_listed_again_after_a_restart()
    {
        var menu = Open();
        Choose(menu, "Custom");

        AddCustomSlot(menu, "RWD", "A");
        Assert.Equal(":A", Prefs.GetString("RWD"));
        AddCustomSlot(menu, "RWD", "B");
        // A new name is appended to the stored text, so earlier slots of the same type are kept.
        Assert.Equal(":A:B", Prefs.GetString("RWD"));
        Assert.Equal(new[] { "Add new custom Ad slot", "Shipped custom", "A", "B" }, menu.Entries);
        Assert.Equal("Custom", menu.Title);
        Assert.False(menu.Manager.customAdSlotsPanel.IsOpen);
        Assert.Equal(string.Empty, menu.Manager.customAdSlotName!.Text);

        // A name with ":" would come back as two names: refused with a warning. An unknown type is ignored.
        AddCustomSlot(menu, "RWD", "C:D");
        AddCustomSlot(menu, "XYZ", "E");
        AddCustomSlot(menu, "rwd", "F");
        // None of the three attempts changes the store. The type comparison is case-sensitive, so
        // "rwd" counts as unknown just like "XYZ", and neither leaves a key of its own behind.
        // Only the colon case logs a warning.
        Assert.Equal(":A:B", Prefs.GetString("RWD"));
        Assert.DoesNotContain(Prefs.Keys, k => k is "XYZ" or "rwd");
        Assert.Equal("A custom ad slot name cannot hold ':'; 'C:D' is not kept.", Assert.Single(log.Messages(LogChannel.Warning)));
        Assert.False(menu.Manager.customAdSlotsPanel.IsOpen);
        Assert.Equal(new[] { "Add new custom Ad slot", "Shipped custom", "A", "B" }, menu.Entries);

        // A new menu on the same preferences, as after a restart.
        menu.Manager.SceneObject.Destroy();
        // Only the menu is destroyed. The step lets that take effect before a second menu is built
        // on the same host and preferences.
        host.Step();
        var again = Open();
        Choose(again, "Custom");
        Assert.Equal(new[] { "Add new custom Ad slot", "Shipped custom", "A", "B" }, again.Entries);
    }

    /// <summary>
    /// The list shows only the slot's name; which panel opens follows from the preference key it
    /// was stored under, here I12.
    /// </summary>
    [Fact]
    public void A_custom_slot_opens_the_panel_of_its_stored_type_and_Back_returns_to_the_list()
    {
        Prefs.SetString("I12", ":Own interstitial");
        var menu = Open();
        Choose(menu, "Custom", "Own interstitial");

        Assert.True(menu.Manager.interstitialAdPanel.IsOpen);
        Assert.Equal("Own interstitial", menu.Panel<TessarUIInterstitialManager>(menu.Manager.interstitialAdPanel).SlotName);
        Assert.False(menu.Manager.selectionsPanel.rectTransform!.SceneObject.ActiveSelf);
        Assert.Equal("Custom/Own interstitial", menu.Title);

        Back(menu);
        Assert.False(menu.Manager.interstitialAdPanel.IsOpen);
        Assert.True(menu.Manager.selectionsPanel.rectTransform.SceneObject.ActiveSelf);
        Assert.Equal("Custom", menu.Title);
        Assert.Contains("Own interstitial", menu.Entries);
    }

    [Fact]
    public void The_title_is_the_path_below_the_root_and_the_add_entry_joins_it()
    {
        var menu = Open();
        Choose(menu, "Rewarded", "Test");
        Assert.Equal("Rewarded/Test", menu.Title);
        Assert.Equal(new[] { "GAM" }, menu.Entries);

        // A second menu is opened beside the first, so this part starts from the root again
        // without going back.
        var custom = Open();
        Choose(custom, "Custom", TessarUIManager.CUSTOM_ADD_SLOT_KEY);
        Assert.EndsWith("/Add new custom Ad slot", custom.Title, StringComparison.Ordinal);
        Assert.True(custom.Manager.customAdSlotsPanel.IsOpen);
        // The add entry leads to no level of its own: the Custom list stays as it was while the
        // input panel is open.
        Assert.Equal(new[] { "Add new custom Ad slot", "Shipped custom" }, custom.Entries);
    }

    /// <summary>
    /// Each row takes one leaf of the fixture's tree and names the panel component its type code
    /// must open. Both rewarded types are covered, since "RMD" goes to the panel for several slots
    /// and hands over the comma-separated names unsplit.
    /// </summary>
    [Theory]
    [InlineData("Rewarded", "Game", typeof(TessarUIRewardedManager), "MOB_TUMBRA_RWD", false)]
    [InlineData("Rewarded", "Several", typeof(TessarUIRewardedMultipleAdSlotManager), "MOB_A,MOB_B", false)]
    [InlineData("Banner", "Game", typeof(TessarUIBannerManager), "MOB_TUMBRA_BAN", true)]
    [InlineData("Interstitial", "Game", typeof(TessarUIInterstitialManager), "MOB_TUMBRA_I12", false)]
    [InlineData("Prestitial", "Image", typeof(TessarUIPrestitialManager), "MOB_QDW_PRE_IMAGE", false)]
    [InlineData("Placement", "Demo", typeof(TessarUIDAPManager), "MOB_DAP", true)]
    [InlineData("Content", "Demo", typeof(TessarUICustomContentManager), "MOB_QDW_CC_DEMO", false)]
    public void A_leaf_opens_the_panel_of_its_type_with_its_slot_and_only_banner_and_placement_leaves_set_isBanner(string branch, string leaf, Type panelType, string slot, bool isBanner)
    {
        var menu = Open();
        // The flag is static and starts at the opposite of the expected value, so the check passes
        // only if choosing the leaf really writes it, to false as well as to true.
        TessarUIImpressionDataManager.isBanner = !isBanner;
        Choose(menu, branch, leaf);

        var panels = new[]
        {
            menu.Manager.rewardedAdPanel, menu.Manager.rewardedAdMultiplePanel, menu.Manager.bannerAdPanel, menu.Manager.prestitialAdPanel,
            menu.Manager.interstitialAdPanel, menu.Manager.dynamicAdPlacementPanel, menu.Manager.customContentPanel,
        };
        var open = Assert.Single(panels, p => p.IsOpen);
        var component = (ITessarAdPanel)open.rectTransform!.SceneObject.GetBehaviourInChildren<ITessarAdPanel>()!;
        Assert.IsType(panelType, component);
        Assert.Equal(slot, component.SlotName);
        Assert.Equal(isBanner, TessarUIImpressionDataManager.isBanner);
        Assert.True(menu.Manager.atLeaf);

        // At a leaf a further choice goes nowhere; Back clears the leaf and lists the branch again.
        Back(menu);
        Assert.False(menu.Manager.atLeaf);
        Assert.Equal(branch, menu.Title);
        Assert.All(panels, p => Assert.False(p.IsOpen));
    }

    /// <summary>
    /// An unknown type still counts as a leaf: the list is hidden although no panel takes its
    /// place, and Back is the way out.
    /// </summary>
    [Fact]
    public void A_leaf_of_an_unknown_type_opens_nothing()
    {
        var menu = Open();
        Choose(menu, "Odd", "Kind");

        Assert.True(menu.Manager.atLeaf);
        Assert.False(menu.Manager.selectionsPanel.rectTransform!.SceneObject.ActiveSelf);
        Back(menu);
        Assert.Equal(new[] { "Kind" }, menu.Entries);
    }

    /// <summary>
    /// Back undoes one thing per press. Open overlays go first, with privacy before settings, and
    /// the path stays unchanged until they are closed. After that each press removes one level, and
    /// a press at the root closes the menu.
    /// </summary>
    [Fact]
    public void Back_closes_privacy_before_settings_then_one_level_at_a_time_and_the_menu_at_the_root()
    {
        var menu = Open();
        Choose(menu, "Rewarded", "Test");
        menu.Navigation.settingsButton!.Clicked.Invoke();
        menu.Manager.OnPrivacyDataButtonPressed();
        Assert.True(menu.Manager.settingsPanel.IsOpen && menu.Manager.privacyDataPanel.IsOpen);

        Back(menu);
        Assert.False(menu.Manager.privacyDataPanel.IsOpen);
        Assert.True(menu.Manager.settingsPanel.IsOpen);
        Back(menu);
        Assert.False(menu.Manager.settingsPanel.IsOpen);
        Assert.Equal("Rewarded/Test", menu.Title);

        // The impression screen hides the version bar; Back closes it and shows the bar again.
        menu.Manager.OnImpressionDataButtonPressed();
        Assert.False(menu.Version.ActiveSelf);
        Back(menu);
        Assert.False(menu.Manager.impressionDataPanel.IsOpen);
        Assert.True(menu.Version.ActiveSelf);

        Back(menu);
        Assert.Equal("Rewarded", menu.Title);
        Back(menu);
        Assert.Equal(string.Empty, menu.Title);
        Assert.Equal(9, menu.Entries.Count);
        Back(menu);

        // Closing empties the path and the list and hides the bars, but the manager's own object
        // stays active, so ShowMenu can open the menu again.
        Assert.Empty(menu.Manager.depth);
        Assert.Empty(menu.Cells);
        Assert.False(menu.Version.ActiveSelf || menu.Layout.ActiveSelf);
        Assert.False(menu.Navigation.backButton!.SceneObject.ActiveSelf);
        Assert.False(menu.Navigation.titleLabel!.Enabled);
        Assert.True(menu.Manager.SceneObject.ActiveSelf);

        // Closed, Back does nothing; opening again starts at the root, without a leaf left over.
        Back(menu);
        Assert.False(menu.Version.ActiveSelf);
        // A leaf flag left set would make the menu act as if a panel were open. It is forced on
        // here to show that ShowMenu clears it and lists the root's nine entries.
        menu.Manager.atLeaf = true;
        menu.Manager.ShowMenu();
        host.Step();
        Assert.Equal(9, menu.Entries.Count);
    }

    [Fact]
    public void With_a_running_manager_the_pause_button_pauses_and_resumes_and_without_a_runner_shows_play_and_calls_nothing()
    {
        var menu = Open();
        var control = menu.Navigation.managerControlButton!;
        manager.InitializeSDKWithTessarContext(3, null, "1.0");
        Assert.True(host.Host.StepUntil(() => manager.IsInitialized, maxFrames: 30));
        // Start-up calls are dropped so that the exact sequence of four calls can be compared
        // below.
        sdk.Calls.Clear();

        control.Clicked.Invoke();
        Assert.Same(menu.PauseSprite, control.GetBehaviour<UiImage>()!.Sprite);
        Assert.True(sdk.Paused);
        control.Clicked.Invoke();
        Assert.Same(menu.PlaySprite, control.GetBehaviour<UiImage>()!.Sprite);
        Assert.False(sdk.Paused);
        // Each press first asks the SDK for its state and then does the opposite. The sprite
        // afterwards shows the state just reached: pause after pausing, play after resuming.
        Assert.Equal(new[] { "isPaused", "pause", "isPaused", "resume" }, sdk.Calls.Select(c => c.Method));

        // A disposed manager has no runner: it counts as paused, shows play, and nothing reaches the SDK.
        manager.Dispose();
        // The play sprite is already there from the last press, so it is cleared to prove that the
        // next press sets it again.
        control.GetBehaviour<UiImage>()!.Sprite = null;
        sdk.Calls.Clear();
        control.Clicked.Invoke();
        Assert.Same(menu.PlaySprite, control.GetBehaviour<UiImage>()!.Sprite);
        Assert.Empty(sdk.Calls);
    }

    [Fact]
    public void Without_any_manager_the_pause_button_shows_play()
    {
        // The manager is destroyed, and a frame stepped, before the menu opens, so the button
        // finds no manager at all, unlike the disposed one in the test above.
        manager.SceneObject.Destroy();
        host.Step();
        var menu = Open();
        sdk.Calls.Clear();

        menu.Navigation.managerControlButton!.Clicked.Invoke();

        Assert.Same(menu.PlaySprite, menu.Navigation.managerControlButton.GetBehaviour<UiImage>()!.Sprite);
        Assert.Empty(sdk.Calls);
    }

    /// <summary>
    /// The rows cover plain text, valid JSON whose root is an array, a malformed number, a cut-off
    /// unicode escape and no asset at all. All end the same way: one error, no configuration, and
    /// an empty list that is still visible.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("{\"ad_slots\": {\"a\": 1x}}")]
    [InlineData("{\"ad_slots\": {\"a\": \"\\u00\"}}")]
    [InlineData(null)]
    public void A_menu_asset_that_is_no_json_object_gives_one_error_and_an_empty_root_level(string? tree)
    {
        var menu = Open(tree);

        Assert.Single(log.Messages(LogChannel.Error));
        Assert.Empty(menu.Entries);
        Assert.Null(menu.Manager.config);
        Assert.True(menu.Manager.selectionsPanel.rectTransform!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// "Broken" holds the number 5, so it has no keys to list. The entry still joins the path and
    /// the title, which is what lets Back return to the full root level.
    /// </summary>
    [Fact]
    public void A_node_on_the_path_that_is_no_object_ends_the_walk_with_one_error_and_an_empty_level()
    {
        var menu = Open();
        Choose(menu, "Broken");

        Assert.Contains("'Broken'", Assert.Single(log.Messages(LogChannel.Error)), StringComparison.Ordinal);
        Assert.Empty(menu.Entries);
        Assert.Equal("Broken", menu.Title);
        Back(menu);
        Assert.Equal(9, menu.Entries.Count);
    }

    /// <summary>
    /// The enum member's name goes into the text as it is. Success is written to the normal log
    /// channel and failure, with its reason, to the error channel.
    /// </summary>
    [Fact]
    public void Session_outcomes_are_logged_by_the_sdk_name()
    {
        var menu = Open();
        menu.Manager.OnSessionStartReceived(Kelvane.Ads.Engine.AdsRunner.SDK.gam, "ok");
        menu.Manager.OnSessionStartFailed(Kelvane.Ads.Engine.AdsRunner.SDK.helium, "no network");

        Assert.Contains("gam started successfully!", log.Messages(LogChannel.Log));
        Assert.Equal("helium failed to start. Error: no network", Assert.Single(log.Messages(LogChannel.Error)));
    }
}
