using System.Globalization;
using Tumbra.Engine;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence.Adapters;

namespace Velmora.Framework.Services.Persistence;

/// <summary>The typed key-value store over an ordered list of storage adapters, answered from an in-memory cache.</summary>
/// <remarks>
/// The cache holds one bucket per value kind, in the order the kinds were first seen (int, long, float, string,
/// bool, then any other kind). A write only touches its own bucket, so one key can sit in several buckets; the
/// first bucket in that order decides the key's kind. Main thread only, no locks.
/// </remarks>
public class PersistencyService : AbstractService, IPersistencyService
{
    /// <summary>Name of the engine's before-exit step that saves every adapter at quit.</summary>
    public const string QuitStepName = "PersistencyService.PersistData";

    private static readonly Type[] SeedKinds = [typeof(int), typeof(long), typeof(float), typeof(string), typeof(bool)];

    private readonly OrderedDictionary<Type, OrderedDictionary<object, object?>> _localCache = new();
    private readonly List<IDataStoreAdapter> _adapters = new();
    private readonly List<IDataStoreAdapterFuture> _futureAdapters = new();
    private readonly Dictionary<object, List<OnKeyChangedEvent>> _eventListeners = new();
    private readonly List<object> dataInconsistencyLock = new();
    private bool _quitStepRegistered;
    private bool _writesDropped;
    private bool _dropWarned;

    public PersistencyService(IDataStoreAdapter[] backEndDBs)
    {
        ArgumentNullException.ThrowIfNull(backEndDBs);
        SeedBuckets();
        foreach (var adapter in backEndDBs)
        {
            ArgumentNullException.ThrowIfNull(adapter, nameof(backEndDBs));
            _adapters.Add(adapter);
            if (adapter is IDataStoreAdapterFuture future)
            {
                _futureAdapters.Add(future);
            }
        }
    }

    /// <summary>Asks a future adapter whether it holds the value just read.</summary>
    public delegate bool DataInconsistencyDelegate(IDataStoreAdapterFuture adapterFuture);

    public event EventHandler<AdapterFailedEventArgs>? OnAdapterFailed;

    /// <summary>Whether every write and save is dropped for the rest of the run (see <see cref="DropLaterWrites"/>).</summary>
    public bool WritesDropped => _writesDropped;

    /// <summary>The item read: the cached value in its own kind, or <paramref name="defaultValue"/>.</summary>
    public object? this[object key, object? defaultValue]
    {
        get
        {
            var kind = GetTypeForKey(key);
            return kind == null ? defaultValue : _localCache[kind][key];
        }
    }

    /// <summary>The item write: the value's kind picks the bucket; every adapter gets it, then the listeners.</summary>
    public object? this[object key]
    {
        set
        {
            ArgumentNullException.ThrowIfNull(key);
            if (Dropped())
            {
                return;
            }

            CheckType(KindOf(value))[key] = value;

            // Not guarded: a failing item write reaches the caller (the synchronisation at wake relies on that).
            foreach (var adapter in _adapters)
            {
                adapter[key] = value;
            }

            FireEvent(key, value);
        }
    }

    public virtual void AddListener(object key, OnKeyChangedEvent callback)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(callback);
        if (!_eventListeners.TryGetValue(key, out var list))
        {
            list = new List<OnKeyChangedEvent>();
            _eventListeners[key] = list;
        }

        list.Add(callback);
    }

    public virtual void RemoveListener(object key, OnKeyChangedEvent callback)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_eventListeners.TryGetValue(key, out var list))
        {
            var at = list.LastIndexOf(callback);
            if (at >= 0)
            {
                list.RemoveAt(at);
            }
        }
    }

    public virtual void SetFloat(object key, float valueToSet, bool flush) =>
        TypedWrite(key, valueToSet, a => a.SetFloat(key, valueToSet, flush));

    public virtual void SetLong(object key, long valueToSet, bool flush) =>
        TypedWrite(key, valueToSet, a => a.SetLong(key, valueToSet, flush));

    public virtual void SetInt(object key, int valueToSet, bool flush) =>
        TypedWrite(key, valueToSet, a => a.SetInt(key, valueToSet, flush));

    public virtual void SetString(object key, string? valueToSet, bool flush) =>
        TypedWrite(key, valueToSet, a => a.SetString(key, valueToSet, flush));

    public virtual void SetBool(object key, bool valueToSet, bool flush) =>
        TypedWrite(key, valueToSet, a => a.SetBool(key, valueToSet, flush));

    public virtual void Remove(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        foreach (var bucket in _localCache.Values)
        {
            bucket.Remove(key);
        }

        foreach (var adapter in _adapters)
        {
            ExecDbMethod(adapter, a => a.Remove(key));
        }
    }

    public virtual void DeleteAll()
    {
        _localCache.Clear();
        SeedBuckets();
        foreach (var adapter in _adapters)
        {
            ExecDbMethod(adapter, static a => a.DeleteAll());
        }
    }

    public virtual object[] GetKeys()
    {
        var keys = new List<object>();
        foreach (var bucket in _localCache.Values)
        {
            keys.AddRange(bucket.Keys);
        }

        return keys.ToArray();
    }

    public virtual void PersistData()
    {
        if (Dropped())
        {
            return;
        }

        foreach (var adapter in _adapters)
        {
            ExecDbMethod(adapter, static a => a.PersistData());
        }
    }

    public virtual bool HasKey(object key) => GetTypeForKey(key) != null;

    public virtual float GetFloat(object key, float def) =>
        TypedRead(key, def, static t => float.Parse(t, NumberStyles.Float, CultureInfo.InvariantCulture),
            static (f, k, d) => f.GetFloat(k, d), NearlyEqual);

    public virtual long GetLong(object key, long def) =>
        TypedRead(key, def, static t => long.Parse(t, NumberStyles.Integer, CultureInfo.InvariantCulture),
            static (f, k, d) => f.GetLong(k, d), static (a, b) => a == b);

    public virtual int GetInt(object key, int def) =>
        TypedRead(key, def, static t => int.Parse(t, NumberStyles.Integer, CultureInfo.InvariantCulture),
            static (f, k, d) => f.GetInt(k, d), static (a, b) => a == b);

    public virtual string? GetString(object key, string? def) =>
        TypedRead(key, def, static t => t, static (f, k, d) => f.GetString(k, d), static (a, b) => string.Equals(a, b, StringComparison.Ordinal));

    public virtual bool GetBool(object key, bool def) =>
        TypedRead(key, def, static t => bool.Parse(t), static (f, k, d) => f.GetBool(k, d), static (a, b) => a == b);

    public virtual void Awake() => SyncDatabases();

    public virtual void Start()
    {
        // Values written with flush false are in the store but not yet in the adapters' saved state; one save at
        // quit, after every other quit handler has written, keeps them for the next run. Nothing saves on pause.
        if (!_quitStepRegistered && EngineRuntime.HasCurrent)
        {
            _quitStepRegistered = true;
            EngineRuntime.Current.AddBeforeExitStep(QuitStepName, PersistData);
        }

        logger.Info("Databases set up and ready!");
    }

    public virtual void Destroy() => SyncDatabases();

    /// <summary>Adds an adapter behind the others and brings it in line with the cache.</summary>
    public void AddDatabase(IDataStoreAdapter adapter)
    {
        ArgumentNullException.ThrowIfNull(adapter);
        if (!_adapters.Contains(adapter))
        {
            _adapters.Add(adapter);
            SyncDatabases();
        }
    }

    public void RemoveDatabase(IDataStoreAdapter adapter)
    {
        if (_adapters.Remove(adapter))
        {
            SyncDatabases();
        }
    }

    /// <summary>Cache to adapters with a save, then every primary adapter's keys back into the cache.</summary>
    public void SyncDatabases()
    {
        if (Dropped())
        {
            return;
        }

        logger.Info("Syncing databases!");
        LocalToForeignSync(true);
        ForeignToLocalSync();
    }

    private void LocalToForeignSync(bool flush)
    {
        if (_localCache.Count == 0)
        {
            return;
        }

        foreach (var adapter in _adapters.ToArray())
        {
            foreach (var (kind, bucket) in _localCache.ToArray())
            {
                foreach (var (key, value) in bucket.ToArray())
                {
                    if (kind == typeof(int))
                    {
                        adapter.SetInt(key, GetInt(key, 0), false);
                    }
                    else if (kind == typeof(float))
                    {
                        adapter.SetFloat(key, GetFloat(key, 0f), false);
                    }
                    else if (kind == typeof(long))
                    {
                        adapter.SetLong(key, GetLong(key, 0L), false);
                    }
                    else if (kind == typeof(bool))
                    {
                        adapter.SetBool(key, GetBool(key, false), false);
                    }
                    else if (kind == typeof(string))
                    {
                        adapter.SetString(key, GetString(key, string.Empty), false);
                    }
                    else
                    {
                        adapter[key] = value;
                    }
                }
            }

            if (flush)
            {
                adapter.PersistData();
            }
        }
    }

    private void ForeignToLocalSync()
    {
        foreach (var adapter in _adapters.ToArray())
        {
            if (adapter is IDataStoreAdapterFuture)
            {
                continue;
            }

            foreach (var key in adapter.GetKeys())
            {
                var value = adapter[key, null];
                logger.Debug("[MultiBackendDatabase] Reading in key from foreign DB: {0}, with value: {1}", key, value);
                if (value != null)
                {
                    this[key] = value;
                }
            }
        }
    }

    /// <summary>
    /// From now on every write and save is dropped, the quit's save included; reads answer what is held. Once the
    /// player's data are deleted nothing may write them back before the application ends (the game's own save at quit
    /// goes through here).
    /// </summary>
    public void DropLaterWrites() => _writesDropped = true;

    // One warning for the run, never naming a key or a value: after a deletion the data are the player's no more.
    private bool Dropped()
    {
        if (!_writesDropped)
        {
            return false;
        }

        if (!_dropWarned)
        {
            _dropWarned = true;
            logger.Warn("[PERSISTENCE] The player's data were deleted: this and every later write and save is dropped.");
        }

        return true;
    }

    private void TypedWrite<T>(object key, T value, Action<IDataStoreAdapter> write)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Dropped())
        {
            return;
        }
        _localCache[typeof(T)][key] = value;
        foreach (var adapter in _adapters)
        {
            ExecDbMethod(adapter, write);
        }

        FireEvent(key, value);
    }

    private T TypedRead<T>(object key, T def, Func<string, T> parse, Func<IDataStoreAdapterFuture, object, T, T> futureRead, Func<T, T, bool> same)
    {
        ArgumentNullException.ThrowIfNull(key);
        var result = def;
        if (HasKey(key))
        {
            if (!VerifyKeyType(key, typeof(T)))
            {
                return def;
            }

            try
            {
                var cached = _localCache[typeof(T)][key];
                result = cached == null ? default! : parse(ValueText(cached));
            }
            catch (Exception e)
            {
                logger.Fatal("Data casting failed.", e);
                result = def;
            }
        }

        var read = result;
        CheckDataInconsistenciesForFutureAdapters(key, read, typeof(T), f => same(futureRead(f, key, def), read));
        return result;
    }

    private void CheckDataInconsistenciesForFutureAdapters(object key, object? value, Type kind, DataInconsistencyDelegate agrees)
    {
        foreach (var future in _futureAdapters)
        {
            try
            {
                if (!agrees(future))
                {
                    SendAdapterFailureEvent(key, value, kind, future);
                }
            }
            catch (Exception e)
            {
                logger.Warn("Future adapter got exception while reading: '{0}' when execution a command. Adapter: {1} Trace: {2}",
                    e.Message, future.GetType().Name, e.StackTrace ?? string.Empty);
            }
        }
    }

    private void SendAdapterFailureEvent(object key, object? value, Type kind, IDataStoreAdapterFuture futureAdapter)
    {
        if (dataInconsistencyLock.Contains(key))
        {
            return;
        }

        dataInconsistencyLock.Add(key);
        var payload = new Dictionary<string, object?>
        {
            ["adapter"] = futureAdapter.Name,
            ["storage_key"] = KeyText(key),
            ["actual_data"] = value == null ? "NULL" : ValueText(value),
            ["actual_data_type"] = KindName(kind),
        };
        futureAdapter.FillPayloadForKey(key, payload);
        OnAdapterFailed?.Invoke(this, new AdapterFailedEventArgs(payload));
    }

    private void ExecDbMethod(IDataStoreAdapter adapter, Action<IDataStoreAdapter> call)
    {
        try
        {
            call(adapter);
        }
        catch (Exception e)
        {
            logger.Warn("Future adapter got exception while writing: '{0}' when execution a command. Adapter: {1} Trace: {2}",
                e.Message, adapter.GetType().Name, e.StackTrace ?? string.Empty);
        }
    }

    private void FireEvent(object key, object? value)
    {
        if (_eventListeners.TryGetValue(key, out var list) && list.Count > 0)
        {
            // A listener may add or remove listeners; this write calls the ones registered when it began.
            foreach (var callback in list.ToArray())
            {
                callback(key, value);
            }
        }
    }

    private Type? GetTypeForKey(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        foreach (var (kind, bucket) in _localCache)
        {
            if (bucket.ContainsKey(key))
            {
                return kind;
            }
        }

        return null;
    }

    private bool VerifyKeyType(object key, Type wanted)
    {
        var actual = GetTypeForKey(key);
        if (actual == wanted)
        {
            return true;
        }

        logger.Warn("Key Type verification failed for {0}. Actual Type: {1} Wanted Type: {2}", KeyText(key), KindName(actual), KindName(wanted));
        return false;
    }

    private OrderedDictionary<object, object?> CheckType(Type kind)
    {
        if (!_localCache.TryGetValue(kind, out var bucket))
        {
            bucket = new OrderedDictionary<object, object?>();
            _localCache.Add(kind, bucket);
        }

        return bucket;
    }

    private void SeedBuckets()
    {
        foreach (var kind in SeedKinds)
        {
            _localCache.Add(kind, new OrderedDictionary<object, object?>());
        }
    }

    private static Type KindOf(object? value) => value?.GetType() ?? typeof(string);

    private static string KindName(Type? kind) => kind?.FullName ?? "null";

    private static string KeyText(object key) => key as string ?? ValueText(key);

    /// <summary>A value as text: numbers under the invariant culture (floats in their shortest round-trip form), bools "True"/"False".</summary>
    private static string ValueText(object value) => value switch
    {
        string s => s,
        bool b => b ? bool.TrueString : bool.FalseString,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    private static bool NearlyEqual(float a, float b)
    {
        if (a.Equals(b))
        {
            return true;
        }

        var larger = Math.Max(Math.Abs(a), Math.Abs(b));
        return Math.Abs(a - b) < Math.Max(larger * 1e-6f, float.Epsilon * 8);
    }
}
