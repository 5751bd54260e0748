using Velmora.Framework.AppTrackingTransparency;
using Velmora.Framework.Core.Compliance.Services.PersonalDataAccess;
using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Core.Compliance;

/// <summary>Tier-1 compliance: app-tracking consent and device identifiers, ready once both sub-services are.</summary>
public interface IPALXCoreComplianceService : IService, IPALXCoreComplianceServiceAppleAppTracking, IPALXCoreComplianceServiceGDPR, IPALXCoreComplianceServiceCCPA
{
    /// <summary>Raised once, on a later engine callback than the batch that loaded the service, when both sub-services are ready.</summary>
    event Action? OnServiceInitialized;

    /// <summary>Raised when a tracking-consent flow completes and when the status found on resume differs from the one at pause.</summary>
    event EventHandler<AppTrackingAuthorizationStatus>? OnAppleAppTrackingTransparencyConsentChanged;

    /// <summary>The personal data access service; none before <see cref="IService.Start"/>.</summary>
    IPALXPersonalDataAccessService? PersonalDataAccessService { get; }

    /// <summary>True once <see cref="IService.Start"/> has run its steps; it does not wait for the sub-services.</summary>
    bool Initialized { get; }

    bool IsAnalyticsMMPSDKLoadAuthorized();

    /// <summary>Whether the advertising id may be read; false when no provider of it is registered.</summary>
    bool IsIDFAAccessAuthorized();

    /// <summary>The persisted onboarding flag as read at start; a write during the run does not change it.</summary>
    bool IsAppleAppTrackingTransparencyOnBoardingDisplayedOnAppStartBefore();
}
