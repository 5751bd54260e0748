namespace Velmora.Framework.Core.PlatformUtils.Threading;

/// <summary>A synchronisation context over a <see cref="ThreadDispatcher"/>: posted work runs in its owner's next drain.</summary>
/// <remarks>
/// Unlike <see cref="ThreadDispatcher.RunOnOwnerThreadAsync"/>, a post made on the owner thread is queued too,
/// never run inline, so whoever completes a result finishes its own work before any waiter resumes. The engine's
/// main thread has no context installed; code that needs this order posts through one explicitly.
/// </remarks>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    private static MainThreadSynchronizationContext? s_forMainThread;

    public MainThreadSynchronizationContext(ThreadDispatcher dispatcher)
    {
        Dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
    }

    public ThreadDispatcher Dispatcher { get; }

    /// <summary>The context over the process dispatcher (made on first use, so ask on the main thread first).</summary>
    public static MainThreadSynchronizationContext ForMainThread()
    {
        var dispatcher = ThreadDispatcher.GlobalInstance;
        var context = s_forMainThread;
        if (context == null || !ReferenceEquals(context.Dispatcher, dispatcher))
        {
            context = new MainThreadSynchronizationContext(dispatcher);
            s_forMainThread = context;
        }

        return context;
    }

    /// <summary>Queues the callback for the owner's next drain, from any thread; a failure is logged by the drain.</summary>
    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        Dispatcher.Post(() => d(state));
    }

    /// <summary>Runs the callback on the owner thread and waits for it; inline on the owner thread itself.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        Dispatcher.RunOnOwnerThread(() =>
        {
            d(state);
            return true;
        });
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Forgets the context made for the last dispatcher (an engine's, which may be gone).</summary>
    internal static void ResetProcessState() => s_forMainThread = null;
}
