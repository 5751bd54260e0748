using Tumbra.Engine;

namespace Velmora.Framework.Bridge;

/// <summary>The running engine's bus of each enumeration type behind <see cref="EventBridge{T}"/>.</summary>
internal static class EventBridgeBuses
{
    private static readonly EngineLocal<Dictionary<Type, object>> buses = new(static () => new());

    public static EventDispatcher<T> For<T>()
        where T : struct, Enum
    {
        var map = buses.Value;
        lock (map)
        {
            if (!map.TryGetValue(typeof(T), out var bus))
            {
                bus = new EventDispatcher<T>();
                map[typeof(T)] = bus;
            }

            return (EventDispatcher<T>)bus;
        }
    }

    public static void Replace<T>()
        where T : struct, Enum
    {
        var map = buses.Value;
        lock (map)
        {
            map[typeof(T)] = new EventDispatcher<T>();
        }
    }

    /// <summary>Forgets the buses used while no engine ran; an engine's own go with the engine.</summary>
    public static void ResetProcessState() => buses.ResetDetached();
}
