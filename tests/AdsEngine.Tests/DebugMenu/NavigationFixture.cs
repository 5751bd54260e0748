/*
 * Builds by hand the scene that the navigation tests run on: a navigation bar, a scrollable list
 * of cells, and one closed panel per screen, all handed to a TessarUIManager. The constructor
 * works bottom-up, because the manager is created with its references already filled in; the bar's
 * buttons are wired to it last. The read-only helpers then let a test look at the listed cells,
 * the title and the component inside a panel. Nothing is opened here: the menu stays closed until
 * the test calls ShowMenu on the manager.
 */
using System.Numerics;
using Kelvane.Ads.Engine.DebugMenu;
using Tumbra.Engine;

namespace Tumbra.AdsEngine.Tests.DebugMenu;

/// <summary>A menu scene in its plainest form: the navigation, its list and a panel object per screen, over a menu asset.</summary>
internal sealed class NavigationFixture
{
    public const string TemplatePath = "Templates/TestTessarCell";

    /// <summary>
    /// Holds one leaf for each ad type plus the awkward cases: two keys naming iOS in different
    /// letter case, a type that no panel handles ("XYZ"), a branch that is a number instead of an
    /// object ("Broken"), and a shipped "Custom" node that is listed together with the user's own
    /// slots. Tests rely on the key order and on the nine top-level entries.
    /// </summary>
    public const string Tree = """
        {"ad_slots": {
          "Rewarded": {
            "Game": {"type": "RWD", "ad_slot_name": "MOB_TUMBRA_RWD"},
            "Test": {"GAM": {"type": "RWD", "ad_slot_name": "MOB_QDW_RWD_GAM_MediationTest"}},
            "Rewarded iOS": {"type": "RWD", "ad_slot_name": "MOB_IOS_RWD"},
            "Ios too": {"type": "RWD", "ad_slot_name": "MOB_IOS2_RWD"},
            "Several": {"type": "RMD", "ad_slot_name": "MOB_A,MOB_B"}
          },
          "Banner": {"Game": {"type": "BAN", "ad_slot_name": "MOB_TUMBRA_BAN"}},
          "Interstitial": {"Game": {"type": "I12", "ad_slot_name": "MOB_TUMBRA_I12"}},
          "Prestitial": {"Image": {"type": "PRE", "ad_slot_name": "MOB_QDW_PRE_IMAGE"}},
          "Placement": {"Demo": {"type": "DAP", "ad_slot_name": "MOB_DAP"}},
          "Content": {"Demo": {"type": "CC", "ad_slot_name": "MOB_QDW_CC_DEMO"}},
          "Odd": {"Kind": {"type": "XYZ", "ad_slot_name": "MOB_ODD"}},
          "Broken": 5,
          "Custom": {"Shipped custom": {"type": "RWD", "ad_slot_name": "MOB_SHIPPED"}}
        }}
        """;

    /// <summary>
    /// Passing null gives the manager no menu asset at all, which is one of the error cases under
    /// test.
    /// </summary>
    public NavigationFixture(string? tree = Tree)
    {
        Menu = new MenuFixture();
        Toasts = Menu.AddToasts();
        Dialogs = Menu.AddDialogs();
        var canvas = Menu.Canvas;
        // The template has to be registered before the manager is built below, since the
        // selections panel loads it by the same path.
        SceneTemplates.Register(TemplatePath, new SceneTemplate("TessarCellBranch", BuildCell));

        Version = MenuFixture.Element("Version", canvas);
        Layout = MenuFixture.Element("Layout", canvas);

        var bar = MenuFixture.Element("Navigation", canvas).AddBehaviour<UiRect>();
        PauseSprite = Sprite("pause");
        PlaySprite = Sprite("play");
        // The bar is completed first because the manager takes it as a reference. Its buttons do
        // nothing until the listeners are added at the end of the constructor.
        Navigation = new NavigationPanel
        {
            rectTransform = bar,
            backgroundImage = bar.SceneObject.AddBehaviour<UiImage>(),
            backButton = Button(bar.SceneObject, "Back"),
            titleLabel = MenuFixture.Element("Title", bar.SceneObject).AddBehaviour<UiText>(),
            managerControlButton = Button(bar.SceneObject, "Pause"),
            pauseSprite = PauseSprite,
            playSprite = PlaySprite,
            settingsButton = Button(bar.SceneObject, "SettingsButton"),
        };

        var list = MenuFixture.Element("Selections", canvas).AddBehaviour<UiRect>();
        list.Stretch();
        var view = list.SceneObject.AddBehaviour<UiScrollRect>();
        list.SceneObject.AddBehaviour<UiRectMask>();
        var content = MenuFixture.Element("Content", list.SceneObject).AddBehaviour<UiRect>();
        // Both anchors lie on the top edge and the pivot is at the top centre, so the content is
        // as wide as the view and grows downwards. With this setup SizeDelta.Y is the content's
        // full height, the value a layout test reads.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, 100f);
        view.Content = content;
        view.Horizontal = false;

        // Both input fields start out under the canvas and are moved into the custom slot panel
        // further down, so they are hidden and shown together with it.
        var typeField = Field("Type");
        var nameField = Field("Name");
        // The manager is filled in before it is added to its object, so every reference is already
        // there when its first callback runs.
        Manager = new SceneObject("TessarUIManager").AddBehaviour(new TessarUIManager
        {
            versionPanel = Version,
            layoutPanel = Layout,
            configJSONFile = tree,
            navigationPanel = Navigation,
            settingsPanel = new MenuPanel { rectTransform = Panel("Settings") },
            selectionsPanel = new SelectionsPanel { rectTransform = list, scrollRect = view, cellBranchTemplate = SceneTemplates.Load(TemplatePath) },
            rewardedAdPanel = AdPanel<TessarUIRewardedManager>("Rewarded"),
            rewardedAdMultiplePanel = AdPanel<TessarUIRewardedMultipleAdSlotManager>("RewardedMultiple"),
            bannerAdPanel = AdPanel<TessarUIBannerManager>("Banner"),
            prestitialAdPanel = AdPanel<TessarUIPrestitialManager>("Prestitial"),
            interstitialAdPanel = AdPanel<TessarUIInterstitialManager>("Interstitial"),
            dynamicAdPlacementPanel = AdPanel<TessarUIDAPManager>("DAP"),
            customContentPanel = AdPanel<TessarUICustomContentManager>("CustomContent"),
            customAdSlotsPanel = new MenuPanel { rectTransform = Panel("CustomSlots", typeField.SceneObject, nameField.SceneObject) },
            impressionDataPanel = new ImpressionDataPanel { rectTransform = Panel("ImpressionData") },
            privacyDataPanel = new PrivacyDataPanel { rectTransform = Panel("PrivacyData") },
            customAdSlotType = typeField,
            customAdSlotName = nameField,
        });
        // The handlers belong to the manager, so they can be attached only now that it exists.
        // Tests click the buttons instead of calling these handlers, which covers the wiring as
        // well.
        Navigation.backButton!.Clicked.AddListener(Manager.OnBackButtonPressed);
        Navigation.managerControlButton!.Clicked.AddListener(Manager.OnPauseButtonPressed);
        Navigation.settingsButton!.Clicked.AddListener(Manager.OnSettingsButtonPressed);
    }

    public MenuFixture Menu { get; }

    public UIToastManager Toasts { get; }

    public UIDialogManager Dialogs { get; }

    public TessarUIManager Manager { get; }

    public NavigationPanel Navigation { get; }

    public SceneObject Version { get; }

    public SceneObject Layout { get; }

    public Sprite PauseSprite { get; }

    public Sprite PlaySprite { get; }

    public UiRect Content => Manager.selectionsPanel.scrollRect!.Content!;

    /// <summary>The cells listed now, in order.</summary>
    public List<TessarCell> Cells => Content.SceneObject.Children.Where(c => c.IsAlive).Select(c => c.GetBehaviour<TessarCell>()!).ToList();

    /// <summary>
    /// Ids in list order; tests compare this whole sequence, so both the order and any surplus cell
    /// matter.
    /// </summary>
    public List<string?> Entries => Cells.Select(c => c.id).ToList();

    public string Title => Navigation.titleLabel!.Text;

    /// <summary>Presses the cell of an entry through its button.</summary>
    public void Choose(string entry) => Cells.Single(c => c.id == entry).GetBehaviour<UiButton>()!.Clicked.Invoke();

    /// <summary>
    /// Inactive objects are searched too, because a screen's panel is inactive until it is opened.
    /// </summary>
    public T Panel<T>(MenuPanel panel)
        where T : class => panel.rectTransform!.SceneObject.GetBehaviourInChildren<T>(includeInactive: true)!;

    /// <summary>
    /// Runs for each cell made from the template. The rectangle hangs from the top edge like the
    /// content does, and the button's click is passed to the cell, so pressing the button raises
    /// the cell's selection event.
    /// </summary>
    private static void BuildCell(SceneObject root)
    {
        var rect = root.AddBehaviour<UiRect>();
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 1f);
        root.AddBehaviour<UiImage>();
        var label = MenuFixture.Element("Label", root).AddBehaviour<UiText>();
        var cell = root.AddBehaviour(new TessarCell { primaryLabel = label });
        root.AddBehaviour<UiButton>().Clicked.AddListener(cell.OnCellSelectionButtonPushed);
    }

    private static Sprite Sprite(string name) => new(ImageTexture.FromImage(new PixelImage(4, 4), name), 4f);

    /// <summary>
    /// The image is added alongside the button because the pause button shows its state by swapping
    /// the sprite of the image on its own object.
    /// </summary>
    private static UiButton Button(SceneObject parent, string name)
    {
        var obj = MenuFixture.Element(name, parent);
        obj.AddBehaviour<UiImage>();
        return obj.AddBehaviour<UiButton>();
    }

    private UiInputField Field(string name) => MenuFixture.Element(name, Menu.Canvas).AddBehaviour<UiInputField>();

    /// <summary>
    /// Children are moved in before the panel is switched off, and the panel is returned inactive,
    /// which is its closed state.
    /// </summary>
    private UiRect Panel(string name, params SceneObject[] children)
    {
        var rect = MenuFixture.Element(name, Menu.Canvas).AddBehaviour<UiRect>();
        foreach (var child in children)
        {
            child.SetParent(rect.SceneObject, keepWorldPlacement: false);
        }

        rect.SceneObject.SetActive(false);
        return rect;
    }

    /// <summary>
    /// The ad component goes on a child of a panel that is already inactive, so it does not become
    /// active until the menu opens that panel.
    /// </summary>
    private MenuPanel AdPanel<T>(string name)
        where T : Behaviour, new()
    {
        var rect = Panel(name);
        var inner = MenuFixture.Element(name + "Manager", rect.SceneObject);
        inner.AddBehaviour(new T());
        return new MenuPanel { rectTransform = rect };
    }
}
