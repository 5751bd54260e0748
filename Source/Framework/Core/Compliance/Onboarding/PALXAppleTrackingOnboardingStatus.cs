namespace Velmora.Framework.Core.Compliance;

/// <summary>How the player left the tracking onboarding screen.</summary>
public enum PALXAppleTrackingOnboardingStatus
{
    Ok = 0,
    Cancel = 1,
}
