/*
 * Builds the debug menu's ad panels in code, as scene objects under the menu's canvas, with the
 * controls their fields refer to. A builder creates the object, switches it off, fills the panel's
 * fields and only then attaches the panel, so the caller receives it inactive and has to activate
 * it. The generic builders serve whole panel families and add the extras of particular subclasses
 * by type check; the others make one concrete screen each. The reading helpers turn the state of a
 * built panel into tuples and strings that a test can compare in one assertion.
 */
using Kelvane.Ads.Engine.DebugMenu;
using Tumbra.Engine;

namespace Tumbra.AdsEngine.Tests.DebugMenu;

/// <summary>Ad panels with every control they reference, made inactive under a menu canvas; a test activates them as the menu would.</summary>
internal static class PanelFixture
{
    /// <summary>
    /// The type argument decides what gets built: the shared controls come first, then the two type
    /// checks add extras. The checks are independent, so a panel type that matched both would
    /// receive both sets.
    /// </summary>
    public static T FullScreen<T>(MenuFixture menu, bool autoCreate = true)
        where T : FullScreenAdPanel, new()
    {
        var obj = MenuFixture.Element(typeof(T).Name, menu.Canvas);
        // Comes before the panel is attached, so that attaching does not open it. The caller opens
        // it later with SetActive(true).
        obj.SetActive(false);
        // The Label and Button calls in the initializer also create the child elements, so each
        // control exists in the scene under the panel's own object as well as in its field.
        var panel = new T
        {
            autoCreate = autoCreate,
            slotNameLabel = Label(obj, "SlotName"),
            createButton = Button(obj, "Create"),
            precacheButton = Button(obj, "Precache"),
            showButton = Button(obj, "Show"),
            disposeButton = Button(obj, "Dispose"),
            impressionDataButton = Button(obj, "ImpressionData"),
        };
        // Matches BrandedAdPanel and whatever derives from it; for other types these four fields
        // do not exist, which is why they cannot go into the initializer above.
        if (panel is BrandedAdPanel branded)
        {
            branded.dismissHudButton = Button(obj, "DismissHud");
            branded.brandedHud = MenuFixture.Element("BrandedHud", obj).AddBehaviour<UiImage>();
            branded.brandedHudTitle = Label(obj, "Title");
            branded.brandedHudSubtext = Label(obj, "Subtext");
        }

        if (panel is TessarUIRewardedManager rewarded)
        {
            rewarded.rewardLabel = Label(obj, "Reward");
        }

        // Attached last, with its control fields filled, so that activation finds the controls in
        // place.
        return obj.AddBehaviour(panel);
    }

    /// <summary>A panel for several rewarded slots with <paramref name="rows"/> rows.</summary>
    public static TessarUIRewardedMultipleAdSlotManager Multiple(MenuFixture menu, int rows)
    {
        var obj = MenuFixture.Element("RewardedMultiple", menu.Canvas);
        obj.SetActive(false);
        // The reward label is shared by the whole panel, while the controls made in the loop
        // belong to one row each.
        var panel = new TessarUIRewardedMultipleAdSlotManager { rewardLabel = Label(obj, "Reward") };
        for (var i = 0; i < rows; i++)
        {
            // Rows count from zero: rows = 2 gives Row0 and Row1, and rows = 0 adds none. Each row
            // is its own parent, so the same child names can repeat from row to row.
            var row = MenuFixture.Element("Row" + i, obj);
            // Precache and Show are made ahead of the row object because their captions have to be
            // added below them first. The caption text is what Caption reads; the row's other
            // buttons are given no text here.
            var precache = Button(row, "Precache");
            Label(precache.SceneObject, "Text").Text = "Precache";
            var show = Button(row, "Show");
            Label(show.SceneObject, "Text").Text = "Show";
            // Added in loop order, so the rows enter adSlots in the same order as their numbers.
            panel.adSlots.Add(new AdSlotUI
            {
                adSlotLabel = Label(row, "Slot"),
                createButton = Button(row, "Create"),
                precacheButton = precache,
                showButton = show,
                disposeButton = Button(row, "Dispose"),
                dismissHudButton = Button(row, "DismissHud"),
                brandedHud = MenuFixture.Element("BrandedHud", row).AddBehaviour<UiImage>(),
            });
        }

        return obj.AddBehaviour(panel);
    }

    /// <summary>A banner or placement panel with its buttons and labels.</summary>
    public static T Placed<T>(MenuFixture menu, bool autoCreate = true)
        where T : PlacedAdPanel, new()
    {
        var obj = MenuFixture.Element(typeof(T).Name, menu.Canvas);
        obj.SetActive(false);
        // This family has a hide button where the full-screen one has precache, and it also
        // carries a device name label.
        var panel = new T
        {
            autoCreate = autoCreate,
            slotNameLabel = Label(obj, "SlotName"),
            createButton = Button(obj, "Create"),
            showButton = Button(obj, "Show"),
            hideButton = Button(obj, "Hide"),
            disposeButton = Button(obj, "Dispose"),
            impressionDataButton = Button(obj, "ImpressionData"),
            deviceNameLabel = Label(obj, "DeviceName"),
        };
        // Only the banner panel reports sizes: two labels for the screen and two for the banner,
        // which the tests read again after a turn of the screen.
        if (panel is TessarUIBannerManager banner)
        {
            banner.screenWidthLabel = Label(obj, "ScreenWidth");
            banner.screenHeightLabel = Label(obj, "ScreenHeight");
            banner.bannerWidthLabel = Label(obj, "BannerWidth");
            banner.bannerHeightLabel = Label(obj, "BannerHeight");
        }

        if (panel is TessarUIDAPManager placement)
        {
            placement.rewardLabel = Label(obj, "Reward");
        }

        return obj.AddBehaviour(panel);
    }

    /// <summary>(create, show, hide, dispose) as clickable now.</summary>
    public static (bool, bool, bool, bool) Buttons(PlacedAdPanel panel) =>
        (panel.createButton!.Interactable, panel.showButton!.Interactable, panel.hideButton!.Interactable, panel.disposeButton!.Interactable);

    /// <summary>
    /// Key under which CustomContent registers the cell template and from which it loads it again;
    /// both calls must use the same value.
    /// </summary>
    public const string ItemTemplatePath = "Templates/TestCustomContentItem";

    /// <summary>A custom content panel with its item list (a scroll view over a cell template) and its JSON view.</summary>
    public static TessarUICustomContentManager CustomContent(MenuFixture menu, bool autoCreate = true)
    {
        var obj = MenuFixture.Element("CustomContent", menu.Canvas);
        obj.SetActive(false);
        // Has to run before the Load call in the initializer below, which asks for this path. The
        // lambda holds the recipe for one cell and works on whatever root object it is given.
        SceneTemplates.Register(ItemTemplatePath, new SceneTemplate("ItemCell", root =>
        {
            var rect = root.AddBehaviour<UiRect>();
            // The anchors run from x 0 to 1 and both have y 1, so a cell spans its parent's width
            // along that one edge; the pivot (0.5, 1) puts the cell's own reference point in the
            // middle of the same edge.
            rect.AnchorMin = new System.Numerics.Vector2(0f, 1f);
            rect.AnchorMax = System.Numerics.Vector2.One;
            rect.Pivot = new System.Numerics.Vector2(0.5f, 1f);
            var cell = root.AddBehaviour(new TessarCell { primaryLabel = Label(root, "Label") });
            // A click on any part of the cell's button goes to the cell itself, which is how a
            // test can choose an item by clicking it.
            root.AddBehaviour<UiButton>().Clicked.AddListener(cell.OnCellSelectionButtonPushed);
        }));
        var items = MenuFixture.Element("Items", obj).AddBehaviour<UiRect>();
        items.Stretch();
        // The scroll view sits on the same object as the items rectangle, and the moving content
        // is a child of it.
        var view = items.SceneObject.AddBehaviour<UiScrollRect>();
        var content = MenuFixture.Element("Content", items.SceneObject).AddBehaviour<UiRect>();
        // Same anchoring as a cell: full width, held at the edge where y is 1.
        content.AnchorMin = new System.Numerics.Vector2(0f, 1f);
        content.AnchorMax = System.Numerics.Vector2.One;
        content.Pivot = new System.Numerics.Vector2(0.5f, 1f);
        view.Content = content;
        var itemsBack = Button(items.SceneObject, "Back");
        // The returned label is not needed; the call is made for the text child it adds below the
        // button, which Caption can then find.
        Label(itemsBack.SceneObject, "Text");
        var json = MenuFixture.Element("Json", obj).AddBehaviour<UiRect>();
        var jsonBack = Button(json.SceneObject, "Back");
        Label(jsonBack.SceneObject, "Text");
        return obj.AddBehaviour(new TessarUICustomContentManager
        {
            autoCreate = autoCreate,
            slotNameLabel = Label(obj, "SlotName"),
            createButton = Button(obj, "Create"),
            loadButton = Button(obj, "Load"),
            disposeButton = Button(obj, "Dispose"),
            slotsItemPanel = new SlotItemsPanel
            {
                rectTransform = items,
                scrollRect = view,
                slotItemTemplate = SceneTemplates.Load(ItemTemplatePath),
                backButton = itemsBack,
                urlInputField = MenuFixture.Element("Url", items.SceneObject).AddBehaviour<UiInputField>(),
            },
            linteItemJSONPanel = new LineItemJSONPanel { rectTransform = json, backButton = jsonBack, jsonLabel = Label(json.SceneObject, "JsonText") },
        });
    }

    /// <summary>
    /// The version object comes from the caller and is only referenced, so the caller can check
    /// what the screen does to it.
    /// </summary>
    public static TessarUIImpressionDataManager Impressions(MenuFixture menu, SceneObject version)
    {
        var obj = MenuFixture.Element("ImpressionData", menu.Canvas);
        obj.SetActive(false);
        // Captures obj, so each input field becomes a direct child of this screen.
        UiInputField Field(string name) => MenuFixture.Element(name, obj).AddBehaviour<UiInputField>();
        // The data panel's rectangle is added to the screen's own object, so moving that rectangle
        // moves the whole screen.
        return obj.AddBehaviour(new TessarUIImpressionDataManager
        {
            versionPanel = version,
            impressionIdInputField = Field("impressionId"),
            slotNameInputField = Field("slotName"),
            slotTypeInputField = Field("slotType"),
            creativeTypeInputField = Field("creativeType"),
            lineItemInputField = Field("lineItem"),
            creativeIdInputField = Field("creativeId"),
            providerIdInputField = Field("providerId"),
            networkInputField = Field("network"),
            attemptDateInputField = Field("attemptDate"),
            adGroupIdInputField = Field("adGroupId"),
            revenueInputField = Field("revenue"),
            currencyTypeInputField = Field("currency"),
            impressionDataPanel = new ImpressionDataPanel { rectTransform = obj.AddBehaviour<UiRect>() },
        });
    }

    /// <summary>The twelve fields of an impression screen, in order.</summary>
    public static string[] Texts(TessarUIImpressionDataManager screen) => new[]
    {
        screen.impressionIdInputField, screen.slotNameInputField, screen.slotTypeInputField, screen.creativeTypeInputField, screen.lineItemInputField,
        screen.creativeIdInputField, screen.providerIdInputField, screen.networkInputField, screen.attemptDateInputField, screen.adGroupIdInputField,
        screen.revenueInputField, screen.currencyTypeInputField,
    }.Select(f => f!.Text).ToArray();

    public static TessarUIPrivacyDataManager Privacy(MenuFixture menu)
    {
        var obj = MenuFixture.Element("PrivacyData", menu.Canvas);
        obj.SetActive(false);
        UiInputField Field(string name) => MenuFixture.Element(name, obj).AddBehaviour<UiInputField>();
        // The consent values are text inputs, not switches, and the rectangle is again the
        // screen's own object.
        return obj.AddBehaviour(new TessarUIPrivacyDataManager
        {
            isSubjectToGDPR = Field("subject"),
            isGDPRConsent = Field("gdpr"),
            isCCPAConsent = Field("ccpa"),
            privacyDataPanel = new PrivacyDataPanel { rectTransform = obj.AddBehaviour<UiRect>() },
        });
    }

    /// <summary>(create, precache, show, dispose) as clickable now.</summary>
    public static (bool, bool, bool, bool) Buttons(FullScreenAdPanel panel) =>
        (panel.createButton!.Interactable, panel.precacheButton!.Interactable, panel.showButton!.Interactable, panel.disposeButton!.Interactable);

    /// <summary>
    /// Same order as the full-screen overload: create, precache, show, dispose. The overload for
    /// placed panels has show second and hide third, so expected tuples cannot be copied between
    /// the two.
    /// </summary>
    public static (bool, bool, bool, bool) Buttons(AdSlotUI row) =>
        (row.createButton!.Interactable, row.precacheButton!.Interactable, row.showButton!.Interactable, row.disposeButton!.Interactable);

    /// <summary>
    /// Inactive children are searched too, so a caption can be read while its panel is switched
    /// off. A button without a text below it ends in a null reference exception.
    /// </summary>
    public static string Caption(UiButton button) => button.SceneObject.GetBehaviourInChildren<UiText>(includeInactive: true)!.Text;

    private static UiText Label(SceneObject parent, string name) => MenuFixture.Element(name, parent).AddBehaviour<UiText>();

    private static UiButton Button(SceneObject parent, string name) => MenuFixture.Element(name, parent).AddBehaviour<UiButton>();
}
