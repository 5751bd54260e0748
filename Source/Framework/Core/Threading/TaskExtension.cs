using Velmora.Framework.Core.PlatformUtils.Threading;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Core.Threading;

/// <summary>Reports how a platform task ended, back on the thread that asked.</summary>
public static class TaskExtension
{
    private static readonly Logger fallbackLogger = Logger.Factory.Create(typeof(TaskExtension));

    /// <summary>
    /// When <paramref name="task"/> ends, logs how and calls <paramref name="completer"/> with true for a completed
    /// task, false for a faulted or cancelled one, on the calling thread's synchronisation context.
    /// </summary>
    /// <remarks>
    /// Called on the main thread, the continuation goes through the main-thread dispatcher and runs in a later
    /// frame's drain. Elsewhere it goes to the calling thread's synchronisation context, or, without one, runs on the
    /// thread that finished the task.
    /// </remarks>
    public static void ContinueOnMainThread(this Task task, Logger? logger, Action<bool>? completer)
    {
        ArgumentNullException.ThrowIfNull(task);
        var log = logger ?? fallbackLogger;

        // The engine's main thread has no synchronisation context: there the dispatcher is the way back.
        var dispatcher = ThreadDispatcher.PeekGlobalInstance();
        if (dispatcher != null && dispatcher.IsOnOwnerThread())
        {
            task.ContinueWith(t => dispatcher.Post(() => Report(t, log, completer)), CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            return;
        }

        var scheduler = SynchronizationContext.Current != null ? TaskScheduler.FromCurrentSynchronizationContext() : TaskScheduler.Default;
        task.ContinueWith(t => Report(t, log, completer), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, scheduler);
    }

    private static void Report(Task task, Logger logger, Action<bool>? completer)
    {
        if (task.Exception != null)
        {
            logger.Error("Task execution result in exception", task.Exception);
        }

        if (task.IsFaulted)
        {
            logger.Error("The Task has been faulted.");
            completer?.Invoke(false);
        }
        else if (task.IsCanceled)
        {
            logger.Error("The Task has been cancelled.");
            completer?.Invoke(false);
        }
        else
        {
            logger.Debug("The Task has been completed. But that doesn't mean the process result in success. Please check the logs.");
            completer?.Invoke(true);
        }
    }
}
