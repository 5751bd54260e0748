namespace Velmora.Framework.Services.Persistence.Adapters;

/// <summary>The enumerations whose members may be stored as persistency keys or values, found again by full name.</summary>
/// <remarks>
/// Stored data names a non-text key by its kind's full name (the game's <c>SettingsType</c> is "SettingsType").
/// The framework cannot see the game's kinds, so start-up registers them here before the persistency service is
/// created; a stored entry of a kind that is not registered is kept as it is and reads as absent.
/// </remarks>
public static class EnumKindRegistry
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> Kinds = new(StringComparer.Ordinal);

    /// <summary>Registers an enumeration under its full name; registering the same kind again does nothing.</summary>
    public static void Register(Type enumType)
    {
        ArgumentNullException.ThrowIfNull(enumType);
        if (!enumType.IsEnum)
        {
            throw new ArgumentException("Only enumerations can be registered as persistency kinds: " + enumType.FullName, nameof(enumType));
        }

        var name = enumType.FullName ?? enumType.Name;
        lock (Gate)
        {
            if (Kinds.TryGetValue(name, out var known) && known != enumType)
            {
                throw new ArgumentException("Another kind is registered under the name " + name, nameof(enumType));
            }

            Kinds[name] = enumType;
        }
    }

    public static void Register<TEnum>()
        where TEnum : struct, Enum => Register(typeof(TEnum));

    /// <summary>The registered enumeration of that full name.</summary>
    public static bool TryResolve(string fullName, out Type kind)
    {
        lock (Gate)
        {
            return Kinds.TryGetValue(fullName, out kind!);
        }
    }

    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState()
    {
        lock (Gate)
        {
            Kinds.Clear();
        }
    }
}
