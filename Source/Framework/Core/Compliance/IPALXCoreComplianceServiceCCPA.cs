namespace Velmora.Framework.Core.Compliance;

/// <summary>The CCPA side of core compliance; it has no operations of its own.</summary>
public interface IPALXCoreComplianceServiceCCPA
{
}
