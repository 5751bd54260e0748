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

public sealed class FullScreenPanelTests : IDisposable
{
    /// <summary>
    /// The panel derives its surface name from the slot by adding _SHOW_BUTTON, which is why
    /// MOB_PANEL_SHOW_BUTTON appears in the expected texts.
    /// </summary>
    private const string Slot = "MOB_PANEL";

    /// <summary>
    /// Built before the menu, whose initialiser creates scene objects, and disposed last.
    /// </summary>
    private readonly TestHost host = new();
    private readonly LogCapture log = new();
    private readonly AdSdk sdk;
    private readonly TessarManager manager;
    private readonly MenuFixture menu = new();
    private readonly UIToastManager toasts;
    private readonly UIDialogManager dialogs;

    public FullScreenPanelTests()
    {
        // Clears static registrations before the new interop, SDK and manager are put in place, so
        // that nothing registered by an earlier test is carried into this one.
        AdRegistries.Reset();
        var interop = new DesktopNativeInterop();
        NativeBridge.Interop = interop;
        sdk = AdSdk.Register(interop);
        // Keeps the rewarded ad short, so that stepping half a second is enough to run it to its
        // end.
        sdk.RewardedSeconds = 0.2f;
        manager = new SceneObject("Ads").AddBehaviour(new TessarManager());
        manager.InitializeSDKWithTessarContext(3, "panel-app", null, "1.0");
        host.StepUntil(() => manager.IsInitialized, "the engine's start");
        toasts = menu.AddToasts();
        dialogs = menu.AddDialogs();
    }

    public void Dispose()
    {
        AdSdk.Reset();
        AdRegistries.Reset();
        log.Dispose();
        host.Dispose();
    }

    /// <summary>Every message toasted so far: the one showing and those waiting.</summary>
    private List<string> Toasted => (toasts.isToasting ? new[] { toasts.messageLabel!.Text } : Array.Empty<string>()).Concat(toasts.messages.Select(m => m.message)).ToList();

    /// <summary>
    /// Activates the panel first and names its slot afterwards. With autoCreate on, the ad already
    /// exists when this returns; with it off, the panel is left with only its create button usable.
    /// The theory over panel types calls this by reflection, so a change of name, visibility or
    /// parameters must be matched there.
    /// </summary>
    private T Open<T>(string slot = Slot, bool autoCreate = true)
        where T : FullScreenAdPanel, new()
    {
        var panel = FullScreen<T>(menu, autoCreate);
        panel.SceneObject.SetActive(true);
        panel.SlotName = slot;
        return panel;
    }

    /// <summary>
    /// Asks the manager, not the panel, so the button states are checked against a separate source.
    /// Any panel that is neither interstitial nor prestitial is taken as rewarded.
    /// </summary>
    private static bool Exists(TessarManager m, FullScreenAdPanel panel) => panel switch
    {
        TessarUIInterstitialManager => m.IsInterstitialAdExists(panel.slotName),
        TessarUIPrestitialManager => m.IsPrestitialAdExists(panel.slotName),
        _ => m.IsRewardedAdExists(panel.slotName),
    };

    /// <summary>
    /// Encodes a real PNG of the given size, so the panel's download and decoding run on genuine
    /// image bytes and the resulting texture size can be compared.
    /// </summary>
    private static byte[] Png(int width, int height)
    {
        var image = new PixelImage(width, height);
        image.Fill(Color.FromBytes(200, 40, 90));
        return image.EncodePng();
    }

    public static TheoryData<Type> Panels => new() { typeof(TessarUIInterstitialManager), typeof(TessarUIPrestitialManager), typeof(TessarUIRewardedManager) };

    [Theory]
    [MemberData(nameof(Panels))]
    public void The_buttons_follow_activation_create_precache_show_and_dispose(Type type)
    {
        // The type is known only at run time, so the generic helper is closed over it by
        // reflection. Invoke does not fill in default values, so both arguments are passed.
        var panel = (FullScreenAdPanel)typeof(FullScreenPanelTests).GetMethod(nameof(Open), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .MakeGenericMethod(type).Invoke(this, [Slot, false])!;
        // The four flags stand for create, precache, show and dispose, in that order. Without an
        // ad only create is usable.
        Assert.Equal((true, false, false, false), Buttons(panel));
        Assert.True(panel.impressionDataButton!.Interactable);

        // Without an ad precache and show do nothing.
        panel.Precache();
        panel.Show();
        Assert.Equal((true, false, false, false), Buttons(panel));

        // From here each step uses up its own button: create turns (true, false, false, false)
        // into (false, true, true, true), precache then clears the second flag and show the third.
        // Dispose brings back the starting state.
        panel.Create();
        Assert.True(Exists(manager, panel));
        Assert.Equal((false, true, true, true), Buttons(panel));
        panel.Precache();
        Assert.Equal((false, false, true, true), Buttons(panel));
        host.StepFrames(5);
        panel.Show();
        Assert.Equal((false, false, false, true), Buttons(panel));
        host.StepFrames(2);
        // The showing ad is closed and a few frames are stepped before the panel disposes it, so
        // the close has been delivered while the ad still exists.
        sdk.CloseShowingAd();
        host.StepFrames(3);
        panel.Dispose();
        Assert.False(Exists(manager, panel));
        Assert.Equal((true, false, false, false), Buttons(panel));
        Assert.Equal(slotNameOf(panel), panel.slotNameLabel!.Text);

        static string slotNameOf(FullScreenAdPanel p) => p.SlotName;
    }

    [Fact]
    public void The_interstitial_panel_sets_the_app_load_id_and_creates_its_ad_in_place_of_one_the_manager_held()
    {
        // Gives the manager an ad for the slot before the panel opens, so that opening has
        // something to replace.
        manager.CreateInterstitialAd(Slot);
        var earlier = manager.GetInterstitialAd(Slot);
        // Drops the calls made for the earlier ad; otherwise its createInterstitialAd would be the
        // first one found and the order check below would compare the wrong call.
        sdk.Calls.Clear();

        var panel = Open<TessarUIInterstitialManager>();

        var calls = sdk.Calls.Select(c => c.Method).ToList();
        Assert.True(calls.IndexOf("destroyInterstitialAd") < calls.IndexOf("setTessarAppLoadId"));
        // The load id has to reach the SDK before the new ad is created.
        Assert.True(calls.IndexOf("setTessarAppLoadId") < calls.IndexOf("createInterstitialAd"));
        Assert.Equal(123456789L, sdk.Calls.Single(c => c.Method == "setTessarAppLoadId").Arguments[0]);
        Assert.NotSame(earlier, manager.GetInterstitialAd(Slot));
        Assert.Equal(Slot, panel.slotNameLabel!.Text);
        Assert.Equal((false, true, true, true), Buttons(panel));
    }

    [Fact]
    public void Rewarded_show_reports_the_prompt_accepted_and_the_surface_clicked_before_showing()
    {
        var panel = Open<TessarUIRewardedManager>();
        panel.Precache();
        host.StepUntil(() => manager.IsRewardedAdAvailable(Slot), "the ad's load");
        // Forgets the calls of opening and loading, so the list holds just what Show and the steps
        // after it cause.
        sdk.Calls.Clear();

        panel.Show();

        var steps = sdk.Calls.Where(c => c.Method is "didPromptAccept" or "didSurfaceClick" or "showRewardedAd").ToList();
        Assert.Equal(new[] { "didPromptAccept", "didSurfaceClick", "showRewardedAd" }, steps.Select(c => c.Method));
        Assert.All(steps, c => Assert.Contains(Slot + "_SHOW_BUTTON", c.Arguments));
        host.StepFrames(2);
        // The load message went to the dialog and the display message to the toasts, so the two
        // are read from different managers.
        Assert.Equal("Ad loaded.", dialogs.messageLabel!.Text);
        Assert.Equal(new[] { "Ad displayed. At surface: 'MOB_PANEL_SHOW_BUTTON'" }, Toasted);
    }

    [Fact]
    public void Events_of_another_slot_of_an_inactive_panel_or_of_a_panel_without_a_slot_show_nothing()
    {
        // With the dialog off, load messages are toasted, which lets the test count them; with it
        // on, an empty toast list would not prove that nothing was reported.
        Commons.ShowAutomationDialog = false;
        var panel = Open<TessarUIRewardedManager>();
        // This panel is active yet has no slot, so it is subscribed while both loads happen and
        // must stay silent for each.
        var unnamed = FullScreen<TessarUIRewardedManager>(menu, autoCreate: false);
        unnamed.SceneObject.SetActive(true);

        // Loaded straight through the manager, since neither panel has this slot.
        manager.PrecacheRewardedAd("MOB_OTHER");
        host.StepUntil(() => manager.IsRewardedAdAvailable("MOB_OTHER"), "the other slot's load");
        host.StepFrames(2);
        Assert.Empty(Toasted);

        panel.Precache();
        host.StepUntil(() => manager.IsRewardedAdAvailable(Slot), "the panel's load");
        host.StepFrames(2);
        Assert.Equal(new[] { "Ad loaded." }, Toasted);

        // Hidden, the panel hears nothing, and a new ad of its slot loads unseen.
        panel.SceneObject.SetActive(false);
        // Hiding the panel destroyed its ad, so this precache starts a fresh load, and the wait
        // below cannot be met by the earlier one.
        manager.PrecacheRewardedAd(Slot);
        host.StepUntil(() => manager.IsRewardedAdAvailable(Slot), "the load while hidden");
        host.StepFrames(2);
        Assert.Equal(new[] { "Ad loaded." }, Toasted);
        // Three loads have finished by now, but just the one made by the visible panel may have
        // reached the handler.
        Assert.Single(log.Messages(LogChannel.Log), m => m == "TessarUIRewardedManager: HandleAdLoaded");
    }

    [Fact]
    public void With_the_automation_dialog_on_a_failed_load_is_a_dialog_while_a_skip_stays_a_toast()
    {
        // Set before the panel creates and precaches its ad, so that the first load fails.
        sdk.Script(Slot).LoadFails = true;
        var panel = Open<TessarUIInterstitialManager>();
        panel.Precache();
        host.StepUntil(() => dialogs.isShowing, "the failed load's dialog");

        Assert.Equal("Ad failed to load.", dialogs.messageLabel!.Text);
        Assert.Contains("TessarUIInterstitialManager: HandleAdFailedToLoad Ad failed to load.", log.Messages(LogChannel.Log));
        // The handler is called directly, which tests the routing of a skip without making the SDK
        // produce one. The failed load's dialog must stay as it was.
        panel.HandleAdSkipped(manager.GetInterstitialAd(Slot)!, EventArgs.Empty);
        Assert.Equal(new[] { "Ad skipped." }, Toasted);
        Assert.Equal("Ad failed to load.", dialogs.messageLabel.Text);
        Assert.Contains("TessarUIInterstitialManager: HandleAdSkipped Ad skipped.", log.Messages(LogChannel.Log));
    }

    [Fact]
    public void Becoming_inactive_unsubscribes_and_destroys_the_panels_ad()
    {
        // Taken as a baseline because the event may have other listeners; the panel must add
        // exactly one and take it away again.
        var before = manager.OnInterstitialAdLoaded!.ListenerCount;
        var panel = Open<TessarUIInterstitialManager>();
        Assert.Equal(before + 1, manager.OnInterstitialAdLoaded.ListenerCount);
        Assert.True(manager.IsInterstitialAdExists(Slot));

        panel.SceneObject.SetActive(false);

        // Deactivation has to undo both things that opening did: the subscriptions, or a hidden
        // panel would go on reacting, and the ad, or it would stay in the manager.
        Assert.Equal(before, manager.OnInterstitialAdLoaded.ListenerCount);
        Assert.Equal(0, manager.OnInterstitialAdDismissed!.ListenerCount);
        Assert.False(manager.IsInterstitialAdExists(Slot));
        Assert.Equal((true, false, false, false), Buttons(panel));
    }

    [Fact]
    public void A_credit_fills_the_reward_label_and_its_log_line_carries_no_signature()
    {
        Commons.ShowAutomationDialog = false;
        var panel = Open<TessarUIRewardedManager>();

        // A credit for a different slot must be dropped before it touches the label or the toasts.
        // Its distinct signature also lets the log check further down catch it.
        panel.HandleCreditValidationSuccess(new CreditSuccessEventArgs("MOB_ELSEWHERE", "S", "gems", "9", "v", "SIG-ELSEWHERE"));
        Assert.Empty(Toasted);
        panel.HandleCreditValidationSuccess(new CreditSuccessEventArgs(Slot, Slot + "_SHOW_BUTTON", "coins", "5", "valid-until-noon", "SIG-1234567"));

        Assert.Equal("Reward: coins = 5", panel.rewardLabel!.Text);
        // The panel keeps the full text, signature included, in memory, while the line it logs
        // carries <redacted> in that place. Anyone changing this text must keep the two apart.
        Assert.Equal("coins, 5; Validity: valid-until-noon; ValiditySignature: SIG-1234567 at slotname: MOB_PANEL surface:MOB_PANEL_SHOW_BUTTON", panel.currentReward);
        Assert.Equal("coins = 5", panel.currentRewardLabel);
        Assert.Contains(
            "TessarUIRewardedManager HandleCreditValidationSuccess current reward: coins, 5; Validity: valid-until-noon; ValiditySignature: <redacted> at slotname: MOB_PANEL surface:MOB_PANEL_SHOW_BUTTON",
            log.Messages(LogChannel.Log));
        // Both made-up signatures start with SIG-, so this one search covers the ignored credit
        // and the accepted one, in all log channels.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("SIG-", StringComparison.Ordinal));
        Assert.Equal(new[] { "Credit Validation adSlot MOB_PANEL for surface MOB_PANEL_SHOW_BUTTON Success: coins = 5" }, Toasted);

        // A failure overwrites the reward on the label with the code and message joined by a dash:
        // 40962 and bad give "40962 - bad".
        panel.HandleCreditValidationFailure(new CreditFailureEventArgs(Slot, "S", "40962", "bad"));
        Assert.Equal("40962 - bad", panel.rewardLabel.Text);
        Assert.Contains("TessarUIRewardedManager HandleCreditValidationFailure failed with error[40962,bad", log.Messages(LogChannel.Log));
    }

    [Theory]
    [InlineData(null, "Reward: desktop = 1")]
    [InlineData("40962", " - Validation Error")]
    public void A_rewarded_ad_run_to_its_end_on_the_stand_in_reaches_the_reward_label(string? failureCode, string label)
    {
        var script = sdk.Script(Slot);
        script.AnnounceCredit = true;
        script.CreditFailureCode = failureCode;
        var panel = Open<TessarUIRewardedManager>();
        panel.Precache();
        host.StepUntil(() => manager.IsRewardedAdAvailable(Slot), "the ad's load");
        panel.Show();
        // Longer than the 0.2 seconds set in the constructor, so the ad has run out before it is
        // closed; the credit then arrives over later frames, hence the wait on the label.
        host.StepSeconds(0.5);
        sdk.CloseShowingAd();

        host.StepUntil(() => panel.rewardLabel!.Text == label, "the reward label");
        // Only lines that begin with the panel's name are searched, so this holds for the panel's
        // own logging and says nothing of other sources.
        Assert.DoesNotContain(log.Messages(LogChannel.Log), m => m.StartsWith("TessarUIRewardedManager", StringComparison.Ordinal) && m.Contains("desktop-validity-signature", StringComparison.Ordinal));
    }

    [Fact]
    public void Dispose_without_an_ad_hides_the_offer_image_and_resets_the_reward()
    {
        var panel = Open<TessarUIRewardedManager>(autoCreate: false);
        // No ad exists, so the widgets are put by hand into the state an offer and a reward would
        // leave; otherwise the checks after Dispose would pass on untouched defaults.
        panel.brandedHud!.Enabled = true;
        panel.dismissHudButton!.Interactable = true;
        panel.brandedHudTitle!.SceneObject.SetActive(true);
        panel.currentReward = "earlier";
        panel.rewardLabel!.Text = "Reward: coins = 5";

        panel.Dispose();

        Assert.False(panel.brandedHud.Enabled);
        Assert.False(panel.dismissHudButton.Interactable);
        Assert.False(panel.brandedHudTitle.SceneObject.ActiveSelf);
        Assert.False(panel.brandedHudSubtext!.SceneObject.ActiveSelf);
        Assert.Equal("Reward: None", panel.rewardLabel.Text);
        Assert.Null(panel.currentReward);
    }

    /// <summary>
    /// The served picture is 8 by 4. The first case gives both sizes, so the texture becomes 32 by
    /// 16; in the others one size is zero and it stays 8 by 4. An empty title or subtext hides its
    /// own label while the image is still shown.
    /// </summary>
    [Theory]
    [InlineData(32f, 16f, "Offer", "Tap to play", 32, 16)]
    [InlineData(0f, 16f, "Offer", "", 8, 4)]
    [InlineData(32f, 0f, "", "Tap to play", 8, 4)]
    public void An_offer_image_is_downloaded_resized_when_the_icon_gives_both_sizes_and_shown_with_its_labels(float width, float height, string title, string subtext, int shownWidth, int shownHeight)
    {
        using var server = FakeStudioBackend.Start();
        // Registered before the panel precaches, since the load is what starts the download.
        server.On("GET", "/offer.png", FakeAnswer.Bytes(200, Png(8, 4), "image/png"));
        sdk.Script(Slot).BrandedIcon = new ScriptedBrandedIcon(server.BaseUrl + "/offer.png", title, subtext, width, height);
        var panel = Open<TessarUIRewardedManager>();
        panel.Precache();

        host.StepUntil(() => panel.brandedHud!.Sprite != null, "the offer image");

        var sprite = panel.brandedHud!.Sprite!;
        Assert.Equal((shownWidth, shownHeight), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(System.Numerics.Vector2.Zero, sprite.Pivot);
        Assert.True(panel.brandedHud.Enabled);
        Assert.True(panel.dismissHudButton!.Interactable);
        Assert.Equal(title.Length > 0, panel.brandedHudTitle!.SceneObject.ActiveSelf);
        Assert.Equal(subtext.Length > 0, panel.brandedHudSubtext!.SceneObject.ActiveSelf);
        Assert.Equal(title, panel.brandedHudTitle.Text);

        // Dismissing hides the image and disables its button without disposing the ad.
        panel.DismissBrandedHUD();
        Assert.False(panel.brandedHud.Enabled);
        Assert.False(panel.dismissHudButton.Interactable);
    }

    [Fact]
    public void A_failed_download_toasts_the_error_and_an_answer_that_is_not_a_png_keeps_the_old_image()
    {
        Commons.ShowAutomationDialog = false;
        using var server = FakeStudioBackend.Start();
        // Only /text.png has an answer; /missing.png is left unregistered, which makes the first
        // download fail.
        server.On("GET", "/text.png", FakeAnswer.Text("not a picture"));
        var panel = Open<TessarUIInterstitialManager>();
        // A known sprite put in beforehand, so that the identity checks show that neither failure
        // replaces or clears it.
        var old = new Sprite(ImageTexture.FromImage(new PixelImage(2, 2)));
        panel.brandedHud!.Sprite = old;

        var missing = server.BaseUrl + "/missing.png";
        sdk.Script(Slot).BrandedIcon = new ScriptedBrandedIcon(missing, "T", "S", 0f, 0f);
        panel.Precache();
        host.StepUntil(() => Toasted.Any(t => t.StartsWith("Retrieve Image URL", StringComparison.Ordinal)), "the failure's toast");
        var failure = Toasted.Single(t => t.StartsWith("Retrieve Image URL", StringComparison.Ordinal));
        Assert.StartsWith("Retrieve Image URL " + missing + ". Error: ", failure, StringComparison.Ordinal);
        Assert.Contains(failure, log.Messages(LogChannel.Log));
        Assert.Same(old, panel.brandedHud.Sprite);

        // The second case downloads successfully but the body is plain text, so the refusal comes
        // from decoding and is reported as a warning, not as a toasted download error.
        sdk.Script(Slot).BrandedIcon = new ScriptedBrandedIcon(server.BaseUrl + "/text.png", "T", "S", 0f, 0f);
        panel.Precache();
        host.StepUntil(() => log.Contains(LogChannel.Warning, "is not a PNG image"), "the refused answer");
        Assert.Same(old, panel.brandedHud.Sprite);
        // Both failures are expected conditions: they may toast, log or warn, but must not reach
        // the error or exception channels.
        Assert.Empty(log.Messages(LogChannel.Error));
        Assert.Empty(log.Messages(LogChannel.Exception));
    }
}
