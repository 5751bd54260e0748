namespace Velmora.Framework.Core.Compliance;

/// <summary>Names of the compliance implementations.</summary>
public static class ComplianceServiceNames
{
    public const string AppleAppTrackingTransparency = "Apple-AppTrackingTransparency";
}
