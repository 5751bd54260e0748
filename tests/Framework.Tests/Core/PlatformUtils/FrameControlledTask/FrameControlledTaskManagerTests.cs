/*
 * Drives FrameControlledTaskManager by hand: a test pushes delegates or a ProbeRunnable, and each
 * call of Update stands for one frame step. The answer of a run decides whether the task leaves
 * the list or waits for a later step, and the tests read that from Count, IsEmpty and the recorded
 * runs. Failures inside a run do not come out of Update but end up in the log, so LogCapture is
 * the second thing the tests look at. Managers are made locally, which keeps each test's list
 * apart from the global one.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.PlatformUtils.FrameControlledTask;
using Xunit;

namespace Tumbra.Framework.Tests.Core;

public sealed class FrameControlledTaskManagerTests : FrameworkStateTest
{
    private const FrameControlledTaskExecutionState Retry = FrameControlledTaskExecutionState.Retry;
    private const FrameControlledTaskExecutionState InProgress = FrameControlledTaskExecutionState.InProgress;
    private const FrameControlledTaskExecutionState Done = FrameControlledTaskExecutionState.Done;
    private const FrameControlledTaskExecutionState Error = FrameControlledTaskExecutionState.Error;

    private readonly LogCapture _log = new();

    /// <summary>
    /// The capture is released before the base teardown, so it ends while what the base class set
    /// up still stands.
    /// </summary>
    public override void Dispose()
    {
        _log.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Steps count from 1. The default waits can be read off the first row as 30, 45, 75, 150, 450,
    /// 900 and 3600, with the last repeating: 1 + 30 = 31, 31 + 45 = 76, and so on up to 5251 +
    /// 3600 = 8851. A delayed first run counts from step 0 and so lands on 30, 75, 150. Retry moves
    /// on to the next wait, InProgress repeats the current one (76 + 45 = 121), and Error leaves
    /// the counter unreset, which gives 30, 60, 90 instead of 31, 61, 91.
    /// </summary>
    public static TheoryData<string, long[]?, FrameControlledTaskOptions, FrameControlledTaskExecutionState[], long[]> Timetables => new()
    {
        { "retry forever", null, FrameControlledTaskOptions.None, new[] { Retry }, new long[] { 1, 31, 76, 151, 301, 751, 1651, 5251, 8851 } },
        { "retry forever, first run delayed", null, FrameControlledTaskOptions.DelayFirstExecution, new[] { Retry }, new long[] { 30, 75, 150, 300, 750, 1650, 5250, 8850 } },
        { "in progress keeps the first interval", null, FrameControlledTaskOptions.None, new[] { InProgress }, new long[] { 1, 31, 61, 91 } },
        { "in progress keeps a later interval", null, FrameControlledTaskOptions.None, new[] { Retry, Retry, InProgress }, new long[] { 1, 31, 76, 121, 166 } },
        { "an error keeps the counter running", null, FrameControlledTaskOptions.None, new[] { Error }, new long[] { 1, 30, 60, 90 } },
        { "done at once", null, FrameControlledTaskOptions.None, new[] { Done }, new long[] { 1 } },
        { "done after two retries", null, FrameControlledTaskOptions.None, new[] { Retry, Retry, Done }, new long[] { 1, 31, 76 } },
        { "error with remove-on-error", null, FrameControlledTaskOptions.RemoveOnError, new[] { Error }, new long[] { 1 } },
        { "own list, the last entry repeats", new long[] { 2, 3 }, FrameControlledTaskOptions.None, new[] { Retry }, new long[] { 1, 3, 6, 9, 12 } },
        { "a wait of -1 runs at every step", new long[] { -1 }, FrameControlledTaskOptions.None, new[] { Retry }, new long[] { 1, 2, 3, 4 } },
        { "a wait of 0 never runs again", new long[] { 0 }, FrameControlledTaskOptions.None, new[] { Retry }, new long[] { 1 } },
    };

    [Theory]
    [MemberData(nameof(Timetables))]
    public void A_task_runs_at_the_steps_its_answers_and_intervals_give(string why, long[]? intervals, FrameControlledTaskOptions options,
        FrameControlledTaskExecutionState[] answers, long[] expectedSteps)
    {
        var manager = intervals == null ? new FrameControlledTaskManager() : new FrameControlledTaskManager(intervals);
        var runs = new List<long>();
        long step = 0;
        manager.Push("timetable", () =>
        {
            runs.Add(step);
            // The current run is already recorded, hence the minus one. The last answer repeats:
            // with Retry, Retry, Done the third run takes index 2, and a fourth would take it
            // again.
            return answers[Math.Min(runs.Count - 1, answers.Length - 1)];
        }, options, "Probe");

        // One step past the last expected run plus the first interval, so a run that comes too early or too often shows.
        var horizon = expectedSteps[^1] + 31;
        // The loop uses the variable the task's delegate captured, so a run records the step it
        // happens in. Starting at 1 makes the first Update step 1, as the timetables expect.
        for (step = 1; step <= horizon; step++)
        {
            manager.Update();
        }

        // Only the leading runs are compared, since a task that goes on also runs between its last
        // listed step and the horizon: the list 2, 3 ends at 12, but the loop goes on to step 43.
        Assert.True(expectedSteps.SequenceEqual(runs.Take(expectedSteps.Length)), why + ": ran at " + string.Join(", ", runs.Take(12)));
        var lastAnswerEnds = answers[^1] == Done || (answers[^1] == Error && (options & FrameControlledTaskOptions.RemoveOnError) != 0);
        // An exact count is possible just where no further run may follow: the task has left the
        // list, or its wait is 0.
        if (lastAnswerEnds || (intervals is [0]))
        {
            Assert.Equal(expectedSteps.Length, runs.Count);
        }

        // A task with a wait of 0 stays listed although it does not run again, so it counts as 1
        // here.
        Assert.Equal(lastAnswerEnds ? 0 : 1, manager.Count);
    }

    [Fact]
    public void A_runnable_answering_done_raises_OnComplete_before_it_leaves_the_list()
    {
        var manager = new FrameControlledTaskManager();
        var runnable = new ProbeRunnable(Done);
        // Null until the handler has run to this assignment, so an event that is not raised fails
        // the check for 1.
        int? countDuringEvent = null;
        object? sender = null;
        runnable.OnComplete += (s, e) =>
        {
            // An exception from a handler is caught by the manager and logged, so a failed
            // assertion here does not reach the test runner directly. It shows because the count
            // below is then not set and stays null.
            Assert.Equal(Done, e.Result);
            countDuringEvent = manager.Count;
            sender = s;
        };
        manager.Push(runnable, "Probe");

        manager.Update();

        Assert.Equal(1, countDuringEvent);
        // The event comes from the manager's execution context for the task, not from the runnable
        // the handler was added to.
        Assert.IsType<FrameControlledTaskExecutionContext>(sender);
        Assert.True(manager.IsEmpty);
    }

    [Fact]
    public void A_runnable_answering_error_raises_OnComplete_and_then_the_error_line()
    {
        var manager = new FrameControlledTaskManager();
        var runnable = new ProbeRunnable(Error);
        // The value -1 means the handler did not finish; 0 means it ran before any log entry was
        // written.
        var linesBeforeEvent = -1;
        runnable.OnComplete += (_, e) =>
        {
            Assert.Equal(Error, e.Result);
            linesBeforeEvent = _log.Entries.Count;
        };
        manager.Push(runnable, "Probe");

        manager.Update();

        Assert.Equal(0, linesBeforeEvent);
        Assert.True(_log.Contains(LogChannel.Error, "Task 'probe [Probe]' failure with an error during the execution. "));
        Assert.Equal(1, manager.Count); // without RemoveOnError the task stays
    }

    [Theory]
    [InlineData(FrameControlledTaskOptions.None, 1, "Task 'probe [Probe]' failure with an exception.")]
    [InlineData(FrameControlledTaskOptions.RemoveOnError, 0, "Task 'probe [Probe]' failure with an exception. It will be removed from the task list.")]
    public void A_run_that_raises_is_logged_with_the_failure_and_raises_no_OnComplete(FrameControlledTaskOptions options, int left, string line)
    {
        var manager = new FrameControlledTaskManager();
        // Options come from the runnable itself, as this form of Push takes none.
        var runnable = new ProbeRunnable(Done) { Throws = true, OptionsToReport = options };
        var completions = 0;
        runnable.OnComplete += (_, _) => completions++;
        manager.Push(runnable, "Probe");

        manager.Update();

        Assert.Equal(0, completions);
        Assert.Equal(left, manager.Count);
        var entry = Assert.Single(_log.Entries, e => e.Channel == LogChannel.Error);
        // The message carries a prefix ending in "] ". Matching the end also tells the two cases
        // apart, because the longer text does not end in the shorter one.
        Assert.EndsWith("] " + line, entry.Message);
        // One failure writes two entries: the task line on the Error channel and the raised
        // exception on the Exception channel.
        Assert.True(_log.Contains(LogChannel.Exception, "run broke"));
    }

    [Fact]
    public void A_failing_OnComplete_handler_is_a_failure_of_the_run()
    {
        var manager = new FrameControlledTaskManager();
        var runnable = new ProbeRunnable(Done);
        runnable.OnComplete += (_, _) => throw new InvalidOperationException("handler broke");
        manager.Push(runnable, "Probe");

        manager.Update();

        Assert.True(_log.Contains(LogChannel.Error, "Task 'probe [Probe]' failure with an exception."));
        // The answer was Done, yet the task stays: the handler raised before the removal, and
        // without RemoveOnError a failed run keeps its task.
        Assert.Equal(1, manager.Count);
    }

    [Fact]
    public void A_runnable_cancelled_between_steps_is_removed_without_a_run_or_OnComplete()
    {
        var manager = new FrameControlledTaskManager();
        var runnable = new ProbeRunnable(Retry);
        var completions = 0;
        runnable.OnComplete += (_, _) => completions++;
        manager.Push(runnable, "Probe");
        // The first run has to happen before the cancel, so that the unchanged count of 1 below
        // proves the second step skipped it.
        manager.Update();

        runnable.Cancel();
        manager.Update();

        Assert.Equal(1, runnable.Runs);
        Assert.Equal(0, completions);
        Assert.True(manager.IsEmpty);

        // Reset makes the runnable fit to be pushed again.
        runnable.Reset();
        manager.Push(runnable, "Probe");
        manager.Update();
        // One run before the cancel and one after the second push, which runs at its first step
        // and does not inherit the earlier wait.
        Assert.Equal(2, runnable.Runs);
    }

    [Fact]
    public void Clear_drops_every_task_without_OnComplete()
    {
        var manager = new FrameControlledTaskManager();
        var runnable = new ProbeRunnable(Done);
        var completions = 0;
        runnable.OnComplete += (_, _) => completions++;
        manager.Push(runnable, "Probe");
        manager.Push("other", () => Done, FrameControlledTaskOptions.None, "Probe");

        manager.Clear();
        // A step after the clear would run anything still listed, since a newly pushed task runs
        // at its first step.
        manager.Update();

        Assert.True(manager.IsEmpty);
        Assert.Equal(0, completions);
        Assert.Equal(0, runnable.Runs);
    }

    [Fact]
    public void Tasks_are_stepped_oldest_first_and_one_pushed_by_a_run_is_stepped_at_the_end_of_the_same_step()
    {
        var manager = new FrameControlledTaskManager();
        var journal = new List<string>();
        manager.Push("old", () =>
        {
            journal.Add("old");
            // Pushed while the manager is walking its list. The new task goes behind "young",
            // which was already waiting, and the walk still reaches it.
            manager.Push("pushed", () =>
            {
                journal.Add("pushed");
                return Done;
            }, FrameControlledTaskOptions.None, "Probe");
            return Done;
        }, FrameControlledTaskOptions.None, "Probe");
        manager.Push("young", () =>
        {
            journal.Add("young");
            return Done;
        }, FrameControlledTaskOptions.None, "Probe");

        manager.Update();

        Assert.Equal(new[] { "old", "young", "pushed" }, journal);
        // A single Update was made, so an empty list means that all three tasks ran and were
        // removed in that step.
        Assert.True(manager.IsEmpty);
    }

    [Fact]
    public void A_run_that_clears_the_list_leaves_the_walk_sound()
    {
        var manager = new FrameControlledTaskManager();
        var journal = new List<string>();
        manager.Push("clearer", () =>
        {
            journal.Add("clearer");
            // This removes the running task as well as "dropped". The push that follows fills the
            // list again while the outer Update is still walking it.
            manager.Clear();
            manager.Push("after", () =>
            {
                journal.Add("after");
                return Retry;
            }, FrameControlledTaskOptions.None, "Probe");
            return Done;
        }, FrameControlledTaskOptions.None, "Probe");
        manager.Push("dropped", () =>
        {
            journal.Add("dropped");
            return Done;
        }, FrameControlledTaskOptions.None, "Probe");

        manager.Update();

        Assert.Equal(new[] { "clearer", "after" }, journal);
        // The one left is "after", which answered Retry. The Done answer of "clearer", already
        // removed by Clear, must not take another task with it.
        Assert.Equal(1, manager.Count);
    }

    /// <summary>
    /// Null and empty subjects share one fallback name. BuildTaskName and the log line of Push are
    /// checked against the same text, so the two must change together.
    /// </summary>
    [Theory]
    [InlineData("", "Undefined Subject [OnServiceReady]")]
    [InlineData(null, "Undefined Subject [OnServiceReady]")]
    [InlineData("tokens", "tokens [OnServiceReady]")]
    public void A_task_is_named_by_its_subject_and_the_calling_operation(string? subject, string expected)
    {
        // Called before the push, because the assertion below depends on the "pushed." line being
        // written to the log.
        LogEverything();
        var manager = new FrameControlledTaskManager();

        manager.Push(subject, () => Retry, FrameControlledTaskOptions.None, "OnServiceReady");

        Assert.Equal(expected, FrameControlledTaskManager.BuildTaskName(subject, "OnServiceReady"));
        Assert.True(_log.Contains("Task '" + expected + "' pushed."));
    }

    [Fact]
    public void An_absent_task_is_refused_with_an_error_line()
    {
        var manager = new FrameControlledTaskManager();

        manager.Push("nothing", null, FrameControlledTaskOptions.None, "Probe");
        // The second call goes to the form that takes a runnable. Both forms refuse null with the
        // same line and without raising, hence the count of 2.
        manager.Push(null, "Probe");

        Assert.True(manager.IsEmpty);
        Assert.Equal(2, _log.Messages(LogChannel.Error).Count(m => m.EndsWith("Task execution function cannot be null.", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_calling_operation_is_taken_from_the_caller_when_not_given()
    {
        LogEverything();
        new FrameControlledTaskManager().Push("subject", () => Retry);

        // The expected text contains this method's own name, so renaming the test means changing
        // the string too.
        Assert.True(_log.Contains("Task 'subject [The_calling_operation_is_taken_from_the_caller_when_not_given]' pushed."));
    }

    /// <summary>A runnable that answers one state (or raises) and counts its runs.</summary>
    private sealed class ProbeRunnable : FrameControlledTaskRunnableAbstract
    {
        private readonly FrameControlledTaskExecutionState _answer;

        public ProbeRunnable(FrameControlledTaskExecutionState answer) => _answer = answer;

        public bool Throws { get; init; }

        public FrameControlledTaskOptions OptionsToReport { get; init; }

        /// <summary>
        /// Raised at the start of Run, so a run that throws is counted too.
        /// </summary>
        public int Runs { get; private set; }

        /// <summary>
        /// Together with the operation "Probe" this gives the task name "probe [Probe]" that the
        /// log assertions look for.
        /// </summary>
        public override string Subject => "probe";

        public override FrameControlledTaskOptions Options => OptionsToReport;

        public override FrameControlledTaskExecutionState Run()
        {
            Runs++;
            return Throws ? throw new InvalidOperationException("run broke") : _answer;
        }
    }
}
