namespace Tumbra.Engine;

/// <summary>A desktop stand-in object that answers instance calls of the Android bridge.</summary>
public interface INativeObjectStandIn
{
    /// <summary>Answers an instance method; an unknown method raises <see cref="NativeInteropException"/>.</summary>
    object? Call(string method, IReadOnlyList<NativeArg> args);
}
