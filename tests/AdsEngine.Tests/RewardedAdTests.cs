/*
 * Drives RewardedAd against a recording bridge that captures native calls and returns queued
 * answers, and a test host that delivers posted native messages when it is stepped. A test makes
 * an ad with a chosen hash code, posts text beginning with that hash, steps the host, and compares
 * what landed in one shared list of raised events. The ad registry and the native interface are
 * static, so they are reset both before and after each test, while the logger is reset afterwards.
 */
using System.Runtime.CompilerServices;
using Kelvane.Ads.Engine;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.AdsEngine.Tests;

public sealed class RewardedAdTests : IDisposable
{
    private const string Receiver = "KelvaneMobileAdsObject";

    private readonly TestHost host = new();
    private readonly RecordingNativeInterop bridge = RecordingNativeInterop.Install();
    private readonly LogCapture log = new();
    private readonly List<(string Event, RewardedAdEventArgs? Args)> raised = new();

    /// <summary>
    /// xUnit builds a new instance per test, so this runs before each one. Field initialisers have
    /// already installed the recording bridge, so Initialize talks to the fake. The receiver comes
    /// last because posted messages need an object to land on.
    /// </summary>
    public RewardedAdTests()
    {
        NativeInterface.Reset();
        RewardedAd.ResetRegistry();
        NativeInterface.Initialize();
        NativeInterface.CreateNativeMessageReceiver();
    }

    /// <summary>
    /// Static state is reset while the bridge is still installed; then the fakes go in reverse
    /// order of their creation.
    /// </summary>
    public void Dispose()
    {
        Logger.Reset();
        RewardedAd.ResetRegistry();
        NativeInterface.Reset();
        log.Dispose();
        bridge.Dispose();
        host.Dispose();
    }

    private RewardedAd MakeAd(int hash)
    {
        // The answer must be queued before the constructor runs, because the constructor creates
        // the native object and reads its hash code, which is the key that messages carry.
        bridge.Answer("createRewardedAd", new FakeNativeObject("rewarded", hash));
        var ad = new RewardedAd("rv-slot");
        ad.AdLoaded += (_, e) => raised.Add(("AdLoaded", e));
        ad.AdDisplayed += (_, e) => raised.Add(("AdDisplayed", e));
        ad.AdClicked += (_, e) => raised.Add(("AdClicked", e));
        ad.AdFailedToDisplay += (_, e) => raised.Add(("AdFailedToDisplay", e));
        ad.AdFailedMemoryThreshold += (_, e) => raised.Add(("AdFailedMemoryThreshold", e));
        ad.AdDismissedWithResult += (_, e) => raised.Add(("AdDismissedWithResult", e));
        // The arguments are dropped and null is stored, which makes the theory below skip its
        // field check for this event.
        ad.AdFailedToLoad += (_, _) => raised.Add(("AdFailedToLoad", null));
        return ad;
    }

    private void Post(string entryPoint, string message) => host.Runtime.Messages.Post(Receiver, entryPoint, message);

    [Fact]
    public void A_created_ad_is_registered_and_its_message_arrives_a_frame_later_never_inside_the_post()
    {
        bridge.Calls.Clear();
        using var ad = MakeAd(5);

        // An ad makes two native calls when built: the create, then the hashCode that lets later
        // messages find it.
        Assert.Equal(new[] { "createRewardedAd", "hashCode" }, bridge.Calls.Where(c => c.Kind is NativeCallKind.CallStatic or NativeCallKind.Call).Select(c => c.Method));
        Assert.Equal("rv-slot", ad.SlotName);

        Post("OnRewardedAdLoaded", "5:imp-1");
        // Posting only queues the message, so a handler can't run inside the native side's call.
        Assert.Empty(raised);

        host.Step();
        var (name, args) = Assert.Single(raised);
        Assert.Equal("AdLoaded", name);
        Assert.Null(args!.SurfaceName);
        Assert.Equal("imp-1", args.ImpressionId);
    }

    /// <summary>
    /// Columns are entry point, message, expected event, credit, surface, impression and stage.
    /// Fields are split on colons and the first is the ad's hash. Credit is given for "1" but not
    /// for "true" or an empty field, and a surplus fifth field is ignored. An empty surface becomes
    /// null ("5::abc"), while an empty impression stays an empty string ("5:SHOP:").
    /// </summary>
    public static TheoryData<string, string, string, bool, string?, string?, string?> Messages => new()
    {
        { "OnRewardedAdDismissed", "5:1:MAIN:abc", "AdDismissedWithResult", true, "MAIN", "abc", null },
        { "OnRewardedAdDismissed", "5:true:MAIN:abc", "AdDismissedWithResult", false, "MAIN", "abc", null },
        { "OnRewardedAdDismissed", "5::MAIN:abc:extra", "AdDismissedWithResult", false, "MAIN", "abc", null },
        { "OnRewardedAdDisplayed", "5::abc", "AdDisplayed", false, null, "abc", null },
        { "OnRewardedAdClicked", "5:SHOP:abc", "AdClicked", false, "SHOP", "abc", null },
        { "OnRewardedAdFailedToDisplay", "5:SHOP:", "AdFailedToDisplay", false, "SHOP", "", null },
        { "OnRewardedAdFailedMemoryThreshold", "5:low:MAIN", "AdFailedMemoryThreshold", false, "MAIN", null, "low" },
        { "OnRewardedAdFailedToLoad", "5", "AdFailedToLoad", false, null, null, null },
        { "OnRewardedAdDismissed", "-7:1:MAIN:neg", "AdDismissedWithResult", true, "MAIN", "neg", null },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Each_message_type_raises_its_event_with_its_fields(string entryPoint, string message, string expected, bool credit, string? surface, string? impression, string? stage)
    {
        using var ad = MakeAd(5);
        // With two live ads, the "-7" row proves that a negative hash is matched with its sign,
        // and the single event below proves that the other ad stays silent.
        using var negative = MakeAd(-7);

        Post(entryPoint, message);
        host.Step();

        var (name, args) = Assert.Single(raised);
        Assert.Equal(expected, name);
        if (args != null)
        {
            Assert.Equal((credit, surface, impression, stage), (args.DidReceiveCredit, args.SurfaceName, args.ImpressionId, args.Stage));
        }
    }

    /// <summary>
    /// The rows cover too few fields, a hash that isn't a number, and one that overflows:
    /// 4294967301 is 2^32 + 5, so cutting it to 32 bits would wrongly reach ad 5.
    /// </summary>
    [Theory]
    [InlineData("OnRewardedAdFailedMemoryThreshold", "5:low")]
    [InlineData("OnRewardedAdDismissed", "5:1:MAIN")]
    [InlineData("OnRewardedAdLoaded", "abc:1")]
    [InlineData("OnRewardedAdLoaded", "4294967301:1")]
    [InlineData("OnRewardedAdDisplayed", "5")]
    public void A_malformed_message_is_one_logged_error_and_the_next_message_is_delivered(string entryPoint, string message)
    {
        using var ad = MakeAd(5);

        Post(entryPoint, message);
        Post("OnRewardedAdLoaded", "5:next");
        host.Step();

        Assert.Equal(new[] { "AdLoaded" }, raised.Select(r => r.Event));
        Assert.Equal("next", raised[0].Args!.ImpressionId);
        Assert.Contains(entryPoint, Assert.Single(log.Messages(LogChannel.Error)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_disposed_or_unknown_ad_gets_nothing_and_warns_only_with_the_engine_logger_on()
    {
        var ad = MakeAd(5);
        ad.Dispose();
        ad.Dispose();
        // The second Dispose must not destroy the native object again.
        Assert.Single(bridge.Calls, c => c.Method == "destroyRewardedAd");

        Post("OnRewardedAdLoaded", "5:x");
        host.Step();
        Assert.Empty(log.Messages(LogChannel.Warning));

        Logger.Enabled = true;
        Post("OnRewardedAdLoaded", "5:x");
        Post("OnRewardedAdLoaded", "99:x");
        host.Step();
        // Hash 5 was disposed and 99 never existed; both fail the same lookup, hence two identical
        // warnings.
        Assert.Equal(2, log.Messages(LogChannel.Warning).Count(m => m == "RaiseEventForNativeMessage() RewardedAd handle not found."));
        Assert.Empty(raised);

        using var live = MakeAd(6);
        // Ad 6 is live, so the lookup succeeds and only the message type is unknown. Such a type
        // raises nothing and adds no warning to the two above.
        RewardedAd.RaiseEventForNativeMessage("6:x", (RewardedAd.NativeMessageType)42);
        RewardedAd.RaiseEventForNativeMessage("6:x", (RewardedAd.NativeMessageType)(-1));
        Assert.Empty(raised);
        Assert.Equal(2, log.Messages(LogChannel.Warning).Count());
    }

    [Fact]
    public void An_ad_dropped_undisposed_warns_once_that_it_leaks_and_destroys_nothing()
    {
        Logger.Enabled = true;
        bridge.Answer("createRewardedAd", new FakeNativeObject("rewarded", 8));
        MakeAndDrop();

        // Collection timing isn't guaranteed, so it is tried up to ten times. The warning can
        // appear only if the static registry doesn't keep the ad alive.
        for (var i = 0; i < 10 && !log.Contains("leaking"); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.Equal(new[] { "Dispose() has not been called.  This RewardedAd object is leaking." }, log.Messages(LogChannel.Warning).Where(m => m.Contains("leaking", StringComparison.Ordinal)));
        Assert.DoesNotContain(bridge.Calls, c => c.Method == "destroyRewardedAd");
    }

    [Fact]
    public void Without_the_native_sdk_an_ad_is_inert()
    {
        bridge.ReturnsNoObject = true;
        bridge.Answer("createRewardedAd", (object?)null);
        var ad = new RewardedAd("rv-slot");
        bridge.Calls.Clear();

        ad.Precache();
        ad.Show("MAIN");
        ad.DidPrompt();

        Assert.False(ad.Available);
        Assert.Null(ad.OfferImageUrl);
        Assert.Null(ad.BrandedHudIcon);
        Assert.Empty(bridge.SdkCalls);
        // An ad without a native object must not be registered under hash 0, or a message starting
        // with "0" would find it.
        Assert.False(RewardedAd.ExistingRewardeds.ContainsKey(NativeInterface.NativeHandle.CreateWithNativeMessage("0")));
        ad.Dispose();
    }

    [Fact]
    public void The_offer_reports_pass_the_surface_or_none()
    {
        using var ad = MakeAd(5);
        bridge.Calls.Clear();

        ad.DidPrompt();
        ad.DidPromptAccept("MAIN");
        ad.DidSurface();
        ad.DidSurfaceClick("SHOP");
        ad.DidNotOfferAd();
        ad.Show("MAIN");

        // Skip(1) leaves each call's first argument out of the comparison. An omitted surface is
        // still passed, as an explicit none, and Show puts the activity before the surface.
        Assert.Equal(
            new[] { "didPrompt(Text:none)", "didPromptAccept(Text:\"MAIN\")", "didSurface(Text:none)", "didSurfaceClick(Text:\"SHOP\")", "didNotOfferAd()", "showRewardedAd(Object:android.app.Activity#777,Text:\"MAIN\")" },
            bridge.SdkCalls.Select(c => c.Method + "(" + string.Join(",", c.ArgTexts.Skip(1)) + ")"));
    }

    [Fact]
    public void The_accept_and_click_reports_without_a_surface_pass_none()
    {
        using var ad = MakeAd(5);
        bridge.Calls.Clear();

        ad.DidPromptAccept();
        ad.DidSurfaceClick();

        Assert.Equal(
            new[] { "didPromptAccept(Text:none)", "didSurfaceClick(Text:none)" },
            bridge.SdkCalls.Select(c => c.Method + "(" + string.Join(",", c.ArgTexts.Skip(1)) + ")"));
    }

    /// <summary>
    /// Inlining could leave the reference in the calling test's frame and keep the ad alive through
    /// the collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MakeAndDrop() => _ = new RewardedAd("dropped");
}
