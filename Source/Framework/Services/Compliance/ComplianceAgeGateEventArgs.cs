namespace Velmora.Framework.Services.Compliance;

/// <summary>Carried by the age-gate-verified event: the compliance SDK version.</summary>
public class ComplianceAgeGateEventArgs : EventArgs
{
    public ComplianceAgeGateEventArgs(string sdkVersion)
    {
        SdkVersion = sdkVersion;
    }

    public string SdkVersion { get; }
}
