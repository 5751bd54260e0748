namespace Tumbra.Engine;

/// <summary>
/// The engine's Android bridge: classes by name, static object fields, static and instance calls, constructors,
/// and releasing references. Results come back as the asked kind: bool, int, long, string, a <see cref="NativeRef"/>
/// or null. Failures on the native side (a class or method that cannot be found, an error raised during the call)
/// reach the caller as <see cref="NativeInteropException"/>.
/// </summary>
public interface INativeInterop
{
    NativeRef FindClass(string className);

    /// <summary>The object held by a static field of the class; null when the field holds none.</summary>
    NativeRef? GetStaticObject(NativeRef classRef, string field);

    object? CallStatic(NativeRef classRef, string method, NativeResultKind result, params NativeArg[] args);

    object? Call(NativeRef objectRef, string method, NativeResultKind result, params NativeArg[] args);

    /// <summary>A new object of the class; null when the native side gave none.</summary>
    NativeRef? Construct(string className, params NativeArg[] args);

    /// <summary>Drops one reference; called by <see cref="NativeRef.Dispose"/>.</summary>
    void Release(NativeRef reference);
}
