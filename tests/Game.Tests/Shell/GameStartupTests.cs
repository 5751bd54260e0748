using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.App.Services.Compliance;
using Velmora.Framework.Core.Attribution;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Compliance;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.Services.Base;
using Xunit;

namespace Tumbra.Game.Tests.Shell;

public sealed class GameStartupTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly TestHost _host;

    public GameStartupTests()
    {
        AnalyticsStartupState.Reset();
        PlatformStandIns.Reset();
        Tumbra.DevicePlugins.SocialSdk.SocialSdk.ResetForTests();
        _host = new TestHost();
    }

    public void Dispose()
    {
        ServiceLocator.Instance.Destroy();
        PlatformStandIns.Reset();
        Tumbra.DevicePlugins.SocialSdk.SocialSdk.ResetForTests();
        ThemeManager.ResetForTests();
        _host.Dispose();
        AnalyticsStartupState.Reset();
        _log.Dispose();
    }

    [Fact]
    public void Tier_1_loads_inside_the_call_and_the_game_starts_only_on_a_later_frame_once_core_compliance_is_ready()
    {
        EngineAnalyticsComplianceListenerService.DisableAutoInitialization();
        var started = new List<long>();

        var startup = GameStartup.LoadServices();
        startup.WhenGameStarted(_ => started.Add(_host.Runtime.Clock.FrameCount));

        Assert.Equal((true, false, false), (startup.Tier1Loaded, startup.CoreComplianceReady, startup.GameStarted));
        Assert.True(ServiceLocator.Instance.HasService<IPALXCoreComplianceService>());
        Assert.False(ServiceLocator.Instance.HasService<ThemeManager>());
        Assert.False(ServiceLocator.Instance.HasService<EngineAnalyticsComplianceListenerService>());
        Assert.Null(startup.Analytics);

        long? tier3Frame = null;
        for (var frame = 0; frame < 60 && !startup.GameStarted; frame++)
        {
            _host.Step();
            if (!startup.Tier2Started)
            {
                Assert.False(EngineAnalytics.IsInitialized, "the engine analytics wait for tier 2");
            }
            else
            {
                tier3Frame ??= _host.Runtime.Clock.FrameCount;
            }
        }

        // The game waits for the compliance boot event, which comes a frame after its checks, never inside tier 3.
        Assert.True(ServiceLocator.Instance.HasService<Velmora.Framework.Services.Compliance.IComplianceService>());
        Assert.True(started.Single() > tier3Frame!.Value - 1);

        Assert.True(startup.CoreComplianceReady);
        Assert.Single(started);
        Assert.True(started[0] >= 1);
        Assert.True(ServiceLocator.Instance.HasService<ThemeManager>());
        Assert.True(ServiceLocator.Instance.HasService<EngineAnalyticsComplianceListenerService>());
        Assert.Same(startup.Analytics, GameServices.GetAnalytics());
        Assert.True(EngineAnalytics.IsInitialized);

        var order = _log.Messages(LogChannel.Log).Where(m => m.StartsWith("[Startup]", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["[Startup] tier 1 loaded", "[Startup] core compliance ready", "[Startup] tier 3 loaded", "[Startup] tier 4 loaded", "[Startup] the game starts"], order);

        // Asked once the game has started, the action runs at once; nothing runs twice.
        var late = 0;
        startup.WhenGameStarted(_ => late++);
        _host.StepFrames(10);
        Assert.Equal((1, 1), (late, started.Count));
    }

    [Fact]
    public void The_game_start_loads_the_social_service_alone_initialises_it_without_a_login_and_the_high_score_service()
    {
        EngineAnalyticsComplianceListenerService.DisableAutoInitialization();
        var startup = GameStartup.LoadServices();
        for (var frame = 0; frame < 60 && !startup.GameStarted; frame++)
        {
            _host.Step();
        }

        Assert.True(startup.GameStarted);
        var social = ServiceLocator.Instance.GetService<Velmora.Framework.Services.SocialNetwork.Facebook.IFacebookService>();
        Assert.True(ServiceLocator.Instance.HasService<Velmora.Framework.Services.SocialNetwork.Facebook.FacebookService.FacebookCoreCCPAListenerService>());
        _host.StepFrames(3);
        var sdk = Tumbra.DevicePlugins.SocialSdk.SocialSdk.Instance;
        Assert.True(sdk.IsInitialized);
        Assert.False(social.IsLoggedIn());
        Assert.Empty(sdk.LoginLog);
        Assert.IsType<Velmora.Framework.Services.HiScore.HSProvider>(GameServices.GetHighScoreManager());
    }

    [Fact]
    public void Tier_3_brings_install_attribution_which_stores_the_first_run_as_made_with_the_current_system()
    {
        EngineAnalyticsComplianceListenerService.DisableAutoInitialization();
        DateTimeUtils.Provider = new DebuggableDateTimeProvider { UtcNow = DateTimeUtils.FromEpochSeconds(1_766_000_000) };
        try
        {
            var startup = GameStartup.LoadServices();
            for (var frame = 0; frame < 60 && !startup.Tier2Started; frame++)
            {
                _host.Step();
            }

            var attribution = ServiceLocator.Instance.GetService<IPALXAttributionService>();
            Assert.True(attribution.IsFirstInstallSession());
            Assert.Equal(1_766_000_000, attribution.GetFirstInstallTimestamp());
            Assert.Equal("{\"fit\":1766000000,\"systemVersion\":2}", new PreferenceStore(_host.Runtime.Preferences.FilePath).GetString("palx-attribution-app-data"));
        }
        finally
        {
            DateTimeUtils.Provider = null!;
        }
    }

    [Theory]
    [InlineData(null, "1000050")] // the shipped placeholder
    [InlineData("7654321", "7654321")]
    [InlineData("tessar-app-for-tests", null)] // not seven digits: logged by its key, treated as absent
    public void Tier_3_holds_the_suite_and_the_token_proxy_needs_the_ad_engines_application_id(string? environment, string? tessarAppId)
    {
        EngineAnalyticsComplianceListenerService.DisableAutoInitialization();
        Environment.SetEnvironmentVariable(AdsDeploymentSettings.TessarAppIdVariable, environment);
        try
        {
            var startup = GameStartup.LoadServices();
            for (var frame = 0; frame < 60 && !startup.Tier2Started; frame++)
            {
                _host.Step();
            }

            Assert.True(ServiceLocator.Instance.HasService<Velmora.Framework.Services.Kxt.KxApi.IKxApiService>());
            Assert.True(ServiceLocator.Instance.HasService<Velmora.Framework.Services.Kxt.KxId.IKxIdService>());
            Assert.Equal(tessarAppId != null, ServiceLocator.Instance.HasService<Velmora.Framework.Services.Kxt.KxtProxy.IKxtProxyService>());
            Assert.Equal(tessarAppId, Context.GetInstance().GetData("AdsContext", "TessarAppId") as string);
            Assert.Equal(GameServices.APPLICATION_ID, Context.GetInstance().GetData("ctx/common", "appid"));
            Assert.True(ServiceLocator.Instance.HasService<Velmora.Framework.Services.Compliance.IComplianceService>());
            Assert.DoesNotContain(_log.Entries, e => environment != null && e.Message.Contains(environment, StringComparison.Ordinal));
            Assert.DoesNotContain(_log.Entries, e => tessarAppId != null && e.Message.Contains(tessarAppId, StringComparison.Ordinal));
        }
        finally
        {
            Environment.SetEnvironmentVariable(AdsDeploymentSettings.TessarAppIdVariable, null);
        }
    }

    [Fact]
    public void Start_up_writes_the_core_compliance_section_with_the_three_disable_keys_off()
    {
        GameStartup.LoadServices();
        var context = Context.GetInstance();
        const string section = PALXCoreComplianceServiceConts.Context.Name;

        Assert.Equal(
            (false, false, false),
            ((bool)context.GetData(section, "disable-compliance-gdpr")!, (bool)context.GetData(section, "disable-compliance-ccpa")!,
                (bool)context.GetData(section, "disable-compliance-appleatt")!));
        Assert.False(context.ContainsData(section, "UseAppSetIDForVendorID"));
        Assert.Equal(1.0f, context.GetData("GDPRClientService", "RollbackTimeScaleValue"));
        Assert.True(context.ContainsData("GDPRClientService", "HashSecretCode"));
        Assert.False(context.ContainsData("GDPRClientService", "GDPRSkipConsentApproval"));
    }
}
