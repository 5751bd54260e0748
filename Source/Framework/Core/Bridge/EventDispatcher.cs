namespace Velmora.Framework.Bridge;

/// <summary>The bus of one enumeration type: listeners per value, called in registration order.</summary>
/// <remarks>Main thread only, no locks.</remarks>
public sealed class EventDispatcher<T>
    where T : struct, Enum
{
    private readonly Dictionary<T, List<Action<Dictionary<string, object>?>>> _eventBindings = new();

    /// <summary>Calls a copy of the value's listeners, oldest first; changes made by the calls count from the next event.</summary>
    public void OnEvent(T anEvent, Dictionary<string, object>? parameters)
    {
        if (!_eventBindings.TryGetValue(anEvent, out var list) || list.Count == 0)
        {
            return;
        }

        foreach (var action in list.ToArray())
        {
            action(parameters);
        }
    }

    /// <summary>Adds the listener unless it is there already.</summary>
    public void RegisterEvent(T anEvent, Action<Dictionary<string, object>?> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!_eventBindings.TryGetValue(anEvent, out var list))
        {
            list = new List<Action<Dictionary<string, object>?>>();
            _eventBindings[anEvent] = list;
        }

        if (!list.Contains(action))
        {
            list.Add(action);
        }
    }

    public void RemoveEvent(T anEvent, Action<Dictionary<string, object>?>? action)
    {
        if (action != null && _eventBindings.TryGetValue(anEvent, out var list))
        {
            list.Remove(action);
        }
    }

    public int ListenerCount(T anEvent) => _eventBindings.TryGetValue(anEvent, out var list) ? list.Count : 0;
}
