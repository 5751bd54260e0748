/*
 * Carries the refusing compliance's name beside the message, so a handler can read it without
 * parsing text.
 */
namespace Velmora.Framework.Core.Compliance.Services;

/// <summary>A compliance implementation refused an operation.</summary>
public class ComplianceServiceException : Exception
{
    public ComplianceServiceException(string complianceName, string message)
        : base(message)
    {
        ComplianceName = complianceName;
    }

    public string ComplianceName { get; }
}
