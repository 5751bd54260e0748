/*
 * Checks the Java class lookup and cast helpers against a recording bridge, which keeps the calls,
 * their arguments and the released handles in order. The rule under test is ownership: a helper
 * releases each handle it took for itself, also when a call fails, and leaves the caller's source
 * and the returned object alone. An object returned by a call is listed under the name of the
 * method that made it, hence "forName".
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Services.Analytics.Adapters;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Analytics.Adapters;

public sealed class AppsFlyerAndroidJavaExtensionsTests : IDisposable
{
    private readonly RecordingNativeInterop _bridge = RecordingNativeInterop.Install();

    public void Dispose() => _bridge.Dispose();

    [Fact]
    public void ClassForName_asks_java_lang_Class_and_releases_its_handle()
    {
        var found = AppsFlyerAndroidJavaExtensions.ClassForName("android.app.Activity");

        Assert.Equal(["FindClass java.lang.Class", "CallStatic java.lang.Class.forName"], _bridge.Calls.Select(Describe));
        Assert.Equal(["Text:\"android.app.Activity\""], _bridge.Calls[1].ArgTexts);
        Assert.Equal(["java.lang.Class"], _bridge.Released.Select(r => r.ClassName));
        // The class object found is handed to the caller, who owns it from here on; only the
        // java.lang.Class handle was the helper's own.
        Assert.False(found.IsReleased);
    }

    [Fact]
    public void Cast_passes_the_source_to_the_class_objects_cast_and_releases_both_handles_it_took()
    {
        var source = _bridge.ObjectRef("android.content.Context", 5);

        var cast = source.Cast("android.app.Activity");

        Assert.Equal(["FindClass java.lang.Class", "CallStatic java.lang.Class.forName", "Call forName.cast"], _bridge.Calls.Select(Describe));
        Assert.Same(source, _bridge.Calls[2].Args.Single().AsObject);
        // The lookup releases its handle before the cast is made, and the looked-up class object
        // is released after it.
        Assert.Equal(["java.lang.Class", "forName"], _bridge.Released.Select(r => r.ClassName));
        Assert.NotNull(cast);
        Assert.False(source.IsReleased);
    }

    /// <summary>
    /// When forName fails only one handle has been taken; when cast fails there are two, and both
    /// must be released.
    /// </summary>
    [Theory]
    [InlineData("forName", new[] { "java.lang.Class" })]
    [InlineData("cast", new[] { "java.lang.Class", "forName" })]
    public void A_bridge_failure_reaches_the_caller_after_every_handle_is_released(string failing, string[] released)
    {
        _bridge.Throw(failing);

        Assert.Throws<NativeInteropException>(() => _bridge.ObjectRef("android.content.Context", 5).Cast("android.app.Activity"));

        Assert.Equal(released, _bridge.Released.Select(r => r.ClassName));
    }

    [Fact]
    public void A_class_the_bridge_gives_no_object_for_is_a_failure_not_a_null()
    {
        // Makes the bridge answer without an object. The helper must turn that into an exception
        // and still release its own handle.
        _bridge.ReturnsNoObject = true;

        Assert.Throws<NativeInteropException>(() => AppsFlyerAndroidJavaExtensions.ClassForName("com.missing.Type"));
        Assert.Equal(["java.lang.Class"], _bridge.Released.Select(r => r.ClassName));
    }

    private static string Describe(NativeCall call) => call.Kind switch
    {
        NativeCallKind.FindClass => "FindClass " + call.ClassName,
        NativeCallKind.CallStatic => "CallStatic " + call.ClassName + "." + call.Method,
        _ => call.Kind + " " + call.ClassName + "." + call.Method,
    };
}
