/// <summary>Platform library files the build links against.</summary>
public sealed class ReferenceFlag : CompilerFlagStringList
{
    public ReferenceFlag(string[] packageOwnerList, IReadOnlyList<string> value)
        : base(VxPDRepository.CPF_REFERENCE, packageOwnerList, value)
    {
    }
}
