/*
 * Builds the screens that the ad developer menu opens over its slot list, and keeps the handles
 * the menu needs to fill and switch them. The constructor runs a builder method for each screen,
 * which lays out widgets under a hidden page and, except for the custom-slot form, attaches a
 * manager behaviour to them. Some buttons need a handler of the menu, but the menu is itself
 * constructed from these panels, so the builders queue those buttons in a shared list. The scene
 * therefore keeps an order: register the cell template, construct this object, set VersionPanel,
 * create the menu, call Bind once. Positions are canvas units, worked out for a page 540 wide.
 */
using System.Numerics;
using Kelvane.Ads.Engine.DebugMenu;
using Tumbra.Engine;
using static MenuWidgets;

/// <summary>The screens of the ad menu between its top bar and its version bar: settings, the custom-slot form, the ad panels and the data screens.</summary>
/// <remarks>Each starts hidden; the menu's navigation shows and hides them. Later siblings draw over earlier ones.</remarks>
public sealed class AdsMenuPanels
{
    /// <summary>
    /// Buttons waiting for the menu, each with the call to make on it. The builders fill the list
    /// during construction and Bind reads it; a button queued after Bind would get no listener.
    /// Buttons served by a screen's own manager are wired on the spot and don't come here.
    /// </summary>
    private readonly List<(UiButton Button, Action<TessarUIManager> Action)> bindings = new();

    /// <summary>
    /// The order of the calls is the order of the siblings under the parent, so the settings,
    /// impression and privacy screens draw over the ad panels made before them. The list cell
    /// template has to be registered first, because CustomContentPanel loads it.
    /// </summary>
    internal AdsMenuPanels(SceneObject parent)
    {
        // The type argument picks the manager, and with it the extra widgets: FullScreenPanel
        // tests the new instance's type to decide whether to add a reward card and an offer image.
        Rewarded = FullScreenPanel<TessarUIRewardedManager>(parent, "RewardedAdPanel", "Rewarded ad");
        RewardedMultiple = MultiplePanel(parent);
        Banner = PlacedPanel<TessarUIBannerManager>(parent, "BannerAdPanel", "Banner ad");
        Prestitial = FullScreenPanel<TessarUIPrestitialManager>(parent, "PrestitialAdPanel", "Prestitial ad");
        Interstitial = FullScreenPanel<TessarUIInterstitialManager>(parent, "InterstitialAdPanel", "Interstitial ad");
        Placement = PlacedPanel<TessarUIDAPManager>(parent, "DynamicAdPlacementPanel", "Dynamic ad placement");
        // Built by a method of its own, since this panel loads items into a list and shows a
        // payload, where the generic builders lay out only the common actions.
        CustomContent = CustomContentPanel(parent);
        (CustomSlots, CustomSlotType, CustomSlotName) = CustomSlotForm(parent);
        (SettingsPanel, Settings) = SettingsScreen(parent);
        (ImpressionData, ImpressionScreen) = ImpressionDataScreen(parent);
        (PrivacyData, PrivacyScreen) = PrivacyDataScreen(parent);
    }

    public MenuPanel Rewarded { get; }

    /// <summary>
    /// Drives a fixed number of slots side by side, unlike Rewarded, which has the one slot named
    /// under its heading.
    /// </summary>
    public MenuPanel RewardedMultiple { get; }

    public MenuPanel Banner { get; }

    public MenuPanel Prestitial { get; }

    public MenuPanel Interstitial { get; }

    public MenuPanel Placement { get; }

    public MenuPanel CustomContent { get; }

    public MenuPanel CustomSlots { get; }

    /// <summary>
    /// The input field itself, not its text: the menu receives it along with CustomSlotName, and
    /// both stay valid for as long as the form exists.
    /// </summary>
    public UiInputField CustomSlotType { get; }

    public UiInputField CustomSlotName { get; }

    /// <summary>
    /// The page the menu shows and hides; the behaviour that works its dropdowns and switches is
    /// Settings.
    /// </summary>
    public MenuPanel SettingsPanel { get; }

    public TessarUISettingsManager Settings { get; }

    /// <summary>
    /// The same instance that ImpressionScreen holds as its impressionDataPanel, so the menu and
    /// the screen's Close button act on one page.
    /// </summary>
    public ImpressionDataPanel ImpressionData { get; }

    public PrivacyDataPanel PrivacyData { get; }

    /// <summary>
    /// The behaviour behind the impression page. It owns the twelve fields and handles Close, and
    /// it also receives the version bar through VersionPanel.
    /// </summary>
    public TessarUIImpressionDataManager ImpressionScreen { get; }

    public TessarUIPrivacyDataManager PrivacyScreen { get; }

    /// <summary>The version bar the impression screen shows again when it closes; set once the bar is made.</summary>
    internal SceneObject? VersionPanel
    {
        // Write-only, and forwarded straight to the screen's manager. The scene builds the bar
        // after these panels so that it comes later among the siblings, which is why the
        // constructor can't take it.
        set => ImpressionScreen.versionPanel = value;
    }

    /// <summary>Points the screens' buttons at the menu's handlers.</summary>
    internal void Bind(TessarUIManager menu)
    {
        // The list is not emptied afterwards, so a second call would add each listener again and
        // one press would then run its action twice.
        foreach (var (button, action) in bindings)
        {
            // Each pass of the loop has its own action variable, so the lambda keeps the action of
            // its own button.
            button.Clicked.AddListener(() => action(menu));
        }
    }

    /// <summary>A hidden screen filling the space between the bars, on the page colour, with a heading.</summary>
    private static UiRect Screen(SceneObject parent, string name, string heading)
    {
        // The page object is the parent of everything on the screen, so switching this one object
        // off or on hides or shows the whole screen.
        var obj = Element(name, parent);
        var page = Fill(obj, Page);
        // Insets by the heights of the two bars: on a 960-unit safe area the page is 960 - 64 - 36
        // = 860 high. Tops given to the widgets count from the page's upper edge, below the top
        // bar.
        page.UiRect.Stretch(bottom: AdsDeveloperMenuScene.VersionHeight, top: AdsDeveloperMenuScene.BarHeight);
        var title = Text(obj, "Heading", heading, 24, Ink, bold: true);
        // The heading takes 16 to 52 from the top, so a screen's own content can start at about
        // 56.
        Row(title.UiRect, 16f, 36f, 24f, 24f);
        // Hidden before the builder adds the rest of the widgets; they are created under an
        // inactive object and appear only when the menu activates the page.
        obj.SetActive(false);
        return page.UiRect;
    }

    /// <summary>
    /// Places a fixed 40-unit-high label by its top left corner and returns it, so that a caller
    /// can still change it, as SlotLine does with the colour.
    /// </summary>
    private static UiText Caption(SceneObject parent, string name, string text, float top, float left = 24f, float width = 260f)
    {
        var label = Text(parent, name, text, 19, Ink);
        TopLeft(label.UiRect, left, top, width, 40f);
        return label;
    }

    /// <summary>The "Ad slot" caption and the slot's name under a screen's heading; returns the name's label.</summary>
    private static UiText SlotLine(SceneObject obj)
    {
        Caption(obj, "SlotCaption", "Ad slot", 60f, width: 120f).Color = Muted;
        // Starts empty; the builder hands this label to the panel's manager, which has the slot to
        // name.
        var slot = Text(obj, "SlotName", string.Empty, 20, Ink, bold: true);
        Row(slot.UiRect, 92f, 36f, 24f, 24f);
        // With wrapping off and best fit on, a long slot name is drawn smaller, down to size 11,
        // rather than broken onto a second line that the 36-unit row has no room for.
        slot.Wrap = false;
        slot.BestFit = true;
        slot.MinSize = 11;
        slot.MaxSize = 20;
        return slot;
    }

    /// <summary>
    /// Creates a 56-unit-high button whose click is known at build time, which is why it bypasses
    /// the queue for Bind. In a type position, as for the last parameter, the name Action still
    /// means the delegate and not this method.
    /// </summary>
    private static UiButton Action(SceneObject parent, string name, string caption, float left, float top, float width, Action click)
    {
        var button = Button(parent, name, caption);
        TopLeft(button.Frame(), left, top, width, 56f);
        button.Clicked.AddListener(click);
        return button;
    }

    /// <summary>A white card across the screen, <paramref name="top"/> below its top edge.</summary>
    private static SceneObject Card(SceneObject parent, string name, float top, float height)
    {
        var card = Element(name, parent);
        // The colour has to be qualified: inside this class the plain name Card finds this method
        // before the statically imported member.
        Row(Fill(card, MenuWidgets.Card).UiRect, top, height, 24f, 24f);
        return card;
    }

    /// <summary>An interstitial, prestitial or rewarded panel: the slot, four actions, the impression data and, where the type has them, the reward and the offer image.</summary>
    private MenuPanel FullScreenPanel<T>(SceneObject parent, string name, string heading)
        where T : FullScreenAdPanel, new()
    {
        var screen = Screen(parent, name, heading);
        var obj = screen.SceneObject;
        // The manager is created before the buttons so that their click lambdas can capture it; it
        // joins the scene only at the end of the method.
        var panel = new T { slotNameLabel = SlotLine(obj) };
        // Two columns fill the page: 24 + 240 = 264, a gap of 12, then 276 + 240 = 516, which
        // leaves the same margin of 24 at the right of a 540-wide page.
        panel.createButton = Action(obj, "CreateButton", "Create", 24f, 140f, 240f, () => panel.Create());
        panel.precacheButton = Action(obj, "PrecacheButton", "Precache", 276f, 140f, 240f, () => panel.Precache());
        panel.showButton = Action(obj, "ShowButton", "Show", 24f, 204f, 240f, () => panel.Show());
        panel.disposeButton = Action(obj, "DisposeButton", "Dispose", 276f, 204f, 240f, () => panel.Dispose());
        var impressions = Button(obj, "ImpressionDataButton", "Impression data", Quiet, Ink, 18);
        Row(impressions.Frame(), 272f, 48f, 24f, 24f);
        // The impression screen is opened by the menu, not by this panel, so the click waits for
        // Bind.
        bindings.Add((impressions, m => m.OnImpressionDataButtonPressed()));
        panel.impressionDataButton = impressions;

        // Running position of the next optional block: the impression button ends at 272 + 48 =
        // 320, and 16 more gives 336.
        var top = 336f;
        if (panel is TessarUIRewardedManager rewarded)
        {
            var card = Card(obj, "RewardCard", top, 56f);
            var reward = Text(card, "RewardLabel", "Reward: None", 20, Ink, bold: true);
            reward.UiRect.Stretch(left: 16f, right: 16f);
            rewarded.rewardLabel = reward;
            // Card height 56 plus a gap of 16. A panel with both blocks gets its offer caption at
            // 408 and its offer card from 448 to 708; without a reward they move up by 72.
            top += 72f;
        }

        if (panel is BrandedAdPanel branded)
        {
            Caption(obj, "OfferCaption", "Offer image", top, width: 300f).Color = Muted;
            var card = Card(obj, "OfferCard", top + 40f, 260f);
            // The backdrop and the picture share one rectangle. The picture is created second and
            // so draws over the backdrop and the hint that sits on it.
            var frame = Fill(Element("ImageFrame", card), Page);
            TopLeft(frame.UiRect, 12f, 12f, 236f, 236f);
            frame.RaycastTarget = false;
            var image = Element("BrandedHud", card).AddBehaviour<UiImage>();
            TopLeft(image.UiRect, 12f, 12f, 236f, 236f);
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            // The picture and its hide button both start off, as there is no offer yet; the
            // manager gets both references below and can turn them on.
            image.Enabled = false;
            var hint = Text(frame.SceneObject, "Hint", "Shown when a loaded ad offers one", 16, Muted, TextAnchor.MiddleCenter);
            hint.UiRect.Stretch(left: 16f, right: 16f);
            hint.SceneObject.AddBehaviour(new HintWhileEmpty { Picture = image });
            var title = Text(card, "BrandedHudTitle", string.Empty, 20, Ink, TextAnchor.UpperLeft, bold: true);
            TopLeft(title.UiRect, 262f, 14f, 218f, 60f);
            var subtext = Text(card, "BrandedHudSubtext", string.Empty, 17, Muted, TextAnchor.UpperLeft);
            TopLeft(subtext.UiRect, 262f, 78f, 218f, 100f);
            var dismiss = Button(card, "DismissHudButton", "Hide image", Quiet, Ink, 17);
            // Anchor and pivot are both the lower right corner, so the offset of (-12, 12) sets
            // the button 12 units in from the card's right and bottom edges, whatever the card's
            // width.
            dismiss.Frame().Place(new Vector2(1f, 0f), new Vector2(200f, 48f), new Vector2(-12f, 12f), pivot: new Vector2(1f, 0f));
            dismiss.Clicked.AddListener(branded.DismissBrandedHUD);
            dismiss.Interactable = false;
            branded.brandedHud = image;
            branded.brandedHudTitle = title;
            branded.brandedHudSubtext = subtext;
            branded.dismissHudButton = dismiss;
        }

        // Added last, so that the manager enters the scene with its labels and buttons already
        // assigned.
        Element(name + "Manager", obj).AddBehaviour(panel);
        return new MenuPanel { rectTransform = screen };
    }

    /// <summary>The panel for several rewarded slots: a card per slot of the list with its own four actions and offer image.</summary>
    private MenuPanel MultiplePanel(SceneObject parent)
    {
        // The number of cards is fixed here and doesn't follow the number of slots the menu holds.
        // The reward card and the impression button are placed from it, so they move down when it
        // grows; each further row takes 208 units.
        const int rows = 2;
        const float rowHeight = 196f;
        var screen = Screen(parent, "RewardedMultiplePanel", "Several rewarded slots");
        var obj = screen.SceneObject;
        var panel = new TessarUIRewardedMultipleAdSlotManager();
        for (var i = 0; i < rows; i++)
        {
            // A copy for each pass. The loop variable is shared by the lambdas, so without the
            // copy every button would pass 2, the value of i after the loop.
            var index = i;
            // Rows start at 60 and 268: each is 196 high with a gap of 12.
            var card = Card(obj, "Row" + i, 60f + (i * (rowHeight + 12f)), rowHeight);
            var label = Text(card, "SlotLabel", string.Empty, 19, Ink, bold: true);
            TopLeft(label.UiRect, 14f, 10f, 464f, 32f);
            label.Wrap = false;
            label.BestFit = true;
            label.MinSize = 11;
            label.MaxSize = 19;
            // Makes one of the row's four buttons. The click carries the row's index, which must
            // equal the row's position in panel.adSlots; that holds because one row is added per
            // pass, in order.
            UiButton RowAction(string caption, int column, Action<int> click)
            {
                var button = Button(card, caption + "Button", caption, Accent, Color.White, 15);
                // Columns start at 10, 130, 250 and 370; the last ends at 482, which leaves 10
                // units in a card 492 wide.
                TopLeft(button.Frame(), 10f + (column * 120f), 48f, 112f, 52f);
                button.Clicked.AddListener(() => click(index));
                return button;
            }

            var row = new AdSlotUI
            {
                adSlotLabel = label,
                createButton = RowAction("Create", 0, panel.CreateRewardAd),
                precacheButton = RowAction("Precache", 1, panel.PrecacheRewardAd),
                showButton = RowAction("Show", 2, panel.ShowRewardedAd),
                disposeButton = RowAction("Dispose", 3, panel.DisposeRewardedAd),
            };
            var frame = Fill(Element("ImageFrame", card), Page);
            TopLeft(frame.UiRect, 10f, 110f, 140f, 76f);
            frame.RaycastTarget = false;
            var image = Element("BrandedHud", card).AddBehaviour<UiImage>();
            TopLeft(image.UiRect, 10f, 110f, 140f, 76f);
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            image.Enabled = false;
            var hint = Text(frame.SceneObject, "Hint", "No offer image", 14, Muted, TextAnchor.MiddleCenter);
            hint.SceneObject.AddBehaviour(new HintWhileEmpty { Picture = image });
            var dismiss = Button(card, "DismissHudButton", "Hide image", Quiet, Ink, 15);
            TopLeft(dismiss.Frame(), 330f, 122f, 152f, 52f);
            dismiss.Interactable = false;
            // Handled in place, unlike the single-slot panels, which call their manager: the
            // lambda holds this row's own picture and button, so hiding one offer leaves the other
            // row alone.
            dismiss.Clicked.AddListener(() =>
            {
                image.Enabled = false;
                dismiss.Interactable = false;
            });
            row.brandedHud = image;
            row.dismissHudButton = dismiss;
            // The position in this list is the index that the row's buttons pass, so rows must not
            // be reordered or inserted elsewhere.
            panel.adSlots.Add(row);
        }

        // With two rows the card starts at 60 + 2 × 208 = 476 and ends at 532; the impression
        // button follows at 548.
        var rewardCard = Card(obj, "RewardCard", 60f + (rows * (rowHeight + 12f)), 56f);
        var reward = Text(rewardCard, "RewardLabel", "Reward: None", 20, Ink, bold: true);
        reward.UiRect.Stretch(left: 16f, right: 16f);
        panel.rewardLabel = reward;
        var impressions = Button(obj, "ImpressionDataButton", "Impression data", Quiet, Ink, 18);
        Row(impressions.Frame(), 60f + (rows * (rowHeight + 12f)) + 72f, 48f, 24f, 24f);
        bindings.Add((impressions, m => m.OnImpressionDataButtonPressed()));
        Element("RewardedMultipleManager", obj).AddBehaviour(panel);
        return new MenuPanel { rectTransform = screen };
    }

    /// <summary>
    /// Lays out the form and returns its two input fields next to the page, because the form has no
    /// manager: the menu gets the fields and handles both buttons.
    /// </summary>
    private (MenuPanel Panel, UiInputField Type, UiInputField Name) CustomSlotForm(SceneObject parent)
    {
        var screen = Screen(parent, "CustomAdSlotsPanel", "Add a custom ad slot");
        var obj = screen.SceneObject;
        var hint = Text(obj, "Hint", "Kept on this device; listed under Custom.", 18, Muted);
        Row(hint.UiRect, 56f, 32f, 24f, 24f);
        Caption(obj, "TypeCaption", "Type: BAN, PRE, I12, RWD or CC", 104f, width: 480f);
        var type = Field(obj, "CustomAdSlotType", "RWD");
        Row(type.Frame(), 146f, 52f, 24f, 24f);
        Caption(obj, "NameCaption", "Ad slot name", 214f, width: 480f);
        var name = Field(obj, "CustomAdSlotName", "MOB_MY_SLOT");
        Row(name.Frame(), 256f, 52f, 24f, 24f);
        var add = Button(obj, "AddButton", "Add slot");
        TopRight(add.Frame(), 24f, 336f, 200f, 56f);
        var cancel = Button(obj, "CancelButton", "Cancel", Quiet, Ink);
        TopLeft(cancel.Frame(), 24f, 336f, 200f, 56f);
        bindings.Add((add, m => m.OnCustomAdSlotAddButtonPressed()));
        // Cancel runs the same handler as the Back button of the top bar, so the two leave the
        // form in the same way.
        bindings.Add((cancel, m => m.OnBackButtonPressed()));
        return (new MenuPanel { rectTransform = screen }, type, name);
    }

    /// <summary>
    /// Lays out ten captioned rows with three dropdowns and seven switches, and returns the page
    /// for the menu together with the manager that works the controls.
    /// </summary>
    private (MenuPanel Panel, TessarUISettingsManager Settings) SettingsScreen(SceneObject parent)
    {
        var screen = Screen(parent, "SettingsPanel", "Settings");
        var obj = screen.SceneObject;
        const float first = 66f;
        const float step = 54f;
        // The position of a caption is its row number, and the Drop and Toggle calls below repeat
        // those numbers by hand. Inserting or moving a caption means renumbering them, or a
        // control will stand beside the wrong text.
        var rows = new[]
        {
            "Back-end environment", "Default mediator", "Banner position", "Development mode", "Continue loading interstitials",
            "Automated purchase tracking", "Networks test mode", "Ad messages as dialogs", "Banners inside the safe area", "Ad engine on (next start)",
        };
        for (var i = 0; i < rows.Length; i++)
        {
            var line = Fill(Element("Line" + i, obj), Line);
            // The separator lies 4 units above the next row: row 0 starts at 66, its line is at
            // 116 and row 1 starts at 120.
            Row(line.UiRect, first + (i * step) + step - 4f, 1f, 24f, 24f);
            line.RaycastTarget = false;
            Caption(obj, "Caption" + i, rows[i], first + (i * step) + 4f, width: 290f);
        }

        // Places a dropdown at the right edge of the given row, level with the caption; its 42
        // units of height fit above the separator.
        UiDropdown Drop(string name, int row)
        {
            var dropdown = Dropdown(obj, name);
            TopRight(dropdown.Frame(), 24f, first + (row * step) + 4f, 190f, 42f);
            return dropdown;
        }

        // Same as Drop for a switch, which is lower and so starts 6 units into the row instead of
        // 4.
        UiToggle Toggle(string name, int row)
        {
            var toggle = Switch(obj, name);
            TopRight(toggle.Frame(), 24f, first + (row * step) + 6f, 76f, 36f);
            return toggle;
        }

        var environment = Drop("EnvironmentDropdown", 0);
        var mediator = Drop("MediatorDropdown", 1);
        var banner = Drop("BannerPositionDropdown", 2);
        // Enum.GetNames returns the names in the order of their unsigned values, so the options
        // follow that order. The other two dropdowns get no options here and go to the manager as
        // they are.
        banner.AddOptions(Enum.GetNames<Kelvane.Ads.Engine.BannerRectangle.BannerPosition>());
        var privacy = Button(obj, "PrivacyDataButton", "Privacy data", Quiet, Ink, 18);
        // Follows the number of rows: ten rows end at 66 + 540 = 606, so the button starts at 620.
        Row(privacy.Frame(), first + (rows.Length * step) + 14f, 52f, 24f, 24f);
        bindings.Add((privacy, m => m.OnPrivacyDataButtonPressed()));

        var settings = new TessarUISettingsManager
        {
            kxapEnvironmentDropdown = environment,
            mediatorDropdown = mediator,
            bannerLocationDropdown = banner,
            developmentModeToggle = Toggle("DevelopmentModeToggle", 3),
            continueLoadingI12Toggle = Toggle("ContinueLoadingI12Toggle", 4),
            automatedInAppPurchaseTrackingEnabledToggle = Toggle("PurchaseTrackingToggle", 5),
            networksTestModeEnabledToggle = Toggle("NetworksTestModeToggle", 6),
            automationDialogEnabledToggle = Toggle("AutomationDialogToggle", 7),
            useSafeAreaOnlyForBannersToggle = Toggle("SafeAreaToggle", 8),
            tessarSDKEnabledToggle = Toggle("TessarSDKEnabledToggle", 9),
        };

        // The screen reads the stored values when it is first shown.
        return (new MenuPanel { rectTransform = screen }, Element("SettingsManager", obj).AddBehaviour(settings));
    }

    /// <summary>A banner or dynamic ad placement panel: the slot, the device, four actions and what the type shows of its placement.</summary>
    private MenuPanel PlacedPanel<T>(SceneObject parent, string name, string heading)
        where T : PlacedAdPanel, new()
    {
        var screen = Screen(parent, name, heading);
        var obj = screen.SceneObject;
        // Same scheme as FullScreenPanel: create the manager, fill its fields, then add it to the
        // scene last.
        var panel = new T { slotNameLabel = SlotLine(obj) };
        var device = Text(obj, "DeviceName", string.Empty, 15, Muted);
        // Starts at 128, where the slot name ends (92 + 36). This extra row is why the action
        // buttons stand at 166 and 230 here, lower than on the full-screen panels.
        Row(device.UiRect, 128f, 28f, 24f, 24f);
        device.Wrap = false;
        device.BestFit = true;
        device.MinSize = 10;
        device.MaxSize = 15;
        panel.deviceNameLabel = device;
        panel.createButton = Action(obj, "CreateButton", "Create", 24f, 166f, 240f, () => panel.Create());
        panel.showButton = Action(obj, "ShowButton", "Show", 276f, 166f, 240f, () => panel.Show());
        panel.hideButton = Action(obj, "HideButton", "Hide", 24f, 230f, 240f, () => panel.Hide());
        panel.disposeButton = Action(obj, "DisposeButton", "Dispose", 276f, 230f, 240f, () => panel.Dispose());
        var impressions = Button(obj, "ImpressionDataButton", "Impression data", Quiet, Ink, 18);
        Row(impressions.Frame(), 298f, 48f, 24f, 24f);
        bindings.Add((impressions, m => m.OnImpressionDataButtonPressed()));
        panel.impressionDataButton = impressions;

        if (panel is TessarUIBannerManager banner)
        {
            var card = Card(obj, "GeometryCard", 362f, 100f);
            // One figure of the two-by-two grid. It starts empty, and the banner manager receives
            // the label to write the size into.
            UiText Cell(string cellName, float left, float top)
            {
                var label = Text(card, cellName, string.Empty, 18, Ink);
                TopLeft(label.UiRect, left, top, 230f, 36f);
                return label;
            }

            banner.screenWidthLabel = Cell("ScreenWidth", 16f, 12f);
            banner.screenHeightLabel = Cell("ScreenHeight", 250f, 12f);
            banner.bannerWidthLabel = Cell("BannerWidth", 16f, 54f);
            banner.bannerHeightLabel = Cell("BannerHeight", 250f, 54f);
            var hint = Text(obj, "Hint", "The test banner is drawn where the engine places it. Resize the window to turn the screen: the banner is placed again.", 16, Muted, TextAnchor.UpperLeft);
            Row(hint.UiRect, 476f, 70f, 24f, 24f);
        }

        if (panel is TessarUIDAPManager placement)
        {
            // Takes the same place as the banner's geometry card, 16 units below the impression
            // button, which ends at 346.
            var card = Card(obj, "RewardCard", 362f, 56f);
            var reward = Text(card, "RewardLabel", "Reward: None", 20, Ink, bold: true);
            reward.UiRect.Stretch(left: 16f, right: 16f);
            placement.rewardLabel = reward;
            var hint = Text(obj, "Hint", "The desktop ad SDK draws no placement icon: its events show as toasts.", 16, Muted, TextAnchor.UpperLeft);
            Row(hint.UiRect, 432f, 50f, 24f, 24f);
        }

        Element(name + "Manager", obj).AddBehaviour(panel);
        return new MenuPanel { rectTransform = screen };
    }

    /// <summary>The custom content panel: create, load and dispose; the delivered items; one item's payload and its click reports.</summary>
    private MenuPanel CustomContentPanel(SceneObject parent)
    {
        var screen = Screen(parent, "CustomContentPanel", "Custom content");
        var obj = screen.SceneObject;
        var panel = new TessarUICustomContentManager { slotNameLabel = SlotLine(obj) };
        // Three buttons share the width: 24, 192 and 360, each 156 wide with gaps of 12, ending at
        // 516.
        panel.createButton = Action(obj, "CreateButton", "Create", 24f, 140f, 156f, () => panel.Create());
        panel.loadButton = Action(obj, "LoadButton", "Load", 192f, 140f, 156f, () => panel.Load());
        panel.disposeButton = Action(obj, "DisposeButton", "Dispose", 360f, 140f, 156f, () => panel.Dispose());
        var hint = Text(obj, "Hint", "Load asks the ad SDK for the slot's items; choose one to see its payload and report a click.", 16, Muted, TextAnchor.UpperLeft);
        Row(hint.UiRect, 212f, 50f, 24f, 24f);

        // The items list covers the hint once a load answers; the payload view covers the list, not the click row.
        var items = Element("SlotItemsPanel", obj);
        // The page colour is opaque cover as well as background here: this view starts at 204,
        // just below the action buttons (140 + 56 = 196), and the hint behind it starts at 212.
        var itemsPage = Fill(items, Page);
        itemsPage.UiRect.Stretch(top: 204f);
        var itemsBack = Button(items, "ItemsBackButton", "<", Quiet, Ink, 18);
        Row(itemsBack.Frame(), 0f, 48f, 24f, 24f);
        itemsBack.Clicked.AddListener(panel.SlotsItemPanelBackButtonPushed);
        var list = Element("ItemList", items);
        var listFrame = Fill(list, Page);
        // The bottom inset of 140 keeps the list clear of the click row: two buttons from 12 to 64
        // and the address field from 76 to 128, counted from the bottom.
        listFrame.UiRect.Stretch(left: 20f, bottom: 140f, right: 20f, top: 56f);
        list.AddBehaviour<UiRectMask>();
        var scroll = list.AddBehaviour<UiScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = ScrollMovementType.Clamped;
        var content = Element("Content", list).AddBehaviour<UiRect>();
        // The initial height is that of one list cell, 64. The mask on the list cuts off what
        // scrolls outside the frame.
        Row(content, 0f, 64f);
        scroll.Content = content;
        var url = Field(items, "UrlInputField", "https://example.invalid/landing");
        url.Frame().Place(new Vector2(0.5f, 0f), new Vector2(492f, 52f), new Vector2(0f, 76f), pivot: new Vector2(0.5f, 0f));
        var track = Button(items, "TrackButton", "Track click");
        TopLeftFromBottom(track.Frame(), 24f, 12f, 240f);
        track.Clicked.AddListener(panel.URLTrackButtonPushed);
        var handle = Button(items, "HandleButton", "Track and handle");
        TopLeftFromBottom(handle.Frame(), 276f, 12f, 240f);
        handle.Clicked.AddListener(panel.URLHandleButtonPushed);

        var json = Element("LineItemJSONPanel", obj);
        var jsonPage = Fill(json, MenuWidgets.Card);
        // Lines up with the item list, whose top is 204 + 56 = 260 from the page's edge, with the
        // same 140 at the bottom. The address field and the two click buttons therefore stay
        // reachable while a payload is open.
        jsonPage.UiRect.Stretch(left: 24f, bottom: 140f, right: 24f, top: 260f);
        var jsonBack = Button(json, "JsonBackButton", "<", Quiet, Ink, 18);
        Row(jsonBack.Frame(), 0f, 48f);
        jsonBack.Clicked.AddListener(panel.LineItemJSONPanelBackButtonPushed);
        var jsonView = Element("JsonView", json);
        jsonView.AddBehaviour<UiRect>().Stretch(left: 12f, bottom: 12f, right: 12f, top: 60f);
        jsonView.AddBehaviour<UiRectMask>();
        var jsonScroll = jsonView.AddBehaviour<UiScrollRect>();
        jsonScroll.Horizontal = false;
        var jsonText = Text(jsonView, "JsonText", string.Empty, 16, Ink, TextAnchor.UpperLeft);
        Row(jsonText.UiRect, 0f, 400f);
        jsonText.SceneObject.AddBehaviour<UiHeightFitter>();
        // The text's own rectangle is the scrolled content, so how far the view scrolls depends on
        // the height of that text.
        jsonScroll.Content = jsonText.UiRect;

        // Gathers the parts of the items view for the manager. The cell template is the one the
        // menu's main list uses, so a change to that cell shows in both places.
        panel.slotsItemPanel = new SlotItemsPanel
        {
            rectTransform = itemsPage.UiRect,
            scrollRect = scroll,
            slotItemTemplate = SceneTemplates.Load(AdsDeveloperMenuScene.CellTemplatePath),
            backButton = itemsBack,
            urlInputField = url,
        };
        panel.linteItemJSONPanel = new LineItemJSONPanel { rectTransform = jsonPage.UiRect, scrollRect = jsonScroll, backButton = jsonBack, jsonLabel = jsonText };
        Element("CustomContentManager", obj).AddBehaviour(panel);
        return new MenuPanel { rectTransform = screen };
    }

    /// <summary>
    /// Places a 52-unit-high button by its lower left corner: anchor and pivot are both zero, so
    /// the bottom value counts upwards from the parent's lower edge.
    /// </summary>
    private static void TopLeftFromBottom(UiRect rect, float left, float bottom, float width) =>
        rect.Place(Vector2.Zero, new Vector2(width, 52f), new Vector2(left, bottom), pivot: Vector2.Zero);

    /// <summary>A read-only row: a caption and a field beside it.</summary>
    private static UiInputField DataRow(SceneObject parent, string name, string caption, float top)
    {
        var label = Text(parent, name + "Caption", caption, 16, Muted);
        TopLeft(label.UiRect, 24f, top, 170f, 44f);
        var field = Field(parent, name, string.Empty);
        // Anchored to the upper right corner, where y grows upwards, hence the negated top. On a
        // 540-wide page the field runs from 200 to 516, beside a caption that ends at 194; on a
        // wider page it stays at the right edge.
        field.Frame().Place(new Vector2(1f, 1f), new Vector2(316f, 44f), new Vector2(-24f, -top), pivot: Vector2.One);
        field.TextComponent!.FontSize = 16;
        field.TextComponent.Wrap = false;
        return field;
    }

    /// <summary>
    /// Builds the captioned fields for one impression and returns the page, for the menu to open,
    /// together with the manager that holds the fields.
    /// </summary>
    private (ImpressionDataPanel Panel, TessarUIImpressionDataManager Screen) ImpressionDataScreen(SceneObject parent)
    {
        var screen = Screen(parent, "ImpressionDataPanel", "Last impression");
        var obj = screen.SceneObject;
        var panel = new ImpressionDataPanel { rectTransform = screen };
        var rows = new[] { "Impression id", "Slot name", "Slot type", "Creative type", "Line item", "Creative id", "Provider id", "Network", "Attempt date", "Ad group id", "Revenue", "Currency" };
        // ToArray runs the projection once and creates the rows in order; a bare Select would be
        // lazy and would build new widgets on each enumeration. Rows are 52 apart: the first is at
        // 60 and the twelfth at 632.
        var fields = rows.Select((caption, i) => DataRow(obj, "Field" + i, caption, 60f + (i * 52f))).ToArray();
        // The indices tie each field to the caption at the same place in the rows array, so
        // changing the order there means changing these numbers too.
        var manager = new TessarUIImpressionDataManager
        {
            impressionIdInputField = fields[0],
            slotNameInputField = fields[1],
            slotTypeInputField = fields[2],
            creativeTypeInputField = fields[3],
            lineItemInputField = fields[4],
            creativeIdInputField = fields[5],
            providerIdInputField = fields[6],
            networkInputField = fields[7],
            attemptDateInputField = fields[8],
            adGroupIdInputField = fields[9],
            revenueInputField = fields[10],
            currencyTypeInputField = fields[11],
            impressionDataPanel = panel,
        };
        var close = Button(obj, "CloseButton", "Close");
        // Placed after the last row: 60 + 12 × 52 + 12 = 696.
        Row(close.Frame(), 60f + (rows.Length * 52f) + 12f, 52f, 24f, 24f);
        // Goes to the screen's own manager, so Close works without Bind.
        close.Clicked.AddListener(manager.OnClose);
        return (panel, Element("ImpressionDataManager", obj).AddBehaviour(manager));
    }

    /// <summary>
    /// Same shape as ImpressionDataScreen, with three named rows instead of an indexed array; the
    /// panel instance is shared by the menu and the manager.
    /// </summary>
    private (PrivacyDataPanel Panel, TessarUIPrivacyDataManager Screen) PrivacyDataScreen(SceneObject parent)
    {
        var screen = Screen(parent, "PrivacyDataPanel", "Privacy");
        var obj = screen.SceneObject;
        var panel = new PrivacyDataPanel { rectTransform = screen };
        var note = Text(obj, "Note", "As the ad SDK reports them.", 16, Muted);
        Row(note.UiRect, 56f, 28f, 24f, 24f);
        var manager = new TessarUIPrivacyDataManager
        {
            isSubjectToGDPR = DataRow(obj, "SubjectToGDPR", "Subject to GDPR", 96f),
            isGDPRConsent = DataRow(obj, "GDPRConsent", "GDPR consent", 148f),
            isCCPAConsent = DataRow(obj, "CCPAConsent", "CCPA consent", 200f),
            privacyDataPanel = panel,
        };
        var close = Button(obj, "CloseButton", "Close");
        Row(close.Frame(), 268f, 52f, 24f, 24f);
        close.Clicked.AddListener(manager.OnClose);
        return (panel, Element("PrivacyDataManager", obj).AddBehaviour(manager));
    }
}
