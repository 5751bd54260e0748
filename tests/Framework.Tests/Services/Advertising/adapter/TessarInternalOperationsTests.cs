/*
 * Checks what the TessarInternal adapter logs, records as breadcrumbs and calls on the SDK when
 * its ad operations run. The table in Operations feeds one theory that prepares the adapter,
 * clears the shared Timeline, performs one operation and compares the entries in order. The
 * separate facts follow state across several calls: a remembered banner position, availability
 * over frames, disabling and enabling through the doubles in ServiceDouble.Apis, and calls made
 * after Dispose. Context values and doubles are put in place before the adapter is created.
 */
using Tumbra.Engine;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Advertising.AdTypes;
using Velmora.Framework.Services.Advertising.Tessar;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Advertising.Adapter;

public sealed class TessarInternalOperationsTests : AdapterTest
{
    // The 540 x 960 window at 240 dpi: a phone banner scaled by 1.5, centred.
    private const string Top = "X=30, Y=0, Width=480, Height=75";
    /// <summary>
    /// With a height of 75 the free space is 960 - 75 = 885, and half of it, 442.5, comes out as
    /// 443. The X of both strips is (540 - 480) / 2 = 30.
    /// </summary>
    private const string Middle = "X=30, Y=443, Width=480, Height=75";

    /// <summary>
    /// A row holds a name, an optional preparation, the operation and the exact entries it must
    /// leave, prefixed with their channel. Rows that prepare the slot do not list a create call,
    /// because it ran before the timeline was cleared; "precache rewarded" has no preparation and
    /// so shows the creation on demand. Notify takes a set of flags: 5 is binary 101, so it gives
    /// two notifications with one breadcrumb after both, while 0 gives nothing.
    /// </summary>
    public static TheoryData<string, Action<TessarInternal>?, Action<TessarInternal>, string[]> Operations => new()
    {
        {
            "a rewarded ad that is not available is still shown", null, a => a.ShowRewardedAd("rv", "MAIN"),
            new[] { "debug: Showing Rewarded Ad of 'rv' AdSlot.", "crumb: [!] Show Rewarded Ad, Available: False", "sdk: createRewardedAd", "sdk: showRewardedAd" }
        },
        {
            "precache rewarded", null, a => a.PrecacheRewardedAd("rv"),
            new[] { "debug: Precaching Rewarded Ad of 'rv' AdSlot.", "crumb: [!] Precache Rewarded Ad", "sdk: createRewardedAd", "sdk: precacheRewardedAd" }
        },
        {
            "destroy rewarded", a => a.PrecacheRewardedAd("rv"), a => a.DestroyRewardedAd("rv"),
            new[] { "debug: Destroying Rewarded Ad of 'rv' AdSlot.", "crumb: [!] Destroy Rewarded Ad", "sdk: destroyRewardedAd" }
        },
        {
            "notify 5 reports DidPrompt then DidSurface in one breadcrumb", a => a.PrecacheRewardedAd("rv"), a => a.Notify("rv", (RewardedAdNotificationType)5, "S"),
            new[]
            {
                "debug: Notifying Rewarded Ad of 'rv' AdSlot with Flag=DidPrompt, SurfaceName=S.", "sdk: didPrompt",
                "debug: Notifying Rewarded Ad of 'rv' AdSlot with Flag=DidSurface, SurfaceName=S.", "sdk: didSurface",
                "crumb: [!] Rewarded Ad Surface Reporting: DidPrompt: S, DidSurface: S",
            }
        },
        { "notify 0 reports nothing", a => a.PrecacheRewardedAd("rv"), a => a.Notify("rv", 0, "S"), Array.Empty<string>() },
        {
            "notify DidNotOfferAd", a => a.PrecacheRewardedAd("rv"), a => a.Notify("rv", RewardedAdNotificationType.DidNotOfferAd, "S"),
            new[] { "debug: Notifying Rewarded Ad of 'rv' AdSlot with Flag=DidNotOfferAd, SurfaceName=S.", "sdk: didNotOfferAd", "crumb: [!] Rewarded Ad Surface Reporting: DidNotOfferAd: S" }
        },
        {
            "precache interstitial", null, a => a.PrecacheInterstitialAd("i12"),
            new[] { "debug: Precaching Interstitial Ad of 'i12' AdSlot.", "crumb: [!] Precache Interstitial Ad", "sdk: createInterstitialAd", "sdk: precacheInterstitialAd" }
        },
        {
            "show interstitial asks the availability first", a => a.PrecacheInterstitialAd("i12"), a => a.ShowInterstitialAd("i12", "GAMEOVER"),
            new[] { "debug: Showing Interstitial Ad of 'i12' AdSlot.", "sdk: isInterstitialAdAvailable", "crumb: [!] Show Interstitial Ad, Available: False", "sdk: showInterstitialAd" }
        },
        {
            "destroy interstitial", a => a.PrecacheInterstitialAd("i12"), a => a.DestroyInterstitialAd("i12"),
            new[] { "debug: Destroying Interstitial Ad of 'i12' AdSlot.", "crumb: [!] Destroy Interstitial Ad", "sdk: destroyInterstitialAd" }
        },
        {
            "precache prestitial has no breadcrumb", null, a => a.PrecachePrestitialAd("pre"),
            new[] { "debug: Precaching Prestitial Ad of 'pre' AdSlot.", "sdk: createPrestitialAd", "sdk: precachePrestitialAd" }
        },
        { "show prestitial", a => a.PrecachePrestitialAd("pre"), a => a.ShowPrestitialAd("pre"), new[] { "debug: Showing Prestitial Ad of 'pre' AdSlot.", "sdk: showIfAvailable" } },
        { "destroy prestitial", a => a.PrecachePrestitialAd("pre"), a => a.DestroyPrestitialAd("pre"), new[] { "debug: Destroying Prestitial Ad of 'pre' AdSlot.", "sdk: destroyPrestitialAd" } },
        {
            "a banner with no position goes to the top", null, a => a.ShowBannerAd("ban"),
            new[]
            {
                "debug: Showing Banner Ad of 'ban' AdSlot.", "crumb: [!] Show Banner Ad", "sdk: createBannerView",
                "debug: Setting Banner Position & Size " + Top, "crumb: [!] Banner Set Position " + Top, "sdk: showBannerAd",
            }
        },
        { "hide banner", a => a.ShowBannerAd("ban"), a => a.HideBannerAd("ban"), new[] { "debug: Hiding Banner Ad of 'ban' AdSlot.", "crumb: [!] Hide Banner Ad", "sdk: hide" } },
        { "destroy banner", a => a.ShowBannerAd("ban"), a => a.DestroyBannerAd("ban"), new[] { "debug: Destroying Banner Ad of 'ban' AdSlot.", "crumb: [!] Destroy Banner Ad", "sdk: destroyBannerAd" } },
        {
            "a banner moved while it exists", a => a.ShowBannerAd("ban"), a => a.SetPosition("ban", BannerPosition.Centered, false),
            new[] { "debug: Setting Banner Position & Size " + Middle, "crumb: [!] Banner Set Position " + Middle }
        },
        { "an unknown banner position", null, a => a.SetPosition("ban", (BannerPosition)3, true), new[] { "error: Unhandled Banner Position Type: 3" } },
        {
            "precache custom content has no breadcrumb", null, a => a.PrecacheCustomContent("cc"),
            new[] { "debug: Precaching CustomContent of 'cc' AdSlot.", "sdk: createCustomContentLoader", "sdk: loadCustomContent" }
        },
        { "destroy custom content", a => a.PrecacheCustomContent("cc"), a => a.DestroyCustomContent("cc"), new[] { "debug: Destroying CustomContent of 'cc' AdSlot.", "sdk: destroyCustomContentLoader" } },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_logs_leaves_its_breadcrumb_and_calls_the_engine_in_order(
        string operation, Action<TessarInternal>? arrange, Action<TessarInternal> act, string[] expected)
    {
        // Disposed after the assertion has run, so whatever Dispose writes cannot enter the
        // comparison.
        using var adapter = Started();
        arrange?.Invoke(adapter);
        // Drops what start-up and the preparation wrote; those entries would otherwise precede the
        // expected ones and break the exact comparison.
        Timeline.Clear();

        act(adapter);

        // Compares length, content and order at once. The message lists the actual entries because
        // a bare boolean failure would not show which one differs.
        Assert.True(expected.SequenceEqual(Timeline.Entries), operation + ":\n" + string.Join("\n", Timeline.Entries));
    }

    [Fact]
    public void A_position_set_before_any_banner_is_only_remembered_and_the_next_show_places_it_at_the_bottom_of_the_safe_area()
    {
        using var adapter = Started();
        // Leaves 40 pixels free at both ends of the height, since 40 + 880 + 40 = 960, and keeps
        // the full width, so X stays at 30.
        EngineRuntime.Current.Screen.SetSafeArea(new Rect(0, 40, 540, 880));

        adapter.SetPosition("ban", BannerPosition.BottomCenter, false);

        Assert.False(adapter.BannerAdExists("ban"));
        // No SDK call may follow from SetPosition here, as there is no banner to move yet.
        Assert.Empty(Timeline.Of("sdk"));
        // Removes the lines SetPosition may have logged, so the placement line found below must
        // come from ShowBannerAd.
        Timeline.Clear();

        adapter.ShowBannerAd("ban");

        // Bottom of a 960 high screen, above the 40 pixels the safe area keeps free at the bottom.
        Assert.Contains("Setting Banner Position & Size X=30, Y=845, Width=480, Height=75", Timeline.Of("debug"));
        // Argument 3, counted from zero, is the top edge: 960 - 40 - 75 = 845. Assert.Single also
        // fails if the banner were shown twice.
        Assert.Equal(845, Assert.Single(SdkCalls("showBannerAd")).Arguments[3]);
    }

    [Fact]
    public void An_unknown_position_keeps_the_one_before()
    {
        using var adapter = Started();
        adapter.SetPosition("ban", BannerPosition.Centered, true);

        // The undefined value must be rejected without touching the stored position. A fall back
        // to the top would give Y=0 below instead of the centred 443.
        adapter.SetPosition("ban", (BannerPosition)3, true);
        adapter.ShowBannerAd("ban");

        Assert.Equal(443, Assert.Single(SdkCalls("showBannerAd")).Arguments[3]);
    }

    [Fact]
    public void The_configured_default_position_applies_when_none_was_set()
    {
        // Written before the adapter is started, so the value is in the context whenever the
        // adapter comes to read it.
        AdsContext.Builder.Create(Velmora.Framework.Core.Context.Context.GetInstance()).SetConfigDefaultBannerPosition(BannerPosition.Centered);
        using var adapter = Started();

        adapter.ShowBannerAd("ban");

        // SetPosition was not called, and without a configured default the banner goes to Y=0, so
        // 443 can only come from the context.
        Assert.Equal(443, Assert.Single(SdkCalls("showBannerAd")).Arguments[3]);
    }

    [Fact]
    public void Availability_and_existence_follow_the_engine()
    {
        using var adapter = Started();
        Assert.False(adapter.RewardedAdExists("rv"));
        Assert.False(adapter.IsRewardedAdAvailable("rv"));

        adapter.PrecacheRewardedAd("rv");
        // Existence turns true as soon as precaching returns, without stepping a frame;
        // availability is a separate question that needs the ad to have loaded.
        Assert.True(adapter.RewardedAdExists("rv"));
        // Loading completes over frames, so the condition is polled while the host steps, for 30
        // frames at most.
        Assert.True(Host.Host.StepUntil(() => adapter.IsRewardedAdAvailable("rv"), maxFrames: 30));

        // Asking about a slot that was not precached must answer false or null and must not throw.
        Assert.False(adapter.IsInterstitialAdAvailable("none"));
        Assert.False(adapter.PrestitialAdExists("none"));
        Assert.False(adapter.CustomContentExists("none"));
        Assert.Null(adapter.GetInterstitialAdOfferImageUrl("none"));
    }

    [Fact]
    public void Disable_destroys_the_ads_that_exist_through_the_service_in_type_order_once()
    {
        var calls = new List<string>();
        ServiceDouble.Apis["BannerAd"] = ApiDouble.Create<IAdTypeApiBannerAd>("banner", true, calls);
        // The boolean is the answer the double gives to Exists. With false here, Disable must ask
        // this type but must not destroy it, so the list below has interstitial.Exists without a
        // Destroy.
        ServiceDouble.Apis["InterstitialAd"] = ApiDouble.Create<IAdTypeApiInterstitialAd>("interstitial", false, calls);
        ServiceDouble.Apis["PrestitialAd"] = ApiDouble.Create<IAdTypeApiPrestitialAd>("prestitial", true, calls);
        ServiceDouble.Apis["RewardedAd"] = ApiDouble.Create<IAdTypeApiRewardedAd>("rewarded", true, calls);
        // Registered as existing, yet absent from the expected calls: Disable neither asks nor
        // destroys custom content.
        ServiceDouble.Apis["CustomContent"] = ApiDouble.Create<ICustomContentApi>("custom", true, calls);
        // Not started on purpose of the case: disabling reaches the ads through the service's APIs
        // and does not need an initialised SDK.
        using var adapter = NewAdapter();

        adapter.Disable();
        // The second call must find the adapter already disabled; repeating the work would double
        // the recorded calls and the debug line.
        adapter.Disable();

        Assert.Equal(
            new[] { "banner.Exists", "banner.Destroy", "interstitial.Exists", "prestitial.Exists", "prestitial.Destroy", "rewarded.Exists", "rewarded.Destroy" },
            calls);
        Assert.True(adapter.IsDisabled());
        Assert.Equal(new[] { "Ads are DISABLED. Cannot make API calls from now on." }, Timeline.Of("debug"));
    }

    [Fact]
    public void Disable_skips_an_api_the_service_does_not_hold_and_enable_only_logs_when_it_was_disabled()
    {
        var calls = new List<string>();
        // The other ad types have no entry, so Disable must step over a missing API and still
        // reach this one.
        ServiceDouble.Apis["RewardedAd"] = ApiDouble.Create<IAdTypeApiRewardedAd>("rewarded", true, calls);
        using var adapter = NewAdapter();

        adapter.Enable();
        // The adapter begins enabled, so enabling it again changes nothing and writes nothing.
        Assert.Empty(Timeline.Entries);

        adapter.Disable();
        adapter.Enable();
        adapter.Enable();

        // Enabling only lifts the block. It does not bring back the destroyed ad or touch the API
        // again.
        Assert.Equal(new[] { "rewarded.Exists", "rewarded.Destroy" }, calls);
        Assert.False(adapter.IsDisabled());
        Assert.Equal(new[] { "Ads are DISABLED. Cannot make API calls from now on.", "Ads are ENABLED. Can make API calls from now on." }, Timeline.Of("debug"));
    }

    [Fact]
    public void After_dispose_the_operations_answer_none_and_do_nothing()
    {
        // Declared without using, because the disposal is itself the step under test and happens
        // before the operations.
        var adapter = Started();
        adapter.Dispose();
        // Counted after Dispose, so calls made during the disposal do not count against the
        // operations that follow.
        var calls = Sdk.Calls.Count;

        adapter.ShowRewardedAd("rv", "MAIN");
        adapter.ShowBannerAd("ban");

        Assert.False(adapter.RewardedAdExists("rv"));
        Assert.False(adapter.BannerAdExists("ban"));
        Assert.Equal(calls, Sdk.Calls.Count);
    }
}
