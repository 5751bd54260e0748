namespace Velmora.Framework.Core.Compliance;

/// <summary>The answer of a tracking onboarding screen.</summary>
public class PLAXAppleTrackingOnboardingCompleteEventArgs : EventArgs
{
    public PLAXAppleTrackingOnboardingCompleteEventArgs(PALXAppleTrackingOnboardingStatus status)
    {
        Status = status;
    }

    public PALXAppleTrackingOnboardingStatus Status { get; }
}
