namespace Kelvane.Core.ErrorHandling;

/// <summary>Name and version of the precondition package.</summary>
public static class PackageInfo
{
    public const string PackageName = "Kelvane.Core.ErrorHandling";
    public const string PackageVersion = "0.5.12";
}
