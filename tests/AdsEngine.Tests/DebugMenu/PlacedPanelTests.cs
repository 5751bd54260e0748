/*
 * Opens the banner and placement panels in a simulated host and checks them from four sides: the
 * native calls recorded by the SDK, the button states, the log, and the toasts or dialog. A test
 * calls Start first, which builds host, SDK, manager and menu in that order, and then Open, which
 * returns an active panel with its slot name set. Until Start has run, those fields are null; the
 * icon arithmetic test needs none of them. Dispose resets the shared registrations after each
 * test.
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

/// <summary>The banner and dynamic ad placement panels on the stand-in SDK.</summary>
public sealed class PlacedPanelTests : IDisposable
{
    private const string Slot = "MOB_PLACED";

    private readonly LogCapture log = new();
    private TestHost host = null!;
    private AdSdk sdk = null!;
    private TessarManager manager = null!;
    private MenuFixture menu = null!;
    private UIToastManager toasts = null!;
    private UIDialogManager dialogs = null!;

    /// <summary>
    /// The host may be null here: xUnit makes a new instance for each test case, and the icon
    /// position cases never call Start.
    /// </summary>
    public void Dispose()
    {
        AdSdk.Reset();
        AdRegistries.Reset();
        log.Dispose();
        host?.Dispose();
    }

    /// <summary>
    /// Oldest first: the toast on screen, if there is one, then those still waiting. The label is
    /// read only while a toast is showing, so text left over from a finished one does not count.
    /// </summary>
    private List<string> Toasted => (toasts.isToasting ? new[] { toasts.messageLabel!.Text } : Array.Empty<string>()).Concat(toasts.messages.Select(m => m.message)).ToList();

    /// <summary>
    /// The default is a portrait screen, and the coordinates expected by the tests follow from the
    /// size given here.
    /// </summary>
    private void Start(int width = 540, int height = 960)
    {
        AdRegistries.Reset();
        host = new TestHost(width: width, height: height);
        var interop = new DesktopNativeInterop();
        // The bridge and the SDK must be given the same interop object, so that calls going out
        // through the bridge reach the SDK whose records the tests read.
        NativeBridge.Interop = interop;
        sdk = AdSdk.Register(interop);
        sdk.RewardedSeconds = 0.2f;
        manager = new SceneObject("Ads").AddBehaviour(new TessarManager());
        manager.InitializeSDKWithTessarContext(3, "placed-app", null, "1.0");
        // Initialization finishes some frames later, so frames are stepped until the manager
        // reports it; the menu is built only after that.
        host.StepUntil(() => manager.IsInitialized, "the engine's start");
        menu = new MenuFixture();
        toasts = menu.AddToasts();
        dialogs = menu.AddDialogs();
    }

    private T Open<T>(string slot = Slot)
        where T : PlacedAdPanel, new()
    {
        // The panel is activated first and named afterwards. Because autoCreate stays true, its ad
        // already exists when this returns, and the tests start from the state with only show
        // clickable.
        var panel = Placed<T>(menu);
        panel.SceneObject.SetActive(true);
        panel.SlotName = slot;
        return panel;
    }

    /// <summary>
    /// Returns a copy in call order, so a result already taken survives a later sdk.Calls.Clear().
    /// </summary>
    private List<NativeCallRecord> Calls(string method) => sdk.Calls.Where(c => c.Method == method).ToList();

    [Fact]
    public void An_opened_banner_panel_places_its_banner_at_the_shared_position_inside_the_safe_area_with_only_show_clickable()
    {
        Start();
        // Set before the panel opens, because the position is worked out when the banner is
        // placed. The area runs from 40 to 920, leaving 40 free at both ends of the 960.
        host.Runtime.Screen.SetSafeArea(new Rect(0, 40, 540, 880));
        var panel = Open<TessarUIBannerManager>();

        Assert.True(manager.IsBannerAdExists(Slot));
        Assert.Equal((false, true, false, false), Buttons(panel));
        Assert.True(panel.IsMonitoring);
        Assert.Equal("Device Name: <" + host.Runtime.App.DeviceModel.ToLowerInvariant() + ">", panel.deviceNameLabel!.Text);
        Assert.Equal(("Screen Width: 540", "Screen Height: 960", "Banner Width: 480", "Banner Height: 75"),
            (panel.screenWidthLabel!.Text, panel.screenHeightLabel!.Text, panel.bannerWidthLabel!.Text, panel.bannerHeightLabel!.Text));
        Assert.Contains(log.Messages(LogChannel.Log), m => m == "banner doesn't exists");

        // Bottom inside the safe area: 960 - 75 - (960 - 880 - 40) = 845.
        panel.Show();
        Assert.Equal((false, false, true, true), Buttons(panel));
        var show = Calls("showBannerAd").Single();
        // The first two arguments are skipped; the next four are left, top, width and height. Left
        // is (540 - 480) / 2 = 30.
        Assert.Equal(new object?[] { 30, 845, 480, 75 }, show.Arguments.Skip(2).Take(4));

        // A position chosen in the settings applies from the next placement.
        TessarUIBannerManager.bannerPosition = BannerRectangle.BannerPosition.Top;
        // Creating over an existing banner disposes it first, as the log line shows, and the new
        // one picks up the changed position. Only the vertical value moves, from 845 to 80; left
        // stays 30.
        panel.Create();
        Assert.Contains(log.Messages(LogChannel.Log), m => m == "banner exists, disposing");
        panel.Show();
        Assert.Equal(new object?[] { 30, 80, 480, 75 }, Calls("showBannerAd").Last().Arguments.Skip(2).Take(4));
    }

    [Fact]
    public void Turning_the_screen_places_a_shown_banner_again_and_shows_it_and_a_hidden_one_is_only_placed()
    {
        Start();
        var panel = Open<TessarUIBannerManager>();
        panel.Show();
        host.StepFrames(3);
        // The first show is cleared from the record, so that Single below can only match the call
        // caused by the turn.
        sdk.Calls.Clear();

        host.Host.Resize(960, 540);
        // The panel notices a new size through its monitor and not at the moment of the resize, so
        // time has to pass.
        host.StepSeconds(0.15);
        Assert.Equal("Screen Width: 960", panel.screenWidthLabel!.Text);
        // On 960 x 540 the banner is centred at (960 - 480) / 2 = 240 and ends at the bottom edge,
        // 540 - 75 = 465.
        Assert.Equal(new object?[] { 240, 465, 480, 75 }, Calls("showBannerAd").Single().Arguments.Skip(2).Take(4));

        panel.Hide();
        Assert.Equal((false, true, false, true), Buttons(panel));
        sdk.Calls.Clear();
        host.Host.Resize(540, 960);
        host.StepSeconds(0.15);
        // The label proves that the monitor saw the turn; the empty call list proves that it did
        // not bring the hidden banner back.
        Assert.Equal("Screen Width: 540", panel.screenWidthLabel.Text);
        Assert.Empty(Calls("showBannerAd"));

        // Disposed, the monitor ends: a later turn touches nothing.
        panel.Dispose();
        Assert.False(panel.IsMonitoring);
        Assert.False(manager.IsBannerAdExists(Slot));
        Assert.Equal((true, false, false, false), Buttons(panel));
        host.Host.Resize(960, 540);
        host.StepSeconds(0.3);
        // Still the width from before the last turn, since nothing updates the label once the
        // monitor has ended.
        Assert.Equal("Screen Width: 540", panel.screenWidthLabel.Text);

        // Show, hide and dispose without a banner do nothing.
        panel.Show();
        panel.Hide();
        panel.Dispose();
        Assert.Equal((true, false, false, false), Buttons(panel));
    }

    [Fact]
    public void A_banner_panel_shows_only_its_own_banners_events_and_stops_listening_when_hidden()
    {
        Start();
        var panel = Open<TessarUIBannerManager>();
        // This banner belongs to no panel. Its events reach the same manager, so the panel has to
        // filter them by slot.
        manager.CreateBannerAd("MOB_OTHER");
        manager.ShowBannerAd("MOB_OTHER");
        host.StepFrames(3);
        Assert.False(dialogs.isShowing);
        Assert.Empty(Toasted);

        panel.Show();
        host.StepFrames(3);
        Assert.Equal("Ad displayed.", dialogs.messageLabel!.Text);
        Assert.Contains("TessarUIBannerManager: HandleOnAdDisplayed Ad displayed.", log.Messages(LogChannel.Log));
        // The handlers are called directly with the panel's own banner as sender. These two events
        // become toasts, while the displayed event above used the dialog.
        panel.HandleAdClicked(manager.GetBannerAd(Slot)!, EventArgs.Empty);
        panel.HandleAdFailedMemoryThreshold(manager.GetBannerAd(Slot)!, new AdEventArgs("warmup"));
        Assert.Equal(new[] { "Ad clicked.", "Ad failed to display: low memory at 'warmup'" }, Toasted);

        var listeners = manager.OnBannerAdDisplayed!.ListenerCount;
        panel.SceneObject.SetActive(false);
        // Compared with the count taken just before, so other listeners do not matter: exactly
        // one, the panel's, has gone.
        Assert.Equal(listeners - 1, manager.OnBannerAdDisplayed.ListenerCount);
        Assert.False(manager.IsBannerAdExists(Slot));
        Assert.False(panel.IsMonitoring);
    }

    /// <summary>
    /// The odd sizes test the rounding: 1925 x 0.7 = 1347.5 goes up to 1348, while 1915 x 0.7 =
    /// 1340.5 goes down to 1340, the even neighbour each time. Rounding halves upwards would give
    /// 1341 for the second.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 432, 1344)]
    [InlineData(1080, 1925, 432, 1348)]
    [InlineData(540, 960, 216, 672)]
    [InlineData(1085, 1915, 434, 1340)]
    public void The_placement_icon_goes_four_tenths_across_and_seven_tenths_down_rounded_half_to_even(int width, int height, int x, int y)
    {
        Assert.Equal((x, y), TessarUIDAPManager.IconPosition(width, height));
    }

    [Fact]
    public void The_placement_panel_places_its_icon_on_the_screen_and_uses_the_slots_surface()
    {
        Start(1080, 1920);
        var panel = Open<TessarUIDAPManager>();
        Assert.Equal((false, true, false, false), Buttons(panel));
        // The panel derives the surface name from the slot name by adding a suffix, and it is the
        // third argument of the call.
        Assert.Equal(Slot + "_surfaceName", Calls("createDAPView").Single().Arguments[2]);
        host.StepFrames(3);
        Assert.Contains("DAP Icon loaded at MOB_PLACED_surfaceName.", Toasted);
        Assert.Contains(log.Messages(LogChannel.Log), m => m == "dap doesn't exists");

        panel.Show();
        Assert.Equal((false, false, true, true), Buttons(panel));
        Assert.Equal(new object?[] { 432, 1344, 100, 100 }, Calls("showDAP").Single().Arguments.Skip(2));
        host.StepFrames(3);
        Assert.Contains("DAP Icon displayed at MOB_PLACED_surfaceName.", Toasted);
        Assert.Contains("TessarUIDAPManager: HandleDAPIconDisplayed DAP Icon displayed at MOB_PLACED_surfaceName.", log.Messages(LogChannel.Log));

        // Turned, the shown icon is placed again and shown again.
        host.Host.Resize(1925, 1080);
        host.StepSeconds(0.15);
        // On the turned screen 1925 x 0.4 = 770 and 1080 x 0.7 = 756. Last is needed because the
        // call from the first show is still in the record.
        Assert.Equal(new object?[] { 770, 756, 100, 100 }, Calls("showDAP").Last().Arguments.Skip(2));
        panel.Hide();
        Assert.Equal((false, true, false, true), Buttons(panel));
        panel.Dispose();
        Assert.False(manager.IsDAPExists(Slot));
        Assert.False(panel.IsMonitoring);
    }

    [Fact]
    public void A_credit_of_another_slot_still_reaches_the_placement_panels_label_without_its_signature_in_the_log()
    {
        Start();
        // With the dialog switched off, the credit messages go to toasts, where Toasted can find
        // them.
        Commons.ShowAutomationDialog = false;
        var panel = Open<TessarUIDAPManager>();

        panel.HandleCreditValidationSuccess(new CreditSuccessEventArgs("MOB_OTHER", "S", "coins", "5", "v", "SIG-DAP"));

        Assert.Equal("Reward: coins = 5", panel.rewardLabel!.Text);
        // The panel keeps the signature in currentReward; only the logged text has it replaced,
        // which the next two checks confirm.
        Assert.Contains("SIG-DAP", panel.currentReward, StringComparison.Ordinal);
        Assert.Contains("TessarUIDAPManager HandleCreditValidationSuccess current reward: coins, 5; Validity: v; ValiditySignature: <redacted> at slotname: MOB_OTHER surface:S", log.Messages(LogChannel.Log));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("SIG-DAP", StringComparison.Ordinal));
        Assert.Contains("Credit Validation adSlot MOB_OTHER for surface S Success: coins = 5", Toasted);

        panel.HandleCreditValidationFailure(new CreditFailureEventArgs("MOB_OTHER", "S", "40962", "bad"));
        // The label reads code, dash, message. The next test relies on the same layout.
        Assert.Equal("40962 - bad", panel.rewardLabel.Text);
        Assert.Contains("TessarUIDAPManager TessarUIDAPManager failed with error[40962,bad", log.Messages(LogChannel.Log));
    }

    [Fact]
    public void A_failed_credit_through_the_manager_reads_dash_validation_error_on_the_placement_panel()
    {
        Start();
        var script = sdk.Script("MOB_RV");
        // The scripted credit fails with code 40963, for a rewarded slot that is not the panel's
        // own.
        script.AnnounceCredit = true;
        script.CreditFailureCode = "40963";
        var panel = Open<TessarUIDAPManager>();
        manager.PrecacheRewardedAd("MOB_RV");
        host.StepUntil(() => manager.IsRewardedAdAvailable("MOB_RV"), "the rewarded load");
        manager.ShowRewardedAd("MOB_RV", "ELSEWHERE");
        // Half a second is longer than the 0.2 set in RewardedSeconds, so that time has passed
        // before the ad is closed.
        host.StepSeconds(0.5);
        sdk.CloseShowingAd();

        // Nothing stands before the dash: on the way through the manager the scripted code does
        // not reach the label, unlike the direct call in the test above.
        host.StepUntil(() => panel.rewardLabel!.Text == " - Validation Error", "the failure in the label");
    }
}
