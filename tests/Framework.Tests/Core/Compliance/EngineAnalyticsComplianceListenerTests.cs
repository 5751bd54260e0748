/*
 * Checks how the tracking consent decides whether the engine analytics run and with which
 * switches. The start hook first holds the analytics back, core compliance is then brought to
 * readiness, and only after that is the listener loaded, so it finds a settled consent status.
 * EngineAnalytics is static state, which the tests read as one tuple through Switches. A last test
 * covers the hook by itself, with and without it before the first scene.
 */
using Tumbra.Engine;
using Velmora.Framework.AppTrackingTransparency;
using Velmora.Framework.Core.App.Services.Compliance;
using Velmora.Framework.Core.Services.Base;
using Xunit;

namespace Tumbra.Framework.Tests.Core.Compliance;

public sealed class EngineAnalyticsComplianceListenerTests : EngineFrameworkTest
{
    /// <summary>Tier 2 as start-up loads it, once core compliance is ready.</summary>
    private CoreComplianceBoot ReadyThenTier2(bool supportingScript, AppTrackingAuthorizationStatus status)
    {
        // Called before any frame is stepped. Without the hook the analytics start with the first
        // scene, and the check further down that they are not initialized would fail.
        EngineAnalyticsComplianceListenerService.DisableAutoInitialization();
        var boot = CoreComplianceBoot.Load(useAppSetId: false, supportingScript: supportingScript, status: status);
        Host.Step();
        Assert.True(boot.Ready);
        Assert.False(EngineAnalytics.IsInitialized);
        // Loading the listener is the act under test: what the switches show afterwards comes from
        // the consent found at this point.
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(EngineAnalyticsComplianceListenerService), new EngineAnalyticsComplianceListenerService()),
        ]);
        return boot;
    }

    /// <summary>
    /// The order matches the expected columns of the theory: started, limited, enabled, device
    /// statistics, performance reporting.
    /// </summary>
    private static (bool Started, bool Limited, bool Enabled, bool DeviceStats, bool Performance) Switches() =>
        (EngineAnalytics.IsInitialized, EngineAnalytics.LimitUserTracking, EngineAnalytics.Enabled, EngineAnalytics.DeviceStatsEnabled, EngineAnalytics.PerformanceReportingEnabled);

    [Theory]
    [InlineData(false, AppTrackingAuthorizationStatus.Denied, true, false, true, true, true)]
    [InlineData(true, AppTrackingAuthorizationStatus.NotDetermined, true, false, true, true, true)]
    [InlineData(true, AppTrackingAuthorizationStatus.Authorized, true, false, true, true, true)]
    [InlineData(true, AppTrackingAuthorizationStatus.Restricted, true, true, true, true, true)]
    [InlineData(true, AppTrackingAuthorizationStatus.Denied, false, false, false, false, false)]
    public void The_consent_at_tier_2_sets_the_engine_analytics_switches(
        bool supportingScript, AppTrackingAuthorizationStatus status, bool started, bool limited, bool enabled, bool deviceStats, bool performance)
    {
        // Without a supporting script (this platform) the status reads NotDetermined whatever the script says.
        ReadyThenTier2(supportingScript, status);
        // A denial that the script can report keeps all five values false. Restricted still starts
        // the analytics but limits user tracking, while NotDetermined and Authorized start them
        // without that limit.
        Assert.Equal((started, limited, enabled, deviceStats, performance), Switches());
        Assert.True(Log.Contains("[Engine analytics] initialize on start-up: off"));
    }

    [Fact]
    public void After_a_denial_the_switches_stay_off_through_a_later_change_which_only_resumes_the_start()
    {
        var boot = ReadyThenTier2(supportingScript: true, AppTrackingAuthorizationStatus.Denied);
        Assert.Equal((false, false, false, false, false), Switches());

        // Setting the script's status does not notify anyone by itself; the popup call that
        // follows makes the service see the new value and report one change.
        boot.Script!.TrackingAuthorizationStatus = AppTrackingAuthorizationStatus.Restricted;
        boot.Service.ShowAppleAppTrackingTransparencyPopup(null);

        Assert.Equal([AppTrackingAuthorizationStatus.Restricted], boot.ConsentChanges);
        // Restricted starts the analytics and sets the limit, but the three switches that the
        // denial turned off are not turned on again.
        Assert.Equal((true, true, false, false, false), Switches());
    }

    [Fact]
    public void The_engine_analytics_start_with_the_first_scene_unless_the_start_hook_held_them_back()
    {
        Host.Runtime.Scenes.Register("probe", _ => { });
        Host.Runtime.Scenes.Load("probe");
        Host.Step();
        Assert.True(EngineAnalytics.IsInitialized);
        Assert.True(Log.Contains("[Engine analytics] started with the first scene"));

        // The first half left the analytics started, so the state is reset before the hook is
        // tried; otherwise the final check could not tell a held start from an old one.
        Tumbra.TestSupport.PlatformStandIns.Reset();
        EngineAnalyticsComplianceListenerService.DisableAutoInitialization();
        Host.Runtime.Scenes.Load("probe");
        // One frame was enough for the start above, so 300 frames without one show that it is held
        // back and not delayed.
        Host.StepFrames(300);
        Assert.False(EngineAnalytics.IsInitialized);
        Assert.True(Log.Contains("Disabling Engine Analytics before Scene load."));
    }
}
