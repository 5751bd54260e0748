using Tumbra.Engine;
using Velmora.Framework.Core.PlatformUtils.Common.Engine;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Core.PlatformUtils.Threading;

/// <summary>The queue of actions that any thread may fill and the main thread drains once per frame.</summary>
/// <remarks>
/// The queue object is its own lock, held only for one enqueue or one dequeue: actions always run outside it, so an
/// action may post further actions (they run in the same drain) and a worker never waits on a running action.
/// </remarks>
public sealed class ThreadDispatcher
{
    private const string AlreadyOwnerMessage = "Thread is already Owner thread. Calling action immediately.";

    private static readonly Logger logger = Logger.Factory.Create(typeof(ThreadDispatcher));

    // The process dispatcher is the running engine's: a new engine starts with a fresh one.
    private static readonly EngineLocal<GlobalSlot> _globalInstance = new(static () => new GlobalSlot());

    private readonly int _ownerThreadId;
    private readonly Queue<Action> _taskQueue = new();

    /// <summary>A dispatcher owned by the calling thread.</summary>
    public ThreadDispatcher()
    {
        _ownerThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>The process dispatcher (the running engine's), made with the platform broadcaster on first use; first use belongs on the main thread.</summary>
    /// <exception cref="InvalidOperationException">
    /// The broadcaster refused a dispatcher made on this thread (first use off the main thread); the refusal is
    /// logged and a later call tries again.
    /// </exception>
    public static ThreadDispatcher GlobalInstance
    {
        get
        {
            var slot = _globalInstance.Value;
            var known = Volatile.Read(ref slot.Instance);
            if (known != null)
            {
                return known;
            }

            var broadcaster = EnginePlatformBroadcaster.Initialize();
            if (broadcaster.ThreadDispatcher == null)
            {
                broadcaster.SetThreadDispatcher(new ThreadDispatcher());
            }

            Volatile.Write(ref slot.Instance, broadcaster.ThreadDispatcher);
            return slot.Instance ?? throw new InvalidOperationException(
                "The main-thread dispatcher was first asked for off the main thread; ask for it on the main thread first.");
        }
    }

    /// <summary>Managed thread id of the thread that made this dispatcher.</summary>
    public int OwnerThreadId => _ownerThreadId;

    /// <summary>Number of actions waiting for the next drain.</summary>
    public int PendingCount
    {
        get
        {
            lock (_taskQueue)
            {
                return _taskQueue.Count;
            }
        }
    }

    /// <summary>Makes the process dispatcher now; the start-up calls it on the main thread before any service loads.</summary>
    public static ThreadDispatcher EnsureGlobalInstanceCreatedOnMainThread()
    {
        logger.Debug("Global Instance has been initialized.");
        return GlobalInstance;
    }

    public bool IsOnOwnerThread() => Environment.CurrentManagedThreadId == _ownerThreadId;

    /// <summary>
    /// Runs <paramref name="taskAction"/> on the owner thread: at once when called there, otherwise in the next drain.
    /// A failure goes to <paramref name="onError"/>; without one it is dropped.
    /// </summary>
    public void RunOnOwnerThreadAsync(Action taskAction, Action<Exception>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(taskAction);
        if (IsOnOwnerThread())
        {
            logger.Debug(AlreadyOwnerMessage);
            RunGuarded(taskAction, onError);
            return;
        }

        Enqueue(() => RunGuarded(taskAction, onError));
    }

    /// <summary>
    /// Runs <paramref name="taskAction"/> on the owner thread and blocks the caller until it has run; its failure is
    /// raised on the calling thread. On the owner thread it runs inline, so the owner never waits on itself.
    /// </summary>
    public TResult RunOnOwnerThread<TResult>(Func<TResult> taskAction)
    {
        ArgumentNullException.ThrowIfNull(taskAction);
        if (IsOnOwnerThread())
        {
            logger.Debug(AlreadyOwnerMessage);
            return taskAction();
        }

        var callbackTask = new CallbackTask<TResult>();
        using var done = new ManualResetEventSlim(false);
        Enqueue(() =>
        {
            try
            {
                callbackTask.Result = taskAction();
            }
            catch (Exception e)
            {
                callbackTask.Exception = e;
            }
            finally
            {
                done.Set();
            }
        });

        done.Wait();
        if (callbackTask.Exception != null)
        {
            // Keep the failure's own stack trace when it surfaces on the worker.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(callbackTask.Exception);
        }

        return callbackTask.Result!;
    }

    /// <summary>Drains the queue, including actions posted while it drains; owner thread only. Returns how many ran.</summary>
    public int ExecuteTasks()
    {
        if (!IsOnOwnerThread())
        {
            throw new InvalidOperationException("This method should be called on Allocation Thread.");
        }

        var count = 0;
        while (true)
        {
            Action action;
            lock (_taskQueue)
            {
                if (_taskQueue.Count == 0)
                {
                    break;
                }

                action = _taskQueue.Dequeue();
            }

            count++;
            try
            {
                action();
            }
            catch (Exception e)
            {
                logger.Error("TaskQueue encounter with an exception: {0}", e.Message, e);
            }
        }

        return count;
    }

    /// <summary>The process dispatcher when it has been made, without making it (safe off the main thread).</summary>
    internal static ThreadDispatcher? PeekGlobalInstance()
    {
        var slot = _globalInstance.Peek();
        return slot == null ? null : Volatile.Read(ref slot.Instance);
    }

    /// <summary>Forgets the dispatcher made while no engine ran; an engine's own goes with the engine.</summary>
    internal static void ResetProcessState() => _globalInstance.ResetDetached();

    internal static void ResetForTests() => ResetProcessState();

    /// <summary>Queues an action for the next drain even on the owner thread; a failure is logged by the drain.</summary>
    internal void Post(Action action) => Enqueue(action);

    private static void RunGuarded(Action taskAction, Action<Exception>? onError)
    {
        try
        {
            taskAction();
        }
        catch (Exception e)
        {
            onError?.Invoke(e);
        }
    }

    private void Enqueue(Action action)
    {
        lock (_taskQueue)
        {
            _taskQueue.Enqueue(action);
        }
    }

    private sealed class GlobalSlot
    {
        public ThreadDispatcher? Instance;
    }

    /// <summary>The hand-over of a blocking call: what the owner thread produced for the waiting worker.</summary>
    public sealed class CallbackTask<TResult>
    {
        public TResult? Result { get; set; }

        public Exception? Exception { get; set; }
    }
}
