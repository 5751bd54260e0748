namespace Velmora.Framework.Core.Compliance.Services;

/// <summary>The compliance implementation is switched off by configuration.</summary>
public class ComplianceServiceNotEnabledException : ComplianceServiceException
{
    public ComplianceServiceNotEnabledException(string complianceName)
        : base(complianceName, "Compliance service " + complianceName + " is not enabled.")
    {
    }
}
