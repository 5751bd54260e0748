namespace Velmora.Framework.Bridge;

/// <summary>The process-wide bus of one enumeration type, used by the game's screens and tools; each type has its own.</summary>
/// <remarks>The bus belongs to the engine that is running: a new engine starts with no listeners.</remarks>
public static class EventBridge<T>
    where T : struct, Enum
{
    /// <summary>The bus of <typeparamref name="T"/>, made when the bridge of that type is first used.</summary>
    public static EventDispatcher<T> GameDispatcher => EventBridgeBuses.For<T>();

    /// <summary>Calls the listeners of <paramref name="anEvent"/> synchronously, in registration order.</summary>
    public static void PublishEvent(T anEvent, Dictionary<string, object>? parameters = null) => GameDispatcher.OnEvent(anEvent, parameters);

    public static void AddListener(T anEvent, Action<Dictionary<string, object>?> action) => GameDispatcher.RegisterEvent(anEvent, action);

    public static void RemoveListener(T anEvent, Action<Dictionary<string, object>?>? action) => GameDispatcher.RemoveEvent(anEvent, action);

    /// <summary>A fresh bus of <typeparamref name="T"/> for the running engine.</summary>
    internal static void ResetForTests() => EventBridgeBuses.Replace<T>();
}
