using System.Collections.Concurrent;
using System.Reflection;

namespace Tumbra.Engine;

/// <summary>
/// Delivery of messages by name: anything, from any thread, posts (object name, method name, one text); the
/// runtime delivers them in a later frame on the main thread, in posting order, to the first behaviour of the named
/// active object that has an instance method of that name taking one text. This is how native SDKs answer.
/// </summary>
/// <remarks>
/// A message is never delivered inside the call that posts it. An unknown object or method is a warning and the
/// message is dropped; an exception thrown by the method is logged with the object, method and text, and the next
/// message is delivered. Messages posted while the queue is being delivered wait for the next frame.
/// </remarks>
public sealed class MessageDelivery
{
    [ProcessWide("facts about behaviour types, the same for every engine")]
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    private readonly ConcurrentQueue<(string ObjectName, string MethodName, string? Text)> queue = new();

    /// <summary>Messages posted and not yet delivered.</summary>
    public int Pending => queue.Count;

    /// <summary>Posts a message; safe from any thread.</summary>
    public void Post(string objectName, string methodName, string? text)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        queue.Enqueue((objectName, methodName, text));
    }

    /// <summary>Delivers the messages posted before this call (main thread, once a frame).</summary>
    internal void Deliver(EngineRuntime runtime)
    {
        for (var count = queue.Count; count > 0 && queue.TryDequeue(out var message); count--)
        {
            var target = runtime.Scenes.FindObject(message.ObjectName, includeInactive: false);
            if (target == null)
            {
                EngineLog.Warning("[Engine] message " + message.MethodName + " for '" + message.ObjectName + "' dropped: no active object of that name.");
                continue;
            }

            var (behaviour, method) = Receiver(target, message.MethodName);
            if (method == null)
            {
                EngineLog.Warning("[Engine] message " + message.MethodName + " for '" + message.ObjectName + "' dropped: no behaviour there has that method.");
                continue;
            }

            try
            {
                method.Invoke(behaviour, new object?[] { message.Text });
            }
            catch (TargetInvocationException e)
            {
                EngineLog.Error("[Engine] message " + message.MethodName + " for '" + message.ObjectName + "' failed on the text \"" + message.Text + "\".");
                EngineLog.Exception(e.InnerException ?? e);
            }
        }
    }

    private static (Behaviour? Behaviour, MethodInfo? Method) Receiver(SceneObject target, string methodName)
    {
        foreach (var behaviour in target.Behaviours)
        {
            var method = Methods.GetOrAdd((behaviour.GetType(), methodName), key =>
                key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { typeof(string) }));
            if (method != null)
            {
                return (behaviour, method);
            }
        }

        return (null, null);
    }
}
