using System.Collections;
using Tumbra.Engine;
using Velmora.Framework.Core.Scene;
using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Core.Services.Scheduler;

/// <summary>The scheduler service: each delayed callback is a routine on the scene attachment that waits, then calls.</summary>
/// <remarks>
/// Main thread only. A delay of 0 still waits for a later frame: the callback never runs inside the schedule call.
/// Cancelling only marks the task; its routine finishes its wait and skips the callback. Destroying the service
/// leaves pending tasks alone.
/// </remarks>
public class TaskSchedulerService : AbstractService, ITaskSchedulerService
{
    public virtual Action ScheduleTask(float delayTime, Action task) => Schedule(delayTime, task, realtime: false);

    public virtual Action ScheduleTaskRealtime(float delayTime, Action task) => Schedule(delayTime, task, realtime: true);

    public virtual void Awake()
    {
    }

    public virtual void Start()
    {
    }

    public virtual void Destroy()
    {
    }

    private static Action Schedule(float delayTime, Action task, bool realtime)
    {
        ArgumentNullException.ThrowIfNull(task);
        var scheduled = new Task(delayTime, task);
        SceneAttachment.AttachRoutine(WaitThenCall(scheduled, realtime));
        return () => scheduled.Cancelled = true;
    }

    private static IEnumerator WaitThenCall(Task task, bool realtime)
    {
        var seconds = task.Delay / 1000.0;
        yield return realtime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
        if (!task.Cancelled)
        {
            task.Callback();
        }
    }

    /// <summary>One scheduled callback and its cancel mark.</summary>
    internal sealed class Task
    {
        public Task(float delay, Action callback)
        {
            Delay = delay;
            Callback = callback;
        }

        /// <summary>Milliseconds.</summary>
        public float Delay { get; }

        public Action Callback { get; }

        public bool Cancelled { get; set; }
    }
}
