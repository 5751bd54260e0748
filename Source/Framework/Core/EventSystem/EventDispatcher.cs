using Tumbra.Engine;

namespace Velmora.Framework.Core.EventSystem;

/// <summary>The process-wide bus keyed by event name; it carries "analytics_event_track" from core compliance to analytics.</summary>
/// <remarks>
/// The listeners belong to the engine that is running: a new engine starts with none. A main-thread facility. The map is locked while listeners are added or removed, never while callbacks run. A
/// dispatch walks the name's live list from the newest record to the oldest; changes a callback makes to that list
/// shift the records still to be visited.
/// </remarks>
public static class EventDispatcher
{
    private static readonly EngineLocal<Dictionary<string, List<EventListenerData>>> binderMaps = new(static () => new());

    /// <summary>A listener: the event name and the payload of the dispatch.</summary>
    public delegate void EventDispatchAction(string eventType, Dictionary<string, object>? eventPayload);

    /// <summary>Adds a listener and returns its reference; none (nothing added) for an empty name or an absent callback.</summary>
    public static string? AddEventListener(string? eventType, EventDispatchAction? dispatchCallbackAction, bool dispatchOnce = false)
    {
        if (string.IsNullOrEmpty(eventType) || dispatchCallbackAction == null)
        {
            return null;
        }

        var listenerRef = Guid.NewGuid().ToString("D");
        var eventBinderMap = binderMaps.Value;
        lock (eventBinderMap)
        {
            if (!eventBinderMap.TryGetValue(eventType, out var list))
            {
                list = new List<EventListenerData>();
                eventBinderMap[eventType] = list;
            }

            list.Add(new EventListenerData(eventType, dispatchCallbackAction, listenerRef, dispatchOnce));
        }

        return listenerRef;
    }

    /// <summary>Removes the record of <paramref name="eventType"/> with that reference.</summary>
    public static void RemoveEventListener(string? eventType, string? listenerRef)
    {
        if (string.IsNullOrEmpty(eventType) || string.IsNullOrEmpty(listenerRef))
        {
            return;
        }

        var eventBinderMap = binderMaps.Value;
        lock (eventBinderMap)
        {
            if (eventBinderMap.TryGetValue(eventType, out var list))
            {
                var at = list.FindIndex(r => r.ListenerRef == listenerRef);
                if (at >= 0)
                {
                    list.RemoveAt(at);
                }
            }
        }
    }

    /// <summary>Removes the oldest record of <paramref name="eventType"/> whose callback equals the given one.</summary>
    public static void RemoveEventListener(string? eventType, EventDispatchAction? dispatchCallbackAction)
    {
        if (string.IsNullOrEmpty(eventType) || dispatchCallbackAction == null)
        {
            return;
        }

        var eventBinderMap = binderMaps.Value;
        lock (eventBinderMap)
        {
            if (eventBinderMap.TryGetValue(eventType, out var list))
            {
                var at = list.FindIndex(r => r.DispatchCallback.Equals(dispatchCallbackAction));
                if (at >= 0)
                {
                    list.RemoveAt(at);
                }
            }
        }
    }

    /// <summary>Calls the listeners of <paramref name="eventType"/>, newest first, each with the same payload.</summary>
    public static void DispatchEvent(string? eventType, Dictionary<string, object>? eventPayload)
    {
        if (string.IsNullOrEmpty(eventType) || !binderMaps.Value.TryGetValue(eventType, out var list))
        {
            return;
        }

        var i = list.Count - 1;
        while (i >= 0)
        {
            if (i >= list.Count)
            {
                // Records were removed behind the walk; carry on from the newest one left.
                i = list.Count - 1;
                continue;
            }

            var record = list[i];
            var callback = record.DispatchCallback;
            if (callback != null)
            {
                callback(record.EventType, eventPayload);
                if (record.DispatchOnce)
                {
                    RemoveEventListener(eventType, callback);
                }
            }

            i--;
        }
    }

    public static int EventListenerCountByType(string? eventType)
    {
        if (string.IsNullOrEmpty(eventType))
        {
            return 0;
        }

        var eventBinderMap = binderMaps.Value;
        lock (eventBinderMap)
        {
            return eventBinderMap.TryGetValue(eventType, out var list) ? list.Count : 0;
        }
    }

    /// <summary>Forgets every listener of every name.</summary>
    public static void Reset()
    {
        var eventBinderMap = binderMaps.Value;
        lock (eventBinderMap)
        {
            eventBinderMap.Clear();
        }
    }

    /// <summary>Forgets the listeners added while no engine ran; an engine's own go with the engine.</summary>
    internal static void ResetProcessState() => binderMaps.ResetDetached();
}
