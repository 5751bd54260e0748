namespace Tumbra.Engine;

/// <summary>A list of actions run when something happens on a canvas element; a failing action is logged, the rest still run.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _listeners.Add(action);
    }

    public void RemoveListener(Action action) => _listeners.Remove(action);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs every listener in the order added (listeners added meanwhile wait for the next time).</summary>
    public void Invoke()
    {
        if (_listeners.Count == 0)
        {
            return;
        }

        foreach (var action in _listeners.ToArray())
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                EngineLog.Error($"[UI] a listener failed: {e.Message}");
                EngineLog.Exception(e);
            }
        }
    }
}
