using Tumbra.Engine;
using Velmora.Framework.AppTrackingTransparency;
using Velmora.Framework.Core.Compliance;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Core.App.Services.Compliance;

/// <summary>Keeps the engine's built-in analytics in line with the player's tracking consent.</summary>
/// <remarks>
/// A process-start hook holds the engine analytics back (<see cref="DisableAutoInitialization"/>); this tier-2
/// service releases, limits or switches them off once core compliance is ready, and again on every consent change.
/// After a denial the switches stay off for the run: a later change only resumes the start-up of the analytics.
/// </remarks>
public sealed class EngineAnalyticsComplianceListenerService : AbstractService, IService
{
    private static readonly Logger s_logger = Logger.Factory.Create(typeof(EngineAnalyticsComplianceListenerService));

    [ServiceDependency(typeof(IPALXCoreComplianceService))]
    private IPALXCoreComplianceService? _coreComplianceService = null; // set by the service locator before awake

    /// <summary>Process-start hook, before the first scene loads: the engine analytics do not start by themselves.</summary>
    public static void DisableAutoInitialization()
    {
        EngineLog.Log("Disabling Engine Analytics before Scene load.");
        EngineAnalytics.InitializeOnStartup = false;
    }

    public void Awake()
    {
        if (_coreComplianceService != null)
        {
            _coreComplianceService.OnAppleAppTrackingTransparencyConsentChanged += OnConsentChanged;
        }
    }

    public void Start() => ApplyCurrentConsent();

    public void Destroy()
    {
        if (_coreComplianceService != null)
        {
            _coreComplianceService.OnAppleAppTrackingTransparencyConsentChanged -= OnConsentChanged;
        }
    }

    // The status passed in is not used: the current one is read anew, as on start.
    private void OnConsentChanged(object? sender, AppTrackingAuthorizationStatus status) => ApplyCurrentConsent();

    private void ApplyCurrentConsent()
    {
        var status = _coreComplianceService?.AppleAppTrackingTransparencyUserConsentStatus() ?? AppTrackingAuthorizationStatus.NotDetermined;
        switch (status)
        {
            case AppTrackingAuthorizationStatus.Restricted:
                s_logger.Debug("Apple Tracking is restricted. Enabling Limited Data mode Analytics status of Engine");
                EngineAnalytics.LimitUserTracking = true;
                EngineAnalytics.ResumeInitialization();
                break;
            case AppTrackingAuthorizationStatus.Denied:
                s_logger.Debug("Apple Tracking is denied. Disabling Analytics status of Engine");
                EngineAnalytics.Enabled = false;
                EngineAnalytics.DeviceStatsEnabled = false;
                EngineAnalytics.PerformanceReportingEnabled = false;
                break;
            default:
                s_logger.Debug("Apple Tracking is neither denied nor restricted. Enabling Analytics status of Engine");
                EngineAnalytics.ResumeInitialization();
                break;
        }
    }
}
