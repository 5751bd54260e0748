namespace Tumbra.Engine;

/// <summary>A failure on the native side of the Android bridge, passed on to the caller of the call.</summary>
public sealed class NativeInteropException : Exception
{
    public NativeInteropException(string message)
        : base(message)
    {
    }

    public NativeInteropException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
