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

/// <summary>The impression and privacy screens over what the stand-in SDK recorded.</summary>
public sealed class DataScreenTests : IDisposable
{
    /// <summary>
    /// Initialisers run in this order, so the host exists before the menu builds its canvas;
    /// Dispose lets it go last, after the SDK, the registries and the log capture.
    /// </summary>
    private readonly TestHost host = new();
    private readonly LogCapture log = new();
    private readonly AdSdk sdk;
    private readonly TessarManager manager;
    private readonly MenuFixture menu = new();
    private readonly SceneObject version;
    private readonly TessarUIImpressionDataManager screen;

    public DataScreenTests()
    {
        AdRegistries.Reset();
        var interop = new DesktopNativeInterop();
        // The bridge and the registered SDK get the same interop instance, which joins the
        // manager's native calls to the `sdk` that the tests control.
        NativeBridge.Interop = interop;
        sdk = AdSdk.Register(interop);
        manager = new SceneObject("Ads").AddBehaviour(new TessarManager());
        manager.InitializeSDKWithTessarContext(3, "data-app", null, "1.0");
        host.StepUntil(() => manager.IsInitialized, "the engine's start");
        menu.AddToasts();
        menu.AddDialogs();
        version = MenuFixture.Element("Version", menu.Canvas);
        screen = Impressions(menu, version);
    }

    private PreferenceStore Prefs => host.Runtime.Preferences;

    public void Dispose()
    {
        AdSdk.Reset();
        AdRegistries.Reset();
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Switches the screen off and on because activation is what fills its fields; setting the flag
    /// alone would leave the previous text. In the result, index 0 is the impression id, 10 the
    /// revenue and 11 the currency.
    /// </summary>
    private string[] Open(bool banner)
    {
        TessarUIImpressionDataManager.isBanner = banner;
        screen.SceneObject.SetActive(false);
        screen.SceneObject.SetActive(true);
        return Texts(screen);
    }

    /// <summary>Shows and closes an interstitial, which records a full-screen impression; its impression id.</summary>
    private string FullScreenImpression()
    {
        manager.PrecacheInterstitialAd("MOB_I12");
        host.StepUntil(() => manager.IsInterstitialAdAvailable("MOB_I12"), "the interstitial's load");
        manager.ShowInterstitialAd("MOB_I12", "DATA");
        host.StepFrames(2);
        sdk.CloseShowingAd();
        // Waits for the stored revenue as well as the details, since the screen takes its revenue
        // and currency from the preferences and the id from the details.
        host.StepUntil(() => manager.GetLastFullScreenImpressionDetails() != null && Prefs.HasKey(Commons.FullScreenRevenueDataKey), "the impression");
        return manager.GetLastFullScreenImpressionDetails()!.impressionId!;
    }

    private string BannerImpression()
    {
        manager.CreateBannerAd("MOB_BAN");
        manager.ShowBannerAd("MOB_BAN");
        host.StepUntil(() => manager.GetLastBannerImpressionDetails() != null && Prefs.HasKey(Commons.BannerRevenueDataKey), "the banner impression");
        return manager.GetLastBannerImpressionDetails()!.impressionId!;
    }

    [Fact]
    public void Without_an_impression_all_twelve_fields_are_empty()
    {
        Assert.All(Open(banner: false), t => Assert.Equal(string.Empty, t));
        Assert.All(Open(banner: true), t => Assert.Equal(string.Empty, t));
        Assert.Null(screen.adImpressionDetails);
    }

    [Fact]
    public void After_a_banner_or_placement_panel_the_last_banner_impression_shows_else_the_last_full_screen_one()
    {
        var full = FullScreenImpression();
        var banner = BannerImpression();

        var bannerTexts = Open(banner: true);
        Assert.Equal(new[] { banner, "MOB_BAN", "banner", "test", "desktop-line-item", "desktop-creative", "desktop", "desktop", "0", "desktop-group" }, bannerTexts.Take(10));
        // The revenue is written with six decimals and a three-digit exponent, so 1.250000E-002
        // stands for 0.0125.
        Assert.Equal(("1.250000E-002", "USD"), (bannerTexts[10], bannerTexts[11]));

        // Both impressions are on record by now, so the flag alone decides which one is shown.
        var fullTexts = Open(banner: false);
        Assert.Equal(new[] { full, "MOB_I12", "interstitial" }, fullTexts.Take(3));
        Assert.Equal("1.250000E-002", fullTexts[10]);

        // Close shows the version bar again and hides the screen.
        version.SetActive(false);
        screen.OnClose();
        Assert.True(version.ActiveSelf);
        Assert.False(screen.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_stored_revenue_of_one_half_shows_in_scientific_notation_with_its_currency_and_one_without_revenue_clears_it()
    {
        var id = FullScreenImpression();
        // The stored value is a JSON object keyed by impression id, and its entry is itself a
        // string of JSON, hence the double escaping.
        Prefs.SetString(Commons.FullScreenRevenueDataKey, "{\"" + id + "\":\"{\\\"revenue\\\":0.5,\\\"currencyType\\\":\\\"EUR\\\"}\"}");
        var texts = Open(banner: false);
        Assert.Equal(("5.000000E-001", "EUR"), (texts[10], texts[11]));

        // The next impression has no stored revenue: the fields are cleared, not left showing the old one.
        var next = FullScreenImpression();
        // Deleted only after the helper returns, because the helper waits for this key to exist.
        Prefs.DeleteKey(Commons.FullScreenRevenueDataKey);
        texts = Open(banner: false);
        Assert.Equal(next, texts[0]);
        Assert.Equal((string.Empty, string.Empty), (texts[10], texts[11]));
    }

    /// <summary>
    /// The letters ID become the real impression id; the someone-else case has no such key and so
    /// finds no match. The flag says whether a warning is expected: yes for the last two, where the
    /// object breaks right at the value of that id, no for 1.2.3, which sits inside the inner
    /// string.
    /// </summary>
    [Theory]
    [InlineData("not json at all", false)]
    [InlineData("{\"someone-else\":\"{\\\"revenue\\\":0.5,\\\"currencyType\\\":\\\"EUR\\\"}\"}", false)]
    [InlineData("[1,2,3]", false)]
    [InlineData("{\"ID\":\"{\\\"revenue\\\": 1.2.3}\"}", false)]
    [InlineData("{\"ID\": 1x}", true)]
    [InlineData("{\"ID\": \"\\u00zz\"}", true)]
    public void A_stored_revenue_that_cannot_be_read_shows_none_and_stays_as_it_is(string stored, bool facadeRaises)
    {
        var id = FullScreenImpression();
        var text = stored.Replace("ID", id, StringComparison.Ordinal);
        Prefs.SetString(Commons.FullScreenRevenueDataKey, text);

        var texts = Open(banner: false);

        Assert.Equal(id, texts[0]);
        Assert.Equal((string.Empty, string.Empty), (texts[10], texts[11]));
        // Opening the screen must only read: the unreadable text has to survive unchanged.
        Assert.Equal(text, Prefs.GetString(Commons.FullScreenRevenueDataKey));
        Assert.Equal(facadeRaises, log.Contains(LogChannel.Warning, "The stored revenue under 'fullScreenRevenueData' cannot be read"));
        Assert.DoesNotContain(log.Entries, e => e.Channel == LogChannel.Exception);
    }

    [Fact]
    public void The_privacy_screen_shows_each_flag_as_true_or_false_and_three_empty_fields_without_a_runner()
    {
        var privacy = Privacy(menu);
        privacy.SceneObject.SetActive(true);
        Assert.Equal(("False", "False", "True"), (privacy.isSubjectToGDPR!.Text, privacy.isGDPRConsent!.Text, privacy.isCCPAConsent!.Text));
        Assert.NotNull(privacy.privacyPolicy);
        privacy.OnClose();
        Assert.False(privacy.SceneObject.ActiveSelf);

        // With the manager disposed there is nothing to ask for the flags, so reopening must blank
        // the texts and drop the policy, not keep the earlier answers.
        manager.Dispose();
        privacy.SceneObject.SetActive(true);
        Assert.Equal((string.Empty, string.Empty, string.Empty), (privacy.isSubjectToGDPR.Text, privacy.isGDPRConsent.Text, privacy.isCCPAConsent.Text));
        Assert.Null(privacy.privacyPolicy);
    }
}
