/*
 * Checks when and where those waiting for a MainThreadResult are resumed. Setting a result, from
 * whichever thread, just queues the waiters; Host.Step then drains the queue on the main thread
 * and runs them in the order they were added. The tests therefore look at a journal or flag once
 * before the step and once after it. The last test covers MainThreadSynchronizationContext, which
 * has the same split between queued and immediate work.
 */
using Tumbra.Engine;
using Velmora.Framework.Core.PlatformUtils.Threading;
using Xunit;

namespace Tumbra.Framework.Tests.Core;

public sealed class MainThreadResultTests : EngineFrameworkTest
{
    /// <summary>
    /// Taken while the test object is built, so the thread checks hold as long as the test body
    /// runs on that same thread.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    [Fact]
    public void Waiters_resume_in_the_next_drain_in_order_after_the_producer_has_finished()
    {
        var journal = new List<string>();
        var result = new MainThreadResult<string>();
        result.ContinueWith(v => journal.Add("first waiter " + v));
        result.ContinueWith(v => journal.Add("second waiter " + v));
        // The method runs up to its await inside this call, which makes it the third waiter. Its
        // task is dropped because the journal shows the outcome.
        _ = Awaiter(result, journal);

        Assert.True(result.TrySetResult("a"));
        journal.Add("producer done");
        // The first result wins: the second call returns false, and the waiters below still see
        // "a".
        Assert.False(result.TrySetResult("b"));

        Assert.Equal(["producer done"], journal);
        Host.Step();
        Assert.Equal(["producer done", "first waiter a", "second waiter a", "awaiter a on the main thread"], journal);

        // Late waiters are posted as well, never served inside their own call.
        result.ContinueWith(v => journal.Add("late " + v));
        Assert.Equal(4, journal.Count);
        Host.Step();
        Assert.Equal("late a", journal[^1]);
    }

    [Fact]
    public void A_result_set_on_a_worker_resumes_its_waiters_on_the_main_thread()
    {
        var result = new MainThreadResult<int>();
        int? thread = null;
        result.ContinueWith(_ => thread = Environment.CurrentManagedThreadId);

        var worker = new Thread(() => result.TrySetResult(5));
        worker.Start();
        // Joining first makes sure the result is set before the null check, so null then means
        // queued and not merely late.
        Assert.True(worker.Join(ThreadTimeout));

        Assert.Null(thread);
        Host.Step();
        Assert.Equal(_mainThread, thread);
    }

    [Fact]
    public void A_failing_waiter_is_logged_and_the_others_still_run()
    {
        var result = new MainThreadResult<int>();
        var ran = false;
        result.ContinueWith(_ => throw new InvalidOperationException("waiter broke"));
        result.ContinueWith(_ => ran = true);

        result.TrySetResult(1);
        Host.Step();

        Assert.True(ran);
        Assert.True(Log.Contains(LogChannel.Error, "waiter broke"));
    }

    [Fact]
    public void The_context_queues_posts_made_on_the_main_thread_and_sends_inline()
    {
        var context = MainThreadSynchronizationContext.ForMainThread();
        var journal = new List<string>();

        // Post queues even though the caller is already on the main thread, while Send runs at
        // once, so the journal comes out in reverse call order.
        context.Post(_ => journal.Add("posted"), null);
        context.Send(_ => journal.Add("sent"), null);

        Assert.Equal(["sent"], journal);
        Host.Step();
        Assert.Equal(["sent", "posted"], journal);
        Assert.Same(context, context.CreateCopy());
        Assert.Same(context, MainThreadSynchronizationContext.ForMainThread());
    }

    private async Task Awaiter(MainThreadResult<string> result, List<string> journal)
    {
        var value = await result.WaitAsync();
        journal.Add("awaiter " + value + (Environment.CurrentManagedThreadId == _mainThread ? " on the main thread" : " elsewhere"));
    }
}
