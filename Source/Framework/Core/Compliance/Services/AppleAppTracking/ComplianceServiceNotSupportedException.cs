/*
 * Builds the message from the compliance's name and a fixed list of possible reasons; the base
 * class keeps the name.
 */
namespace Velmora.Framework.Core.Compliance.Services.AppleAppTracking;

/// <summary>The compliance implementation does not apply here.</summary>
public class ComplianceServiceNotSupportedException : ComplianceServiceException
{
    public ComplianceServiceNotSupportedException(string complianceName)
        : base(complianceName, complianceName + " not supported (platform, OS version, geo-location, etc.)")
    {
    }
}
