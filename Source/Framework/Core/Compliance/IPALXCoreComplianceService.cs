using Velmora.Framework.AppTrackingTransparency;
using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Core.Compliance;

/// <summary>Tier-1 compliance: what analytics asks about the platform's app-tracking consent.</summary>
// Stands in for core compliance until "Core compliance: app-tracking consent, device identifiers and tier 1 of start-up" lands: the members analytics reads.
public interface IPALXCoreComplianceService : IService
{
    /// <summary>Raised when a tracking-consent flow completes and when the status found on resume differs from the one at pause.</summary>
    event EventHandler<AppTrackingAuthorizationStatus>? OnAppleAppTrackingTransparencyConsentChanged;

    bool IsAppleAppTrackingSupportedOnCurrentDevice();

    /// <summary>Whether tracking is allowed; true where the platform has no app-tracking consent.</summary>
    bool IsAppleAppTrackingTransparencyConsentAuthorized();

    AppTrackingAuthorizationStatus AppleAppTrackingTransparencyUserConsentStatus();
}
