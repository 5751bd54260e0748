using System.Runtime.CompilerServices;
using Tumbra.Engine;
using Velmora.Framework.Core.PlatformUtils.Common.Engine;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Core.PlatformUtils.FrameControlledTask;

/// <summary>Runs pending tasks again and again at growing frame intervals until each reports it is done.</summary>
/// <remarks>
/// Stepped and fed on one thread (the global manager on the main thread, a private one on its owner's thread); no
/// locks. A step costs one counter increment and one modulo test per task that is not due, so a task that keeps
/// failing for a long time stays cheap. Tasks are stepped oldest first; a task pushed by a run is stepped at the
/// end of the same step, after all older ones.
/// </remarks>
public sealed class FrameControlledTaskManager
{
    private const FrameControlledTaskOptions NoOptions = FrameControlledTaskOptions.None;

    private static readonly Logger logger = Logger.Factory.Create(typeof(FrameControlledTaskManager));

    // The process manager is the running engine's: a new engine starts with a fresh one.
    private static readonly EngineLocal<GlobalSlot> _globalInstance = new(static () => new GlobalSlot());

    // Kept oldest first (the newest at the back), so a walk from front to back meets the oldest first and reaches
    // tasks pushed during the walk last.
    private readonly List<FrameControlledTaskExecutionContext> _taskExecutionPendingList = new();
    private readonly IReadOnlyList<long>? _iteratorThresholdList;

    /// <summary>A manager with the default intervals.</summary>
    public FrameControlledTaskManager()
    {
    }

    /// <summary>A manager whose tasks all follow <paramref name="iteratorThresholdList"/> (an empty list means the default).</summary>
    public FrameControlledTaskManager(IEnumerable<long>? iteratorThresholdList)
    {
        var list = iteratorThresholdList?.ToArray();
        _iteratorThresholdList = list is { Length: > 0 } ? list : null;
    }

    /// <summary>The default steps between runs: 30, 45, 75, 150, 450, 900, then 3600 for good.</summary>
    public static IReadOnlyList<long> DefaultIntervals { get; } = Array.AsReadOnly(new long[] { 30, 45, 75, 150, 450, 900, 3600 });

    /// <summary>The process manager (the running engine's), kept and stepped by the platform broadcaster; made on first use on the main thread.</summary>
    public static FrameControlledTaskManager GlobalInstance
    {
        get
        {
            var slot = _globalInstance.Value;
            if (slot.Instance != null)
            {
                return slot.Instance;
            }

            var broadcaster = EnginePlatformBroadcaster.Initialize();
            if (broadcaster.TaskManager == null)
            {
                broadcaster.SetFrameControlledTaskManager(new FrameControlledTaskManager());
            }

            slot.Instance = broadcaster.TaskManager!;
            return slot.Instance;
        }
    }

    public int Count => _taskExecutionPendingList.Count;

    public bool IsEmpty => _taskExecutionPendingList.Count == 0;

    public static FrameControlledTaskManager EnsureGlobalInstanceCreatedOnMainThread()
    {
        logger.Debug("Global Instance has been initialized.");
        return GlobalInstance;
    }

    /// <summary>"Undefined Subject" for an empty subject, then the calling operation in brackets.</summary>
    public static string BuildTaskName(string? subject, string? methodName) =>
        (string.IsNullOrEmpty(subject) ? "Undefined Subject" : subject) + " [" + methodName + "]";

    /// <summary>Adds a task given as a function; <paramref name="methodName"/> names the calling operation.</summary>
    public void Push(string? subject, FrameControlledTaskDelegate? frameControlledTask, FrameControlledTaskOptions options = NoOptions,
        [CallerMemberName] string methodName = "")
    {
        if (frameControlledTask == null)
        {
            logger.Error("Task execution function cannot be null.");
            return;
        }

        var name = BuildTaskName(subject, methodName);
        Add(new FrameControlledTaskExecutionContext(name, frameControlledTask, options, _iteratorThresholdList), name);
    }

    /// <summary>Adds a runnable task; its subject and options come from the runnable.</summary>
    public void Push(IFrameControlledTaskRunnable? runnable, [CallerMemberName] string methodName = "")
    {
        if (runnable == null)
        {
            logger.Error("Task execution function cannot be null.");
            return;
        }

        var name = BuildTaskName(runnable.Subject, methodName);
        Add(new FrameControlledTaskExecutionContext(name, runnable, _iteratorThresholdList), name);
    }

    /// <summary>Drops every pending task without any completion event.</summary>
    public void Clear()
    {
        logger.Debug("Task list cleared.");
        _taskExecutionPendingList.Clear();
    }

    public void LogAdhocDebug(string message, params object?[]? args) => logger.Debug(message, args);

    /// <summary>One step of every pending task, oldest first.</summary>
    public void Update()
    {
        var list = _taskExecutionPendingList;
        var i = 0;
        while (i < list.Count)
        {
            var context = list[i];
            if (context.IsCancelled)
            {
                list.RemoveAt(i);
                continue;
            }

            context.CountStep();
            var remove = false;
            if (context.ShouldExecute())
            {
                try
                {
                    switch (context.Run())
                    {
                        case FrameControlledTaskExecutionState.Retry:
                            context.Reschedule(true);
                            break;
                        case FrameControlledTaskExecutionState.InProgress:
                            context.Reschedule(false);
                            break;
                        case FrameControlledTaskExecutionState.Done:
                            remove = true;
                            break;
                        default:
                            remove = HandleTaskError(context, null);
                            break;
                    }
                }
                catch (Exception e)
                {
                    remove = HandleTaskError(context, e);
                }
            }

            context.UpdateFlagsAfterStep();
            i = Settle(list, context, i, remove);
        }
    }

    /// <summary>Forgets the manager made while no engine ran; an engine's own goes with the engine.</summary>
    internal static void ResetProcessState() => _globalInstance.ResetDetached();

    internal static void ResetForTests() => ResetProcessState();

    /// <summary>Removes or keeps the context just stepped and returns where the walk goes on.</summary>
    private static int Settle(List<FrameControlledTaskExecutionContext> list, FrameControlledTaskExecutionContext context, int index, bool remove)
    {
        if (index < list.Count && ReferenceEquals(list[index], context))
        {
            if (remove)
            {
                list.RemoveAt(index);
                return index;
            }

            return index + 1;
        }

        // The run cleared the list; whatever is in it now was pushed after that and has not been stepped yet.
        var at = list.IndexOf(context);
        if (at < 0)
        {
            return 0;
        }

        if (remove)
        {
            list.RemoveAt(at);
            return at;
        }

        return at + 1;
    }

    private static bool HandleTaskError(FrameControlledTaskExecutionContext context, Exception? failure)
    {
        var removeOnError = (context.Options & FrameControlledTaskOptions.RemoveOnError) != 0;
        if (failure != null)
        {
            logger.Error("Task '{0}' failure with an exception.{1}", context.Name,
                removeOnError ? " It will be removed from the task list." : string.Empty, failure);
        }
        else
        {
            logger.Error("Task '{0}' failure with an error during the execution. ", context.Name);
        }

        return removeOnError;
    }

    private sealed class GlobalSlot
    {
        public FrameControlledTaskManager? Instance;
    }

    private void Add(FrameControlledTaskExecutionContext context, string name)
    {
        logger.Debug("Task '{0}' pushed.", name);
        _taskExecutionPendingList.Add(context);
    }
}
