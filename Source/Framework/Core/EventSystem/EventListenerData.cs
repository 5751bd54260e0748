namespace Velmora.Framework.Core.EventSystem;

/// <summary>One listener of the text-keyed bus: its event, its callback, its reference and whether it is heard once.</summary>
public sealed class EventListenerData
{
    public EventListenerData(string eventType, EventDispatcher.EventDispatchAction dispatchCallback, string listenerRef, bool dispatchOnce)
    {
        EventType = eventType;
        DispatchCallback = dispatchCallback;
        ListenerRef = listenerRef;
        DispatchOnce = dispatchOnce;
    }

    public string EventType { get; }

    public EventDispatcher.EventDispatchAction DispatchCallback { get; }

    /// <summary>A GUID in its 36-character lower-case form, handed back to remove the listener by.</summary>
    public string ListenerRef { get; }

    public bool DispatchOnce { get; }
}
