using Tumbra.Engine;

namespace Velmora.Framework.Services.Analytics.Adapters;

/// <summary>Helpers over the Android bridge for the attribution SDK's Java objects.</summary>
/// <remarks>Every bridge handle taken here is released before the call returns, also when the bridge raises; its errors reach the caller.</remarks>
public static class AppsFlyerAndroidJavaExtensions
{
    public const string JavaLangClass = "java.lang.Class";

    /// <summary>The Java class object of <paramref name="className"/>.</summary>
    /// <exception cref="NativeInteropException">The bridge failed or has no such class.</exception>
    public static NativeRef ClassForName(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        var interop = NativeBridge.Interop;
        var classClass = interop.FindClass(JavaLangClass);
        try
        {
            return interop.CallStatic(classClass, "forName", NativeResultKind.Object, NativeArg.Text(className)) as NativeRef
                   ?? throw new NativeInteropException("Class not found: " + className);
        }
        finally
        {
            classClass.Dispose();
        }
    }

    /// <summary><paramref name="source"/> cast to <paramref name="className"/> on the Java side.</summary>
    /// <exception cref="NativeInteropException">The bridge failed, has no such class, or the object is not of it.</exception>
    public static NativeRef? Cast(this NativeRef source, string className)
    {
        ArgumentNullException.ThrowIfNull(source);
        var classObject = ClassForName(className);
        try
        {
            return NativeBridge.Interop.Call(classObject, "cast", NativeResultKind.Object, NativeArg.Object(source)) as NativeRef;
        }
        finally
        {
            classObject.Dispose();
        }
    }
}
