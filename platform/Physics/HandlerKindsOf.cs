/*
 * Reads a behaviour type's interface maps to tell which collision and trigger callbacks it
 * implements itself, and returns them as flags. Get answers from the shared cache; for a type not
 * cached yet, Compute asks Implemented about each callback of the handler interfaces that the type
 * has.
 */
using System.Collections.Concurrent;
using Tumbra.Engine;

namespace Tumbra.Physics;

/// <summary>Finds and caches the callbacks each behaviour type implements, so that unused ones cost nothing per step.</summary>
internal static class HandlerKindsOf
{
    [ProcessWide("facts about behaviour types, the same for every engine")]
    private static readonly ConcurrentDictionary<Type, HandlerKinds> Cache = new();
    private static readonly Func<Type, HandlerKinds> ComputeKinds = Compute;

    /// <summary>
    /// Threads racing on a new type may each run Compute; that is harmless, as the result depends
    /// only on the type.
    /// </summary>
    public static HandlerKinds Get(Type type) => Cache.GetOrAdd(type, ComputeKinds);

    private static HandlerKinds Compute(Type type)
    {
        var kinds = HandlerKinds.None;
        // This test must come first: GetInterfaceMap throws for an interface the type does not
        // implement.
        if (typeof(ICollisionHandler).IsAssignableFrom(type))
        {
            kinds |= Implemented(type, typeof(ICollisionHandler), nameof(ICollisionHandler.OnCollisionEnter2D), HandlerKinds.CollisionEnter);
            kinds |= Implemented(type, typeof(ICollisionHandler), nameof(ICollisionHandler.OnCollisionStay2D), HandlerKinds.CollisionStay);
            kinds |= Implemented(type, typeof(ICollisionHandler), nameof(ICollisionHandler.OnCollisionExit2D), HandlerKinds.CollisionExit);
        }

        if (typeof(ITriggerHandler).IsAssignableFrom(type))
        {
            kinds |= Implemented(type, typeof(ITriggerHandler), nameof(ITriggerHandler.OnTriggerEnter2D), HandlerKinds.TriggerEnter);
            kinds |= Implemented(type, typeof(ITriggerHandler), nameof(ITriggerHandler.OnTriggerStay2D), HandlerKinds.TriggerStay);
            kinds |= Implemented(type, typeof(ITriggerHandler), nameof(ITriggerHandler.OnTriggerExit2D), HandlerKinds.TriggerExit);
        }

        return kinds;
    }

    /// <summary>
    /// A class with only its own OnCollisionEnter2D yields CollisionEnter, while stay and exit map
    /// back to ICollisionHandler and yield None. A method inherited from a base class counts as
    /// implemented.
    /// </summary>
    private static HandlerKinds Implemented(Type type, Type contract, string method, HandlerKinds kind)
    {
        var map = type.GetInterfaceMap(contract);
        for (var i = 0; i < map.InterfaceMethods.Length; i++)
        {
            if (map.InterfaceMethods[i].Name == method)
            {
                // A method still declared on the interface is its empty default.
                return map.TargetMethods[i].DeclaringType == contract ? HandlerKinds.None : kind;
            }
        }

        return HandlerKinds.None;
    }
}
