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
    public bool DeniedOrRestricted { get; set; }

    public event Action? OnServiceInitialized { add { } remove { } }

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

/// <summary>Compliance whose CCPA status the test sets and whose change event the test raises.</summary>
public sealed class CcpaDouble : AbstractService, IComplianceService
{
    public ConsentStatus Ccpa { get; set; }

    public event EventHandler<ComplianceEventArgs>? OnCCPAConsentChanged;

    public int CcpaListeners => OnCCPAConsentChanged?.GetInvocationList().Length ?? 0;

    public void Change(ConsentStatus status)
    {
        Ccpa = status;
        OnCCPAConsentChanged?.Invoke(this, new ComplianceEventArgs(status, "test"));
    }

    public ConsentStatus GetCCPAConsentStatus() => Ccpa;

    public bool IsCCPADenied() => Ccpa == ConsentStatus.Deny;

    public void SetKxIdAndSyncConsentIfNecessary(string? kxid, Action<bool>? onComplete) => onComplete?.Invoke(true);

    public event EventHandler<ComplianceAgeGateEventArgs>? OnAgeGateVerified { add { } remove { } }

    public event EventHandler<ComplianceEventArgs>? OnBootChecksCompleted { add { } remove { } }

    public event EventHandler<ComplianceEventArgs>? OnGDPRConsentChanged { add { } remove { } }

    public bool IsAgeGateVerified() => false;

    public void ShowPolicyChangeNotificationPopup(IPolicyChangeNotificationViewController? viewController) { }

    public void ShowPrivacyPolicySettings() { }

    public bool CanShowPolicyChangeNotificationPopup() => false;

    public void OverrideRollbackTimeScaleValue(float value) { }

    public ConsentStatus GetGDPRConsentStatus() => ConsentStatus.NoResponse;

    public bool IsGDPRApplies() => false;

    public bool IsAgeGateApplies() => false;

    public bool IsAnyComplianceApplies() => Ccpa == ConsentStatus.Deny;

    public ConsentStatus GetCurrentComplianceConsentStatus() => Ccpa;

    public bool IsSubjectToHardAgeGate() => false;

    public void Awake() { }

    public void Start() { }

    public void Destroy() { }
}
