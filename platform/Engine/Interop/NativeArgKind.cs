namespace Tumbra.Engine;

/// <summary>The native types an argument of the Android bridge arrives as.</summary>
public enum NativeArgKind
{
    Text = 0,
    Int = 1,
    Long = 2,
    Bool = 3,
    Object = 4,
}
