namespace Velmora.Framework.Core.Infra;

/// <summary>The deployment environment; it selects the back-end base URLs.</summary>
/// <remarks>Files that also see <c>System</c> must qualify one of the two names.</remarks>
public enum Environment
{
    Unknown = 0,
    Development = 1,
    Test = 2,
    Staging = 3,
    Production = 4,
}
