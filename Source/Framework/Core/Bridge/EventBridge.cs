namespace Velmora.Framework.Bridge;

/// <summary>The process-wide bus of one enumeration type, used by the game's screens and tools; each type has its own.</summary>
public static class EventBridge<T>
    where T : struct, Enum
{
    /// <summary>The bus of <typeparamref name="T"/>, made when the bridge of that type is first used.</summary>
    public static EventDispatcher<T> GameDispatcher { get; private set; } = new();

    /// <summary>Calls the listeners of <paramref name="anEvent"/> synchronously, in registration order.</summary>
    public static void PublishEvent(T anEvent, Dictionary<string, object>? parameters = null) => GameDispatcher.OnEvent(anEvent, parameters);

    public static void AddListener(T anEvent, Action<Dictionary<string, object>?> action) => GameDispatcher.RegisterEvent(anEvent, action);

    public static void RemoveListener(T anEvent, Action<Dictionary<string, object>?>? action) => GameDispatcher.RemoveEvent(anEvent, action);

    internal static void ResetForTests() => GameDispatcher = new EventDispatcher<T>();
}
