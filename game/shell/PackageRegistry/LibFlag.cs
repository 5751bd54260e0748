/// <summary>Library folders the build searches.</summary>
public sealed class LibFlag : CompilerFlagStringList
{
    public const string Kind = "lib";

    /// <summary>
    /// The base constructors throw ArgumentNullException for a null list, checked first, or null
    /// owners; empty ones pass.
    /// </summary>
    public LibFlag(string[] packageOwnerList, IReadOnlyList<string> value)
        : base(Kind, packageOwnerList, value)
    {
    }
}
