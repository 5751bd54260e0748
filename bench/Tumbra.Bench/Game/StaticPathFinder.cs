/*
 * Explains why an object is still alive by searching the object graph from static fields towards
 * it. FindChains pulls static field values lazily from StaticRoots and runs one breadth-first
 * Search for each distinct object found there. Search asks Children for the objects one step away
 * and remembers how it reached each, so a hit can be walked back into a readable chain. Objects
 * are compared by reference throughout, since an overridden Equals would merge different objects.
 */
using System.Reflection;

namespace Tumbra.Bench.Game;

/// <summary>
/// Finds, by reflection, a chain of fields that leads from some static field of the loaded assemblies to a given
/// object: what keeps a finished session reachable. Only fields are followed (no GC handles, thread stacks or
/// native roots), so "no chain" means the holder is one of those.
/// </summary>
public static class StaticPathFinder
{
    /// <summary>
    /// DeclaredOnly keeps an inherited static field from being reported again under each derived
    /// type.
    /// </summary>
    private const BindingFlags StaticFields = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Counted per root, because each search gets its own visited set. On reaching it the search
    /// gives up and returns null, just as when the graph is exhausted.
    /// </summary>
    private const int NodeLimit = 400_000;

    /// <summary>
    /// Kept across searches, since the same types turn up for root after root. Nothing locks it, so
    /// searches must not run in parallel.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> fieldsByType = new();

    /// <summary>Every chain (up to <paramref name="limit"/>, one per static root) from a static field to <paramref name="target"/>.</summary>
    public static List<string> FindChains(object target, int limit = 20)
    {
        var chains = new List<string>();
        var seenRoots = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var (root, value) in StaticRoots())
        {
            // Tested before the next search, so a limit of 0 gives an empty list. Leaving the loop
            // also stops StaticRoots from reading further fields.
            if (chains.Count >= limit)
            {
                break;
            }

            // Each root searched on its own, so that every static field that reaches the target is named.
            if (!seenRoots.Add(value))
            {
                continue;
            }

            var chain = Search(root, value, target, new HashSet<object>(ReferenceEqualityComparer.Instance));
            if (chain != null)
            {
                chains.Add(chain);
            }
        }

        return chains;
    }

    private static IEnumerable<(string Name, object Value)> StaticRoots()
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                // When some types fail to load, the exception's array has null in their places;
                // the rest can still be searched.
                types = e.Types.Where(static t => t != null).ToArray()!;
            }

            foreach (var type in types)
            {
                // An open generic type has no static storage to read until its type arguments are
                // given.
                if (type.ContainsGenericParameters)
                {
                    continue;
                }

                FieldInfo[] fields;
                try
                {
                    fields = type.GetFields(StaticFields);
                }
                catch (Exception)
                {
                    continue;
                }

                foreach (var field in fields)
                {
                    if (field.FieldType.IsPrimitive || field.FieldType.IsPointer || field.IsLiteral || field.FieldType == typeof(string))
                    {
                        continue;
                    }

                    object? value;
                    try
                    {
                        if (field.FieldType.IsByRefLike)
                        {
                            continue;
                        }

                        // Reading a static field can run its type's static constructor, which may
                        // throw; such a field is passed over and the scan goes on.
                        value = field.GetValue(null);
                    }
                    catch (Exception)
                    {
                        continue;
                    }

                    if (value != null)
                    {
                        yield return (type.FullName + "." + field.Name, value);
                    }
                }
            }
        }
    }

    // Breadth first from one root, so the chain found is a short one.
    private static string? Search(string rootName, object root, object target, HashSet<object> visited)
    {
        var parents = new Dictionary<object, (object? Parent, string Step)>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<object>();
        if (!visited.Add(root))
        {
            return null;
        }

        parents[root] = (null, rootName);
        queue.Enqueue(root);
        while (queue.Count > 0 && visited.Count < NodeLimit)
        {
            var current = queue.Dequeue();
            if (ReferenceEquals(current, target))
            {
                var steps = new List<string>();
                object? at = current;
                while (at != null)
                {
                    // Steps are gathered from target to root, then reversed, giving for example
                    // "Game.Cache.items -> List`1._items -> [3]".
                    var (parent, step) = parents[at];
                    steps.Add(step);
                    at = parent;
                }

                steps.Reverse();
                return string.Join(" -> ", steps);
            }

            foreach (var (step, child) in Children(current))
            {
                // Strings lead nowhere, and reflection objects are cut off, so a chain running
                // through one is not found.
                if (child == null || child is string || child is Type || child is MemberInfo || child is Assembly || child is Module)
                {
                    continue;
                }

                // The first visit fixes the parent, which keeps the chain shortest and ends
                // cycles. A struct is boxed anew at each read, so it counts as a new object each
                // time.
                if (visited.Add(child))
                {
                    parents[child] = (current, step);
                    queue.Enqueue(child);
                }
            }
        }

        return null;
    }

    private static IEnumerable<(string Step, object? Child)> Children(object value)
    {
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || type.IsPointer)
        {
            yield break;
        }

        if (value is Array array)
        {
            var element = type.GetElementType()!;
            if (element.IsPrimitive || element.IsPointer || element.IsEnum)
            {
                yield break;
            }

            // Only one-dimensional arrays are followed; elements of the others are not looked at.
            if (array.Rank != 1)
            {
                yield break;
            }

            for (var i = 0; i < array.Length; i++)
            {
                yield return ("[" + i + "]", array.GetValue(i));
            }

            yield break;
        }

        // Reflection does not return a base class's private fields for a derived type, so each
        // level is asked for its own.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in FieldsOf(t))
            {
                object? child;
                try
                {
                    child = field.GetValue(value);
                }
                catch (Exception)
                {
                    continue;
                }

                yield return (Short(t) + "." + field.Name, child);
            }
        }
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        if (!fieldsByType.TryGetValue(type, out var fields))
        {
            // Primitive and pointer fields cannot lead to an object. Struct fields stay, since
            // they may hold references.
            fields = type.GetFields(InstanceFields)
                .Where(static f => !f.FieldType.IsPointer && !f.FieldType.IsByRefLike && !f.FieldType.IsPrimitive && f.FieldType != typeof(IntPtr))
                .ToArray();
            fieldsByType[type] = fields;
        }

        return fields;
    }

    private static string Short(Type t) => t.Name;
}
