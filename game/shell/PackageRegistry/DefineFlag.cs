/// <summary>Preprocessor symbols the build compiles with.</summary>
public sealed class DefineFlag : CompilerFlagStringList
{
    public DefineFlag(string[] packageOwnerList, IReadOnlyList<string> value)
        : base(VxPDRepository.CPF_DEFINE, packageOwnerList, value)
    {
    }
}
