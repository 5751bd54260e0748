/*
 * Tests the thread helper and the continuation that brings a task's outcome back to the main
 * thread. Work is done on real threads that are joined with a timeout, while the main-thread side
 * advances only when the test steps Host, so the moment of each callback is under the test's
 * control.
 */
using Tumbra.Engine;
using Velmora.Framework.Core.PlatformUtils.Threading;
using Velmora.Framework.Core.Threading;
using Velmora.Framework.Logging;
using Xunit;

namespace Tumbra.Framework.Tests.Core;

public sealed class ThreadingTests : EngineFrameworkTest
{
    private static readonly Logger TestLogger = Logger.Factory.Create(typeof(ThreadingTests));

    [Fact]
    public void RunOnThread_starts_a_named_foreground_thread_at_normal_priority()
    {
        using var ran = new ManualResetEventSlim(false);
        (string? Name, bool Background, ThreadPriority Priority) seen = default;
        // Starts as a non-null text, so the final null proves both that the thread ran and that an
        // empty name leaves it unnamed.
        string? unnamed = "unset";

        var thread = ThreadUtils.RunOnThread(() =>
        {
            var self = Thread.CurrentThread;
            seen = (self.Name, self.IsBackground, self.Priority);
            ran.Set();
        }, "Analytics Buffer SQLite Worker Thread.");
        var other = ThreadUtils.RunOnThread(() => unnamed = Thread.CurrentThread.Name, "");

        Assert.True(ran.Wait(ThreadTimeout));
        // Joining both threads first guarantees that their writes to the captured variables are
        // visible to the assertions.
        Assert.True(thread.Join(ThreadTimeout) && other.Join(ThreadTimeout));
        Assert.Equal(("Analytics Buffer SQLite Worker Thread.", false, ThreadPriority.Normal), seen);
        Assert.Null(unnamed);
    }

    public static TheoryData<string, bool, string> Outcomes => new()
    {
        { "completed", true, "The Task has been completed. But that doesn't mean the process result in success. Please check the logs." },
        { "faulted", false, "The Task has been faulted." },
        { "cancelled", false, "The Task has been cancelled." },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void ContinueOnMainThread_reports_the_outcome_on_the_main_thread_in_a_later_frame(string outcome, bool expected, string line)
    {
        LogEverything();
        var mainThread = Environment.CurrentManagedThreadId;
        // Called from the test's own thread, so the dispatcher belongs to that thread before the
        // worker completes the task.
        ThreadDispatcher.EnsureGlobalInstanceCreatedOnMainThread();
        var source = new TaskCompletionSource();
        (bool Value, int Thread)? completed = null;

        source.Task.ContinueOnMainThread(TestLogger, ok => completed = (ok, Environment.CurrentManagedThreadId));
        var worker = new Thread(() =>
        {
            switch (outcome)
            {
                case "completed":
                    source.SetResult();
                    break;
                case "faulted":
                    source.SetException(new InvalidOperationException("task broke"));
                    break;
                default:
                    source.SetCanceled();
                    break;
            }
        }) { IsBackground = true };
        worker.Start();
        Assert.True(worker.Join(ThreadTimeout));
        // The task is finished by now but no frame has been stepped, so the callback must not have
        // run on the worker.
        Assert.Null(completed);

        // Gives the callback up to 600 steps to arrive, then fails with a message instead of
        // waiting forever.
        Assert.True(Host.Host.StepUntil(() => completed != null, 600), "the completer was never called");
        Assert.Equal((expected, mainThread), completed);
        Assert.True(Log.Contains(line));
        // Only the faulted outcome may log an error; cancelling counts as unsuccessful without
        // one.
        Assert.Equal(outcome == "faulted", Log.Contains(LogChannel.Error, "Task execution result in exception"));
    }
}
