/*
 * Checks how AppLifeCycleManager passes the engine's pause, resume, focus and quit callbacks on to
 * its static events and to registered subscribers sorted by order. The constructor hooks
 * journal-writing handlers to the static events, and Journaled does the same for a subscriber. A
 * test then registers subscribers, drives the engine through Host.Host and compares the shared
 * _journal, whose line order is the call order. Registration must precede the callback, because a
 * dispatch works on the subscribers present when it starts.
 */
using Tumbra.Engine;
using Velmora.Framework.Core.PlatformUtils.AppLifeCycle;
using Velmora.Framework.Core.PlatformUtils.AppLifeCycle.SortedEventSubscribers;
using Velmora.Framework.Core.PlatformUtils.Common.Engine;
using Xunit;

namespace Tumbra.Framework.Tests.Core;

public sealed class AppLifeCycleManagerTests : EngineFrameworkTest
{
    /// <summary>
    /// Holds one line per handler call, such as "sub OnPause" or "global paused True".
    /// SubscriberCalls relies on the "global " prefix to tell the two sources apart.
    /// </summary>
    private readonly List<string> _journal = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before every one. These handlers
    /// are added before those of the test body and therefore run first, which the failing-handler
    /// test depends on.
    /// </summary>
    public AppLifeCycleManagerTests()
    {
        AppLifeCycleManager.OnPause += (s, _) => Note("global OnPause", s);
        AppLifeCycleManager.OnResume += (s, _) => Note("global OnResume", s);
        AppLifeCycleManager.OnGainFocus += (s, _) => Note("global OnGainFocus", s);
        AppLifeCycleManager.OnLooseFocus += (s, _) => Note("global OnLooseFocus", s);
        AppLifeCycleManager.OnQuit += (s, _) => Note("global OnQuit", s);
        AppLifeCycleManager.OnPauseStateChanged += (s, e) => Note("global paused " + e.IsPaused, s);
        AppLifeCycleManager.OnFocusStateChanged += (s, e) => Note("global focussed " + e.IsFocussed, s);
    }

    /// <summary>
    /// Pause and quit reach the static events before the subscribers; resume and both focus changes
    /// go the other way round. Within either group the specific event precedes the state-changed
    /// one, and quit has no state event.
    /// </summary>
    public static TheoryData<string, string[]> DispatchOrders => new()
    {
        { "pause", new[] { "global OnPause", "global paused True", "sub OnPause", "sub paused True" } },
        { "resume", new[] { "sub OnResume", "sub paused False", "global OnResume", "global paused False" } },
        { "focus lost", new[] { "sub OnLooseFocus", "sub focussed False", "global OnLooseFocus", "global focussed False" } },
        { "focus gained", new[] { "sub OnGainFocus", "sub focussed True", "global OnGainFocus", "global focussed True" } },
        { "quit", new[] { "global OnQuit", "sub OnQuit" } },
    };

    [Theory]
    [MemberData(nameof(DispatchOrders))]
    public void Each_engine_callback_reaches_globals_and_subscribers_in_its_fixed_order(string callback, string[] expected)
    {
        var subscriber = Journaled(new SortedEventSubscriber(0, "sub"));
        AppLifeCycleManager.RegisterSortedEventSubscriber(subscriber);
        // Resume and focus gained need the opposite state first, so that raising them is a real
        // change.
        if (callback is "resume")
        {
            Host.Host.Pause();
        }
        else if (callback is "focus gained")
        {
            Host.Host.SetFocus(false);
        }

        // Drops the lines written by the preparation, leaving those of the callback under test.
        _journal.Clear();
        Raise(callback);

        Assert.Equal(expected, _journal);
    }

    [Fact]
    public void Subscribers_go_by_ascending_order_on_pause_and_on_resume_with_equal_orders_in_registration_order()
    {
        AppLifeCycleManager.RegisterSortedEventSubscriber(Journaled(new SortedEventSubscriber(7, "seven")));
        AppLifeCycleManager.RegisterSortedEventSubscriber(Journaled(new SortedEventSubscriber(0, "zero-a")));
        AppLifeCycleManager.RegisterSortedEventSubscriber(Journaled(new FrameworkSubscriber(-5, "minus-five")));
        AppLifeCycleManager.RegisterSortedEventSubscriber(Journaled(new SortedEventSubscriber(0, "zero-b")));
        AppLifeCycleManager.RegisterSortedEventSubscriber(Journaled(new FrameworkSubscriber(int.MinValue, "AnalyticsEventLifeCycleSubscriber")));
        string[] order = { "AnalyticsEventLifeCycleSubscriber", "minus-five", "zero-a", "zero-b", "seven" };

        // Resume uses the same ascending order as pause, not the reverse. The two zero entries
        // stay in registration order although -5 was registered between them.
        Host.Host.Pause();
        var onPause = SubscriberCalls("OnPause");
        Host.Host.Resume();
        var onResume = SubscriberCalls("OnResume");

        Assert.Equal(order, onPause);
        Assert.Equal(order, onResume);
    }

    /// <summary>
    /// The order (i * 7) % 3 runs 0, 1, 2, 0 and so on, giving three groups of 20. The expected
    /// sequence is s0, s3, s6 up to s57, then s1, s4 and onwards.
    /// </summary>
    [Fact]
    public void Many_subscribers_of_equal_orders_keep_their_registration_order()
    {
        // Enough entries that an unstable sort would shuffle the equal ones.
        var registered = Enumerable.Range(0, 60).Select(i => Journaled(new SortedEventSubscriber((i * 7) % 3, "s" + i))).ToList();
        registered.ForEach(AppLifeCycleManager.RegisterSortedEventSubscriber);

        Host.Host.Pause();

        // LINQ's OrderBy is a stable sort, so it can serve as the reference here; List.Sort would
        // not guarantee this order.
        Assert.Equal(registered.OrderBy(s => s.Order).Select(s => s.Name), SubscriberCalls("OnPause"));
    }

    [Fact]
    public void Below_zero_orders_are_kept_for_framework_subscribers()
    {
        var refused = Assert.Throws<ArgumentException>(() => new SortedEventSubscriber(-1, "game"));
        // Comparing the whole message works because the exception carries no parameter name, which
        // .NET would append to the text.
        Assert.Equal("Below zero order reserved for frameworks.", refused.Message);

        var framework = new FrameworkSubscriber(int.MinValue, "AnalyticsEventLifeCycleSubscriber");
        Assert.Equal(int.MinValue, framework.Order);
        Assert.Equal("AnalyticsEventLifeCycleSubscriber", framework.Name);
        Assert.Equal(0, new SortedEventSubscriber(0, "zero").Order);
    }

    [Fact]
    public void Registering_twice_keeps_one_entry_and_unregistering_an_unknown_subscriber_changes_nothing()
    {
        LogEverything();
        var subscriber = Journaled(new SortedEventSubscriber(1, "twice"));
        var stranger = Journaled(new SortedEventSubscriber(2, "stranger"));

        AppLifeCycleManager.RegisterSortedEventSubscriber(subscriber);
        AppLifeCycleManager.RegisterSortedEventSubscriber(subscriber);
        AppLifeCycleManager.UnregisterSortedEventSubscriber(stranger);
        Host.Host.Pause();

        Assert.Equal(new[] { "twice" }, SubscriberCalls("OnPause"));
        // Both registrations are logged even though the second adds no entry, and unregistering is
        // logged even for a subscriber that was not registered. The log lines therefore record
        // calls, not changes to the list.
        Assert.Equal(2, Log.Messages(LogChannel.Log).Count(m => m.EndsWith("Registering a new sorted event subscriber: twice", StringComparison.Ordinal)));
        Assert.True(Log.Contains("Unregistering sorted event subscriber: stranger"));
    }

    [Fact]
    public void A_dispatch_notifies_the_subscribers_registered_when_it_began()
    {
        var late = Journaled(new SortedEventSubscriber(5, "late"));
        var leaving = Journaled(new SortedEventSubscriber(9, "leaving"));
        var first = Journaled(new SortedEventSubscriber(1, "first"));
        // Changes the registrations in the middle of a dispatch. The running pause must still
        // reach "leaving" and must not reach "late", although 5 sorts after the current 1; the
        // next callback sees the new list. Enumerating a live List while it changes would throw
        // instead.
        first.OnPause += (_, _) =>
        {
            AppLifeCycleManager.RegisterSortedEventSubscriber(late);
            AppLifeCycleManager.UnregisterSortedEventSubscriber(leaving);
        };
        AppLifeCycleManager.RegisterSortedEventSubscriber(first);
        AppLifeCycleManager.RegisterSortedEventSubscriber(leaving);

        Host.Host.Pause();
        var firstDispatch = SubscriberCalls("OnPause");
        _journal.Clear();
        Host.Host.Resume();

        Assert.Equal(new[] { "first", "leaving" }, firstDispatch);
        Assert.Equal(new[] { "first", "late" }, SubscriberCalls("OnResume"));
    }

    [Fact]
    public void A_failing_subscriber_is_logged_skips_the_rest_of_its_own_notification_and_the_next_one_is_notified()
    {
        var broken = Journaled(new SortedEventSubscriber(1, "broken"));
        // Added after the journaling handler, so "broken OnPause" is noted before the throw. The
        // exception costs this subscriber its "paused True" line, and "next" still gets both of
        // its events.
        broken.OnPause += (_, _) => throw new InvalidOperationException("subscriber broke");
        AppLifeCycleManager.RegisterSortedEventSubscriber(broken);
        AppLifeCycleManager.RegisterSortedEventSubscriber(Journaled(new SortedEventSubscriber(2, "next")));

        Host.Host.Pause();

        Assert.Equal(new[] { "global OnPause", "global paused True", "broken OnPause", "next OnPause", "next paused True" }, _journal);
        Assert.True(Log.Contains(LogChannel.Error, "Callback throws an exception during the execution"));
        Assert.True(Log.Contains(LogChannel.Exception, "subscriber broke"));
    }

    /// <summary>
    /// Handlers on the static events have no such isolation. The exception leaves the manager, so
    /// neither the static state event nor the subscriber is reached, and the engine's broadcaster
    /// logs the failure.
    /// </summary>
    [Fact]
    public void A_failing_global_handler_ends_the_dispatch_and_is_reported_by_the_engine_loop()
    {
        AppLifeCycleManager.OnPause += (_, _) => throw new InvalidOperationException("global broke");
        AppLifeCycleManager.RegisterSortedEventSubscriber(Journaled(new SortedEventSubscriber(0, "sub")));

        Host.Host.Pause();

        Assert.Equal(new[] { "global OnPause" }, _journal);
        Assert.True(Log.Contains(LogChannel.Error, "EnginePlatformBroadcaster on '_EnginePlatformBroadcaster' failed in its pause callback: global broke"));
    }

    [Fact]
    public void Globals_are_raised_without_a_sender_and_a_subscriber_raises_its_events_as_sender()
    {
        // Left without Journaled on purpose of the last check: the journal then holds just lines
        // from the static events, where a "(sender)" mark would reveal a non-null sender.
        var subscriber = new SortedEventSubscriber(0, "sub");
        object? subscriberSender = null;
        subscriber.OnPauseStateChanged += (s, _) => subscriberSender = s;
        AppLifeCycleManager.RegisterSortedEventSubscriber(subscriber);

        Host.Host.Pause();

        Assert.Same(subscriber, subscriberSender);
        Assert.All(_journal, line => Assert.DoesNotContain("(sender)", line));
    }

    [Fact]
    public void Dispose_unbinds_the_engine_and_empties_the_subscribers_and_Initialize_binds_again()
    {
        AppLifeCycleManager.RegisterSortedEventSubscriber(Journaled(new SortedEventSubscriber(0, "sub")));
        Assert.True(AppLifeCycleManager.IsBound);

        AppLifeCycleManager.Dispose();
        Host.Host.Pause();
        Assert.False(AppLifeCycleManager.IsBound);
        Assert.Empty(_journal);

        // Handlers on the static events outlive Dispose and are heard again without being added
        // anew, whereas the subscriber is gone and must be registered again. The pause raised
        // while unbound is not replayed.
        AppLifeCycleManager.Initialize();
        Host.Host.Resume();
        Assert.Equal(new[] { "global OnResume", "global paused False" }, _journal);
    }

    [Fact]
    public void The_first_use_binds_the_manager_to_the_engines_broadcaster()
    {
        Assert.True(AppLifeCycleManager.IsBound); // the handlers added by the constructor were its first use
        // Binding creates a root object in the persistent scene; Single also proves that there is
        // exactly one by that name.
        var broadcaster = Assert.Single(Host.Runtime.Scenes.PersistentScene.RootObjects, o => o.Name == "_EnginePlatformBroadcaster");
        Assert.NotNull(broadcaster.GetBehaviour<EnginePlatformBroadcaster>());
    }

    [Fact]
    public void Handlers_added_and_removed_from_many_threads_at_once_are_all_kept_or_all_gone()
    {
        const int threads = 8;
        const int perThread = 200;
        var heard = 0;
        var handlers = Enumerable.Range(0, threads * perThread)
            .Select(_ => new EventHandler<PauseStateChangeEventArgs>((_, _) => Interlocked.Increment(ref heard))).ToArray();
        // Gives each thread its own slice of the 1600 handlers: thread 3 takes indexes 600 to 799.
        // An add that lost a concurrent update would leave the count below 1600.
        RunAtOnce(threads, t =>
        {
            for (var i = 0; i < perThread; i++)
            {
                AppLifeCycleManager.OnPauseStateChanged += handlers[(t * perThread) + i];
            }
        });

        Host.Host.Pause();
        Assert.Equal(threads * perThread, heard);

        RunAtOnce(threads, t =>
        {
            for (var i = 0; i < perThread; i++)
            {
                AppLifeCycleManager.OnPauseStateChanged -= handlers[(t * perThread) + i];
            }
        });
        // Clears the 1600 counted during the pause. Resume raises OnPauseStateChanged too, so a
        // handler that survived removal would be counted here.
        heard = 0;
        Host.Host.Resume();
        Assert.Equal(0, heard);
    }

    /// <summary>
    /// Runs body on count threads, passing each its index, and returns once they have finished. The
    /// gate holds the threads until they have all been started, to make their calls overlap.
    /// Joining before the method ends also keeps the gate from being disposed while a thread still
    /// waits on it. An exception thrown in body is unhandled on its thread and would end the
    /// process.
    /// </summary>
    private static void RunAtOnce(int count, Action<int> body)
    {
        using var go = new ManualResetEventSlim(false);
        var threads = Enumerable.Range(0, count).Select(t => new Thread(() =>
        {
            go.Wait();
            body(t);
        }) { IsBackground = true }).ToList();
        threads.ForEach(t => t.Start());
        go.Set();
        Assert.True(threads.All(t => t.Join(ThreadTimeout)), "a thread did not finish");
    }

    /// <summary>
    /// Translates the callback names used in DispatchOrders into host calls. An unknown name does
    /// nothing, so a new row needs a case here or its journal stays empty.
    /// </summary>
    private void Raise(string callback)
    {
        switch (callback)
        {
            case "pause":
                Host.Host.Pause();
                break;
            case "resume":
                Host.Host.Resume();
                break;
            case "focus lost":
                Host.Host.SetFocus(false);
                break;
            case "focus gained":
                Host.Host.SetFocus(true);
                break;
            case "quit":
                Host.Host.Quit();
                break;
        }
    }

    /// <summary>
    /// Returns the same instance in its own type, so the call can be wrapped around a constructor
    /// inside a registration. Handlers that a test adds afterwards run after these, so the journal
    /// line is written first.
    /// </summary>
    private T Journaled<T>(T subscriber)
        where T : SortedEventSubscriber
    {
        var name = subscriber.Name;
        subscriber.OnPause += (_, _) => _journal.Add(name + " OnPause");
        subscriber.OnResume += (_, _) => _journal.Add(name + " OnResume");
        subscriber.OnGainFocus += (_, _) => _journal.Add(name + " OnGainFocus");
        subscriber.OnLooseFocus += (_, _) => _journal.Add(name + " OnLooseFocus");
        subscriber.OnQuit += (_, _) => _journal.Add(name + " OnQuit");
        subscriber.OnPauseStateChanged += (_, e) => _journal.Add(name + " paused " + e.IsPaused);
        subscriber.OnFocusStateChanged += (_, e) => _journal.Add(name + " focussed " + e.IsFocussed);
        return subscriber;
    }

    /// <summary>
    /// Yields the names of the subscribers that got one event, in call order. With the suffix
    /// "OnPause", "zero-a OnPause" loses its last 7 + 1 characters and becomes "zero-a"; "zero-a
    /// paused True" does not match.
    /// </summary>
    private string[] SubscriberCalls(string suffix) =>
        _journal.Where(l => l.EndsWith(" " + suffix, StringComparison.Ordinal) && !l.StartsWith("global ", StringComparison.Ordinal))
            .Select(l => l[..^(suffix.Length + 1)]).ToArray();

    /// <summary>
    /// Marks a line when a sender was given, so an unexpected sender on a static event also breaks
    /// the exact journal comparisons.
    /// </summary>
    private void Note(string what, object? sender) => _journal.Add(sender == null ? what : what + " (sender)");

    /// <summary>A subscriber of the framework's own, which may take an order below zero.</summary>
    private sealed class FrameworkSubscriber : InternalEventSubscriber
    {
        public FrameworkSubscriber(int order, string name)
            : base(order, name)
        {
        }
    }
}
