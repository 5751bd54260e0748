namespace Tumbra.Engine;

/// <summary>
/// The engine's listener list: listeners are added, removed (the last equal one) or all removed, and raising calls
/// them in the order they were added; a listener added while raising waits for the next time. A listener that
/// throws ends that raise, and the error reaches whoever raised it.
/// </summary>
public class ListenerEvent : ListenerList<Action>
{
    public void Invoke()
    {
        foreach (var listener in Snapshot())
        {
            listener();
        }
    }
}

/// <summary>The engine's listener list with one argument (see <see cref="ListenerEvent"/>).</summary>
public class ListenerEvent<T0> : ListenerList<Action<T0>>
{
    public void Invoke(T0 arg0)
    {
        foreach (var listener in Snapshot())
        {
            listener(arg0);
        }
    }
}

/// <summary>The engine's listener list with two arguments (see <see cref="ListenerEvent"/>).</summary>
public class ListenerEvent<T0, T1> : ListenerList<Action<T0, T1>>
{
    public void Invoke(T0 arg0, T1 arg1)
    {
        foreach (var listener in Snapshot())
        {
            listener(arg0, arg1);
        }
    }
}

/// <summary>What every listener list shares.</summary>
public abstract class ListenerList<TListener>
    where TListener : Delegate
{
    private readonly List<TListener> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(TListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    /// <summary>Removes the last listener equal to the one given, if any.</summary>
    public void RemoveListener(TListener listener)
    {
        var at = listeners.LastIndexOf(listener);
        if (at >= 0)
        {
            listeners.RemoveAt(at);
        }
    }

    public void RemoveAllListeners() => listeners.Clear();

    protected TListener[] Snapshot() => listeners.Count == 0 ? Array.Empty<TListener>() : listeners.ToArray();
}
