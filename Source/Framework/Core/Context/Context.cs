using Velmora.Framework.Core.Collections;
using Velmora.Framework.Core.Exceptions;

namespace Velmora.Framework.Core.Context;

/// <summary>The process-wide configuration store: named sections of text keys and values of any type.</summary>
/// <remarks>
/// Written once at start-up and read when services wake, all on the main thread, so there are no locks. Reads and
/// writes of missing sections or keys give an absent value or false and never log.
/// </remarks>
public sealed class Context
{
    private static Context? instance;

    private readonly Dictionary<string, KeyValueContainer<string, object?>> _contextMap = new();

    private Context()
    {
    }

    /// <summary>The store, made on first use.</summary>
    public static Context GetInstance() => instance ??= new Context();

    /// <summary>Drops the store; the next <see cref="GetInstance"/> starts an empty one.</summary>
    public static void Destroy() => instance = null;

    /// <summary>Makes an empty section unless one exists; with the override flag an existing section is emptied.</summary>
    public void CreateContext(string? contextKey, bool forceOverrideFlag)
    {
        if (string.IsNullOrEmpty(contextKey))
        {
            throw VxExceptionHelper.CreateException(VxCoreErrors.ParametersNullOrCannotBeValidated, typeof(Context), "contextKey is null or empty");
        }

        if (forceOverrideFlag || !_contextMap.ContainsKey(contextKey))
        {
            _contextMap[contextKey] = new KeyValueContainer<string, object?>(contextKey);
        }
    }

    public bool HasContext(string? contextKey) => !string.IsNullOrEmpty(contextKey) && _contextMap.ContainsKey(contextKey);

    /// <summary>The stored value, or none for an empty name or key, a missing section or a missing key.</summary>
    public object? GetData(string? contextKey, string? dataKey)
    {
        var section = Section(contextKey, dataKey);
        return section?.Get(dataKey);
    }

    /// <summary>False, storing nothing, for an empty name or key or a missing section; otherwise true, also when an existing value was kept.</summary>
    public bool PutData(string? contextKey, string? dataKey, object? dataValue, bool updateIfExists)
    {
        var section = Section(contextKey, dataKey);
        if (section == null)
        {
            return false;
        }

        section.Put(dataKey, dataValue, updateIfExists);
        return true;
    }

    public void RemoveData(string? contextKey, string? dataKey) => Section(contextKey, dataKey)?.Remove(dataKey);

    public bool ContainsData(string? contextKey, string? dataKey) => Section(contextKey, dataKey)?.Contains(dataKey) ?? false;

    /// <summary>The section names, in the order they were made.</summary>
    internal IReadOnlyList<string> ContextNames => _contextMap.Keys.ToList();

    /// <summary>The keys of a section in the order they were written; empty for a missing section.</summary>
    internal IReadOnlyList<string> KeysOf(string contextKey) =>
        _contextMap.TryGetValue(contextKey, out var section) ? section.Keys : Array.Empty<string>();

    /// <summary>Drops a whole section, as if it had never been written.</summary>
    internal void RemoveContext(string contextKey) => _contextMap.Remove(contextKey);

    private KeyValueContainer<string, object?>? Section(string? contextKey, string? dataKey)
    {
        if (string.IsNullOrEmpty(contextKey) || string.IsNullOrEmpty(dataKey))
        {
            return null;
        }

        return _contextMap.TryGetValue(contextKey, out var section) ? section : null;
    }
}
