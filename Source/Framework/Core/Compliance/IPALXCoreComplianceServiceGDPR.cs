namespace Velmora.Framework.Core.Compliance;

/// <summary>The GDPR side of core compliance; it has no operations of its own.</summary>
public interface IPALXCoreComplianceServiceGDPR
{
}
