/// <summary>Whether the build allows unsafe code.</summary>
public sealed class UnsafeFlag : CompilerFlagBoolean
{
    public const string Kind = "unsafe";

    public UnsafeFlag(string[] packageOwnerList, bool value)
        : base(Kind, packageOwnerList, value)
    {
    }
}
