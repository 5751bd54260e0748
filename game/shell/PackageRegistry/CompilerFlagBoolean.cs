/// <summary>A compile setting that is on or off.</summary>
public abstract class CompilerFlagBoolean : CompilerFlag<bool>
{
    protected CompilerFlagBoolean(string flag, string[] packageOwnerList, bool value)
        : base(flag, packageOwnerList, value)
    {
    }
}
