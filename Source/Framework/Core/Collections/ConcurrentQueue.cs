namespace Velmora.Framework.Core.Collections;

/// <summary>A first-in first-out queue whose every operation holds one private lock.</summary>
public sealed class ConcurrentQueue<T>
{
    private readonly object _syncLock = new();
    private readonly Queue<T> _queue = new();

    public int Count
    {
        get
        {
            lock (_syncLock)
            {
                return _queue.Count;
            }
        }
    }

    /// <summary>A new queue holding <paramref name="values"/> in order; empty for none.</summary>
    public static ConcurrentQueue<T> InitFromArray(T[]? values)
    {
        var queue = new ConcurrentQueue<T>();
        if (values != null)
        {
            foreach (var value in values)
            {
                queue.Enqueue(value);
            }
        }

        return queue;
    }

    /// <summary>The oldest item, left in place; an empty queue fails as <see cref="Queue{T}.Peek"/> does.</summary>
    public T Peek()
    {
        lock (_syncLock)
        {
            return _queue.Peek();
        }
    }

    public void Enqueue(T item)
    {
        lock (_syncLock)
        {
            _queue.Enqueue(item);
        }
    }

    /// <summary>Takes the oldest item; an empty queue fails as <see cref="Queue{T}.Dequeue"/> does.</summary>
    public T Dequeue()
    {
        lock (_syncLock)
        {
            return _queue.Dequeue();
        }
    }

    public void Clear()
    {
        lock (_syncLock)
        {
            _queue.Clear();
        }
    }

    /// <summary>The items, oldest first.</summary>
    public T[] ToArray()
    {
        lock (_syncLock)
        {
            return _queue.ToArray();
        }
    }
}
