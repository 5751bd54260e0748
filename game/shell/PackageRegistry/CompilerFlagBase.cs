/// <summary>A compile setting that packages of the build contribute: its kind and the packages that need it.</summary>
public abstract class CompilerFlagBase
{
    protected CompilerFlagBase(string flag, string[] packageOwnerList)
    {
        Flag = flag ?? throw new ArgumentNullException(nameof(flag));
        PackageOwnerList = packageOwnerList ?? throw new ArgumentNullException(nameof(packageOwnerList));
    }

    /// <summary>The kind of setting: "define", "reference", "lib" or "unsafe".</summary>
    public string Flag { get; }

    /// <summary>Names of the packages that need it.</summary>
    public string[] PackageOwnerList { get; }
}
