namespace Tumbra.Engine;

/// <summary>A stand-in object that names the native class it plays.</summary>
public interface INativeNamed
{
    string NativeClassName { get; }
}
