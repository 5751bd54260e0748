using Velmora.Framework.AppTrackingTransparency;

namespace Velmora.Framework.Core.Compliance;

/// <summary>The app-tracking questions and flows of core compliance.</summary>
public interface IPALXCoreComplianceServiceAppleAppTracking
{
    /// <summary>False without an enabled tracking service; else whether the platform has app-tracking consent.</summary>
    bool IsAppleAppTrackingSupportedOnCurrentDevice();

    /// <summary>The application-start prompt, with an optional onboarding screen before it.</summary>
    void ShowAppleAppTrackingTransparencyPopup(IPALXAppleTrackingOnboardingViewController? trackingOnboardingViewController);

    /// <summary>The prompt on demand, always through an onboarding screen.</summary>
    void RequestUserConsentForAppleAppTrackingTransparency(IPALXAppleTrackingOnboardingViewController? trackingOnboardingViewController);

    void OpenAppleAppTrackingTransparencyPreferencesInSettings();

    /// <summary>Whether tracking is allowed; true where the platform has no app-tracking consent.</summary>
    bool IsAppleAppTrackingTransparencyConsentAuthorized();

    bool IsAppleAppTrackingTransparencyConsentDeniedOrRestricted();

    AppTrackingAuthorizationStatus AppleAppTrackingTransparencyUserConsentStatus();
}
