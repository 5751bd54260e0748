using Velmora.Framework.AppTrackingTransparency;

namespace Velmora.Framework.Core.Compliance;

/// <summary>A screen a game may show before the system's tracking prompt.</summary>
public interface IPALXAppleTrackingOnboardingViewController
{
    /// <summary>Raised once with the player's answer.</summary>
    event EventHandler<PLAXAppleTrackingOnboardingCompleteEventArgs>? OnComplete;

    void Show(IPALXCoreComplianceService service);

    /// <summary>The flow is over: whether the system prompt was asked for, and the status it ended with.</summary>
    void Dispose(bool popupRequested, AppTrackingAuthorizationStatus status);
}
