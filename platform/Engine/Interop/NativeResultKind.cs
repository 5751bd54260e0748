namespace Tumbra.Engine;

/// <summary>What a native call gives back, as the caller asks for it.</summary>
public enum NativeResultKind
{
    None = 0,
    Bool = 1,
    Int = 2,
    Long = 3,
    Text = 4,
    Object = 5,
}
