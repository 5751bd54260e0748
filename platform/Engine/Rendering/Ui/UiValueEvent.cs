namespace Tumbra.Engine;

/// <summary>A list of actions told a value when it changes; a failing action is logged, the rest still run.</summary>
public sealed class UiValueEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _listeners.Add(action);
    }

    public void RemoveListener(Action<T> action) => _listeners.Remove(action);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0)
        {
            return;
        }

        foreach (var action in _listeners.ToArray())
        {
            try
            {
                action(value);
            }
            catch (Exception e)
            {
                EngineLog.Error($"[UI] a listener failed: {e.Message}");
                EngineLog.Exception(e);
            }
        }
    }
}
