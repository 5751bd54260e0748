/*
 * Answers the core compliance queries in tests from one settable flag. The denied, authorized,
 * status, analytics-load and IDFA answers are computed from DeniedOrRestricted on each call, so
 * they agree with each other and follow a change at once. The remaining queries return constants,
 * and the popup, request, settings and lifecycle methods have empty bodies, so calling them leaves
 * the flag as the test set it.
 */
using Velmora.Framework.AppTrackingTransparency;
using Velmora.Framework.Core.Compliance;
using Velmora.Framework.Core.Compliance.Services.PersonalDataAccess;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Compliance.PolicyChangeNotification;

namespace Tumbra.Framework.Tests.Services.SocialNetwork;

/// <summary>Core compliance whose app-tracking answer the test sets.</summary>
public sealed class TrackingDouble : AbstractService, IPALXCoreComplianceService
{
    /// <summary>
    /// Starts as false, so a new double answers as authorized until a test sets it.
    /// </summary>
    public bool DeniedOrRestricted { get; set; }

    public event Action? OnServiceInitialized { add { } remove { } }

    /// <summary>
    /// The empty accessors drop the handler, so changing DeniedOrRestricted notifies nobody; code
    /// that needs the new answer has to query again.
    /// </summary>
    public event EventHandler<AppTrackingAuthorizationStatus>? OnAppleAppTrackingTransparencyConsentChanged { add { } remove { } }

    public bool Initialized => true;

    public IPALXPersonalDataAccessService? PersonalDataAccessService => null;

    public bool IsAppleAppTrackingTransparencyConsentDeniedOrRestricted() => DeniedOrRestricted;

    public bool IsAppleAppTrackingTransparencyConsentAuthorized() => !DeniedOrRestricted;

    public AppTrackingAuthorizationStatus AppleAppTrackingTransparencyUserConsentStatus() =>
        DeniedOrRestricted ? AppTrackingAuthorizationStatus.Denied : AppTrackingAuthorizationStatus.Authorized;

    public bool IsAnalyticsMMPSDKLoadAuthorized() => !DeniedOrRestricted;

    public bool IsIDFAAccessAuthorized() => !DeniedOrRestricted;

    public bool IsAppleAppTrackingTransparencyOnBoardingDisplayedOnAppStartBefore() => true;

    public bool IsAppleAppTrackingSupportedOnCurrentDevice() => true;

    public void ShowAppleAppTrackingTransparencyPopup(IPALXAppleTrackingOnboardingViewController? trackingOnboardingViewController) { }

    public void RequestUserConsentForAppleAppTrackingTransparency(IPALXAppleTrackingOnboardingViewController? trackingOnboardingViewController) { }

    public void OpenAppleAppTrackingTransparencyPreferencesInSettings() { }

    public void Awake() { }

    public void Start() { }

    public void Destroy() { }
}

