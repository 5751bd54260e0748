using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Core.Services.Scheduler;

/// <summary>Delayed callbacks on the main thread, in scaled or real milliseconds, each with an action that cancels it.</summary>
public interface ITaskSchedulerService : IService
{
    /// <summary>Calls <paramref name="task"/> once after <paramref name="delayTime"/> ms of scaled time (held while the time scale is 0).</summary>
    Action ScheduleTask(float delayTime, Action task);

    /// <summary>Calls <paramref name="task"/> once after <paramref name="delayTime"/> ms of real time, whatever the time scale.</summary>
    Action ScheduleTaskRealtime(float delayTime, Action task);
}
