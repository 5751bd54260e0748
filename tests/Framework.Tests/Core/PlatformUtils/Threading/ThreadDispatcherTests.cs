/*
 * Checks how ThreadDispatcher moves work to the thread that owns it. Work handed over by a worker
 * waits in a queue until the owner drains it, through Host.Step or a direct ExecuteTasks, whereas
 * work handed over on the owner thread runs inside the call. RunOnWorker is for calls that return
 * without the main thread's help, and Worker for calls that block until the main thread drains.
 * The last tests cover EnginePlatformBroadcaster, which holds the global dispatcher and task
 * manager and checks the dispatcher's owner thread.
 */
using Tumbra.Engine;
using Velmora.Framework.Core.PlatformUtils.Common.Engine;
using Velmora.Framework.Core.PlatformUtils.FrameControlledTask;
using Velmora.Framework.Core.PlatformUtils.Threading;
using Xunit;

namespace Tumbra.Framework.Tests.Core;

public sealed class ThreadDispatcherTests : EngineFrameworkTest
{
    /// <summary>
    /// Thread ids recorded by actions are compared with this one, so it has to be read on the
    /// thread that steps the host.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    [Fact]
    public void A_worker_action_runs_in_the_next_frames_drain_before_the_frame_paced_tasks()
    {
        var journal = new List<string>();
        var dispatcher = ThreadDispatcher.GlobalInstance;
        // Pushed before the action is posted, so the order seen below comes from the frame's
        // phases and not from the order of the calls.
        FrameControlledTaskManager.GlobalInstance.Push("probe", () =>
        {
            journal.Add("task");
            return FrameControlledTaskExecutionState.Done;
        });

        RunOnWorker(() => dispatcher.RunOnOwnerThreadAsync(() => journal.Add("action")));
        // The worker has finished by now, so an empty journal shows that posting did not run the
        // action on the worker.
        Assert.Empty(journal);

        Host.Step();

        Assert.Equal(new[] { "action", "task" }, journal);
    }

    [Fact]
    public void An_action_posted_on_the_main_thread_runs_inside_the_posting_call()
    {
        var ran = false;

        ThreadDispatcher.GlobalInstance.RunOnOwnerThreadAsync(() => ran = true);

        Assert.True(ran);
        Assert.Equal(0, ThreadDispatcher.GlobalInstance.PendingCount);
    }

    [Fact]
    public void An_action_posted_from_a_worker_while_the_drain_runs_runs_in_the_same_drain()
    {
        var dispatcher = ThreadDispatcher.GlobalInstance;
        var journal = new List<string>();
        dispatcher.RunOnOwnerThreadAsync(() => { }); // main thread: inline, nothing queued
        RunOnWorker(() => dispatcher.RunOnOwnerThreadAsync(() =>
        {
            journal.Add("first");
            // The main thread waits here inside the first action, so "second" is certain to be
            // queued before the drain looks for more work.
            RunOnWorker(() => dispatcher.RunOnOwnerThreadAsync(() => journal.Add("second")));
        }));

        // The return value is the number of actions run, including the one added during the drain.
        var ran = dispatcher.ExecuteTasks();

        Assert.Equal(2, ran);
        Assert.Equal(new[] { "first", "second" }, journal);
    }

    [Fact]
    public void Actions_posted_from_several_workers_each_run_once_on_the_main_thread_in_order_per_worker()
    {
        const int workers = 8;
        const int perWorker = 500;
        var dispatcher = ThreadDispatcher.GlobalInstance;
        // A plain list without a lock is enough because the actions that add to it run on one
        // thread. If the dispatcher ran any on a worker, the thread check below would report it.
        var runs = new List<(int Worker, int Seq, int Thread)>();
        // Holds the workers back until all are started, so that their posts overlap.
        using var start = new ManualResetEventSlim(false);
        var threads = Enumerable.Range(0, workers).Select(w => new Thread(() =>
        {
            start.Wait();
            for (var i = 0; i < perWorker; i++)
            {
                // A for loop has one variable for all its rounds, and the actions run later.
                // Without this copy they would record whatever value i had reached by then.
                var seq = i;
                dispatcher.RunOnOwnerThreadAsync(() => runs.Add((w, seq, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        start.Set();

        // Frames keep draining while the workers post, as the engine would.
        var deadline = DateTime.UtcNow + ThreadTimeout;
        // Both conditions are needed: a live worker may still post, and a finished one may have
        // left actions in the queue. The deadline turns a hang into a failed assertion.
        while ((threads.Any(t => t.IsAlive) || dispatcher.PendingCount > 0) && DateTime.UtcNow < deadline)
        {
            Host.Step();
        }

        Assert.True(threads.All(t => t.Join(ThreadTimeout)), "the workers did not finish");
        Host.Step();
        // 8 workers with 500 posts each make 4000 runs; fewer means lost actions and more means
        // repeated ones.
        Assert.Equal(workers * perWorker, runs.Count);
        Assert.All(runs, r => Assert.Equal(_mainThread, r.Thread));
        for (var w = 0; w < workers; w++)
        {
            // Order is promised within one worker only, so the runs are split by worker before
            // they are compared with 0 to 499.
            Assert.Equal(Enumerable.Range(0, perWorker), runs.Where(r => r.Worker == w).Select(r => r.Seq));
        }
    }

    [Fact]
    public void RunOnOwnerThread_blocks_the_worker_until_the_main_thread_ran_it_and_returns_its_result()
    {
        var dispatcher = ThreadDispatcher.GlobalInstance;
        var ranOn = -1;
        // The call blocks until the main thread drains, so RunOnWorker cannot be used: it would
        // hold the main thread in Join while the worker waits for that same thread.
        var worker = Worker<int>.Start(() => dispatcher.RunOnOwnerThread(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            return 42;
        }));

        // Waiting for the queued call first gives the short Join below its meaning: the worker is
        // then held by the dispatcher and not just slow to start.
        Assert.True(SpinWait.SpinUntil(() => dispatcher.PendingCount == 1, ThreadTimeout), "the worker never queued its call");
        Assert.False(worker.Join(TimeSpan.FromMilliseconds(50)), "the worker returned before the main thread ran its function");

        Host.Step();

        Assert.True(worker.Join(ThreadTimeout), "the worker was not released by the drain");
        Assert.Null(worker.Failure);
        Assert.Equal(42, worker.Result);
        Assert.Equal(_mainThread, ranOn);
    }

    [Fact]
    public void RunOnOwnerThread_raises_the_functions_failure_on_the_worker()
    {
        var dispatcher = ThreadDispatcher.GlobalInstance;
        var failure = new InvalidOperationException("main thread said no");
        var worker = Worker<int>.Start(() => dispatcher.RunOnOwnerThread<int>(() => throw failure));
        Assert.True(SpinWait.SpinUntil(() => dispatcher.PendingCount == 1, ThreadTimeout), "the worker never queued its call");

        Host.Step();

        Assert.True(worker.Join(ThreadTimeout), "the worker was not released by the drain");
        // The very same exception object arrives, not a wrapper around it.
        Assert.Same(failure, worker.Failure);
        Assert.Empty(Log.Entries); // the failure belongs to the worker, not to the drain's log
    }

    [Fact]
    public void RunOnOwnerThread_on_the_main_thread_runs_inline_and_its_failure_reaches_the_caller()
    {
        var dispatcher = ThreadDispatcher.GlobalInstance;

        Assert.Equal("inline", dispatcher.RunOnOwnerThread(() => "inline"));
        // No drain takes part here: the exception passes straight through the call to the caller.
        Assert.Throws<FormatException>(() => dispatcher.RunOnOwnerThread<int>(() => throw new FormatException()));
    }

    [Fact]
    public void A_failing_async_action_goes_to_its_error_handler_or_is_dropped_without_a_log_line()
    {
        var dispatcher = ThreadDispatcher.GlobalInstance;
        Exception? received = null;
        var failure = new InvalidOperationException("boom");
        RunOnWorker(() =>
        {
            // Posted without a handler and ahead of the other one, so it also shows that a dropped
            // failure does not stop the drain.
            dispatcher.RunOnOwnerThreadAsync(() => throw new InvalidOperationException("silent"));
            dispatcher.RunOnOwnerThreadAsync(() => throw failure, e => received = e);
        });

        Host.Step();

        Assert.Same(failure, received);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void A_failing_error_handler_is_logged_and_the_drain_goes_on()
    {
        var dispatcher = ThreadDispatcher.GlobalInstance;
        var later = false;
        RunOnWorker(() =>
        {
            // Both the action and its handler raise. The log line names the handler's exception,
            // and the action after it must still run.
            dispatcher.RunOnOwnerThreadAsync(() => throw new InvalidOperationException("first"), _ => throw new InvalidOperationException("handler broke"));
            dispatcher.RunOnOwnerThreadAsync(() => later = true);
        });

        Host.Step();

        Assert.True(later);
        Assert.True(Log.Contains(LogChannel.Error, "TaskQueue encounter with an exception: handler broke"));
    }

    [Fact]
    public void ExecuteTasks_off_the_owner_thread_fails_and_takes_nothing()
    {
        var dispatcher = ThreadDispatcher.GlobalInstance;
        RunOnWorker(() => dispatcher.RunOnOwnerThreadAsync(() => { }));
        Exception? raised = null;

        // The exception is recorded inside the worker, because one that escapes a thread's body
        // would end the test process.
        RunOnWorker(() => raised = Record.Exception(() => dispatcher.ExecuteTasks()));

        Assert.IsType<InvalidOperationException>(raised);
        Assert.Equal("This method should be called on Allocation Thread.", raised!.Message);
        // The action posted above is still queued, so the thread check comes before anything is
        // taken from the queue.
        Assert.Equal(1, dispatcher.PendingCount);
    }

    [Fact]
    public void The_broadcaster_refuses_a_dispatcher_made_on_another_thread()
    {
        var broadcaster = EnginePlatformBroadcaster.Initialize();
        ThreadDispatcher? foreign = null;
        // A dispatcher belongs to the thread that constructs it, so this one is owned by a worker
        // that has already ended.
        RunOnWorker(() => foreign = new ThreadDispatcher());

        broadcaster.SetThreadDispatcher(foreign);

        // Must be read before GlobalInstance is used: that use makes a dispatcher owned by the
        // main thread and places it on the broadcaster, as the last assertion shows.
        Assert.Null(broadcaster.ThreadDispatcher);
        Assert.True(Log.Contains(LogChannel.Error, "ThreadDispatcher owner id and main thread id is not matched. This can cause a lot of errors."));
        Assert.Equal(_mainThread, ThreadDispatcher.GlobalInstance.OwnerThreadId);
        Assert.Same(ThreadDispatcher.GlobalInstance, broadcaster.ThreadDispatcher);
    }

    [Fact]
    public void A_first_use_off_the_main_thread_is_refused_and_the_main_thread_can_still_make_the_dispatcher()
    {
        // Called on the main thread first, so the broadcaster knows its main thread id before the
        // worker asks for the dispatcher.
        EnginePlatformBroadcaster.Initialize();
        Exception? raised = null;

        RunOnWorker(() => raised = Record.Exception(() => ThreadDispatcher.GlobalInstance));

        Assert.IsType<InvalidOperationException>(raised);
        Assert.True(Log.Contains(LogChannel.Error, "ThreadDispatcher owner id and main thread id is not matched."));
        // The refused attempt must leave nothing behind: this read makes a dispatcher owned by the
        // main thread.
        Assert.Equal(_mainThread, ThreadDispatcher.GlobalInstance.OwnerThreadId);
    }

    [Fact]
    public void The_broadcaster_is_one_hidden_object_kept_across_scene_loads()
    {
        var first = EnginePlatformBroadcaster.Initialize();
        var second = EnginePlatformBroadcaster.Initialize();
        Host.Runtime.Scenes.Register("Next", _ => { });
        Host.Runtime.Scenes.Load("Next");
        Host.Step();

        Assert.Same(first, second);
        Assert.Same(first, EnginePlatformBroadcaster.Initialize());
        Assert.Equal("_EnginePlatformBroadcaster", first.SceneObject.Name);
        Assert.True(first.SceneObject.IsHidden);
        // Living in the persistent scene is what carries the object over the load of "Next".
        Assert.Same(Host.Runtime.Scenes.PersistentScene, first.SceneObject.Scene);
        Assert.False(first.SceneObject.IsDestroyed);
        Assert.Equal(_mainThread, first.MainThreadId);
    }

    [Fact]
    public void The_global_dispatcher_and_task_manager_live_on_the_broadcaster()
    {
        var broadcaster = EnginePlatformBroadcaster.Initialize();

        // The ensuring call and the broadcaster's property lead to one and the same object, so
        // there is no second global copy.
        Assert.Same(ThreadDispatcher.EnsureGlobalInstanceCreatedOnMainThread(), broadcaster.ThreadDispatcher);
        Assert.Same(FrameControlledTaskManager.EnsureGlobalInstanceCreatedOnMainThread(), broadcaster.TaskManager);
        Assert.Same(ThreadDispatcher.GlobalInstance, ThreadDispatcher.GlobalInstance);
    }

    /// <summary>
    /// Blocks the calling thread until the action has ended. The action must therefore not wait for
    /// the main thread, or the Join runs into its timeout. An exception it lets out is not caught
    /// here.
    /// </summary>
    private static void RunOnWorker(Action action)
    {
        var thread = new Thread(() => action()) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(ThreadTimeout), "the worker did not finish");
    }

    /// <summary>A worker thread that keeps what its function returned or raised.</summary>
    private sealed class Worker<T>
    {
        /// <summary>
        /// Set after construction because the thread's body captures the worker object, which has
        /// to exist first.
        /// </summary>
        private Thread _thread = null!;

        public T? Result { get; private set; }

        public Exception? Failure { get; private set; }

        public static Worker<T> Start(Func<T> body)
        {
            var worker = new Worker<T>();
            worker._thread = new Thread(() =>
            {
                // Keeps the failure for the test to inspect; uncaught, it would end the process.
                try
                {
                    worker.Result = body();
                }
                catch (Exception e)
                {
                    worker.Failure = e;
                }
            })
            {
                IsBackground = true, // a broken dispatcher must not keep the test process alive
            };
            worker._thread.Start();
            return worker;
        }

        /// <summary>
        /// Read Result and Failure after this has returned true, as the thread may still be writing
        /// them before that.
        /// </summary>
        public bool Join(TimeSpan timeout) => _thread.Join(timeout);
    }
}
