/*
 * Walks through the ad engine's developer menu in a window, with queued pointer and key input, and
 * checks the menu's objects, the stored preferences, the log and pixels of captured frames. Each
 * window test creates a WindowSession, a LogCapture and an AdEngineState in that order, so that
 * disposal, which runs backwards, resets the ad engine while the session still exists. The menu is
 * opened after that reset, and a wait for TessarManager to be initialized comes before the first
 * click. MenuDriver turns a list entry, a control or a scene object into a click at its centre and
 * runs the frames that let the menu react. Slower effects, such as a loaded ad or a dialog, are
 * waited for by condition instead of by a count of frames.
 */
using System.Numerics;
using Kelvane.Ads.Engine;
using Kelvane.Ads.Engine.DebugMenu;
using Kelvane.Ads.Engine.Integration;
using Tumbra.AdSdkStandIn;
using Tumbra.App;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Window.Tests;

/// <summary>The ad engine's developer menu as the "--dev-ads-menu" switch opens it, pressed with the pointer in the window.</summary>
public sealed class AdsDeveloperMenuWindowTests
{
    /// <summary>
    /// Only parses arguments and reads the usage text, so it is a plain Fact and opens no window.
    /// </summary>
    [Fact]
    public void The_switch_is_read_and_listed_by_help()
    {
        Assert.True(ProgramArguments.TryParse(["--dev-ads-menu"], out var parsed, out _));
        Assert.True(parsed.AdsMenu);
        // "--dev" is the beginning of "--dev-ads-menu"; this parse shows that the shorter switch
        // does not turn the menu on.
        Assert.True(ProgramArguments.TryParse(["--dev"], out var other, out _));
        Assert.False(other.AdsMenu);
        Assert.Contains("--dev-ads-menu", Program.Usage, StringComparison.Ordinal);
    }

    /// <summary>
    /// One long walk over a single session: each step starts from the menu level, the open panel
    /// and the preferences that the step before left, so the blocks cannot be reordered or run
    /// alone.
    /// </summary>
    [DisplayFact]
    public void A_developer_opens_the_menu_browses_to_the_rewarded_slot_adds_a_custom_slot_and_changes_a_setting()
    {
        using var session = new WindowSession();
        using var log = new LogCapture();
        using var engine = new AdEngineState();
        Program.OpenAdsDeveloperMenu(session.Runtime);
        var ui = new MenuDriver(session);
        // The pattern is false for a null Instance too, so the wait also covers the frames before
        // the manager exists.
        ui.RunUntil(() => TessarManager.Instance is { IsInitialized: true }, "the ad engine's start");

        // The stand-in answers, and nothing of the game started: no service, no game scene.
        Assert.NotNull(AdSdk.Current);
        Assert.False(Velmora.Framework.Core.Services.Base.ServiceLocator.Instance.IsBooted);
        Assert.False(session.Runtime.Scenes.IsRegistered(GameInit.FirstSceneName));
        Assert.Contains("gam Initialized. Message: test ads ready and IsInitialized: True", log.Messages(LogChannel.Log));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("1000050", StringComparison.Ordinal));

        var menu = ui.Menu;
        // The comparison includes the order, so a root entry that is added, renamed or moved has
        // to be changed here as well.
        Assert.Equal(new[] { "Rewarded", "Interstitial", "Banner", "Prestitial", "Dynamic ad placement", "Custom content", "Custom" }, ui.Entries);
        var root = Pixels.Keep(session.Host.CaptureFrame(), "ads-menu-root");
        Assert.True(Pixels.Near(root.GetPixel32(270, 20), 33, 43, 64, 4), "the dark top bar");
        Assert.True(Pixels.Near(root.GetPixel32(270, 70), 255, 255, 255, 4), "the first white cell");

        // Browse to the game's rewarded slot.
        ui.Click("Rewarded");
        Assert.Equal(new[] { "Tumbra rewarded", "Test", "Several rewarded slots" }, ui.Entries);
        Assert.Equal("Rewarded", ui.Title);
        ui.Click("Tumbra rewarded");
        Assert.True(menu.rewardedAdPanel.IsOpen);
        Assert.Equal("MOB_TUMBRA_RWD", menu.rewardedAdPanel.rectTransform!.SceneObject.GetBehaviourInChildren<ITessarAdPanel>()!.SlotName);
        // The title is the path of the levels entered, joined by a slash. Each step back drops its
        // last part, from "Rewarded/Tumbra rewarded" to "Rewarded" and then to an empty title at
        // the root.
        Assert.Equal("Rewarded/Tumbra rewarded", ui.Title);
        Pixels.Keep(session.Host.CaptureFrame(), "ads-menu-rewarded-panel");

        // Back twice to the root, with the button and with Escape.
        ui.Click(menu.navigationPanel.backButton!);
        Assert.Equal("Rewarded", ui.Title);
        // A frame runs between key down and key up, so the engine sees the key held for one frame
        // instead of both events at once.
        session.Runtime.Input.QueueKeyDown(Key.Escape);
        ui.Frames(1);
        session.Runtime.Input.QueueKeyUp(Key.Escape);
        ui.Frames(3);
        Assert.Equal(string.Empty, ui.Title);

        // A custom rewarded slot, typed into the form.
        ui.Click("Custom");
        ui.Click(TessarUIManager.CUSTOM_ADD_SLOT_KEY);
        Assert.True(menu.customAdSlotsPanel.IsOpen);
        ui.Click(menu.customAdSlotType!);
        // Queued text names no target: it goes to the field clicked just before, so each click has
        // to come ahead of its own text.
        session.Runtime.Input.QueueText("RWD");
        ui.Frames(2);
        ui.Click(menu.customAdSlotName!);
        session.Runtime.Input.QueueText("MOB_MY_REWARDED");
        ui.Frames(2);
        Pixels.Keep(session.Host.CaptureFrame(), "ads-menu-custom-form");
        ui.Click(menu.customAdSlotsPanel.rectTransform!.SceneObject.FindChild("AddButton")!);
        Assert.False(menu.customAdSlotsPanel.IsOpen);
        // The slot's type is the preference key and the name is appended behind a colon, so the
        // first slot typed under "RWD" already gives ":MOB_MY_REWARDED" with the colon in front.
        Assert.Equal(":MOB_MY_REWARDED", session.Runtime.Preferences.GetString("RWD"));
        Assert.Equal(new[] { "Add new custom Ad slot", "MOB_MY_REWARDED" }, ui.Entries);
        Pixels.Keep(session.Host.CaptureFrame(), "ads-menu-custom-list");

        // Settings: messages as toasts, then another mediator chosen from the drop-down's list.
        ui.Click(menu.navigationPanel.settingsButton!);
        Assert.True(menu.settingsPanel.IsOpen);
        var settings = menu.settingsPanel.rectTransform!.SceneObject.GetBehaviourInChildren<TessarUISettingsManager>()!;
        Assert.Equal("production", settings.kxapEnvironmentDropdown!.SelectedText);
        ui.Click(settings.automationDialogEnabledToggle!);
        Assert.False(Commons.ShowAutomationDialog);
        // The default of 1 makes a missing key fail the check, so a 0 proves that the click stored
        // the setting and did not only change the flag in memory.
        Assert.Equal(0, session.Runtime.Preferences.GetInt(TessarUISettingsManager.AutomationDialogEnabledKey, 1));
        ui.Click(settings.mediatorDropdown!);
        Assert.True(settings.mediatorDropdown!.IsExpanded);
        Pixels.Keep(session.Host.CaptureFrame(), "ads-menu-settings-dropdown");
        // The item is found by its path below the drop-down, which is why the list is first
        // checked to be expanded. Item 1 is the one that stores "helium".
        ui.Click(settings.mediatorDropdown.SceneObject.FindChild("MediatorDropdown List/Frame/Item 1")!);
        Assert.Equal("helium", session.Runtime.Preferences.GetString(TessarUISettingsManager.MediatorKey));
        Assert.Equal("Mediator changed to helium. Restart the app to use the new mediator.", ui.Toast);
        var shot = Pixels.Keep(session.Host.CaptureFrame(), "ads-menu-settings");
        Assert.True(Pixels.Near(shot.GetPixel32(30, 900), 39, 43, 53, 10), "the toast above the version bar");

        // Back closes the settings, then the levels, then the menu; its card opens it again.
        ui.Click(menu.navigationPanel.backButton!);
        Assert.False(menu.settingsPanel.IsOpen);
        // The settings were opened from inside "Custom", one level down. The first of these two
        // presses therefore returns to the root and the second closes the menu, which leaves depth
        // empty.
        ui.Click(menu.navigationPanel.backButton!);
        ui.Click(menu.navigationPanel.backButton!);
        Assert.Empty(menu.depth);
        var closed = Pixels.Keep(session.Host.CaptureFrame(), "ads-menu-closed");
        Assert.True(Pixels.Near(closed.GetPixel32(270, 480), 255, 255, 255, 4), "the card of the closed menu");
        ui.Click(ui.Scene.FindChild("ClosedMenu/OpenMenu")!);
        // Seven entries are the whole root list, so the menu reopens at the root and not at the
        // level it was last used on.
        Assert.Equal(7, ui.Entries.Count);
        // The capture began before the menu was opened, so this covers the engine's start and
        // every step of the walk.
        Assert.Empty(log.Messages(LogChannel.Error));
    }

    /// <summary>
    /// Takes one rewarded ad through its life with the panel's buttons: dispose, create, precache,
    /// show, close and credit. Each stage waits for the visible sign of the one before, since
    /// pressing a button only starts the work.
    /// </summary>
    [DisplayFact]
    public void The_rewarded_panel_creates_precaches_shows_and_closes_a_test_ad_and_shows_the_reward()
    {
        using var session = new WindowSession();
        using var log = new LogCapture();
        using var engine = new AdEngineState();
        Program.OpenAdsDeveloperMenu(session.Runtime);
        var ui = new MenuDriver(session);
        ui.RunUntil(() => TessarManager.Instance is { IsInitialized: true }, "the ad engine's start");
        var sdk = AdSdk.Current!;
        // One second keeps the test short. The same value is compared with ShowingElapsed below,
        // so the two stay in step if it is changed.
        sdk.RewardedSeconds = 1f;
        var dialogs = session.Runtime.Scenes.FindBehaviour<UIDialogManager>()!;

        ui.Click("Rewarded");
        ui.Click("Tumbra rewarded");
        var panel = ui.Menu.rewardedAdPanel.rectTransform!.SceneObject.GetBehaviourInChildren<TessarUIRewardedManager>()!;
        Assert.Equal("Reward: None", panel.rewardLabel!.Text);

        // Opened with its ad made already: dispose it and make it again with the buttons.
        ui.Click(panel.disposeButton!);
        // Create can be pressed again once the ad has been disposed, which is the sign that the
        // dispose button did its work.
        Assert.True(panel.createButton!.Interactable);
        ui.Click(panel.createButton);
        Assert.True(TessarManager.Instance!.IsRewardedAdExists("MOB_TUMBRA_RWD"));
        ui.Click(panel.precacheButton!);
        ui.RunUntil(() => dialogs.isShowing, "the loaded dialog");
        Assert.Equal("Ad loaded.", dialogs.messageLabel!.Text);
        Pixels.Keep(session.Host.CaptureFrame(), "ads-menu-rewarded-loaded");
        // An open dialog lies over the whole menu, so it is dismissed before the next button of
        // the panel is pressed.
        ui.Click(dialogs.okButton!);
        Assert.False(dialogs.isShowing);

        ui.Click(panel.showButton!);
        ui.RunUntil(() => sdk.Showing != null, "the test ad");
        ui.Frames(3);
        Pixels.Keep(session.Host.CaptureFrame(), "ads-menu-rewarded-showing");
        // The ad is closed only after the full countdown, because this test is about the reward
        // being given and not about an ad left early.
        ui.RunUntil(() => sdk.ShowingElapsed >= sdk.RewardedSeconds, "the reward countdown");
        ui.Frames(2);
        ui.Click(sdk.CloseButton!);

        // The label and the credit's dialog are two separate results of closing the ad, so each
        // has its own wait and neither is taken as proof of the other.
        ui.RunUntil(() => panel.rewardLabel.Text == "Reward: desktop = 1", "the reward label");
        ui.RunUntil(() => dialogs.isShowing, "the credit's dialog");
        Assert.Equal("Credit Validation adSlot MOB_TUMBRA_RWD for surface MOB_TUMBRA_RWD_SHOW_BUTTON Success: desktop = 1", dialogs.messageLabel.Text);
        // Taken while the dialog is open. The shade check further down reads this stored frame,
        // although OK has been pressed by then.
        var shot = Pixels.Keep(session.Host.CaptureFrame(), "ads-menu-rewarded-credit");
        ui.Click(dialogs.okButton!);
        Pixels.Keep(session.Host.CaptureFrame(), "ads-menu-rewarded-reward");
        // x 5 is close to the left edge of the 540 wide window, so the sample falls on the shade
        // beside the dialog and not on the dialog itself.
        Assert.True(Pixels.Near(shot.GetPixel32(5, 500), 94, 97, 103, 40), "a shade over the menu while the dialog shows");
        // The panel may report the reward in the log but must not write out its validity
        // signature. The prefix limits the check to the panel's own messages.
        Assert.DoesNotContain(log.Messages(LogChannel.Log), m => m.StartsWith("TessarUIRewardedManager", StringComparison.Ordinal) && m.Contains("desktop-validity-signature", StringComparison.Ordinal));
        Assert.Empty(log.Messages(LogChannel.Error));
    }

    /// <summary>
    /// Serves a drawn picture from a local server, scripts it as the interstitial's offer and
    /// follows it from the request to the pixels in the window.
    /// </summary>
    [DisplayFact]
    public void An_interstitials_offer_image_from_a_loopback_server_shows_with_its_title_and_subtext()
    {
        using var server = Tumbra.TestSupport.Fakes.FakeStudioBackend.Start();
        var picture = new PixelImage(300, 200);
        picture.Fill(Color.FromBytes(250, 180, 40));
        // The inner rectangle leaves a border of 40 on each side: 300 - (40 + 220) = 40 across and
        // 200 - (40 + 120) = 40 down. The middle of the picture therefore has a different colour
        // from its edge.
        picture.Fill(new Rect(40, 40, 220, 120), Color.FromBytes(200, 40, 90));
        server.On("GET", "/offer.png", Tumbra.TestSupport.Fakes.FakeAnswer.Bytes(200, picture.EncodePng(), "image/png"));
        using var session = new WindowSession();
        using var log = new LogCapture();
        using var engine = new AdEngineState();
        Program.OpenAdsDeveloperMenu(session.Runtime);
        var ui = new MenuDriver(session);
        ui.RunUntil(() => TessarManager.Instance is { IsInitialized: true }, "the ad engine's start");
        // The script has to be in place before the precache, the step after which the offer image
        // appears. It asks for 150 × 100, half of the served picture each way.
        AdSdk.Current!.Script("MOB_TUMBRA_I12").BrandedIcon = new ScriptedBrandedIcon(server.BaseUrl + "/offer.png", "Tumbra stars", "Watch a short video for 25 stars", 150f, 100f);
        var dialogs = session.Runtime.Scenes.FindBehaviour<UIDialogManager>()!;

        ui.Click("Interstitial");
        ui.Click("Tumbra interstitial");
        var panel = ui.Menu.interstitialAdPanel.rectTransform!.SceneObject.GetBehaviourInChildren<TessarUIInterstitialManager>()!;
        ui.Click(panel.precacheButton!);
        ui.RunUntil(() => panel.brandedHud!.Enabled, "the offer image");
        ui.Click(dialogs.okButton!);
        ui.Frames(2);

        // The served file is 300 × 200, so a texture of 150 × 100 shows that the picture was
        // scaled to the scripted size and not used as it came.
        Assert.Equal((150, 100), (panel.brandedHud!.Sprite!.Texture.Width, panel.brandedHud.Sprite.Texture.Height));
        Assert.True(panel.brandedHudTitle!.SceneObject.ActiveSelf && panel.brandedHudSubtext!.SceneObject.ActiveSelf);
        Assert.True(panel.dismissHudButton!.Interactable);
        var shot = Pixels.Keep(session.Host.CaptureFrame(), "ads-menu-offer-image");
        var canvas = panel.brandedHud.SceneObject.GetBehaviourInParent<Canvas>()!;
        // The rectangle is in canvas units while the captured frame is read in pixels, so the
        // centre is converted before it is used as a position.
        var centre = canvas.CanvasToScreen(UiRect.GetCanvasRect(panel.brandedHud.SceneObject).Center);
        // This is the inner rectangle's colour. A blank image, or one showing only the border
        // colour, would fail here.
        Assert.True(Pixels.Near(shot.GetPixel32((int)centre.X, (int)centre.Y), 200, 40, 90, 12), "the picture's middle");
        Assert.Contains(server.Requests, r => r.Path == "/offer.png");

        ui.Click(panel.dismissHudButton);
        Assert.False(panel.brandedHud.Enabled);
        Assert.Empty(log.Messages(LogChannel.Error));
    }

    /// <summary>
    /// Needs xdotool because the window is resized from outside the engine, in the way a window
    /// manager would do it.
    /// </summary>
    [XdotoolFact]
    public void The_banner_strip_follows_the_turned_window_and_the_impression_screen_shows_the_last_rewarded_ad()
    {
        using var session = new WindowSession();
        using var log = new LogCapture();
        using var engine = new AdEngineState();
        Program.OpenAdsDeveloperMenu(session.Runtime);
        var ui = new MenuDriver(session);
        ui.RunUntil(() => TessarManager.Instance is { IsInitialized: true }, "the ad engine's start");
        var sdk = AdSdk.Current!;
        sdk.RewardedSeconds = 1f;
        var dialogs = session.Runtime.Scenes.FindBehaviour<UIDialogManager>()!;
        // The anchors make the title match as a whole. xdotool prints one window id per line, and
        // the first is used for both resizes.
        var window = Xdotool.Run("search", "--name", "^Tumbra window test$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

        ui.Click("Banner");
        ui.Click("Tumbra banner");
        var banner = ui.Menu.bannerAdPanel.rectTransform!.SceneObject.GetBehaviourInChildren<TessarUIBannerManager>()!;
        Assert.Equal("Screen Width: 540", banner.screenWidthLabel!.Text);
        ui.Click(banner.showButton!);
        ui.RunUntil(() => dialogs.isShowing, "the displayed dialog");
        Assert.Equal("Ad displayed.", dialogs.messageLabel!.Text);
        ui.Click(dialogs.okButton!);
        var portrait = Pixels.Keep(session.Host.CaptureFrame(), "ads-menu-banner");
        // The strip is centred: (540 - 480) / 2 = 30, so it spans x 30 to 509, with x 40 on it and
        // x 20 beside it. At 75 high it fills y 885 to 959, which includes y 900.
        Assert.True(Pixels.Near(portrait.GetPixel32(40, 900), 255, 214, 64, 4), "the yellow test strip at the bottom, 480 × 75 from x 30");
        Assert.True(Pixels.Near(portrait.GetPixel32(20, 900), 236, 239, 244, 4), "nothing of it left of x 30");

        // Wider than tall: the monitor places the strip again and shows it again.
        _ = Xdotool.Run("windowsize", window, "960", "540");
        ui.RunUntil(() => session.Runtime.Screen.Orientation == ScreenOrientation.Landscape, "the turned window");
        // The orientation changes first and the banner is placed afterwards, so the label and the
        // dialog are waited for in turn before the frame is captured.
        ui.RunUntil(() => banner.screenWidthLabel.Text == "Screen Width: 960", "the new placement");
        ui.RunUntil(() => dialogs.isShowing, "the shown-again dialog");
        ui.Click(dialogs.okButton!);
        ui.Frames(2);
        var landscape = Pixels.Keep(session.Host.CaptureFrame(), "ads-menu-banner-landscape");
        // In the turned window the strip starts at (960 - 480) / 2 = 240 and fills y 465 to 539,
        // so x 250 lies on it and x 230 does not.
        Assert.True(Pixels.Near(landscape.GetPixel32(250, 500), 255, 214, 64, 4), "the strip from x 240 at the bottom of 540");
        Assert.False(Pixels.Near(landscape.GetPixel32(230, 500), 255, 214, 64, 4), "nothing of it left of x 240");
        _ = Xdotool.Run("windowsize", window, "540", "960");
        // A window can count as portrait at a size between the two, so the full height is required
        // as well before more clicks are sent.
        ui.RunUntil(() => session.Runtime.Screen.Orientation == ScreenOrientation.Portrait && session.Runtime.Screen.Height == 960, "the window turned back");
        ui.RunUntil(() => dialogs.isShowing, "the dialog of the strip shown again");
        ui.Click(dialogs.okButton!);

        // Back to the list (the banner goes with its panel), then a rewarded ad, then its impression.
        ui.Click(ui.Menu.navigationPanel.backButton!);
        Assert.False(TessarManager.Instance!.IsBannerAdExists("MOB_TUMBRA_BAN"));
        ui.Click(ui.Menu.navigationPanel.backButton!);
        ui.Click("Rewarded");
        ui.Click("Tumbra rewarded");
        var rewarded = ui.Menu.rewardedAdPanel.rectTransform!.SceneObject.GetBehaviourInChildren<TessarUIRewardedManager>()!;
        ui.Click(rewarded.precacheButton!);
        ui.RunUntil(() => dialogs.isShowing, "the loaded dialog");
        ui.Click(dialogs.okButton!);
        ui.Click(rewarded.showButton!);
        ui.RunUntil(() => sdk.ShowingElapsed >= sdk.RewardedSeconds, "the reward countdown");
        ui.Frames(2);
        ui.Click(sdk.CloseButton!);
        ui.RunUntil(() => dialogs.isShowing, "the credit's dialog");
        ui.Click(dialogs.okButton!);
        // The impression screen shows the details of the last full-screen ad, so its button is
        // pressed only once they exist.
        ui.RunUntil(() => TessarManager.Instance!.GetLastFullScreenImpressionDetails() != null, "the impression");

        ui.Click(rewarded.impressionDataButton!);
        var screen = ui.Menu.impressionDataPanel.rectTransform!.SceneObject.GetBehaviourInChildren<TessarUIImpressionDataManager>()!;
        Assert.True(ui.Menu.impressionDataPanel.IsOpen);
        // The version bar gives way to the impression screen and has to come back when that
        // closes, which is checked at the end of the test.
        Assert.False(ui.Menu.versionPanel!.ActiveSelf);
        Assert.Equal(("MOB_TUMBRA_RWD", "rewarded"), (screen.slotNameInputField!.Text, screen.slotTypeInputField!.Text));
        // The revenue is shown in .NET's exponent format with six decimals and a three-digit
        // exponent: 1.25 × 10^-2, or 0.0125.
        Assert.Equal(("1.250000E-002", "USD"), (screen.revenueInputField!.Text, screen.currencyTypeInputField!.Text));
        Pixels.Keep(session.Host.CaptureFrame(), "ads-menu-impression");
        ui.Click(ui.Menu.impressionDataPanel.rectTransform.SceneObject.FindChild("CloseButton")!);
        Assert.False(ui.Menu.impressionDataPanel.IsOpen);
        Assert.True(ui.Menu.versionPanel.ActiveSelf);
        Assert.Empty(log.Messages(LogChannel.Error));
    }

    /// <summary>
    /// Visits three screens in one session. Each block ends where the next can begin: back at the
    /// root list, or with the settings button in reach.
    /// </summary>
    [DisplayFact]
    public void The_custom_content_placement_and_privacy_screens_show_what_the_stand_in_answers()
    {
        using var session = new WindowSession();
        using var log = new LogCapture();
        using var engine = new AdEngineState();
        Program.OpenAdsDeveloperMenu(session.Runtime);
        var ui = new MenuDriver(session);
        ui.RunUntil(() => TessarManager.Instance is { IsInitialized: true }, "the ad engine's start");
        // With the flag off, messages come as toasts and not as dialogs. The placement block below
        // waits for a toast, and an open dialog would lie over the buttons.
        Commons.ShowAutomationDialog = false;

        ui.Click("Custom content");
        ui.Click("Demo");
        var content = ui.Menu.customContentPanel.rectTransform!.SceneObject.GetBehaviourInChildren<TessarUICustomContentManager>()!;
        ui.Click(content.loadButton!);
        ui.RunUntil(() => content.slotsItemPanel.lineItemCells.Count == 3, "the demo items");
        ui.Frames(2);
        Pixels.Keep(session.Host.CaptureFrame(), "ads-menu-custom-content");
        // Index 1 is the second of the three demo items; its payload is the one that names the
        // autumn skin.
        ui.Click(content.slotsItemPanel.lineItemCells[1]);
        Assert.Contains("Autumn skin", content.linteItemJSONPanel.jsonLabel!.Text, StringComparison.Ordinal);
        Pixels.Keep(session.Host.CaptureFrame(), "ads-menu-custom-content-payload");
        ui.Click(content.linteItemJSONPanel.backButton!);
        // Four presses of back undo four layers: the payload, the item list, the content panel and
        // the "Custom content" level. Only then does the list hold "Dynamic ad placement" again.
        ui.Click(content.slotsItemPanel.backButton!);
        ui.Click(ui.Menu.navigationPanel.backButton!);
        ui.Click(ui.Menu.navigationPanel.backButton!);

        ui.Click("Dynamic ad placement");
        ui.Click("Demo icon");
        var placement = ui.Menu.dynamicAdPlacementPanel.rectTransform!.SceneObject.GetBehaviourInChildren<TessarUIDAPManager>()!;
        ui.Click(placement.showButton!);
        ui.RunUntil(() => ui.Toast.StartsWith("DAP Icon", StringComparison.Ordinal), "the placement's toast");
        Pixels.Keep(session.Host.CaptureFrame(), "ads-menu-placement");
        // The flag is static, so showing the placement sets it for whichever impression screen
        // opens next. AdEngineState clears that class's shared state between tests.
        Assert.True(TessarUIImpressionDataManager.isBanner);

        ui.Click(ui.Menu.navigationPanel.settingsButton!);
        ui.Click(ui.Menu.settingsPanel.rectTransform!.SceneObject.FindChild("PrivacyDataButton")!);
        var privacy = ui.Menu.privacyDataPanel.rectTransform!.SceneObject.GetBehaviourInChildren<TessarUIPrivacyDataManager>()!;
        // The fields hold text, so the values are compared in the capitalised form in which .NET
        // writes a bool.
        Assert.Equal(("False", "False", "True"), (privacy.isSubjectToGDPR!.Text, privacy.isGDPRConsent!.Text, privacy.isCCPAConsent!.Text));
        Pixels.Keep(session.Host.CaptureFrame(), "ads-menu-privacy");
        ui.Click(ui.Menu.privacyDataPanel.rectTransform.SceneObject.FindChild("CloseButton")!);
        Assert.False(ui.Menu.privacyDataPanel.IsOpen);
        // The privacy screen was opened from the settings and closes back onto them, not onto the
        // placement panel underneath.
        Assert.True(ui.Menu.settingsPanel.IsOpen);
        Assert.Empty(log.Messages(LogChannel.Error));
    }

    /// <summary>Clicks in the window and reads the menu's list.</summary>
    private sealed class MenuDriver(WindowSession session)
    {
        /// <summary>
        /// Looked up anew at each use, so the driver can be created before the menu has finished
        /// starting and holds no stale reference.
        /// </summary>
        public TessarUIManager Menu => session.Runtime.Scenes.FindBehaviour<TessarUIManager>()!;

        public SceneObject Scene => SceneObject.Find("AdsMenuCanvas")!;

        /// <summary>
        /// Cells that are no longer alive are passed over, so the list holds the current level
        /// only, in the order of the scene's children.
        /// </summary>
        public List<string?> Entries => Menu.selectionsPanel.scrollRect!.Content!.SceneObject.Children.Where(c => c.IsAlive).Select(c => c.GetBehaviour<TessarCell>()!.id).ToList();

        public string Title => Menu.navigationPanel.titleLabel!.Text;

        /// <summary>
        /// Reads the label whether or not the toast is still on screen, so it gives the latest
        /// message even after the toast has faded.
        /// </summary>
        public string Toast => session.Runtime.Scenes.FindBehaviour<UIToastManager>()!.messageLabel!.Text;

        /// <summary>
        /// Single throws when no live cell has the id or when two have it, so a click at the wrong
        /// level fails here. The whole id is compared, so "Custom" does not pick "Custom content".
        /// </summary>
        public void Click(string entry) =>
            Click(Menu.selectionsPanel.scrollRect!.Content!.SceneObject.Children.Single(c => c.IsAlive && c.GetBehaviour<TessarCell>()!.id == entry));

        public void Click(Behaviour control) => Click(control.SceneObject);

        /// <summary>
        /// Sends real pointer input instead of calling the control, so the object must sit under a
        /// Canvas and be reachable at its centre. Down and up are queued together, and the four
        /// frames that follow let the menu handle them before the caller reads its state.
        /// </summary>
        public void Click(SceneObject obj)
        {
            var canvas = obj.GetBehaviourInParent<Canvas>()!;
            var at = canvas.CanvasToScreen(UiRect.GetCanvasRect(obj).Center);
            session.Runtime.Input.QueuePointerDown(at);
            session.Runtime.Input.QueuePointerUp(at);
            Frames(4);
        }

        /// <summary>
        /// A false result from RunFrames fails the test at once, so no later check reads a window
        /// that did not run its frames.
        /// </summary>
        public void Frames(int count) => Assert.True(session.Host.RunFrames(count));

        public void RunUntil(Func<bool> condition, string what) => session.StepUntil(condition, what);
    }
}

/// <summary>Forgets the ad engine's process-wide state before and after a window test, as a new process would start.</summary>
internal sealed class AdEngineState : IDisposable
{
    public AdEngineState()
    {
        Forget();
        // Installed after Forget, so the reset of the native interface cannot undo it. It is a new
        // object each time, so nothing held by an earlier one reaches this test.
        NativeBridge.Interop = new DesktopNativeInterop();
    }

    public void Dispose()
    {
        AdSdk.Reset();
        Forget();
        NativeBridge.Interop = new DesktopNativeInterop();
    }

    /// <summary>
    /// The state is spread over static members of many classes, each with its own reset. A class
    /// that gains static state needs its call here, or what one test leaves behind shows up in the
    /// next.
    /// </summary>
    private static void Forget()
    {
        TessarManager.Reset();
        NativeInterface.Reset();
        AdsRunner.Reset();
        RewardedAd.ResetRegistry();
        InterstitialAd.ResetRegistry();
        PrestitialAd.ResetRegistry();
        BannerAd.ResetRegistry();
        DynamicAdPlacement.ResetRegistry();
        CustomContentLoader.ResetRegistry();
        Credit.Reset();
        Commons.Reset();
        UIDialogManager.ResetInstance();
        UIToastManager.ResetInstance();
        TessarUIBannerManager.ResetShared();
        TessarUIImpressionDataManager.ResetShared();
    }
}
