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
/// <para>The first use binds the engine adapter when an engine runs (otherwise the next use tries again); a use off
/// the main thread, once the main-thread dispatcher exists, leaves the binding to the next main-thread use. Registration and dispatch are main-thread work; the events' handlers may
/// be added and removed from any thread.</para>
/// </remarks>
public static class AppLifeCycleManager
{
    private static readonly Logger logger = Logger.Factory.Create(typeof(AppLifeCycleManager));
    private static readonly List<SortedEventSubscriber> subscribers = new();

    private static EventHandler? s_onPause;
    private static EventHandler? s_onResume;
    private static EventHandler? s_onGainFocus;
    private static EventHandler? s_onLooseFocus;
    private static EventHandler? s_onQuit;
    private static EventHandler<PauseStateChangeEventArgs>? s_onPauseStateChanged;
    private static EventHandler<FocusStateChangeEventArgs>? s_onFocusStateChanged;
    private static IAppLifeCycleAdapter? _adapter;
    private static bool _firstUseDone;

    public static event EventHandler? OnPause
    {
        add => Combine(ref s_onPause, value);
        remove => Detach(ref s_onPause, value);
    }

    public static event EventHandler? OnResume
    {
        add => Combine(ref s_onResume, value);
        remove => Detach(ref s_onResume, value);
    }

    public static event EventHandler? OnGainFocus
    {
        add => Combine(ref s_onGainFocus, value);
        remove => Detach(ref s_onGainFocus, value);
    }

    public static event EventHandler? OnLooseFocus
    {
        add => Combine(ref s_onLooseFocus, value);
        remove => Detach(ref s_onLooseFocus, value);
    }

    public static event EventHandler? OnQuit
    {
        add => Combine(ref s_onQuit, value);
        remove => Detach(ref s_onQuit, value);
    }

    public static event EventHandler<PauseStateChangeEventArgs>? OnPauseStateChanged
    {
        add => Combine(ref s_onPauseStateChanged, value);
        remove => Detach(ref s_onPauseStateChanged, value);
    }

    public static event EventHandler<FocusStateChangeEventArgs>? OnFocusStateChanged
    {
        add => Combine(ref s_onFocusStateChanged, value);
        remove => Detach(ref s_onFocusStateChanged, value);
    }

    /// <summary>Whether an adapter is bound, so that the platform's callbacks reach the manager.</summary>
    public static bool IsBound => _adapter != null;

    /// <summary>Creates and binds the adapter unless one is bound. Needs a running engine; main thread only.</summary>
    public static void Initialize()
    {
        _firstUseDone = true;
        if (_adapter != null)
        {
            return;
        }

        var adapter = AppLifeCycleAdapterFactory.Create();
        adapter.SetOnPauseHandler(HandlePauseEvents);
        adapter.SetOnResumeHandler(HandleResumeEvents);
        adapter.SetOnGainFocusHandler(HandleGainFocusEvents);
        adapter.SetOnLooseFocusHandler(HandleLooseFocusEvents);
        adapter.SetOnQuitHandler(HandleOnQuitEvents);
        _adapter = adapter;
    }

    /// <summary>Unbinds and disposes the adapter and empties the subscriber list; the global events keep their handlers.</summary>
    public static void Dispose()
    {
        EnsureFirstUse();
        var adapter = _adapter;
        if (adapter != null)
        {
            adapter.SetOnPauseHandler(null);
            adapter.SetOnResumeHandler(null);
            adapter.SetOnGainFocusHandler(null);
            adapter.SetOnLooseFocusHandler(null);
            adapter.SetOnQuitHandler(null);
            adapter.Dispose();
            _adapter = null;
        }

        subscribers.Clear();
    }

    /// <summary>Adds the subscriber unless that same object is registered already.</summary>
    public static void RegisterSortedEventSubscriber(SortedEventSubscriber subscriber)
    {
        ArgumentNullException.ThrowIfNull(subscriber);
        EnsureFirstUse();
        logger.Debug("Registering a new sorted event subscriber: " + subscriber.Name);
        if (!ContainsSame(subscriber))
        {
            subscribers.Add(subscriber);
        }
    }

    public static void UnregisterSortedEventSubscriber(SortedEventSubscriber subscriber)
    {
        ArgumentNullException.ThrowIfNull(subscriber);
        EnsureFirstUse();
        logger.Debug("Unregistering sorted event subscriber: " + subscriber.Name);
        for (var i = 0; i < subscribers.Count; i++)
        {
            if (ReferenceEquals(subscribers[i], subscriber))
            {
                subscribers.RemoveAt(i);
                return;
            }
        }
    }

    internal static void ResetForTests()
    {
        _adapter = null;
        _firstUseDone = false;
        subscribers.Clear();
        s_onPause = null;
        s_onResume = null;
        s_onGainFocus = null;
        s_onLooseFocus = null;
        s_onQuit = null;
        s_onPauseStateChanged = null;
        s_onFocusStateChanged = null;
    }

    private static void HandlePauseEvents()
    {
        logger.Debug("Pause Events received. Broadcasting...");
        Volatile.Read(ref s_onPause)?.Invoke(null, EventArgs.Empty);
        Volatile.Read(ref s_onPauseStateChanged)?.Invoke(null, new PauseStateChangeEventArgs(true));
        SortAndNotifyEvents(static s => s.NotifyPause());
    }

    private static void HandleResumeEvents()
    {
        logger.Debug("Resume Events received. Broadcasting...");
        SortAndNotifyEvents(static s => s.NotifyResume());
        Volatile.Read(ref s_onResume)?.Invoke(null, EventArgs.Empty);
        Volatile.Read(ref s_onPauseStateChanged)?.Invoke(null, new PauseStateChangeEventArgs(false));
    }

    private static void HandleGainFocusEvents()
    {
        logger.Debug("Resume Gain Focus received. Broadcasting...");
        SortAndNotifyEvents(static s => s.NotifyGainFocus());
        Volatile.Read(ref s_onGainFocus)?.Invoke(null, EventArgs.Empty);
        Volatile.Read(ref s_onFocusStateChanged)?.Invoke(null, new FocusStateChangeEventArgs(true));
    }

    private static void HandleLooseFocusEvents()
    {
        logger.Debug("Resume Loose Focus received. Broadcasting...");
        SortAndNotifyEvents(static s => s.NotifyLooseFocus());
        Volatile.Read(ref s_onLooseFocus)?.Invoke(null, EventArgs.Empty);
        Volatile.Read(ref s_onFocusStateChanged)?.Invoke(null, new FocusStateChangeEventArgs(false));
    }

    private static void HandleOnQuitEvents()
    {
        logger.Debug("Quit Events received. Broadcasting...");
        Volatile.Read(ref s_onQuit)?.Invoke(null, EventArgs.Empty);
        SortAndNotifyEvents(static s => s.NotifyQuit());
    }

    /// <summary>Notifies a copy of the list sorted by ascending order (stable), each subscriber guarded on its own.</summary>
    private static void SortAndNotifyEvents(Action<SortedEventSubscriber> notify)
    {
        // A copy: subscribers registered by a handler wait for the next dispatch, removed ones still hear this one.
        var sorted = subscribers.OrderBy(static s => s.Order).ToArray();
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

    private static bool ContainsSame(SortedEventSubscriber subscriber)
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
        if (_firstUseDone || !EngineRuntime.HasCurrent)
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
    private static void Combine<T>(ref T? field, T? value)
        where T : Delegate
    {
        EnsureFirstUse();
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

    private static void Detach<T>(ref T? field, T? value)
        where T : Delegate
    {
        EnsureFirstUse();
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
}
