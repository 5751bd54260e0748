/*
 * Gives the persistence tests adapters whose contents and calls can be inspected. The typed
 * setters funnel through Set, and each operation that changes the adapter reaches Record before it
 * touches Values or Saves, so an injected failure shows up in Calls but changes nothing else.
 * Reads and key queries bypass Record, so they are neither listed nor made to fail. A test may
 * also fill Values directly, which leaves Calls and Saves untouched.
 */
using Velmora.Framework.Services.Persistence.Adapters;

namespace Tumbra.Framework.Tests.Services.Persistence;

/// <summary>Stands for the game's settings switches, which the framework cannot see.</summary>
public enum ProbeSettingsType
{
    SFX = 0,
    MUSIC = 1,
    NOTIFICATIONS_ENABLED = 2,
}

/// <summary>An in-memory adapter that records its calls and fails the operation it is told to.</summary>
internal class MemoryAdapter : IDataStoreAdapter
{
    public readonly Dictionary<object, object?> Values = new();
    public readonly List<string> Calls = new();

    /// <summary>
    /// Compared exactly with the name handed to Record, which is "Item" for the one-argument
    /// indexer. Null fails nothing, and a test may change it between calls.
    /// </summary>
    public string? FailOn { get; set; }

    /// <summary>
    /// Grows by one for PersistData and for each typed set that flushes. A flushing set adds no
    /// "PersistData" entry to Calls, so the two counts can differ.
    /// </summary>
    public int Saves { get; private set; }

    public virtual object? this[object key]
    {
        set
        {
            Record("Item");
            Values[key] = value;
        }
    }

    public object? this[object key, object? defaultValue] => Values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetFloat(object key, float valueToSet, bool flush) => Set("SetFloat", key, valueToSet, flush);

    public void SetLong(object key, long valueToSet, bool flush) => Set("SetLong", key, valueToSet, flush);

    public void SetInt(object key, int valueToSet, bool flush) => Set("SetInt", key, valueToSet, flush);

    public void SetString(object key, string? valueToSet, bool flush) => Set("SetString", key, valueToSet, flush);

    public void SetBool(object key, bool valueToSet, bool flush) => Set("SetBool", key, valueToSet, flush);

    public void Remove(object key)
    {
        Record("Remove");
        Values.Remove(key);
    }

    public void DeleteAll()
    {
        Record("DeleteAll");
        Values.Clear();
    }

    public object[] GetKeys() => Values.Keys.ToArray();

    public void PersistData()
    {
        Record("PersistData");
        Saves++;
    }

    public bool HasKey(object key) => Values.ContainsKey(key);

    public virtual float GetFloat(object key, float def) => Values.TryGetValue(key, out var v) && v is float f ? f : def;

    public virtual long GetLong(object key, long def) => Values.TryGetValue(key, out var v) && v is long l ? l : def;

    public virtual int GetInt(object key, int def) => Values.TryGetValue(key, out var v) && v is int i ? i : def;

    /// <summary>
    /// A stored null matches the pattern and comes back as null; the default is only for a missing
    /// key or a value of another type.
    /// </summary>
    public virtual string? GetString(object key, string? def) => Values.TryGetValue(key, out var v) && v is string or null ? (string?)v : def;

    public virtual bool GetBool(object key, bool def) => Values.TryGetValue(key, out var v) && v is bool b ? b : def;

    private void Set(string operation, object key, object? value, bool flush)
    {
        Record(operation);
        Values[key] = value;
        if (flush)
        {
            Saves++;
        }
    }

    private void Record(string operation)
    {
        Calls.Add(operation);
        if (FailOn == operation)
        {
            throw new IOException("injected " + operation);
        }
    }
}

/// <summary>A future adapter that always remembers one more than it was told for ints.</summary>
internal sealed class DisagreeingFutureAdapter : MemoryAdapter, IDataStoreAdapterFuture
{
    public string Name => "probe-future";

    /// <summary>
    /// Adds one to the default as well, so a key this adapter lacks still disagrees with the
    /// caller's default.
    /// </summary>
    public override int GetInt(object key, int def) => base.GetInt(key, def) + 1;

    /// <summary>
    /// The call goes through the override above: a stored 5 is written as "6", and an absent key as
    /// "1".
    /// </summary>
    public void FillPayloadForKey(object key, IDictionary<string, object?> payload) => payload["probe_value"] = GetInt(key, 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
