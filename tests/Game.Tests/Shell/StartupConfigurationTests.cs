/*
 * Runs the game's context initializers and start-up on a test host and checks what they leave in
 * the shared Context. One test goes through VxApp.Init and pins section order, key order and
 * values. Another runs the initializers twice by hand to show that existing data stays, and the
 * third plays a whole start-up and searches its log for setting values. The Context, service
 * locator and logger level outlive a single test, so the constructor and Dispose reset state
 * around each one.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.App;
using Velmora.Framework.Core.App.Services.Compliance;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.ABTest;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.CrashReporter;
using Xunit;
using Context = Velmora.Framework.Core.Context.Context;

namespace Tumbra.Game.Tests.Shell;

/// <summary>The sections the game's two context initializers and the start-up write, as the services will read them.</summary>
public sealed class StartupConfigurationTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly TestHost _host;

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before every one. The static state is
    /// cleared first so that the host starts without leftovers from an earlier test.
    /// </summary>
    public StartupConfigurationTests()
    {
        AnalyticsStartupState.Reset();
        PlatformStandIns.Reset();
        EngineAnalyticsComplianceListenerService.DisableAutoInitialization();
        _host = new TestHost();
    }

    /// <summary>
    /// Puts back the log level that the start-up test raises, then destroys the services while the
    /// host still exists. The log capture goes last, so it stays in place throughout the teardown.
    /// </summary>
    public void Dispose()
    {
        Logger.Global.Level = Logger.DefaultLogLevel;
        ServiceLocator.Instance.Destroy();
        PlatformStandIns.Reset();
        ThemeManager.ResetForTests();
        _host.Dispose();
        AnalyticsStartupState.Reset();
        _log.Dispose();
    }

    [Fact]
    public void The_initializers_write_their_sections_and_keys_in_order_and_the_start_up_adds_the_two_core_sections()
    {
        VxApp.Init(GameServices.CreateConfig());
        var context = Context.GetInstance();

        // Pins the first nine names and their order; sections added after them are allowed. The
        // last two of the nine are the core sections that follow the initializers' seven.
        Assert.Equal(
            ["ctx/core-attribution", "PALXCoreComplianceService", "ctx/abservice", "AnalyticsService", "GDPRClientService", "ctx/crashreporterservice", "AdsContext", "ctx/common", "ctx/coreapp"],
            context.ContextNames.Take(9));
        Assert.Equal(["skan-attr-window-time-limit", "skan-custom-event-map"], context.KeysOf("ctx/core-attribution"));
        Assert.Equal(86400, context.GetData("ctx/core-attribution", "skan-attr-window-time-limit"));
        Assert.NotEmpty(Assert.IsType<Dictionary<string, object>>(context.GetData("ctx/core-attribution", "skan-custom-event-map")));
        Assert.Equal(["disable-compliance-gdpr", "disable-compliance-ccpa", "disable-compliance-appleatt"], context.KeysOf("PALXCoreComplianceService"));
        Assert.All(context.KeysOf("PALXCoreComplianceService"), key => Assert.Equal(false, context.GetData("PALXCoreComplianceService", key)));
        Assert.Equal(TestImplPolicy.Weak, context.GetData("ctx/abservice", "testimplementationpolicy"));

        Assert.Equal(
            ["AttributionImplementationId", "SkipiOSNotificationRegistration", "SetupPushNotificationForiOS", "KeyAppsFlyerSetupiOSAdvertisingAttributionReportEndpoint",
                "ApplicationId", "AdjustAppToken", "AdjustAttributionEventToken", "AdjustRevenueEventToken", "AdjustCustomEventTokenMap", "AppsFlyerDevKey",
                "AppsFlyerAppId", "AppsFlyerCustomEventTokenMap", "PayloadExtras"],
            context.KeysOf("AnalyticsService"));
        // Values are picked up in the key order asserted just above, so an index stands for a key:
        // 5 is AdjustAppToken, 9 is AppsFlyerDevKey and 12 is PayloadExtras. Adding or moving a
        // key means renumbering the checks below.
        object?[] analytics = context.KeysOf("AnalyticsService").Select(k => context.GetData("AnalyticsService", k)).ToArray();
        Assert.Equal(("AppsFlyer", false, true, true, "tumbraa", "", "", null), (analytics[0], analytics[1], analytics[2], analytics[3], analytics[4], analytics[6], analytics[7], analytics[10]));
        // Checks length and alphabet instead of the text, which keeps the token itself out of the
        // test. The other keys below are handled the same way.
        Assert.Matches("^[a-z0-9]{12}$", (string)analytics[5]!);
        Assert.Matches("^[A-Za-z0-9]{22}$", (string)analytics[9]!);
        Assert.Empty(Assert.IsType<Dictionary<string, string>>(analytics[8]));
        Assert.Empty(Assert.IsType<Dictionary<string, string>>(analytics[11]));
        Assert.Empty(Assert.IsType<Dictionary<string, Func<string>>>(analytics[12]));

        Assert.Equal(["HashSecretCode", "RollbackTimeScaleValue"], context.KeysOf("GDPRClientService"));
        Assert.Matches("^[A-Za-z0-9]{32}$", (string)context.GetData("GDPRClientService", "HashSecretCode")!);
        Assert.Equal(1.0f, context.GetData("GDPRClientService", "RollbackTimeScaleValue"));
        Assert.Equal(["Adapter", "AdapterOptions"], context.KeysOf("ctx/crashreporterservice"));
        Assert.Equal(CrashReporterServiceConsts.AdapterNames.Bugsnag, context.GetData("ctx/crashreporterservice", "Adapter"));
        Assert.Matches("^[0-9a-f]{32}$", Assert.IsType<CrashReporterBugsnagAdapterOptions>(context.GetData("ctx/crashreporterservice", "AdapterOptions")).ApiKey!);

        Assert.Equal(["TessarAppId", "admobappidentifier", "applovinsdkkey", "adSlots"], context.KeysOf("AdsContext"));
        Assert.Matches("^[0-9]{7}$", (string)context.GetData("AdsContext", "TessarAppId")!);
        Assert.Matches("^ca-app-pub-[0-9]+~[0-9]+$", (string)context.GetData("AdsContext", "admobappidentifier")!);
        // The lookahead fixes the whole length at 86, hyphen included; the rest then demands
        // exactly one hyphen with letters or digits on both sides.
        Assert.Matches("^(?=[A-Za-z0-9-]{86}$)[A-Za-z0-9]+-[A-Za-z0-9]+$", (string)context.GetData("AdsContext", "applovinsdkkey")!);
        // Ties the section to the initializer's own members, so the two cannot drift apart even
        // though the patterns above check nothing but shape.
        Assert.Equal((ContextInitializer.TessarAppId, ContextInitializer.AdmobAppIdentifier, ContextInitializer.ApplovinSdkKey),
            (context.GetData("AdsContext", "TessarAppId"), context.GetData("AdsContext", "admobappidentifier"), context.GetData("AdsContext", "applovinsdkkey")));
        var slots = Assert.IsType<List<AdsContext.AdSlotStore>>(context.GetData("AdsContext", "adSlots"));
        // Compared as a sequence, so the order of the slots counts as well as each slot's name and
        // ad type.
        Assert.Equal(
            [("MOB_TUMBRA_RWD", AdType.RewardedAd), ("MOB_TUMBRA_BAN", AdType.BannerAd), ("MOB_TUMBRA_I12", AdType.InterstitialAd)],
            slots.Select(s => (s.AdSlotDefinition.AdSlot, s.AdType)));
        Assert.All(slots, s => Assert.Equal((null, 1.0f), (s.AdSlotDefinition.Group, s.AdSlotDefinition.Weight)));

        Assert.Equal(["appid"], context.KeysOf("ctx/common"));
        Assert.Equal("tumbraa", context.GetData("ctx/common", "appid"));
        Assert.Equal(["vxappid", "apprunmode"], context.KeysOf("ctx/coreapp"));
        Assert.Equal(("tumbraa", Mode.Production), (VxApp.AppId, VxApp.RunMode));
    }

    [Fact]
    public void A_second_run_of_the_initializers_changes_nothing_and_a_value_written_before_stays()
    {
        var context = Context.GetInstance();
        context.CreateContext("AnalyticsService", false);
        // Stored before the initializers run, under a key they also fill (with "tumbraa" in the
        // test above). The value surviving both runs shows that the first write wins.
        context.PutData("AnalyticsService", "ApplicationId", "written-first", false);
        // The initializers are called directly instead of through VxApp.Init, so the same two
        // instances can be run again on the same context.
        var initializers = new Velmora.Framework.Core.Context.ContextInitializerArray(new PALXAttributionContextInitializer(), new ContextInitializer());
        initializers.Initialize();
        var first = Snapshot(context);

        initializers.Initialize();

        Assert.Equal("written-first", context.GetData("AnalyticsService", "ApplicationId"));
        var second = Snapshot(context);
        // The keys are compared in sequence, so a second run may neither add, drop nor reorder
        // one.
        Assert.Equal(first.Keys, second.Keys);
        // Checks identity, not equality: replacing a list or a boxed number with an equal new one
        // would fail.
        Assert.All(first, entry => Assert.Same(entry.Value, second[entry.Key]));
        // Identity alone would miss slots appended to the same list, so the count is checked too:
        // a second run that added its slots again would give 6.
        Assert.Equal(3, Assert.IsType<List<AdsContext.AdSlotStore>>(context.GetData("AdsContext", "adSlots")).Count);
    }

    [Fact]
    public void No_logged_line_of_a_whole_start_up_holds_a_setting_value()
    {
        // Set before start-up begins, so that its most detailed lines are captured and searched as
        // well.
        Logger.Global.Level = LogLevel.All;
        var startup = StartupProgress.Start();

        // A new player: the terms notice shows once the location lookup has answered from another thread, and is
        // accepted with the pointer.
        var answerer = new ComplianceDialogAnswerer(_host.Runtime);
        // Bounded by time, not frames: on a busy machine the other thread's answer can take a while.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!startup.GameStarted && waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            answerer.Frame();
            _host.Step();
            Thread.Sleep(1);
        }

        Assert.True(startup.GameStarted);
        var context = Context.GetInstance();
        string?[] secrets =
        [
            (string?)context.GetData("AnalyticsService", "AdjustAppToken"),
            (string?)context.GetData("AnalyticsService", "AppsFlyerDevKey"),
            (string?)context.GetData("GDPRClientService", "HashSecretCode"),
            ((CrashReporterBugsnagAdapterOptions)context.GetData("ctx/crashreporterservice", "AdapterOptions")!).ApiKey,
            (string?)context.GetData("AdsContext", "TessarAppId"),
            (string?)context.GetData("AdsContext", "admobappidentifier"),
            (string?)context.GetData("AdsContext", "applovinsdkkey"),
        ];
        // Must come before the search. Every string contains the empty string, so an empty setting
        // would match the first log line, and a null would make Contains throw.
        Assert.All(secrets, s => Assert.False(string.IsNullOrEmpty(s)));
        // Guards against an empty pass: with nothing captured, the search below would succeed
        // without proving anything.
        Assert.True(_log.Entries.Count > 100, "everything was logged");
        foreach (var secret in secrets)
        {
            // Looks for the value anywhere inside a message, with exact case, so a setting
            // embedded in a longer line is found too.
            Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(secret!, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Flattens the context into one dictionary with keys such as "AdsContext/adSlots". Values are
    /// stored as GetData returns them, which lets the caller compare references between two
    /// snapshots.
    /// </summary>
    private static Dictionary<string, object?> Snapshot(Context context) =>
        context.ContextNames.SelectMany(section => context.KeysOf(section).Select(key => (section + "/" + key, context.GetData(section, key))))
            .ToDictionary(p => p.Item1, p => p.Item2);
}
