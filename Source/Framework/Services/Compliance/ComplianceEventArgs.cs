namespace Velmora.Framework.Services.Compliance;

/// <summary>A consent status as an event reports it, with the compliance version that reported it.</summary>
public class ComplianceEventArgs : EventArgs
{
    public ComplianceEventArgs(ConsentStatus consentStatus, string sdkVersion)
    {
        ConsentStatus = consentStatus;
        SdkVersion = sdkVersion;
    }

    public ConsentStatus ConsentStatus { get; }

    public string SdkVersion { get; }
}
