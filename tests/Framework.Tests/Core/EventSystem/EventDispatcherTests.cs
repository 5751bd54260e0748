/*
 * Exercises the static EventDispatcher, which keeps listener records per event type.
 * AddEventListener returns a string reference, and a record can later be removed by that reference
 * or by its callback, while DispatchEvent passes the type and payload to the listeners. Since the
 * records are static, the exact counts asserted here hold only if each test starts with none
 * registered for the types it uses. Calls are collected in captured lists and counters, so a test
 * reads them straight after dispatching.
 */
using Velmora.Framework.Core.EventSystem;
using Xunit;

namespace Tumbra.Framework.Tests.Core;

public sealed class EventDispatcherTests : FrameworkStateTest
{
    private const string Track = "analytics_event_track";

    [Fact]
    public void Listeners_are_called_newest_first_with_the_same_payload_object()
    {
        // Both listeners append to this one list, so its order is the call order across them.
        var calls = new List<(string Who, string Type, object? Payload)>();
        EventDispatcher.AddEventListener(Track, (t, p) => calls.Add(("old", t, p)));
        EventDispatcher.AddEventListener(Track, (t, p) => calls.Add(("new", t, p)));
        var payload = new Dictionary<string, object> { ["event_name"] = "funnel" };

        EventDispatcher.DispatchEvent(Track, payload);

        Assert.Equal(new[] { "new", "old" }, calls.Select(c => c.Who));
        // Same checks object identity, so passing listeners a copy of the dictionary would fail
        // even with equal contents.
        Assert.All(calls, c => Assert.Same(payload, c.Payload));
        Assert.All(calls, c => Assert.Equal(Track, c.Type));
    }

    [Fact]
    public void A_dispatch_once_listener_is_called_once_and_then_gone()
    {
        var onceCalls = 0;
        var keptCalls = 0;
        EventDispatcher.AddEventListener(Track, (_, _) => keptCalls++);
        EventDispatcher.AddEventListener(Track, (_, _) => onceCalls++, dispatchOnce: true);
        Assert.Equal(2, EventDispatcher.EventListenerCountByType(Track));

        EventDispatcher.DispatchEvent(Track, null);
        // The second dispatch proves the removal: a record left in place would bring onceCalls to
        // 2, while the kept listener has to reach 2.
        EventDispatcher.DispatchEvent(Track, null);

        Assert.Equal(1, onceCalls);
        Assert.Equal(2, keptCalls);
        Assert.Equal(1, EventDispatcher.EventListenerCountByType(Track));
    }

    [Fact]
    public void The_reference_is_a_lower_case_guid_and_removes_its_own_record()
    {
        var calls = new List<string>();
        var first = EventDispatcher.AddEventListener(Track, (_, _) => calls.Add("first"));
        EventDispatcher.AddEventListener(Track, (_, _) => calls.Add("second"));

        EventDispatcher.RemoveEventListener(Track, first);
        EventDispatcher.DispatchEvent(Track, null);

        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", first);
        Assert.Equal(new[] { "second" }, calls);
    }

    [Fact]
    public void Removing_by_callback_takes_the_oldest_record_with_that_callback()
    {
        var calls = 0;
        EventDispatcher.EventDispatchAction callback = (_, _) => calls++;
        EventDispatcher.AddEventListener(Track, callback);
        EventDispatcher.AddEventListener(Track, callback, dispatchOnce: true);

        // Both records hold the same delegate, so only the dispatch flag tells them apart. Taking
        // the older one leaves the dispatch-once record, which gives one call over the two
        // dispatches below; taking the newer one would give two.
        EventDispatcher.RemoveEventListener(Track, callback);

        Assert.Equal(1, EventDispatcher.EventListenerCountByType(Track));
        EventDispatcher.DispatchEvent(Track, null);
        EventDispatcher.DispatchEvent(Track, null);
        Assert.Equal(1, calls); // what was left is the dispatch-once record
    }

    [Fact]
    public void Bad_arguments_register_and_remove_nothing()
    {
        EventDispatcher.EventDispatchAction callback = (_, _) => { };
        // One valid record stays registered throughout, so the final count of 1 shows both that no
        // bad add was stored and that no bad removal hit it.
        EventDispatcher.AddEventListener(Track, callback);

        Assert.Null(EventDispatcher.AddEventListener("", callback));
        Assert.Null(EventDispatcher.AddEventListener(null, callback));
        Assert.Null(EventDispatcher.AddEventListener(Track, null));
        // A well-formed reference that was never handed out must match nothing and raise nothing.
        EventDispatcher.RemoveEventListener(Track, Guid.NewGuid().ToString());
        EventDispatcher.RemoveEventListener(Track, "");
        EventDispatcher.RemoveEventListener("", callback);
        EventDispatcher.RemoveEventListener("unknown", callback);
        EventDispatcher.DispatchEvent("", null);
        EventDispatcher.DispatchEvent("unknown", null);

        Assert.Equal(1, EventDispatcher.EventListenerCountByType(Track));
        Assert.Equal(0, EventDispatcher.EventListenerCountByType(""));
        Assert.Equal(0, EventDispatcher.EventListenerCountByType("unknown"));
    }

    [Fact]
    public void Reset_forgets_every_listener()
    {
        EventDispatcher.AddEventListener(Track, (_, _) => { });
        EventDispatcher.AddEventListener("other", (_, _) => { });

        EventDispatcher.Reset();

        Assert.Equal(0, EventDispatcher.EventListenerCountByType(Track));
        Assert.Equal(0, EventDispatcher.EventListenerCountByType("other"));
    }
}
