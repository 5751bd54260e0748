/*
 * Checks the desktop replacement for native interop, where registered C# objects answer the calls
 * meant for native classes. CounterClass plays the class and makes a Counter for each
 * construction, and the interop routes static calls to the first and instance calls to the second.
 * The tests also cover unknown names, released references and the built-in player class with its
 * optional activity.
 */
using Tumbra.Engine;
using Xunit;

namespace Tumbra.Platform.Tests.Engine;

public sealed class DesktopNativeInteropTests
{
    [Fact]
    public void Registered_stand_ins_answer_static_calls_constructors_and_instance_calls()
    {
        var interop = new DesktopNativeInterop();
        var standIn = new CounterClass();
        interop.Register(standIn);

        using var counterClass = interop.FindClass("com.example.Counter");
        Assert.Equal("v1", interop.CallStatic(counterClass, "version", NativeResultKind.Text));
        using var counter = interop.Construct("com.example.Counter", NativeArg.Int(5))!;
        Assert.Equal(6, interop.Call(counter, "next", NativeResultKind.Int));
        // Counter rejects every method but "next", so this number has to come from the interop
        // itself.
        Assert.IsType<int>(interop.Call(counter, "hashCode", NativeResultKind.Int));
        Assert.Equal(new[] { NativeArg.Int(5) }, standIn.ConstructedWith);

        var wrongKind = Assert.Throws<NativeInteropException>(() => interop.Call(counter, "next", NativeResultKind.Text));
        Assert.Contains("next", wrongKind.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Unknown_classes_and_released_references_are_native_failures()
    {
        var interop = new DesktopNativeInterop();

        Assert.Throws<NativeInteropException>(() => interop.FindClass("com.example.Missing"));
        Assert.Throws<NativeInteropException>(() => interop.Construct("com.example.Missing"));

        var player = interop.FindClass(NativeBridge.PlayerClassName);
        player.Dispose();
        // A disposed reference must be refused, and neither the refusal nor the failed lookups
        // above may leave a live reference behind.
        Assert.Throws<NativeInteropException>(() => interop.GetStaticObject(player, NativeBridge.CurrentActivityField));
        Assert.Equal(0, interop.LiveReferences);
    }

    [Fact]
    public void The_player_class_holds_an_activity_unless_told_otherwise()
    {
        var interop = new DesktopNativeInterop();
        using var player = interop.FindClass(NativeBridge.PlayerClassName);

        using (var activity = interop.GetStaticObject(player, NativeBridge.CurrentActivityField))
        {
            Assert.NotNull(activity);
            Assert.Equal("android.app.Activity", activity.ClassName);
        }

        interop.HasActivity = false;
        Assert.Null(interop.GetStaticObject(player, NativeBridge.CurrentActivityField));
        // A missing activity is an ordinary null, while an unknown field is an error even when
        // there is no activity.
        Assert.Throws<NativeInteropException>(() => interop.GetStaticObject(player, "mainLooper"));
    }

    private sealed class CounterClass : INativeClassStandIn
    {
        public string ClassName => "com.example.Counter";

        public IReadOnlyList<NativeArg> ConstructedWith { get; private set; } = Array.Empty<NativeArg>();

        public object? GetStatic(string field) => throw new NativeInteropException(field);

        public object? CallStatic(string method, IReadOnlyList<NativeArg> args) => method == "version" ? "v1" : throw new NativeInteropException(method);

        public object Construct(IReadOnlyList<NativeArg> args)
        {
            // Keeps its own array of the arguments, so the test can compare them after the call
            // has ended.
            ConstructedWith = args.ToArray();
            // Needs at least one argument, and the first must hold an int.
            return new Counter((int)args[0].Value!);
        }
    }

    private sealed class Counter : INativeObjectStandIn
    {
        private int value;

        public Counter(int start) => value = start;

        /// <summary>
        /// Increments before returning, so a counter built with 5 answers 6 first.
        /// </summary>
        public object? Call(string method, IReadOnlyList<NativeArg> args) => method == "next" ? ++value : throw new NativeInteropException(method);
    }
}
