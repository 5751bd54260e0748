using System.ComponentModel;
using System.Globalization;
using Tumbra.Engine;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Services.Persistence.Adapters;

/// <summary>The storage adapter over the engine's preference store, with one key-list entry per value kind.</summary>
/// <remarks>
/// The entries it writes are player data: an installation reads what earlier runs wrote, so every name,
/// separator and text form here is fixed. A value entry is named by the prefix and the key's text form. Beside
/// them, "database_int_Keys" and its siblings list the keys of each kind joined by "||"; a key that is not a text
/// is listed in its typed text form, the text form, "#T#", the kind's full name, "#T#" and its library's name.
/// Value entries change at once; the lists reach the store only on a flush or <see cref="PersistData"/>.
/// Main thread only, no locks.
/// </remarks>
public class PlayerPrefsAdapter : IDataStoreAdapter
{
    public const string DbFloatKeys = "database_float_Keys";
    public const string DbIntKeys = "database_int_Keys";
    public const string DbStringKeys = "database_string_Keys";
    public const string DbBoolKeys = "database_bool_Keys";
    public const string DbLongKeys = "database_long_Keys";
    public const string Delimeter = "||";
    public const string TypeDelimeter = "#T#";

    /// <summary>The library name stored for the platform's own kinds, whatever runtime writes it.</summary>
    internal const string CoreLibraryName = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    /// <summary>What follows a library's simple name for every other kind, so the text stays the same across builds.</summary>
    internal const string OwnLibrarySuffix = ", Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    private static readonly Type[] ListWriteOrder = [typeof(int), typeof(long), typeof(float), typeof(string), typeof(bool)];

    /// <summary>Kinds a typed text form may name besides the registered enumerations.</summary>
    [ProcessWide("a fixed table of the built-in value kinds")]
    private static readonly Dictionary<string, Type> BuiltInKinds = new[]
    {
        typeof(int), typeof(long), typeof(float), typeof(double), typeof(decimal), typeof(short), typeof(ushort),
        typeof(uint), typeof(ulong), typeof(byte), typeof(sbyte), typeof(bool), typeof(char), typeof(string),
    }.ToDictionary(t => t.FullName!, StringComparer.Ordinal);

    private readonly bool _onlyUseStrings;
    private readonly string _prefix;
    private readonly PreferenceStore _store;
    private readonly Logger _logger;
    private readonly OrderedDictionary<Type, string> _dbStorageKeys;
    private OrderedDictionary<Type, List<string>> _keys;
    private Dictionary<string, Type> _typeLookupTable;

    /// <summary>An adapter over the running engine's preference store.</summary>
    public PlayerPrefsAdapter(bool onlyUseStrings, string prefix)
        : this(onlyUseStrings, prefix, EngineRuntime.Current.Preferences)
    {
    }

    public PlayerPrefsAdapter(bool onlyUseStrings, string prefix, PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        _logger = Logger.Factory.Create(GetType());
        _dbStorageKeys = new OrderedDictionary<Type, string>
        {
            [typeof(float)] = DbFloatKeys,
            [typeof(int)] = DbIntKeys,
            [typeof(string)] = DbStringKeys,
            [typeof(bool)] = DbBoolKeys,
            [typeof(long)] = DbLongKeys,
        };
        _keys = NewKeyLists();
        _typeLookupTable = new Dictionary<string, Type>(StringComparer.Ordinal);
        _onlyUseStrings = onlyUseStrings;
        _prefix = prefix ?? string.Empty;
        _store = store;
        ReadKeys();
    }

    public virtual object? this[object key]
    {
        set
        {
            ArgumentNullException.ThrowIfNull(key);
            _logger.Debug("Setting object of type: {0} for Key: {1}", value?.GetType().FullName ?? "null", ConvertObjectToString(key));
            switch (value)
            {
                case int i:
                    SetInt(key, i, false);
                    break;
                case float f:
                    SetFloat(key, f, false);
                    break;
                case bool b:
                    SetBool(key, b, false);
                    break;
                case long l:
                    SetLong(key, l, false);
                    break;
                case string or null:
                    SetString(key, (string?)value, false);
                    break;
                default:
                    _logger.Debug("UNKNOWN TYPE DETECTED FOR VALUE, SETTING WITH ASSEMBLY DATA for Key: {0}", ConvertObjectToString(key));
                    SetString(key, SerializeObject(value), false);
                    break;
            }
        }
    }

    public virtual void SetFloat(object key, float valueToSet, bool flush)
    {
        if (_onlyUseStrings)
        {
            AddKey(typeof(string), key);
            _store.SetString(EntryName(key), ConvertObjectToString(valueToSet));
        }
        else
        {
            AddKey(typeof(float), key);
            _store.SetFloat(EntryName(key), valueToSet);
        }

        Flush(flush);
    }

    public virtual void SetLong(object key, long valueToSet, bool flush) => SetString(key, SerializeObject(valueToSet), flush);

    public virtual void SetInt(object key, int valueToSet, bool flush)
    {
        if (_onlyUseStrings)
        {
            AddKey(typeof(string), key);
            _store.SetString(EntryName(key), ConvertObjectToString(valueToSet));
        }
        else
        {
            AddKey(typeof(int), key);
            _store.SetInt(EntryName(key), valueToSet);
        }

        Flush(flush);
    }

    public virtual void SetString(object key, string? valueToSet, bool flush)
    {
        AddKey(typeof(string), key);
        _store.SetString(EntryName(key), valueToSet ?? string.Empty);
        Flush(flush);
    }

    public virtual void SetBool(object key, bool valueToSet, bool flush)
    {
        if (_onlyUseStrings)
        {
            AddKey(typeof(string), key);
            _store.SetString(EntryName(key), valueToSet ? bool.TrueString : bool.FalseString);
        }
        else
        {
            AddKey(typeof(bool), key);
            _store.SetInt(EntryName(key), valueToSet ? 1 : 0);
        }

        Flush(flush);
    }

    public virtual void Remove(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var entry = KeyEntry(key);
        foreach (var list in _keys.Values)
        {
            list.Remove(entry);
        }

        _store.DeleteKey(EntryName(key));
    }

    public virtual void DeleteAll()
    {
        _keys = NewKeyLists();
        _typeLookupTable = new Dictionary<string, Type>(StringComparer.Ordinal);
        _store.DeleteAll();
    }

    public virtual object[] GetKeys()
    {
        var keys = new List<object>();
        foreach (var list in _keys.Values)
        {
            foreach (var entry in list)
            {
                if (!entry.Contains(TypeDelimeter, StringComparison.Ordinal))
                {
                    keys.Add(entry);
                    continue;
                }

                _logger.Debug("Key of unknown type detected! Trying to convert: {0}", entry);
                var rebuilt = DeserializeObject(entry);
                if (rebuilt == null)
                {
                    // Kept in the list so it is not lost (see ReadKeys), but it names no key this run can use.
                    continue;
                }

                _logger.Debug("Rebuilt object is of type '{0}', with the data: {1}", rebuilt.GetType().FullName, rebuilt);
                keys.Add(rebuilt);
            }
        }

        return keys.ToArray();
    }

    public virtual void PersistData()
    {
        WriteKeys();
        _store.Save();
    }

    public virtual object? this[object key, object? defaultValue]
    {
        get
        {
            if (!HasKey(key))
            {
                return defaultValue;
            }

            var kind = GetTypeForKey(ConvertObjectToString(key));
            _logger.Debug("Getting object of type: {0} for Key: {1}", kind?.FullName ?? "null", ConvertObjectToString(key));
            if (kind == typeof(int))
            {
                return GetInt(key, defaultValue is int i ? i : 0);
            }

            if (kind == typeof(float))
            {
                return GetFloat(key, defaultValue is float f ? f : 0f);
            }

            if (kind == typeof(bool))
            {
                return GetBool(key, defaultValue is bool b && b);
            }

            if (kind == typeof(long))
            {
                return ReadListedLong(key, defaultValue);
            }

            var d = defaultValue ?? string.Empty;
            var dText = ConvertObjectToString(d);
            var text = GetString(key, dText) ?? dText;
            if (!text.Contains(TypeDelimeter, StringComparison.Ordinal))
            {
                return text;
            }

            if (text == dText)
            {
                return d;
            }

            // A text that only happens to contain the separator is still the player's text, not a lost value.
            return DeserializeObject(text) ?? text;
        }
    }

    public virtual bool HasKey(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _store.HasKey(EntryName(key));
    }

    public virtual float GetFloat(object key, float def)
    {
        if (!HasKey(key))
        {
            return def;
        }

        return _onlyUseStrings
            ? float.Parse(_store.GetString(EntryName(key)), NumberStyles.Float, CultureInfo.InvariantCulture)
            : _store.GetFloat(EntryName(key), def);
    }

    public virtual long GetLong(object key, long def) => (long)this[key, def]!;

    public virtual int GetInt(object key, int def)
    {
        if (!HasKey(key))
        {
            return def;
        }

        return _onlyUseStrings
            ? int.Parse(_store.GetString(EntryName(key)), NumberStyles.Integer, CultureInfo.InvariantCulture)
            : _store.GetInt(EntryName(key), def);
    }

    public virtual string? GetString(object key, string? def) =>
        HasKey(key) ? _store.GetString(EntryName(key), def!) : def;

    public virtual bool GetBool(object key, bool def)
    {
        if (!HasKey(key))
        {
            return def;
        }

        return _onlyUseStrings
            ? bool.Parse(_store.GetString(EntryName(key)))
            : _store.GetInt(EntryName(key), def ? 1 : 0) == 1;
    }

    private static OrderedDictionary<Type, List<string>> NewKeyLists()
    {
        var lists = new OrderedDictionary<Type, List<string>>();
        foreach (var kind in ListWriteOrder)
        {
            lists.Add(kind, new List<string>());
        }

        return lists;
    }

    private void ReadKeys()
    {
        foreach (var (kind, listName) in _dbStorageKeys)
        {
            var name = _prefix + listName;
            if (!_store.HasKey(name))
            {
                continue;
            }

            var raw = _store.GetString(name);
            var parts = raw.Split(Delimeter, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                continue;
            }

            _logger.Debug("Reading in keys from PlayerPrefs for type '{0}': {1}", kind.FullName, raw);
            var list = _keys[kind];
            foreach (var part in parts)
            {
                _logger.Debug("Checking key: {0}", part);
                string keyText;
                var entry = part;
                var decoded = true;
                if (part.Contains(TypeDelimeter, StringComparison.Ordinal))
                {
                    _logger.Debug("Key of unknown type detected! Trying to convert...");
                    var rebuilt = DeserializeObject(part);
                    if (rebuilt == null)
                    {
                        // The kind is not known in this run (an enumeration start-up did not register). The value
                        // entry stays, and so does its list entry, or the next list write would forget it for good.
                        decoded = false;
                        keyText = part[..part.IndexOf(TypeDelimeter, StringComparison.Ordinal)];
                    }
                    else
                    {
                        _logger.Debug("Rebuilt object is of type '{0}', with the data: {1}", rebuilt.GetType().FullName, rebuilt);
                        keyText = ConvertObjectToString(rebuilt);

                        // Another writer may have named the library differently; listing the key in this run's own
                        // form keeps the next write of the same key from listing it a second time.
                        entry = SerializeObject(rebuilt);
                    }
                }
                else
                {
                    keyText = part;
                }

                if (!_store.HasKey(_prefix + keyText) || list.Contains(entry))
                {
                    continue;
                }

                _logger.Debug("Adding key: {0}, to store for {1}", part, kind.FullName);
                if (decoded)
                {
                    _typeLookupTable.TryAdd(keyText, kind);
                }

                list.Add(entry);
            }
        }
    }

    private void WriteKeys()
    {
        foreach (var listName in _dbStorageKeys.Values)
        {
            _store.DeleteKey(_prefix + listName);
        }

        foreach (var (kind, list) in _keys)
        {
            if (list.Count == 0)
            {
                continue;
            }

            _logger.Debug("Saving all keys of type {0} to disk!", kind.FullName);
            var joined = string.Join(Delimeter, list);
            _logger.Debug("Writing type {0}: {1}", kind.FullName, joined);
            _store.SetString(_prefix + _dbStorageKeys[kind], joined);
        }
    }

    private void AddKey(Type dataType, object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_keys.TryGetValue(dataType, out var list))
        {
            list = new List<string>();
            _keys.Add(dataType, list);
        }

        var entry = KeyEntry(key);
        if (list.Contains(entry))
        {
            return;
        }

        list.Add(entry);
        _typeLookupTable[ConvertObjectToString(key)] = dataType;
    }

    private Type? GetTypeForKey(string key)
    {
        if (_typeLookupTable.TryGetValue(key, out var kind))
        {
            _logger.Debug("'{0}' present in _typeLookupTable! Returning type: {1}", key, kind.FullName);
            return kind;
        }

        foreach (var (listKind, list) in _keys)
        {
            if (list.Contains(key))
            {
                return listKind;
            }
        }

        return null;
    }

    /// <summary>Reads a key that only a "database_long_Keys" list names: the typed text of a long, or decimal text.</summary>
    private object? ReadListedLong(object key, object? defaultValue)
    {
        var text = _store.GetString(EntryName(key), null!);
        if (text == null)
        {
            return defaultValue;
        }

        if (text.Contains(TypeDelimeter, StringComparison.Ordinal) && DeserializeObject(text) is long typed)
        {
            return typed;
        }

        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var plain) ? plain : defaultValue;
    }

    private void Flush(bool flush)
    {
        if (flush)
        {
            WriteKeys();
            _store.Save();
        }
    }

    private string EntryName(object key) => _prefix + ConvertObjectToString(key);

    private string KeyEntry(object key) => key is string text ? text : SerializeObject(key);

    /// <summary>The text form of a key or value: a text itself, anything else through its kind's invariant two-way conversion.</summary>
    private string ConvertObjectToString(object objToConvert)
    {
        switch (objToConvert)
        {
            case string text:
                return text;
            case bool b:
                return b ? bool.TrueString : bool.FalseString;
            case Enum e:
                return e.ToString();
            case IFormattable f when BuiltInKinds.ContainsKey(objToConvert.GetType().FullName!):
                // Floats come out in their shortest form that parses back to the same value.
                return f.ToString(null, CultureInfo.InvariantCulture);
        }

        var converter = TypeDescriptor.GetConverter(objToConvert.GetType());
        var canTo = converter.CanConvertTo(typeof(string));
        var canFrom = converter.CanConvertFrom(typeof(string));
        if (canTo && canFrom)
        {
            return converter.ConvertToInvariantString(objToConvert) ?? string.Empty;
        }

        _logger.Fatal("Converter type: {0} is unable to read/write from a string, throwing an exception...", converter.GetType());
        var reason = !canTo
            ? "We can't convert it to a string! " + (canFrom ? string.Empty : "...nor can we convert it back from a string! ")
            : "We can't convert it back from a string! ";
        throw new InvalidOperationException("Can't convert object: '" + objToConvert + "' of type: '" + objToConvert.GetType().FullName +
            "' to a string, because: " + reason);
    }

    private string SerializeObject(object objToSerialize) =>
        ConvertObjectToString(objToSerialize) + TypeDelimeter + GetTypeAndAssemblyString(objToSerialize.GetType());

    /// <summary>The value a typed text form stands for, or null (logged) when its kind is unknown or the text does not convert.</summary>
    private object? DeserializeObject(string objectDefinition)
    {
        var parts = objectDefinition.Split(TypeDelimeter, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 3)
        {
            return null;
        }

        try
        {
            // The kind is found by its name alone: the library text differs between the runtimes that wrote it.
            var kindName = parts[1];
            Type? kind = BuiltInKinds.TryGetValue(kindName, out var builtIn) ? builtIn
                : EnumKindRegistry.TryResolve(kindName, out var registered) ? registered
                : null;
            if (kind == null)
            {
                throw new InvalidOperationException("The kind '" + kindName + "' (" + parts[2] + ") is not known to this run.");
            }

            if (kind.IsEnum)
            {
                return Enum.Parse(kind, parts[0], ignoreCase: false);
            }

            return TypeDescriptor.GetConverter(kind).ConvertFromInvariantString(parts[0]);
        }
        catch (Exception e)
        {
            _logger.Error("Something went wrong rebuilding our object!", e);
            return null;
        }
    }

    private static string GetTypeAndAssemblyString(Type type)
    {
        var library = type.Assembly == typeof(object).Assembly
            ? CoreLibraryName
            : type.Assembly.GetName().Name + OwnLibrarySuffix;
        return type.FullName + TypeDelimeter + library;
    }
}
