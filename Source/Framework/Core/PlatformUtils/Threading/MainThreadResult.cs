namespace Velmora.Framework.Core.PlatformUtils.Threading;

/// <summary>A one-shot result that callers can wait for; every continuation is posted to the main-thread queue.</summary>
/// <remarks>
/// Set once by whoever produces it; continuations never run inside <see cref="TrySetResult"/>, but in the next drain
/// and in the order they were added, so the producer's own caller is always served before any waiter. A
/// continuation added after completion is posted as well, never run inline.
/// </remarks>
public sealed class MainThreadResult<T>
{
    private readonly SynchronizationContext _context;
    private readonly object _gate = new();
    private readonly List<Action<T>> _continuations = new();
    private T? _value;
    private bool _completed;

    /// <summary>A result whose continuations go through the main thread's context.</summary>
    public MainThreadResult()
        : this(MainThreadSynchronizationContext.ForMainThread())
    {
    }

    public MainThreadResult(SynchronizationContext context)
    {
        _context = context ?? throw new ArgumentNullException(nameof(context));
    }

    public bool IsCompleted
    {
        get
        {
            lock (_gate)
            {
                return _completed;
            }
        }
    }

    /// <summary>Completes the result and posts the continuations; false, changing nothing, when it was completed already.</summary>
    public bool TrySetResult(T value)
    {
        Action<T>[] continuations;
        lock (_gate)
        {
            if (_completed)
            {
                return false;
            }

            _completed = true;
            _value = value;
            continuations = _continuations.ToArray();
            _continuations.Clear();
        }

        foreach (var continuation in continuations)
        {
            Post(continuation, value);
        }

        return true;
    }

    /// <summary>Runs the continuation with the value from the main-thread queue, once the result is set.</summary>
    public void ContinueWith(Action<T> continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        T? value;
        lock (_gate)
        {
            if (!_completed)
            {
                _continuations.Add(continuation);
                return;
            }

            value = _value;
        }

        Post(continuation, value!);
    }

    /// <summary>A task that completes with the value from the main-thread queue; an await on it resumes there.</summary>
    public Task<T> WaitAsync()
    {
        var waiter = new TaskCompletionSource<T>();
        ContinueWith(value => waiter.TrySetResult(value));
        return waiter.Task;
    }

    private void Post(Action<T> continuation, T value) => _context.Post(_ => continuation(value), null);
}
