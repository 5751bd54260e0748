using Velmora.Framework.AppTrackingTransparency;
using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Core.Compliance.Services.AppleAppTracking;

/// <summary>App-tracking consent as a compliance implementation of core compliance.</summary>
public interface IPALXAppleAppTrackingComplianceService : IService, IComplianceImplementationService
{
    /// <summary>Raised once, when the platform script has started.</summary>
    event Action? OnInitialized;

    /// <summary>The platform's status when enabled and supported, else NotDetermined.</summary>
    AppTrackingAuthorizationStatus TrackingAuthorizationStatus { get; }

    /// <summary>Asks the platform when enabled and supported; otherwise answers NotDetermined at once.</summary>
    void RequestTrackingAuthorization(Action<AppTrackingAuthorizationStatus>? callback);

    void OpenTrackingPreferences();
}
