namespace Velmora.Framework.Core.Compliance;

/// <summary>Why an onboarding screen was opened, as analytics name it.</summary>
public interface IPALXAppleTrackingOnboardingLaunchReason
{
    /// <summary>The text sent as "type" in "pre_att_popup".</summary>
    string ToAnalyticsEventType();
}
