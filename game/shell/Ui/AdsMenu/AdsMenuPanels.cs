using System.Numerics;
using Kelvane.Ads.Engine.DebugMenu;
using Tumbra.Engine;
using static MenuWidgets;

/// <summary>The screens of the ad menu between its top bar and its version bar: settings, the custom-slot form, the ad panels and the data screens.</summary>
/// <remarks>Each starts hidden; the menu's navigation shows and hides them. Later siblings draw over earlier ones.</remarks>
public sealed class AdsMenuPanels
{
    private readonly List<(UiButton Button, Action<TessarUIManager> Action)> bindings = new();

    internal AdsMenuPanels(SceneObject parent)
    {
        Rewarded = FullScreenPanel<TessarUIRewardedManager>(parent, "RewardedAdPanel", "Rewarded ad");
        RewardedMultiple = MultiplePanel(parent);
        Banner = AdPanel<TessarUIBannerManager>(parent, "BannerAdPanel", "Banner ad");
        Prestitial = FullScreenPanel<TessarUIPrestitialManager>(parent, "PrestitialAdPanel", "Prestitial ad");
        Interstitial = FullScreenPanel<TessarUIInterstitialManager>(parent, "InterstitialAdPanel", "Interstitial ad");
        Placement = AdPanel<TessarUIDAPManager>(parent, "DynamicAdPlacementPanel", "Dynamic ad placement");
        CustomContent = AdPanel<TessarUICustomContentManager>(parent, "CustomContentPanel", "Custom content");
        (CustomSlots, CustomSlotType, CustomSlotName) = CustomSlotForm(parent);
        (SettingsPanel, Settings) = SettingsScreen(parent);
        ImpressionData = DataScreen<ImpressionDataPanel, TessarUIImpressionDataManager>(parent, "ImpressionDataPanel", "Last impression");
        PrivacyData = DataScreen<PrivacyDataPanel, TessarUIPrivacyDataManager>(parent, "PrivacyDataPanel", "Privacy");
    }

    public MenuPanel Rewarded { get; }

    public MenuPanel RewardedMultiple { get; }

    public MenuPanel Banner { get; }

    public MenuPanel Prestitial { get; }

    public MenuPanel Interstitial { get; }

    public MenuPanel Placement { get; }

    public MenuPanel CustomContent { get; }

    public MenuPanel CustomSlots { get; }

    public UiInputField CustomSlotType { get; }

    public UiInputField CustomSlotName { get; }

    public MenuPanel SettingsPanel { get; }

    public TessarUISettingsManager Settings { get; }

    public ImpressionDataPanel ImpressionData { get; }

    public PrivacyDataPanel PrivacyData { get; }

    /// <summary>Points the screens' buttons at the menu's handlers.</summary>
    internal void Bind(TessarUIManager menu)
    {
        foreach (var (button, action) in bindings)
        {
            button.Clicked.AddListener(() => action(menu));
        }
    }

    /// <summary>A hidden screen filling the space between the bars, on the page colour, with a heading.</summary>
    private static UiRect Screen(SceneObject parent, string name, string heading)
    {
        var obj = Element(name, parent);
        var page = Fill(obj, Page);
        page.UiRect.Stretch(bottom: AdsDeveloperMenuScene.VersionHeight, top: AdsDeveloperMenuScene.BarHeight);
        var title = Text(obj, "Heading", heading, 24, Ink, bold: true);
        Row(title.UiRect, 16f, 36f, 24f, 24f);
        obj.SetActive(false);
        return page.UiRect;
    }

    private static UiText Caption(SceneObject parent, string name, string text, float top, float left = 24f, float width = 260f)
    {
        var label = Text(parent, name, text, 19, Ink);
        TopLeft(label.UiRect, left, top, width, 40f);
        return label;
    }

    private MenuPanel AdPanel<T>(SceneObject parent, string name, string heading)
        where T : Behaviour, new()
    {
        var screen = Screen(parent, name, heading);
        var obj = screen.SceneObject;
        Caption(obj, "SlotCaption", "Ad slot", 64f, width: 120f).Color = Muted;
        var slot = Text(obj, "SlotName", string.Empty, 20, Ink, bold: true);
        Row(slot.UiRect, 100f, 40f, 24f, 24f);
        slot.Wrap = false;
        slot.BestFit = true;
        slot.MinSize = 11;
        slot.MaxSize = 20;
        var impressions = Button(obj, "ImpressionDataButton", "Impression data", Quiet, Ink, 18);
        Row(impressions.Frame(), 160f, 52f, 24f, 24f);
        bindings.Add((impressions, m => m.OnImpressionDataButtonPressed()));
        var component = new T();
        if (component is TessarUIBannerManager banner)
        {
            banner.slotNameLabel = slot;
        }
        else if (component is TessarUIDAPManager placement)
        {
            placement.slotNameLabel = slot;
        }
        else if (component is TessarUICustomContentManager content)
        {
            content.slotNameLabel = slot;
        }

        Element(name + "Manager", obj).AddBehaviour(component);
        return new MenuPanel { rectTransform = screen };
    }

    /// <summary>The "Ad slot" caption and the slot's name under a screen's heading; returns the name's label.</summary>
    private static UiText SlotLine(SceneObject obj)
    {
        Caption(obj, "SlotCaption", "Ad slot", 60f, width: 120f).Color = Muted;
        var slot = Text(obj, "SlotName", string.Empty, 20, Ink, bold: true);
        Row(slot.UiRect, 92f, 36f, 24f, 24f);
        slot.Wrap = false;
        slot.BestFit = true;
        slot.MinSize = 11;
        slot.MaxSize = 20;
        return slot;
    }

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
        Row(Fill(card, MenuWidgets.Card).UiRect, top, height, 24f, 24f);
        return card;
    }

    /// <summary>An interstitial, prestitial or rewarded panel: the slot, four actions, the impression data and, where the type has them, the reward and the offer image.</summary>
    private MenuPanel FullScreenPanel<T>(SceneObject parent, string name, string heading)
        where T : FullScreenAdPanel, new()
    {
        var screen = Screen(parent, name, heading);
        var obj = screen.SceneObject;
        var panel = new T { slotNameLabel = SlotLine(obj) };
        panel.createButton = Action(obj, "CreateButton", "Create", 24f, 140f, 240f, () => panel.Create());
        panel.precacheButton = Action(obj, "PrecacheButton", "Precache", 276f, 140f, 240f, () => panel.Precache());
        panel.showButton = Action(obj, "ShowButton", "Show", 24f, 204f, 240f, () => panel.Show());
        panel.disposeButton = Action(obj, "DisposeButton", "Dispose", 276f, 204f, 240f, () => panel.Dispose());
        var impressions = Button(obj, "ImpressionDataButton", "Impression data", Quiet, Ink, 18);
        Row(impressions.Frame(), 272f, 48f, 24f, 24f);
        bindings.Add((impressions, m => m.OnImpressionDataButtonPressed()));
        panel.impressionDataButton = impressions;

        var top = 336f;
        if (panel is TessarUIRewardedManager rewarded)
        {
            var card = Card(obj, "RewardCard", top, 56f);
            var reward = Text(card, "RewardLabel", "Reward: None", 20, Ink, bold: true);
            reward.UiRect.Stretch(left: 16f, right: 16f);
            rewarded.rewardLabel = reward;
            top += 72f;
        }

        if (panel is BrandedAdPanel branded)
        {
            Caption(obj, "OfferCaption", "Offer image", top, width: 300f).Color = Muted;
            var card = Card(obj, "OfferCard", top + 40f, 260f);
            var frame = Fill(Element("ImageFrame", card), Page);
            TopLeft(frame.UiRect, 12f, 12f, 236f, 236f);
            frame.RaycastTarget = false;
            var image = Element("BrandedHud", card).AddBehaviour<UiImage>();
            TopLeft(image.UiRect, 12f, 12f, 236f, 236f);
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            image.Enabled = false;
            var hint = Text(frame.SceneObject, "Hint", "Shown when a loaded ad offers one", 16, Muted, TextAnchor.MiddleCenter);
            hint.UiRect.Stretch(left: 16f, right: 16f);
            hint.SceneObject.AddBehaviour(new HintWhileEmpty { Picture = image });
            var title = Text(card, "BrandedHudTitle", string.Empty, 20, Ink, TextAnchor.UpperLeft, bold: true);
            TopLeft(title.UiRect, 262f, 14f, 218f, 60f);
            var subtext = Text(card, "BrandedHudSubtext", string.Empty, 17, Muted, TextAnchor.UpperLeft);
            TopLeft(subtext.UiRect, 262f, 78f, 218f, 100f);
            var dismiss = Button(card, "DismissHudButton", "Hide image", Quiet, Ink, 17);
            dismiss.Frame().Place(new Vector2(1f, 0f), new Vector2(200f, 48f), new Vector2(-12f, 12f), pivot: new Vector2(1f, 0f));
            dismiss.Clicked.AddListener(branded.DismissBrandedHUD);
            dismiss.Interactable = false;
            branded.brandedHud = image;
            branded.brandedHudTitle = title;
            branded.brandedHudSubtext = subtext;
            branded.dismissHudButton = dismiss;
        }

        Element(name + "Manager", obj).AddBehaviour(panel);
        return new MenuPanel { rectTransform = screen };
    }

    /// <summary>The panel for several rewarded slots: a card per slot of the list with its own four actions and offer image.</summary>
    private MenuPanel MultiplePanel(SceneObject parent)
    {
        const int rows = 2;
        const float rowHeight = 196f;
        var screen = Screen(parent, "RewardedMultiplePanel", "Several rewarded slots");
        var obj = screen.SceneObject;
        var panel = new TessarUIRewardedMultipleAdSlotManager();
        for (var i = 0; i < rows; i++)
        {
            var index = i;
            var card = Card(obj, "Row" + i, 60f + (i * (rowHeight + 12f)), rowHeight);
            var label = Text(card, "SlotLabel", string.Empty, 19, Ink, bold: true);
            TopLeft(label.UiRect, 14f, 10f, 464f, 32f);
            label.Wrap = false;
            label.BestFit = true;
            label.MinSize = 11;
            label.MaxSize = 19;
            UiButton RowAction(string caption, int column, Action<int> click)
            {
                var button = Button(card, caption + "Button", caption, Accent, Color.White, 15);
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
            dismiss.Clicked.AddListener(() =>
            {
                image.Enabled = false;
                dismiss.Interactable = false;
            });
            row.brandedHud = image;
            row.dismissHudButton = dismiss;
            panel.adSlots.Add(row);
        }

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
        bindings.Add((cancel, m => m.OnBackButtonPressed()));
        return (new MenuPanel { rectTransform = screen }, type, name);
    }

    private (MenuPanel Panel, TessarUISettingsManager Settings) SettingsScreen(SceneObject parent)
    {
        var screen = Screen(parent, "SettingsPanel", "Settings");
        var obj = screen.SceneObject;
        const float first = 66f;
        const float step = 54f;
        var rows = new[]
        {
            "Back-end environment", "Default mediator", "Banner position", "Development mode", "Continue loading interstitials",
            "Automated purchase tracking", "Networks test mode", "Ad messages as dialogs", "Banners inside the safe area", "Ad engine on (next start)",
        };
        for (var i = 0; i < rows.Length; i++)
        {
            var line = Fill(Element("Line" + i, obj), Line);
            Row(line.UiRect, first + (i * step) + step - 4f, 1f, 24f, 24f);
            line.RaycastTarget = false;
            Caption(obj, "Caption" + i, rows[i], first + (i * step) + 4f, width: 290f);
        }

        UiDropdown Drop(string name, int row)
        {
            var dropdown = Dropdown(obj, name);
            TopRight(dropdown.Frame(), 24f, first + (row * step) + 4f, 190f, 42f);
            return dropdown;
        }

        UiToggle Toggle(string name, int row)
        {
            var toggle = Switch(obj, name);
            TopRight(toggle.Frame(), 24f, first + (row * step) + 6f, 76f, 36f);
            return toggle;
        }

        var environment = Drop("EnvironmentDropdown", 0);
        var mediator = Drop("MediatorDropdown", 1);
        var banner = Drop("BannerPositionDropdown", 2);
        banner.AddOptions(Enum.GetNames<Kelvane.Ads.Engine.BannerRectangle.BannerPosition>());
        var privacy = Button(obj, "PrivacyDataButton", "Privacy data", Quiet, Ink, 18);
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

    private TPanel DataScreen<TPanel, TManager>(SceneObject parent, string name, string heading)
        where TPanel : MenuPanel, new()
        where TManager : Behaviour, new()
    {
        var screen = Screen(parent, name, heading);
        var obj = screen.SceneObject;
        var note = Text(obj, "Note", "What the ad SDK reported last.", 18, Muted);
        Row(note.UiRect, 56f, 32f, 24f, 24f);
        Element(name + "Manager", obj).AddBehaviour(new TManager());
        return new TPanel { rectTransform = screen };
    }
}
