/*
 * Checks the queue's order, its behaviour when empty, and that concurrent writers lose nothing.
 */
using Velmora.Framework.Core.Collections;
using Xunit;

namespace Tumbra.Framework.Tests.Core;

public sealed class ConcurrentQueueTests
{
    [Fact]
    public void It_is_first_in_first_out_and_an_empty_queue_fails_as_a_plain_queue_does()
    {
        var queue = ConcurrentQueue<int>.InitFromArray(new[] { 1, 2, 3 });
        queue.Enqueue(4);

        Assert.Equal(4, queue.Count);
        Assert.Equal(1, queue.Peek());
        Assert.Equal(new[] { 1, 2, 3, 4 }, queue.ToArray());
        Assert.Equal(1, queue.Dequeue());
        // The queue must be emptied first, since the two exceptions below are expected only when
        // no item is left.
        queue.Clear();
        Assert.Throws<InvalidOperationException>(() => queue.Dequeue());
        Assert.Throws<InvalidOperationException>(() => queue.Peek());
        // A null array is accepted and gives an empty queue.
        Assert.Equal(0, ConcurrentQueue<int>.InitFromArray(null).Count);
    }

    [Fact]
    public void Items_enqueued_from_several_threads_are_all_kept_in_order_per_thread()
    {
        const int threads = 6;
        const int perThread = 2000;
        var queue = new ConcurrentQueue<(int Thread, int Seq)>();
        // The parameter t is separate for each worker, so every item carries the number of the
        // thread that enqueued it.
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (var i = 0; i < perThread; i++)
            {
                queue.Enqueue((t, i));
            }
        }) { IsBackground = true }).ToList();
        workers.ForEach(w => w.Start());
        Assert.True(workers.All(w => w.Join(TimeSpan.FromSeconds(10))));

        // The total of 12000 exposes lost or doubled items, and the sequence per thread exposes
        // reordering. How the threads interleave is left open.
        var items = queue.ToArray();
        Assert.Equal(threads * perThread, items.Length);
        for (var t = 0; t < threads; t++)
        {
            Assert.Equal(Enumerable.Range(0, perThread), items.Where(x => x.Thread == t).Select(x => x.Seq));
        }
    }
}
