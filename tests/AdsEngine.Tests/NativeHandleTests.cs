/*
 * Pins down the two ways of comparing a NativeHandle and the map that finds managed objects
 * through them. A handle made from a native object carries that object and its hash, while one
 * parsed from a message carries the hash alone. WeakReferenceMap looks up by hash, so a handle
 * from a message finds what was added under the real one. It holds its objects weakly, which is
 * why some tests take care over what keeps an object alive.
 */
using System.Runtime.CompilerServices;
using Kelvane.Ads.Engine;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;
using static Kelvane.Ads.Engine.NativeInterface;

namespace Tumbra.AdsEngine.Tests;

public sealed class NativeHandleTests : IDisposable
{
    private readonly RecordingNativeInterop bridge = RecordingNativeInterop.Install();

    public void Dispose()
    {
        Logger.Reset();
        NativeInterface.Reset();
        bridge.Dispose();
    }

    [Fact]
    public void Handles_are_equal_by_hash_and_identical_by_object()
    {
        // A negative hash is used because Java hash codes are signed and the message text must be
        // parsed with its sign.
        var registered = NativeHandle.FromNativeObject(bridge.ObjectRef("ad", -42));
        var fromMessage = NativeHandle.CreateWithNativeMessage("-42");

        Assert.Equal(-42, fromMessage.GetHashCode());
        Assert.True(registered.Equals(fromMessage));
        Assert.True(registered.Equals((object)fromMessage));
        // Equals compares hashes, whereas the == operator compares the native objects. A handle
        // from a message has none, so it differs from the registered one and equals Zero although
        // its hash is -42.
        Assert.False(registered == fromMessage);
        Assert.True(fromMessage == NativeHandle.Zero);
        Assert.False(registered.Equals("-42"));
        // Null and empty text give hash 0 without an exception; only text that is present but no
        // 32-bit number throws.
        Assert.Equal(0, NativeHandle.CreateWithNativeMessage(null).GetHashCode());
        Assert.Equal(0, NativeHandle.CreateWithNativeMessage(string.Empty).GetHashCode());
        Assert.Equal(NativeHandle.Zero, NativeHandle.FromNativeObject(null));
        // One above the largest int, 2147483647.
        Assert.Throws<OverflowException>(() => NativeHandle.CreateWithNativeMessage("2147483648"));
        Assert.Throws<FormatException>(() => NativeHandle.CreateWithNativeMessage("abc"));
    }

    [Fact]
    public void The_map_finds_an_object_by_a_message_handle_and_ignores_zero()
    {
        var map = new WeakReferenceMap<object>();
        var ad = new object();
        var handle = NativeHandle.FromNativeObject(bridge.ObjectRef("ad", 7));

        // Zero stands for no native object, so adding under it leaves the map empty and the ad
        // cannot be found.
        map.Add(NativeHandle.Zero, ad);
        Assert.Empty(map.dictionary);

        map.Add(handle, ad);
        Assert.Same(ad, map.Get(NativeHandle.CreateWithNativeMessage("7")));
        // Another map knows nothing of this handle: entries belong to the instance and a missing
        // one reads as null.
        Assert.Null(new WeakReferenceMap<string>().Get(handle));

        map.Remove(NativeHandle.CreateWithNativeMessage("7"));
        Assert.False(map.ContainsKey(handle));
        Assert.Null(map.Get(handle));
    }

    [Fact]
    public void A_live_duplicate_hash_is_refused_with_a_warning_and_the_first_stays()
    {
        using var log = new LogCapture();
        Initialize();
        // The refusal is reported through Logger.LogWarning, which is silent while the logger is
        // off.
        Logger.Enabled = true;
        var map = new WeakReferenceMap<object>();
        var first = new object();
        var second = new object();

        map.Add(NativeHandle.FromNativeObject(bridge.ObjectRef("ad", 9)), first);
        // Different native object, same hash 9. The first object is still alive, so its entry must
        // not be overwritten.
        map.Add(NativeHandle.FromNativeObject(bridge.ObjectRef("other", 9)), second);

        Assert.Same(first, map.Get(NativeHandle.CreateWithNativeMessage("9")));
        Assert.Contains("9", Assert.Single(log.Messages(LogChannel.Warning)), StringComparison.Ordinal);
        // Keeps the second object reachable up to here, so its collection cannot play a part in
        // the result.
        GC.KeepAlive(second);
    }

    [Fact]
    public void A_collected_object_is_gone_while_its_entry_stays_until_replaced()
    {
        var map = new WeakReferenceMap<object>();
        var handle = NativeHandle.FromNativeObject(bridge.ObjectRef("ad", 11));
        AddDropped(map, handle);

        // A single collection need not reclaim the object, so up to ten are tried and the loop
        // ends as soon as it is gone.
        for (var i = 0; i < 10 && IsAlive(map, handle); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(IsAlive(map, handle));
        // The key outlives its object, so ContainsKey alone does not say whether Get will return
        // something.
        Assert.True(map.ContainsKey(handle));

        var replacement = new object();
        // A dead entry does not count as a duplicate: the same hash can be used again without
        // removing it first.
        map.Add(handle, replacement);
        Assert.Same(replacement, map.Get(handle));
    }

    // Both helpers keep the object out of this method's frame, where a debug build would keep it alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool IsAlive(WeakReferenceMap<object> map, NativeHandle handle) => map.Get(handle) != null;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AddDropped(WeakReferenceMap<object> map, NativeHandle handle) => map.Add(handle, new object());
}
