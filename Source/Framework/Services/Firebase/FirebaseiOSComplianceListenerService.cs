using Velmora.Framework.AppTrackingTransparency;
using Velmora.Framework.Core.Compliance;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Services.Firebase;

/// <summary>Keeps the Firebase SDK's native data collection in line with the player's app-tracking consent.</summary>
/// <remarks>
/// Applied once when the service starts and again on every consent change, whatever the new status: collection is
/// off while tracking is denied or restricted, on otherwise. The switch is a native iOS call; on any other platform
/// it only warns.
/// </remarks>
public sealed class FirebaseiOSComplianceListenerService : AbstractService, IService
{
    public const string DisablingMessage = "Apple Tracking is denied or restricted. Disabling Data Collection status of Firebase";
    public const string EnablingMessage = "Apple Tracking is NOT denied or restricted. Enabling Data Collection status of Firebase";

    private static readonly Logger _logger = Logger.Factory.Create(typeof(FirebaseiOSComplianceListenerService));

    [ServiceDependency(typeof(IPALXCoreComplianceService))]
    private IPALXCoreComplianceService? _coreComplianceService = null; // set by the service locator before awake

    private readonly Action<bool> _setDataCollectionEnabled;

    public FirebaseiOSComplianceListenerService()
        : this(PInvoke.__FirebaseSettings_SetDataCollectionEnabled)
    {
    }

    /// <summary>A listener over another native switch (a test's).</summary>
    internal FirebaseiOSComplianceListenerService(Action<bool> setDataCollectionEnabled)
    {
        _setDataCollectionEnabled = setDataCollectionEnabled ?? throw new ArgumentNullException(nameof(setDataCollectionEnabled));
    }

    public void Awake()
    {
        if (_coreComplianceService != null)
        {
            _coreComplianceService.OnAppleAppTrackingTransparencyConsentChanged += OnConsentChanged;
        }
    }

    public void Start() => SetDataCollectionEnableStatus();

    public void Destroy()
    {
        if (_coreComplianceService != null)
        {
            _coreComplianceService.OnAppleAppTrackingTransparencyConsentChanged -= OnConsentChanged;
        }
    }

    // The status passed in is not used: the current one is read anew, as on start.
    private void OnConsentChanged(object? sender, AppTrackingAuthorizationStatus status) => SetDataCollectionEnableStatus();

    private void SetDataCollectionEnableStatus()
    {
        var deniedOrRestricted = _coreComplianceService?.IsAppleAppTrackingTransparencyConsentDeniedOrRestricted() ?? false;
        _logger.Debug(deniedOrRestricted ? DisablingMessage : EnablingMessage);
        _setDataCollectionEnabled(!deniedOrRestricted);
    }

    /// <summary>The SDK's native settings bridge; this build has no iOS device behind it, so the call only warns.</summary>
    internal static class PInvoke
    {
        public const string NotOnDeviceMessage = "Native call cannot be executed besides an actual iOS device.";

        public static void __FirebaseSettings_SetDataCollectionEnabled(bool enabled) => _logger.Warn(NotOnDeviceMessage);
    }
}
