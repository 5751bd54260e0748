namespace Velmora.Framework.Services.Compliance;

/// <summary>The age gate was passed or does not apply.</summary>
public class ComplianceAgeGateEventArgs : EventArgs
{
    public ComplianceAgeGateEventArgs(string sdkVersion) => SdkVersion = sdkVersion;

    public string SdkVersion { get; }
}
