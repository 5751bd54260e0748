/*
 * Tests the debug panel that handles several rewarded ad slots at once, with one row of buttons
 * per name in a comma-separated list. The constructor starts a real TessarManager against a
 * scriptable test SDK, then opens a two-row panel for slots A and B. Tests call the panel's row
 * methods by index, step frames until the SDK's answer has come back through the manager's events,
 * and check buttons, captions, toasts and the shared reward label. Some tests call the credit
 * handlers directly to fix the exact event values.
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

public sealed class MultipleRewardedPanelTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly LogCapture log = new();
    private readonly AdSdk sdk;
    private readonly TessarManager manager;
    private readonly MenuFixture menu = new();
    private readonly UIToastManager toasts;
    private readonly TessarUIRewardedMultipleAdSlotManager panel;

    /// <summary>
    /// The order matters: the interop must be in place and the SDK registered on it before the
    /// manager initialises, and the manager must be running before the panel becomes active, since
    /// that is when the panel subscribes to the manager's events.
    /// </summary>
    public MultipleRewardedPanelTests()
    {
        AdRegistries.Reset();
        var interop = new DesktopNativeInterop();
        NativeBridge.Interop = interop;
        sdk = AdSdk.Register(interop);
        // A short rewarded ad keeps the tests quick; stepping half a second is then enough to play
        // one to its end.
        sdk.RewardedSeconds = 0.2f;
        manager = new SceneObject("Ads").AddBehaviour(new TessarManager());
        manager.InitializeSDKWithTessarContext(3, "panel-app", null, "1.0");
        host.StepUntil(() => manager.IsInitialized, "the engine's start");
        toasts = menu.AddToasts();
        menu.AddDialogs();
        panel = Multiple(menu, rows: 2);
        panel.SceneObject.SetActive(true);
        // Assigning the list splits it at the comma into slotNames and labels the rows, so index 0
        // is A and index 1 is B in the tests below.
        panel.SlotName = "A,B";
        host.Step();
    }

    private AdSlotUI RowA => panel.adSlots[0];

    private AdSlotUI RowB => panel.adSlots[1];

    /// <summary>
    /// Joins the toast on screen with those still queued, in display order, so a test can find a
    /// message even while an earlier toast is covering it. The label counts only while a toast is
    /// showing.
    /// </summary>
    private List<string> Toasted => (toasts.isToasting ? new[] { toasts.messageLabel!.Text } : Array.Empty<string>()).Concat(toasts.messages.Select(m => m.message)).ToList();

    public void Dispose()
    {
        AdSdk.Reset();
        AdRegistries.Reset();
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// The surface sent with the show call is built from the full list text plus a suffix,
    /// "A,B_SHOW_BUTTON", although the ad shown belongs to slot B alone.
    /// </summary>
    [Fact]
    public void The_list_labels_the_rows_and_show_on_B_uses_the_whole_lists_surface()
    {
        Assert.Equal(new[] { "A", "B" }, panel.slotNames);
        Assert.Equal(("A", "B"), (RowA.adSlotLabel!.Text, RowB.adSlotLabel!.Text));
        Assert.Equal("Reward: None", panel.rewardLabel!.Text);

        panel.PrecacheRewardAd(1);
        host.StepUntil(() => manager.IsRewardedAdAvailable("B"), "B's load");
        // Drops the calls made during start-up and loading, so the log searched below covers the
        // show call and what follows it.
        sdk.Calls.Clear();
        panel.ShowRewardedAd(1);

        var show = sdk.Calls.Single(c => c.Method == "showRewardedAd");
        Assert.Contains("A,B_SHOW_BUTTON", show.Arguments);
        // The four flags stand for create, precache, show and dispose. Once the ad has been shown,
        // only dispose is left for this row.
        Assert.Equal((false, false, false, true), Buttons(RowB));
    }

    /// <summary>
    /// Walks a row through its states: created allows precache, loading allows only dispose, loaded
    /// adds show, and failed offers precache again while dispose stays on because the failed ad
    /// still exists.
    /// </summary>
    [Fact]
    public void A_load_marks_its_row_loaded_and_a_failed_load_offers_precache_again()
    {
        // Scripts are kept per slot, so A fails while B loads normally. The script has to be set
        // before A's precache call.
        sdk.Script("A").LoadFails = true;
        panel.CreateRewardAd(1);
        Assert.Equal((false, true, false, false), Buttons(RowB));
        panel.PrecacheRewardAd(1);
        Assert.Equal((false, false, false, true), Buttons(RowB));
        host.StepUntil(() => Toasted.Contains("Ad loaded."), "B's load");
        Assert.Equal((false, false, true, true), Buttons(RowB));
        Assert.Equal(("Precache", "Show (Loaded)"), (Caption(RowB.precacheButton!), Caption(RowB.showButton!)));

        panel.PrecacheRewardAd(0);
        host.StepUntil(() => Toasted.Contains("Ad failed to load."), "A's failure");
        Assert.Equal((false, true, false, true), Buttons(RowA));
        Assert.Equal(("Precache (Failed)", "Show"), (Caption(RowA.precacheButton!), Caption(RowA.showButton!)));
        Assert.Contains("KXAPUIRewardedManager: HandleAdLoaded", log.Messages(LogChannel.Log));
        Assert.Contains("KXAPUIRewardedManager: HandleAdFailedToLoad", log.Messages(LogChannel.Log));
    }

    [Fact]
    public void Create_destroys_the_rows_earlier_ad_and_dispose_resets_the_row_and_the_reward()
    {
        manager.CreateRewardedAd("A");
        var earlier = manager.GetRewardedAd("A");
        panel.CreateRewardAd(0);
        Assert.NotSame(earlier, manager.GetRewardedAd("A"));

        panel.PrecacheRewardAd(0);
        host.StepUntil(() => Caption(RowA.showButton!) == "Show (Loaded)", "A's load");
        // These three values are set by hand so that the row and the reward visibly differ from
        // their reset state; otherwise the checks after the dispose could pass without it doing
        // anything.
        panel.rewardLabel!.Text = "Reward: coins = 5";
        panel.currentReward = "earlier";
        RowA.brandedHud!.Enabled = true;

        panel.DisposeRewardedAd(0);

        Assert.False(manager.IsRewardedAdExists("A"));
        Assert.Equal((true, false, false, false), Buttons(RowA));
        Assert.Equal(("Precache", "Show"), (Caption(RowA.precacheButton!), Caption(RowA.showButton!)));
        Assert.False(RowA.brandedHud.Enabled);
        Assert.False(RowA.dismissHudButton!.Interactable);
        Assert.Equal("Reward: None", panel.rewardLabel.Text);
        Assert.Null(panel.currentReward);

        // Dispose of a row that never had an ad resets it all the same; indices outside the rows do nothing.
        panel.DisposeRewardedAd(1);
        Assert.Equal(("Precache", "Show"), (Caption(RowB.precacheButton!), Caption(RowB.showButton!)));
        // Valid indices are 0 and 1, so 2 is the first one past the end. Each of the four row
        // methods gets one bad index, and none may throw or log an error.
        panel.CreateRewardAd(2);
        panel.PrecacheRewardAd(-1);
        panel.ShowRewardedAd(5);
        panel.DisposeRewardedAd(-3);
        Assert.Empty(log.Messages(LogChannel.Error));
    }

    /// <summary>
    /// Slot Z is not in the panel's list, yet its credit still changes the label, because the
    /// handler does not filter by slot. The signature is replaced in the log line but kept in
    /// currentReward.
    /// </summary>
    [Fact]
    public void A_credit_of_any_slot_updates_the_label_without_its_signature_in_the_log_and_failures_read_code_dash_message()
    {
        panel.HandleCreditValidationSuccess(new CreditSuccessEventArgs("Z", "Z_SURFACE", "coins", "5", "v", "SIG-MULTI"));
        Assert.Equal("Reward: coins = 5", panel.rewardLabel!.Text);
        Assert.Contains("KXAPUIRewardedManager current reward: coins, 5; Validity: v; ValiditySignature: <redacted> at slotname: Z surface:Z_SURFACE", log.Messages(LogChannel.Log));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("SIG-MULTI", StringComparison.Ordinal));
        Assert.Contains("SIG-MULTI", panel.currentReward, StringComparison.Ordinal);
        Assert.Empty(Toasted);

        panel.HandleCreditValidationFailure(new CreditFailureEventArgs("Z", "S", "40962", "bad"));
        Assert.Equal("40962-bad", panel.rewardLabel.Text);
        Assert.Contains("KXAPUIRewardedManager HandleCreditValidationFailure() failed with error[40962,bad", log.Messages(LogChannel.Log));
    }

    /// <summary>
    /// The scripted code does not reach the label by this route: the panel still joins code and
    /// message with a dash, but the code part is empty and the message is "Validation Error".
    /// </summary>
    [Fact]
    public void Through_the_manager_a_failed_credit_reads_dash_validation_error()
    {
        var script = sdk.Script("B");
        script.AnnounceCredit = true;
        script.CreditFailureCode = "40962";
        panel.PrecacheRewardAd(1);
        host.StepUntil(() => manager.IsRewardedAdAvailable("B"), "B's load");
        panel.ShowRewardedAd(1);
        // Half a second outlasts the 0.2 s set for rewarded ads, so the ad has earned its credit
        // before it is closed.
        host.StepSeconds(0.5);
        sdk.CloseShowingAd();

        host.StepUntil(() => panel.rewardLabel!.Text == "-Validation Error", "the failure in the label");
        Assert.Contains("Ad dismissed with credit.", Toasted);
    }

    /// <summary>
    /// The listener count is compared with its value before, since the manager's load event may
    /// have listeners besides the panel. For the credit event the panel is the only one, so that
    /// count drops to 0.
    /// </summary>
    [Fact]
    public void Becoming_inactive_unsubscribes_and_destroys_nothing_and_the_rows_keep_their_state()
    {
        var before = manager.OnRewardedAdLoaded!.ListenerCount;
        panel.PrecacheRewardAd(0);
        host.StepUntil(() => manager.IsRewardedAdAvailable("A"), "A's load");
        // Two more frames let the panel handle the load event before it unsubscribes; the row is
        // expected to come back in its loaded state later.
        host.StepFrames(2);

        panel.SceneObject.SetActive(false);
        Assert.Equal(before - 1, manager.OnRewardedAdLoaded.ListenerCount);
        Assert.Equal(0, manager.OnCreditValidationSuccess!.ListenerCount);
        Assert.True(manager.IsRewardedAdExists("A"));

        panel.SceneObject.SetActive(true);
        Assert.Equal((false, false, true, true), Buttons(RowA));
        Assert.Equal(before, manager.OnRewardedAdLoaded.ListenerCount);
    }

    /// <summary>
    /// The picture is served over HTTP by a local test server. Its texture keeps the 6 by 3 pixels
    /// of the encoded file and is not scaled to the 60 and 30 passed in the script.
    /// </summary>
    [Fact]
    public void A_rows_offer_image_is_shown_at_its_own_size()
    {
        using var server = FakeStudioBackend.Start();
        var image = new PixelImage(6, 3);
        image.Fill(Color.Blue);
        server.On("GET", "/row.png", FakeAnswer.Bytes(200, image.EncodePng(), "image/png"));
        sdk.Script("B").BrandedIcon = new ScriptedBrandedIcon(server.BaseUrl + "/row.png", "T", "S", 60f, 30f);
        panel.PrecacheRewardAd(1);

        host.StepUntil(() => RowB.brandedHud!.Sprite != null, "the row's offer image");
        Assert.Equal((6, 3), (RowB.brandedHud!.Sprite!.Texture.Width, RowB.brandedHud.Sprite.Texture.Height));
        Assert.True(RowB.brandedHud.Enabled);
        Assert.True(RowB.dismissHudButton!.Interactable);
        Assert.Null(RowA.brandedHud!.Sprite);
    }

    [Fact]
    public void A_list_shorter_than_the_rows_leaves_the_extra_rows_blank_and_idle()
    {
        // Replacing the list relabels the rows at once, without a frame step. One name for two
        // rows leaves row B with an empty label and all four buttons off.
        panel.SlotName = "ONLY";

        Assert.Equal(string.Empty, RowB.adSlotLabel!.Text);
        Assert.Equal((false, false, false, false), Buttons(RowB));
        Assert.Equal(-1, panel.GetRewardedObjectIndex(null));
    }
}
