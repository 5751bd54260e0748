using Kelvane.Ads.Engine;
using Tumbra.AdSdkStandIn;
using Tumbra.CrashSdk;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Tumbra.TestSupport.Fakes;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Advertising.AdSlot;
using Xunit;
using Context = Velmora.Framework.Core.Context.Context;
using VxLogger = Velmora.Framework.Logging.Logger;
using VxLogLevel = Velmora.Framework.Logging.LogLevel;

namespace Tumbra.Game.Tests.Shell;

/// <summary>
/// The ad stack as the interim loader starts it in a headless session: the desktop ad SDK behind the bridge, the
/// suite's back ends unconfigured (so the user-id lookup fails, as offline), frames stepped by hand.
/// </summary>
public sealed class AdsStartupTests : IDisposable
{
    private const string AdmobPlaceholder = "ca-app-pub-0000000000000000~0000000000";
    private const string ApplovinPlaceholder = "DesktopPlaceholderSdkKeyf2RXo5PsexVFiUOrjF7JW0GWUOME3Vm5mboF679Es-m0Vysp1bAOVRz7bsGM6c";
    private const string TessarPlaceholder = "1000050";

    private readonly LogCapture _log = new();
    private readonly VxLogLevel _level = VxLogger.Global.Level;

    public AdsStartupTests()
    {
        AnalyticsStartupState.Reset();
        PlatformStandIns.Reset();

        // Debug lines too, so a second write of a key ("Context has already data") would show.
        VxLogger.Global.Level = VxLogLevel.All;
    }

    public void Dispose()
    {
        VxLogger.Global.Level = _level;
        AnalyticsStartupState.Reset();
        PlatformStandIns.Reset();
        _log.Dispose();
    }

    [Fact]
    public void The_loader_writes_the_section_once_and_the_service_starts_without_an_id_then_initialises_on_a_later_frame()
    {
        using var session = GameSession.Create();

        var context = Context.GetInstance();
        Assert.Equal(
            (TessarPlaceholder, AdmobPlaceholder, ApplovinPlaceholder),
            ((string?)context.GetData("AdsContext", "TessarAppId"), (string?)context.GetData("AdsContext", "admobappidentifier"), (string?)context.GetData("AdsContext", "applovinsdkkey")));
        var slots = Assert.IsType<List<AdsContext.AdSlotStore>>(context.GetData("AdsContext", "adSlots"));
        Assert.Equal(
            [(AdType.RewardedAd, "MOB_TUMBRA_RWD"), (AdType.BannerAd, "MOB_TUMBRA_BAN"), (AdType.InterstitialAd, "MOB_TUMBRA_I12")],
            slots.Select(s => (s.AdType, s.AdSlotDefinition.AdSlot)));
        Assert.All(slots, s => Assert.Equal(new AdSlotDefinition(s.AdSlotDefinition.AdSlot), s.AdSlotDefinition));
        Assert.False(_log.Contains("Context has already data"));

        var warnings = _log.Messages(LogChannel.Warning).Where(m => m.Contains("context has no AdSlots", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, warnings.Length);
        Assert.Contains("'PrestitialAd'", warnings[0], StringComparison.Ordinal);
        Assert.Contains("'CustomContent'", warnings[1], StringComparison.Ordinal);

        var advertising = GameServices.GetAdvertising();
        Assert.NotNull(advertising);
        Assert.False(advertising.IsInitialized, "the SDK answers its start on a later frame");
        session.Host.StepUntil(() => advertising.IsInitialized, "the ad start after the failed id lookup");
        Assert.Contains("[!] Ads initialization continues with no ID.", Crashlytics.LogLines);
        Assert.True(_log.Contains("KXID retrieval has failed"));
        Assert.False(_log.Contains("KXID retrieval got success"));

        // Without the developer switch there is no door: the rewarded-video manager keeps one video cached (its
        // preparation after the batch) and nothing shows it; no value of the section reaches the log.
        session.Host.StepFrames(120);
        Assert.Null(RewardedDoor.Current);
        var calls = AdSdk.Current!.Calls.Select(c => c.Method).ToArray();
        Assert.Contains("start", calls);
        Assert.Single(calls, c => c == "precacheRewardedAd");
        Assert.DoesNotContain("showRewardedAd", calls);
        AssertNoSecretLogged();
    }

    [Fact]
    public void Two_sessions_in_one_process_each_start_their_own_ad_stack()
    {
        for (var run = 0; run < 2; run++)
        {
            AnalyticsStartupState.Reset();
            using var session = GameSession.Create(new GameSessionOptions { RewardedDoor = true });
            var door = RewardedDoor.Current!;
            session.Host.StepUntil(() => door.HintShown, "the first video of run " + run);

            // A second video, loaded while the first run's last one still lives in the ad engine's registry.
            door.ShowVideo();
            session.Host.StepFrames(3);
            AdSdk.Current!.CloseShowingAd();
            Assert.True(session.Host.StepUntil(() => door.HintShown, maxFrames: 60), "run " + run + ", second video");
        }

        Assert.False(_log.Contains("is registered already"));
    }

    [Fact]
    public void A_later_sessions_ad_start_leaves_no_breadcrumb_of_an_ended_session()
    {
        for (var run = 0; run < 3; run++)
        {
            AnalyticsStartupState.Reset();
            using var session = GameSession.Create();
            var advertising = GameServices.GetAdvertising()!;
            session.Host.StepUntil(() => advertising.IsInitialized, "the ad start of run " + run);
            session.Host.StepFrames(10);

            // The trail of this start only: an ended session's adapter hearing it would add its own report.
            var lines = Crashlytics.LogLines;
            var begin = lines.ToList().LastIndexOf("[!] Ads initialization begin.");
            Assert.True(begin >= 0, "run " + run);
            Assert.Equal(["[!] Ads initialization ended with status: True"], lines.Skip(begin).Where(l => l.Contains("ended with status", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void A_session_after_a_start_up_whose_runtime_ended_without_quitting_still_gets_its_video()
    {
        // A host disposed without a quit leaves its objects standing in its ended runtime: the ad manager among them,
        // disposed by the service's destruction.
        using (var host = new TestHost())
        {
            Tumbra.AdSdkStandIn.AdSdk.Register((DesktopNativeInterop)NativeBridge.Interop);
            var startup = StartupProgress.Start();

            // A new player: the terms notice is accepted with the pointer on the way.
            var answerer = new ComplianceDialogAnswerer(host.Runtime);
            host.StepUntil(
                () =>
                {
                    answerer.Frame();
                    return startup.GameStarted && GameServices.GetAdvertising()!.IsInitialized;
                },
                "the first start-up's ad start");
            Velmora.Framework.Core.Services.Base.ServiceLocator.Instance.Destroy();
        }

        AnalyticsStartupState.Reset();
        using var session = GameSession.Create(new GameSessionOptions { RewardedDoor = true });
        session.Host.StepUntil(() => RewardedDoor.Current!.HintShown, "the later session's video");
    }

    [Theory]
    [InlineData("TUMBRA_ADMOB_APP_ID", "ca-app-pub-12~")]
    [InlineData("TUMBRA_APPLOVIN_SDK_KEY", "short-key")]
    public void A_malformed_value_leaves_the_service_idle_and_is_named_by_its_key_only(string variable, string value)
    {
        Environment.SetEnvironmentVariable(variable, value);
        try
        {
            PlayIdleSessionAndEndIt(value);
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, null);
        }

        // The idle service's adapter was let go of when the session ended, so reclaiming it reports no leak (which
        // would otherwise land, as an error, in whatever runs when the collector gets to it).
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("object is leaking", StringComparison.Ordinal));
    }

    // Not inlined, so nothing of the session stays reachable from the test once it returns.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void PlayIdleSessionAndEndIt(string value)
    {
        using var session = GameSession.Create();

        var advertising = GameServices.GetAdvertising()!;
        session.Host.StepFrames(60);
        Assert.False(advertising.IsInitialized);
        Assert.False(advertising.RewardedAd!.IsAvailable());
        Assert.True(_log.Contains(LogChannel.Error, "is not in its form"));
        Assert.True(_log.Contains("Following fields are mandatory that should be provided via Context"));
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(value, StringComparison.Ordinal));
    }

    private void AssertNoSecretLogged()
    {
        foreach (var secret in new[] { TessarPlaceholder, AdmobPlaceholder, ApplovinPlaceholder })
        {
            Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(secret, StringComparison.Ordinal));
        }

        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("Bearer", StringComparison.OrdinalIgnoreCase));
    }
}
