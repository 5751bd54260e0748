using Tumbra.Engine;
using Velmora.Framework.Core.PlatformUtils.AppLifeCycle.Adapter;
using Velmora.Framework.Core.PlatformUtils.AppLifeCycle.SortedEventSubscribers;
using Velmora.Framework.Core.PlatformUtils.Threading;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Core.PlatformUtils.AppLifeCycle;

/// <summary>Pause, resume, focus and quit as process-wide events and as ordered subscribers.</summary>
/// <remarks>
/// <para>Dispatch order. Pause: global <see cref="OnPause"/>, global <see cref="OnPauseStateChanged"/> (true), then the
/// subscribers. Resume: the subscribers, global <see cref="OnResume"/>, global <see cref="OnPauseStateChanged"/>
/// (false). Focus gained or lost: the subscribers, then the global focus event and <see cref="OnFocusStateChanged"/>.
/// Quit: global <see cref="OnQuit"/>, then the subscribers. Subscribers always go by ascending order, equal orders
/// in registration order, each one guarded on its own; a global handler's failure ends that dispatch and is left to
/// the engine loop.</para>
/// <para>Handlers, subscribers and the binding belong to the engine that is running: each engine starts unbound and
/// empty. The first use in an engine binds the engine adapter (while no engine runs, the next use tries again); a use off
/// the main thread, once the main-thread dispatcher exists, leaves the binding to the next main-thread use. Registration and dispatch are main-thread work; the events' handlers may
/// be added and removed from any thread.</para>
/// </remarks>
public static class AppLifeCycleManager
{
    private static readonly Logger logger = Logger.Factory.Create(typeof(AppLifeCycleManager));

    // The manager's state is the running engine's: a new engine starts unbound with no handlers and no
    // subscribers, and a finished engine's services are not kept alive by the handlers they left here.
    private static readonly EngineLocal<State> state = new(static () => new State());

    public static event EventHandler? OnPause
    {
        add => Combine(static st => ref st.OnPause, value);
        remove => Detach(static st => ref st.OnPause, value);
    }

    public static event EventHandler? OnResume
    {
        add => Combine(static st => ref st.OnResume, value);
        remove => Detach(static st => ref st.OnResume, value);
    }

    public static event EventHandler? OnGainFocus
    {
        add => Combine(static st => ref st.OnGainFocus, value);
        remove => Detach(static st => ref st.OnGainFocus, value);
    }

    public static event EventHandler? OnLooseFocus
    {
        add => Combine(static st => ref st.OnLooseFocus, value);
        remove => Detach(static st => ref st.OnLooseFocus, value);
    }

    public static event EventHandler? OnQuit
    {
        add => Combine(static st => ref st.OnQuit, value);
        remove => Detach(static st => ref st.OnQuit, value);
    }

    public static event EventHandler<PauseStateChangeEventArgs>? OnPauseStateChanged
    {
        add => Combine(static st => ref st.OnPauseStateChanged, value);
        remove => Detach(static st => ref st.OnPauseStateChanged, value);
    }

    public static event EventHandler<FocusStateChangeEventArgs>? OnFocusStateChanged
    {
        add => Combine(static st => ref st.OnFocusStateChanged, value);
        remove => Detach(static st => ref st.OnFocusStateChanged, value);
    }

    /// <summary>Whether an adapter is bound, so that the platform's callbacks reach the manager.</summary>
    public static bool IsBound => state.Value.Adapter != null;

    /// <summary>Creates and binds the adapter unless one is bound. Needs a running engine; main thread only.</summary>
    public static void Initialize()
    {
        var st = state.Value;
        st.FirstUseDone = true;
        if (st.Adapter != null)
        {
            return;
        }

        var adapter = AppLifeCycleAdapterFactory.Create();
        adapter.SetOnPauseHandler(HandlePauseEvents);
        adapter.SetOnResumeHandler(HandleResumeEvents);
        adapter.SetOnGainFocusHandler(HandleGainFocusEvents);
        adapter.SetOnLooseFocusHandler(HandleLooseFocusEvents);
        adapter.SetOnQuitHandler(HandleOnQuitEvents);
        st.Adapter = adapter;
    }

    /// <summary>Unbinds and disposes the adapter and empties the subscriber list; the global events keep their handlers.</summary>
    public static void Dispose()
    {
        EnsureFirstUse();
        var st = state.Value;
        var adapter = st.Adapter;
        if (adapter != null)
        {
            adapter.SetOnPauseHandler(null);
            adapter.SetOnResumeHandler(null);
            adapter.SetOnGainFocusHandler(null);
            adapter.SetOnLooseFocusHandler(null);
            adapter.SetOnQuitHandler(null);
            adapter.Dispose();
            st.Adapter = null;
        }

        st.Subscribers.Clear();
    }

    /// <summary>Adds the subscriber unless that same object is registered already.</summary>
    public static void RegisterSortedEventSubscriber(SortedEventSubscriber subscriber)
    {
        ArgumentNullException.ThrowIfNull(subscriber);
        EnsureFirstUse();
        logger.Debug("Registering a new sorted event subscriber: " + subscriber.Name);
        var subscribers = state.Value.Subscribers;
        if (!ContainsSame(subscribers, subscriber))
        {
            subscribers.Add(subscriber);
        }
    }

    public static void UnregisterSortedEventSubscriber(SortedEventSubscriber subscriber)
    {
        ArgumentNullException.ThrowIfNull(subscriber);
        EnsureFirstUse();
        logger.Debug("Unregistering sorted event subscriber: " + subscriber.Name);
        var subscribers = state.Value.Subscribers;
        for (var i = 0; i < subscribers.Count; i++)
        {
            if (ReferenceEquals(subscribers[i], subscriber))
            {
                subscribers.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Forgets the state kept while no engine ran; an engine's own goes with the engine.</summary>
    internal static void ResetProcessState() => state.ResetDetached();

    /// <summary>Forgets the running engine's handlers, subscribers and binding, and the state kept while none ran.</summary>
    internal static void ResetForTests()
    {
        if (state.Peek() is { } st)
        {
            st.Clear();
        }

        ResetProcessState();
    }

    private static void HandlePauseEvents()
    {
        var st = state.Value;
        logger.Debug("Pause Events received. Broadcasting...");
        Volatile.Read(ref st.OnPause)?.Invoke(null, EventArgs.Empty);
        Volatile.Read(ref st.OnPauseStateChanged)?.Invoke(null, new PauseStateChangeEventArgs(true));
        SortAndNotifyEvents(static s => s.NotifyPause());
    }

    private static void HandleResumeEvents()
    {
        var st = state.Value;
        logger.Debug("Resume Events received. Broadcasting...");
        SortAndNotifyEvents(static s => s.NotifyResume());
        Volatile.Read(ref st.OnResume)?.Invoke(null, EventArgs.Empty);
        Volatile.Read(ref st.OnPauseStateChanged)?.Invoke(null, new PauseStateChangeEventArgs(false));
    }

    private static void HandleGainFocusEvents()
    {
        var st = state.Value;
        logger.Debug("Resume Gain Focus received. Broadcasting...");
        SortAndNotifyEvents(static s => s.NotifyGainFocus());
        Volatile.Read(ref st.OnGainFocus)?.Invoke(null, EventArgs.Empty);
        Volatile.Read(ref st.OnFocusStateChanged)?.Invoke(null, new FocusStateChangeEventArgs(true));
    }

    private static void HandleLooseFocusEvents()
    {
        var st = state.Value;
        logger.Debug("Resume Loose Focus received. Broadcasting...");
        SortAndNotifyEvents(static s => s.NotifyLooseFocus());
        Volatile.Read(ref st.OnLooseFocus)?.Invoke(null, EventArgs.Empty);
        Volatile.Read(ref st.OnFocusStateChanged)?.Invoke(null, new FocusStateChangeEventArgs(false));
    }

    private static void HandleOnQuitEvents()
    {
        var st = state.Value;
        logger.Debug("Quit Events received. Broadcasting...");
        Volatile.Read(ref st.OnQuit)?.Invoke(null, EventArgs.Empty);
        SortAndNotifyEvents(static s => s.NotifyQuit());
    }

    /// <summary>Notifies a copy of the list sorted by ascending order (stable), each subscriber guarded on its own.</summary>
    private static void SortAndNotifyEvents(Action<SortedEventSubscriber> notify)
    {
        // A copy: subscribers registered by a handler wait for the next dispatch, removed ones still hear this one.
        var sorted = state.Value.Subscribers.OrderBy(static s => s.Order).ToArray();
        foreach (var subscriber in sorted)
        {
            try
            {
                notify(subscriber);
            }
            catch (Exception e)
            {
                logger.Error("Callback throws an exception during the execution", e);
            }
        }
    }

    private static bool ContainsSame(List<SortedEventSubscriber> subscribers, SortedEventSubscriber subscriber)
    {
        foreach (var s in subscribers)
        {
            if (ReferenceEquals(s, subscriber))
            {
                return true;
            }
        }

        return false;
    }

    private static void EnsureFirstUse()
    {
        if (!EngineRuntime.HasCurrent || state.Value.FirstUseDone)
        {
            return;
        }

        // Binding touches the scene; a handler added from a worker leaves it to the next use on the main thread.
        var dispatcher = ThreadDispatcher.PeekGlobalInstance();
        if (dispatcher != null && !dispatcher.IsOnOwnerThread())
        {
            return;
        }

        Initialize();
    }

    // Handler lists are replaced by compare-and-swap, so adding and removing are safe from any thread and a
    // dispatch always reads one whole list.
    private static void Combine<T>(HandlerField<T> select, T? value)
        where T : Delegate
    {
        EnsureFirstUse();
        ref var field = ref select(state.Value);
        var current = Volatile.Read(ref field);
        while (true)
        {
            var next = (T?)Delegate.Combine(current, value);
            var seen = Interlocked.CompareExchange(ref field, next, current);
            if (ReferenceEquals(seen, current))
            {
                return;
            }

            current = seen;
        }
    }

    private static void Detach<T>(HandlerField<T> select, T? value)
        where T : Delegate
    {
        EnsureFirstUse();
        ref var field = ref select(state.Value);
        var current = Volatile.Read(ref field);
        while (true)
        {
            var next = (T?)Delegate.Remove(current, value);
            var seen = Interlocked.CompareExchange(ref field, next, current);
            if (ReferenceEquals(seen, current))
            {
                return;
            }

            current = seen;
        }
    }

    private delegate ref T? HandlerField<T>(State st)
        where T : Delegate;

    /// <summary>What the manager keeps for one engine.</summary>
    private sealed class State
    {
        public readonly List<SortedEventSubscriber> Subscribers = new();
        public EventHandler? OnPause;
        public EventHandler? OnResume;
        public EventHandler? OnGainFocus;
        public EventHandler? OnLooseFocus;
        public EventHandler? OnQuit;
        public EventHandler<PauseStateChangeEventArgs>? OnPauseStateChanged;
        public EventHandler<FocusStateChangeEventArgs>? OnFocusStateChanged;
        public IAppLifeCycleAdapter? Adapter;
        public bool FirstUseDone;

        public void Clear()
        {
            Adapter = null;
            FirstUseDone = false;
            Subscribers.Clear();
            OnPause = null;
            OnResume = null;
            OnGainFocus = null;
            OnLooseFocus = null;
            OnQuit = null;
            OnPauseStateChanged = null;
            OnFocusStateChanged = null;
        }
    }
}
