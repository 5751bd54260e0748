using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Tumbra.Engine;

namespace Tumbra.TestSupport;

/// <summary>
/// Reads by reflection which static fields of an assembly hold mutable state, and which static fields a layer's
/// reset entry touches: the fields its registered resets store to, or, when read-only, load (to empty them), following the static
/// calls they make into the assemblies of the same layer.
/// </summary>
/// <remarks>
/// Mutable: a static field that is not read-only, or a read-only one that holds a container that changes (a
/// collection, an engine-local value, a generic registry of our own that keeps its entries in one; not a table keyed
/// weakly by the runtime). Fields of compiler-made types (lambda caches) and fields marked
/// <see cref="ProcessWideAttribute"/> (on the field, or on the property or event it stands behind) are left out.
/// </remarks>
public static class StaticStateScanner
{
    private const BindingFlags AllStatic = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly Type[] mutableContainers =
    [
        typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>), typeof(SortedDictionary<,>),
        typeof(SortedList<,>), typeof(SortedSet<>), typeof(LinkedList<>), typeof(OrderedDictionary<,>),
        typeof(System.Collections.Concurrent.ConcurrentDictionary<,>), typeof(System.Collections.Concurrent.ConcurrentQueue<>),
        typeof(System.Collections.Concurrent.ConcurrentBag<>), typeof(System.Collections.Concurrent.ConcurrentStack<>),
        typeof(ConditionalWeakTable<,>), typeof(EngineLocal<>),
    ];

    private static readonly Dictionary<short, OpCode> opCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(static f => (OpCode)f.GetValue(null)!)
        .ToDictionary(static o => o.Value);

    /// <summary>A field's name as the reports give it: the declaring type's full name, a dot and the field.</summary>
    public static string NameOf(FieldInfo field) => (field.DeclaringType?.FullName ?? "?") + "." + field.Name;

    /// <summary>Every static field of <paramref name="assembly"/> that holds mutable process-wide state.</summary>
    public static IReadOnlyList<FieldInfo> MutableStaticFields(Assembly assembly)
    {
        var found = new List<FieldInfo>();
        foreach (var type in TypesOf(assembly))
        {
            if (type.Name.Contains('<', StringComparison.Ordinal) || IsCompilerMade(type) || type.IsEnum || type.IsInterface)
            {
                continue;
            }

            foreach (var field in type.GetFields(AllStatic))
            {
                if (field.IsLiteral || !IsMutable(field) || IsExempt(field))
                {
                    continue;
                }

                found.Add(field);
            }
        }

        return found;
    }

    /// <summary>The static fields that <paramref name="resets"/> touch, following static calls into <paramref name="layerAssemblies"/>.</summary>
    public static HashSet<(Module Module, int Token)> FieldsTouchedBy(IEnumerable<Delegate> resets, IReadOnlyCollection<Assembly> layerAssemblies)
    {
        var touched = new HashSet<(Module, int)>();
        var seen = new HashSet<MethodBase>();
        var pending = new Stack<MethodBase>();
        foreach (var reset in resets)
        {
            pending.Push(reset.Method);
        }

        while (pending.Count > 0)
        {
            var method = pending.Pop();
            if (!seen.Add(method))
            {
                continue;
            }

            foreach (var (opCode, token) in Operands(method))
            {
                if (opCode == OpCodes.Ldsfld || opCode == OpCodes.Stsfld || opCode == OpCodes.Ldsflda)
                {
                    // A field that can be assigned is reset by a store; a read-only one holds a container, which
                    // is loaded to be emptied. A mere read of an assignable field (a getter on the way) resets nothing.
                    if (Resolve<FieldInfo>(() => method.Module.ResolveField(token, GenericArgs(method.DeclaringType), MethodArgs(method))) is { } field
                        && (opCode != OpCodes.Ldsfld || field.IsInitOnly))
                    {
                        touched.Add((field.Module, field.MetadataToken));
                    }
                }
                else if (opCode == OpCodes.Call || opCode == OpCodes.Ldftn || opCode == OpCodes.Newobj)
                {
                    if (Resolve<MethodBase>(() => method.Module.ResolveMethod(token, GenericArgs(method.DeclaringType), MethodArgs(method))) is { } callee
                        && layerAssemblies.Contains(callee.Module.Assembly)
                        && !callee.Name.StartsWith("get_", StringComparison.Ordinal)
                        // A method whose address is only taken (a handler unsubscribed) does not run; a lambda handed on does.
                        && ((callee.IsStatic && opCode != OpCodes.Ldftn) || IsCompilerMade(callee.DeclaringType)))
                    {
                        pending.Push(callee is MethodInfo { IsGenericMethod: true } generic ? generic.GetGenericMethodDefinition() : callee);
                    }
                }
            }
        }

        return touched;
    }

    private static bool IsMutable(FieldInfo field)
    {
        if (!field.IsInitOnly)
        {
            return true;
        }

        var type = field.FieldType;
        if (!type.IsGenericType)
        {
            return false;
        }

        if (!mutableContainers.Contains(type.GetGenericTypeDefinition()))
        {
            // A container of our own (a registry map) that keeps its entries in a collection.
            return type.Assembly != typeof(object).Assembly
                && type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                    .Any(static f => f.FieldType.IsGenericType && mutableContainers.Contains(f.FieldType.GetGenericTypeDefinition()));
        }

        // A table keyed weakly by the runtime holds each engine's own value, which goes with its engine.
        return !(type.GetGenericTypeDefinition() == typeof(ConditionalWeakTable<,>) && type.GetGenericArguments()[0] == typeof(EngineRuntime));
    }

    private static bool IsExempt(FieldInfo field)
    {
        if (field.IsDefined(typeof(ProcessWideAttribute), inherit: false))
        {
            return true;
        }

        // An auto-property's or a field-like event's backing field: the mark stands on the property or the event.
        var name = field.Name;
        if (name.StartsWith('<') && name.EndsWith(">k__BackingField", StringComparison.Ordinal))
        {
            var property = field.DeclaringType!.GetProperty(name[1..name.IndexOf('>', StringComparison.Ordinal)], AllStatic);
            return property?.IsDefined(typeof(ProcessWideAttribute), inherit: false) == true;
        }

        var @event = field.DeclaringType!.GetEvent(name, AllStatic);
        return @event?.IsDefined(typeof(ProcessWideAttribute), inherit: false) == true;
    }

    private static bool IsCompilerMade(Type? type)
    {
        for (var t = type; t != null; t = t.DeclaringType)
        {
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false))
            {
                return true;
            }
        }

        return false;
    }

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(static t => t != null)!;
        }
    }

    private static Type[]? GenericArgs(Type? type) => type is { IsGenericType: true } ? type.GetGenericArguments() : null;

    private static Type[]? MethodArgs(MethodBase method) => method.IsGenericMethod ? method.GetGenericArguments() : null;

    private static T? Resolve<T>(Func<T?> resolve)
        where T : class
    {
        try
        {
            return resolve();
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Each instruction of the method's body that has a metadata token, with that token.</summary>
    private static List<(OpCode OpCode, int Token)> Operands(MethodBase method)
    {
        var found = new List<(OpCode, int)>();
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il == null)
        {
            return found;
        }

        var at = 0;
        while (at < il.Length)
        {
            short value = il[at++];
            if (value == 0xFE)
            {
                value = unchecked((short)(0xFE00 | il[at++]));
            }

            if (!opCodes.TryGetValue(value, out var opCode))
            {
                break;
            }

            switch (opCode.OperandType)
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    at += 1;
                    break;
                case OperandType.InlineVar:
                    at += 2;
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    at += 8;
                    break;
                case OperandType.InlineSwitch:
                    var cases = BitConverter.ToInt32(il, at);
                    at += 4 + (4 * cases);
                    break;
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                    found.Add((opCode, BitConverter.ToInt32(il, at)));
                    at += 4;
                    break;
                default:
                    at += 4;
                    break;
            }
        }

        return found;
    }
}
