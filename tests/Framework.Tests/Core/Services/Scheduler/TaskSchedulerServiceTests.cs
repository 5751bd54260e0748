/*
 * Checks when the scheduler calls back, what cancelling a wait does and how a throwing callback is
 * contained. The constructor loads a fresh TaskSchedulerService into the shared ServiceLocator and
 * keeps the instance resolved from it. Each test schedules through that field and then steps Host,
 * because waits only move forward as frames are stepped.
 */
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Core.Services.Scheduler;
using Xunit;

namespace Tumbra.Framework.Tests.Core;

public sealed class TaskSchedulerServiceTests : EngineFrameworkTest
{
    private readonly ITaskSchedulerService _scheduler;

    public TaskSchedulerServiceTests()
    {
        ServiceLocator.Instance.LoadServices(new Dictionary<Type, IService> { [typeof(ITaskSchedulerService)] = new TaskSchedulerService() });
        _scheduler = ServiceLocator.Instance.GetService<ITaskSchedulerService>();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_delay_of_zero_calls_back_in_a_later_frame_never_inside_the_schedule_call(bool realtime)
    {
        var calls = 0;

        Schedule(realtime, 0, () => calls++);
        // Asserted before any step, so a scheduler that ran a zero delay inline would fail here.
        Assert.Equal(0, calls);
        Host.Step();

        Assert.Equal(1, calls);
        Host.StepFrames(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_delay_is_counted_in_milliseconds()
    {
        var calls = 0;
        _scheduler.ScheduleTask(500, () => calls++);

        // 0.45 s is 450 ms, short of the 500 asked for; the next 0.1 s brings the total to about
        // 550 ms.
        Host.StepSeconds(0.45);
        Assert.Equal(0, calls);
        Host.StepSeconds(0.1);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void With_the_time_scale_at_zero_only_scaled_waits_hold()
    {
        var journal = new List<string>();
        _scheduler.ScheduleTask(100, () => journal.Add("scaled"));
        _scheduler.ScheduleTaskRealtime(100, () => journal.Add("realtime"));
        // Both waits are already pending when the scale drops, so the scaled one must follow the
        // clock as it runs, not a deadline fixed at scheduling.
        Host.Runtime.Clock.TimeScale = 0f;

        Host.StepSeconds(1);
        Assert.Equal(new[] { "realtime" }, journal);

        Host.Runtime.Clock.TimeScale = 1f;
        Host.StepSeconds(0.2);
        Assert.Equal(new[] { "realtime", "scaled" }, journal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cancelling_during_the_wait_skips_the_callback_and_the_routine_still_ends_after_the_wait(bool realtime)
    {
        var calls = 0;
        var cancel = Schedule(realtime, 200, () => calls++);
        // Counted after scheduling, so it includes this wait's routine and must end one lower.
        var routinesAtStart = Host.Runtime.Routines.Count;
        Host.Step();

        cancel();
        Host.StepSeconds(0.1);
        Assert.Equal(routinesAtStart, Host.Runtime.Routines.Count); // still waiting
        Host.StepSeconds(0.2);

        Assert.Equal(0, calls);
        Assert.Equal(routinesAtStart - 1, Host.Runtime.Routines.Count);
        cancel(); // twice, and after the wait: nothing
    }

    [Fact]
    public void Cancelling_after_the_callback_ran_changes_nothing_and_a_failing_callback_spares_the_others()
    {
        var journal = new List<string>();
        var cancel = _scheduler.ScheduleTask(0, () => journal.Add("ran"));
        // Throws between two good callbacks, so "other" in the journal proves that the frame's
        // remaining work survived.
        _scheduler.ScheduleTask(0, () => throw new InvalidOperationException("callback broke"));
        _scheduler.ScheduleTask(0, () => journal.Add("other"));

        Host.Step();
        cancel();
        Host.Step();

        Assert.Equal(new[] { "ran", "other" }, journal);
        Assert.True(Log.Contains("callback broke"));
    }

    private Action Schedule(bool realtime, float delay, Action task) =>
        realtime ? _scheduler.ScheduleTaskRealtime(delay, task) : _scheduler.ScheduleTask(delay, task);
}
