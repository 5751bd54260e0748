/*
 * Adapts a pair of delegates to the engine's native-class interface, forwarding static calls and
 * construction with their arguments unchanged, while static field reads fail.
 */
using Tumbra.Engine;

namespace Tumbra.AdSdkStandIn;

/// <summary>One native class of the simulated SDK, answering through the SDK object.</summary>
internal sealed class StandInClass : INativeClassStandIn
{
    private readonly Func<string, IReadOnlyList<NativeArg>, object?> staticCall;
    /// <summary>
    /// Null marks a class without a constructor; Construct then throws NativeInteropException
    /// rather than returning null.
    /// </summary>
    private readonly Func<IReadOnlyList<NativeArg>, object>? construct;

    public StandInClass(string className, Func<string, IReadOnlyList<NativeArg>, object?> staticCall, Func<IReadOnlyList<NativeArg>, object>? construct)
    {
        ClassName = className;
        this.staticCall = staticCall;
        this.construct = construct;
    }

    public string ClassName { get; }

    /// <summary>
    /// No fields are held, so any name throws; class "A" and field "B" give "Field not found: A.B".
    /// </summary>
    public object? GetStatic(string field) => throw new NativeInteropException("Field not found: " + ClassName + "." + field);

    public object? CallStatic(string method, IReadOnlyList<NativeArg> args) => staticCall(method, args);

    public object Construct(IReadOnlyList<NativeArg> args) =>
        construct != null ? construct(args) : throw new NativeInteropException("No constructor: " + ClassName);
}
