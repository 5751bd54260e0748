/// <summary>A compile setting whose value is a list of texts.</summary>
public abstract class CompilerFlagStringList : CompilerFlag<IReadOnlyList<string>>
{
    protected CompilerFlagStringList(string flag, string[] packageOwnerList, IReadOnlyList<string> value)
        : base(flag, packageOwnerList, value ?? throw new ArgumentNullException(nameof(value)))
    {
    }
}
