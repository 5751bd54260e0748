using System.Numerics;
using Kelvane.Ads.Engine;
using Kelvane.Ads.Engine.DebugMenu;
using Kelvane.Ads.Engine.Integration;
using Tumbra.AdSdkStandIn;
using Tumbra.Engine;
using static MenuWidgets;

/// <summary>
/// The developer scene of the ad engine's menu: an engine manager with the game's app id, the demo starter that
/// initialises it, and the menu with its panels, laid out on a 540 × 960 portrait canvas.
/// </summary>
/// <remarks>
/// Opened by the executable's "--dev-ads-menu" switch instead of the game, over the desktop ad SDK stand-in; no
/// game service starts. The menu tree comes from the resource <see cref="MenuTreePath"/>.
/// </remarks>
public static class AdsDeveloperMenuScene
{
    /// <summary>Name the scene is registered under.</summary>
    public const string SceneName = "AdsDeveloperMenu";

    /// <summary>The menu tree asset: one JSON object whose "ad_slots" holds the slots by ad type.</summary>
    public const string MenuTreePath = "AdsDeveloperMenu/MenuTree";

    /// <summary>The template of one list cell.</summary>
    public const string CellTemplatePath = "Templates/TessarCellBranch";

    /// <summary>The custom content slot of the menu tree whose loads deliver demo items on the desktop ad SDK.</summary>
    public const string DemoContentSlot = "MOB_QDW_CC_DEMO";

    /// <summary>Height of the top bar and of the version bar, in canvas units.</summary>
    internal const float BarHeight = 64f;

    internal const float VersionHeight = 36f;

    public static void Build(Scene scene) => Build(EngineRuntime.Current);

    /// <summary>Builds the scene's objects in <paramref name="runtime"/> and opens the menu at its root.</summary>
    public static AdsDeveloperMenu Build(EngineRuntime runtime)
    {
        UiEventSystem.Create();

        // A rewarded test ad run to its end announces a credit, so the panels' reward labels have something to show;
        // the demo custom content slot delivers a few items.
        if (AdSdk.Current is { } sdk)
        {
            sdk.DefaultScript.AnnounceCredit = true;
            var items = sdk.Script(DemoContentSlot).CustomContentItems;
            if (items.Count == 0)
            {
                items.Add(new ScriptedCustomContent("demo-stars", "{\"title\":\"25 stars\",\"body\":\"Watch a video for 25 stars\",\"url\":\"https://example.invalid/stars\"}"));
                items.Add(new ScriptedCustomContent("demo-skin", "{\"title\":\"Autumn skin\",\"body\":\"A new skin for the season\",\"url\":\"https://example.invalid/skin\"}"));
                items.Add(new ScriptedCustomContent("demo-daily", "{\"title\":\"Daily challenge\",\"body\":\"Three new levels today\",\"url\":\"https://example.invalid/daily\"}"));
            }
        }

        var ads = new SceneObject(runtime, "TessarManager").AddBehaviour(new TessarManager
        {
            // The game's own app id setting; the manager never logs it.
            AppID = AdsDeploymentSettings.Load(runtime.Resources).TessarAppId,
        });
        var demo = new SceneObject(runtime, "TestDemo").AddBehaviour<TestDemo>();

        var canvas = new SceneObject(runtime, "AdsMenuCanvas").AddBehaviour<Canvas>();
        // Matched to the height: a window turned to landscape still shows every row, only wider.
        canvas.ReferenceResolution = new Vector2(540f, 960f);
        canvas.MatchWidthOrHeight = 1f;
        var root = canvas.SceneObject;

        var background = Fill(Element("Background", root), Color.FromBytes(24, 30, 44));
        background.UiRect.Stretch();
        var open = ClosedMenuCard(root);

        var safe = Element("SafeArea", root);
        safe.AddBehaviour<UiRect>().Stretch();
        safe.AddBehaviour<SafeAreaPanel>();

        var layout = Element("Layout", safe);
        Fill(layout, Page).UiRect.Stretch();

        // The list cell is the template of the menu's list and of the custom content panel's items.
        SceneTemplates.Register(CellTemplatePath, new SceneTemplate("TessarCellBranch", BuildCell));
        var selections = SelectionList(safe);
        var panels = new AdsMenuPanels(safe);
        var navigation = NavigationBar(safe);
        var version = VersionBar(safe);
        panels.VersionPanel = version;

        var toasts = Toasts(root);
        var dialogs = Dialogs(root);

        var menu = new SceneObject(runtime, "TessarUIManager").AddBehaviour(new TessarUIManager
        {
            versionPanel = version,
            layoutPanel = layout,
            configJSONFile = runtime.Resources.LoadText(MenuTreePath),
            navigationPanel = navigation,
            settingsPanel = panels.SettingsPanel,
            selectionsPanel = new SelectionsPanel
            {
                rectTransform = selections.SceneObject.GetBehaviour<UiRect>(),
                scrollRect = selections,
                cellBranchTemplate = SceneTemplates.Load(CellTemplatePath),
            },
            rewardedAdPanel = panels.Rewarded,
            rewardedAdMultiplePanel = panels.RewardedMultiple,
            bannerAdPanel = panels.Banner,
            prestitialAdPanel = panels.Prestitial,
            interstitialAdPanel = panels.Interstitial,
            dynamicAdPlacementPanel = panels.Placement,
            customContentPanel = panels.CustomContent,
            customAdSlotsPanel = panels.CustomSlots,
            impressionDataPanel = panels.ImpressionData,
            privacyDataPanel = panels.PrivacyData,
            customAdSlotType = panels.CustomSlotType,
            customAdSlotName = panels.CustomSlotName,
        });

        navigation.backButton!.Clicked.AddListener(menu.OnBackButtonPressed);
        navigation.managerControlButton!.Clicked.AddListener(menu.OnPauseButtonPressed);
        navigation.settingsButton!.Clicked.AddListener(menu.OnSettingsButtonPressed);
        open.Clicked.AddListener(menu.ShowMenu);
        panels.Bind(menu);
        ads.OnSDKInitialized?.AddListener((sdk, message) =>
        {
            if (sdk == AdsRunner.SDK.unknown)
            {
                menu.OnSessionStartFailed(sdk, message);
            }
            else
            {
                menu.OnSessionStartReceived(sdk, message);
            }
        });
        menu.SceneObject.AddBehaviour(new AdsMenuBackKey { Menu = menu, Dialogs = dialogs });
        menu.ShowMenu();

        return new AdsDeveloperMenu(canvas, ads, demo, menu, panels, toasts, dialogs, open);
    }

    /// <summary>What shows while the menu is closed: a card that opens it again.</summary>
    private static UiButton ClosedMenuCard(SceneObject root)
    {
        var card = Element("ClosedMenu", root);
        var image = Fill(card, Card);
        image.UiRect.Place(new Vector2(0.5f, 0.5f), new Vector2(440f, 260f), Vector2.Zero);
        var title = Text(card, "Title", "Ad engine developer menu", 26, Ink, TextAnchor.MiddleCenter, bold: true);
        Row(title.UiRect, 30f, 40f, 20f, 20f);
        var note = Text(card, "Note", "Test ads of the desktop ad SDK stand-in: nothing reaches a network.", 18, Muted, TextAnchor.MiddleCenter);
        Row(note.UiRect, 80f, 56f, 30f, 30f);
        var button = Button(card, "OpenMenu", "Open the menu");
        Row(button.Frame(), 170f, 56f, 90f, 90f);
        return button;
    }

    private static UiScrollRect SelectionList(SceneObject parent)
    {
        var obj = Element("Selections", parent);
        var view = Fill(obj, Page);
        view.UiRect.Stretch(bottom: VersionHeight, top: BarHeight);
        obj.AddBehaviour<UiRectMask>();
        var scroll = obj.AddBehaviour<UiScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = ScrollMovementType.Clamped;
        var content = Element("Content", obj).AddBehaviour<UiRect>();
        Row(content, 0f, 64f);
        scroll.Content = content;
        return scroll;
    }

    private static NavigationPanel NavigationBar(SceneObject parent)
    {
        var obj = Element("Navigation", parent);
        var bar = Fill(obj, Bar);
        Row(bar.UiRect, 0f, BarHeight);
        var back = Button(obj, "BackButton", "Back", Bar, Color.White, 20);
        back.SceneObject.FindChild("Text")!.GetBehaviour<UiText>()!.UiRect.Stretch(left: 22f);
        Icon(back, ChevronLeft, Color.White, 4f, 22f);
        TopLeft(back.Frame(), 4f, 8f, 96f, 48f);
        var title = Text(obj, "Title", string.Empty, 20, Color.White, TextAnchor.MiddleCenter, bold: true);
        title.UiRect.Stretch(left: 104f, bottom: 4f, right: 172f, top: 4f);
        title.BestFit = true;
        title.MinSize = 12;
        title.MaxSize = 20;

        var control = Element("ManagerControlButton", obj);
        var sign = control.AddBehaviour<UiImage>();
        sign.Sprite = PlaySign;
        TopRight(sign.UiRect, 116f, 10f, 44f, 44f);
        var controlButton = control.AddBehaviour<UiButton>();

        var settings = Button(obj, "SettingsButton", "Settings", Color.FromBytes(58, 72, 102), Color.White, 18);
        TopRight(settings.Frame(), 8f, 10f, 100f, 44f);
        return new NavigationPanel
        {
            rectTransform = bar.UiRect,
            backgroundImage = bar,
            backButton = back,
            titleLabel = title,
            managerControlButton = controlButton,
            pauseSprite = PauseSign,
            playSprite = PlaySign,
            settingsButton = settings,
        };
    }

    private static SceneObject VersionBar(SceneObject parent)
    {
        var obj = Element("VersionPanel", parent);
        var bar = Fill(obj, Quiet);
        bar.UiRect.AnchorMin = Vector2.Zero;
        bar.UiRect.AnchorMax = new Vector2(1f, 0f);
        bar.UiRect.Pivot = new Vector2(0.5f, 0f);
        bar.UiRect.SizeDelta = new Vector2(0f, VersionHeight);
        bar.UiRect.AnchoredPosition = Vector2.Zero;
        var label = Text(obj, "VersionLabel", string.Empty, 16, Muted, TextAnchor.MiddleCenter);
        label.SceneObject.AddBehaviour<TessarUIVersionLabel>();
        return obj;
    }

    private static UIToastManager Toasts(SceneObject root)
    {
        var obj = Element("Toasts", root);
        obj.AddBehaviour<UiRect>().Stretch();
        var panel = Element("ToastPanel", obj);
        var image = Fill(panel, Color.FromBytes(22, 26, 36, 235));
        image.UiRect.Place(new Vector2(0.5f, 0f), new Vector2(500f, 76f), new Vector2(0f, VersionHeight + 16f), pivot: new Vector2(0.5f, 0f));
        image.RaycastTarget = false;
        var label = Text(panel, "ToastText", string.Empty, 18, Color.White, TextAnchor.MiddleCenter);
        label.UiRect.Stretch(left: 14f, right: 14f, top: 6f, bottom: 6f);
        label.BestFit = true;
        label.MinSize = 11;
        label.MaxSize = 18;
        return obj.AddBehaviour(new UIToastManager { panel = image.UiRect, messageLabel = label });
    }

    private static UIDialogManager Dialogs(SceneObject root)
    {
        var obj = Element("Dialogs", root);
        obj.AddBehaviour<UiRect>().Stretch();
        var panel = Element("DialogPanel", obj);
        var shade = Fill(panel, Color.FromBytes(10, 12, 20, 160));
        shade.UiRect.Stretch();
        var card = Element("Card", panel);
        Fill(card, Card).UiRect.Place(new Vector2(0.5f, 0.5f), new Vector2(460f, 280f), Vector2.Zero);
        var heading = Text(card, "Heading", "Ad engine", 18, Muted, TextAnchor.MiddleCenter, bold: true);
        Row(heading.UiRect, 18f, 28f, 20f, 20f);
        var message = Text(card, "Message", string.Empty, 22, Ink, TextAnchor.MiddleCenter);
        Row(message.UiRect, 52f, 130f, 24f, 24f);
        message.BestFit = true;
        message.MinSize = 12;
        message.MaxSize = 22;
        var ok = Button(card, "OK", "OK");
        ok.Frame().Place(new Vector2(0.5f, 0f), new Vector2(160f, 52f), new Vector2(0f, 22f), pivot: new Vector2(0.5f, 0f));
        return obj.AddBehaviour(new UIDialogManager { panel = shade.UiRect, messageLabel = message, okButton = ok });
    }

    /// <summary>One list cell: a white row with its entry's name and an arrow.</summary>
    private static void BuildCell(SceneObject root)
    {
        var image = Fill(root, Card);
        Row(image.UiRect, 0f, 64f);
        var label = Text(root, "Label", string.Empty, 21, Ink);
        label.UiRect.Stretch(left: 20f, right: 44f);
        label.Wrap = false;
        var chevron = Element("Chevron", root).AddBehaviour<UiImage>();
        chevron.Sprite = ChevronRight;
        chevron.Color = Color.FromBytes(150, 156, 170);
        chevron.RaycastTarget = false;
        chevron.UiRect.Place(new Vector2(1f, 0.5f), new Vector2(20f, 20f), new Vector2(-16f, 0f), pivot: new Vector2(1f, 0.5f));
        var cell = root.AddBehaviour(new TessarCell { primaryLabel = label });
        root.AddBehaviour<UiButton>().Clicked.AddListener(cell.OnCellSelectionButtonPushed);
    }
}

/// <summary>What the ad menu's scene holds, for whoever opened it (the executable, tests).</summary>
public sealed record AdsDeveloperMenu(
    Canvas Canvas,
    TessarManager Ads,
    TestDemo Demo,
    TessarUIManager Menu,
    AdsMenuPanels Panels,
    UIToastManager Toasts,
    UIDialogManager Dialogs,
    UiButton OpenButton);
