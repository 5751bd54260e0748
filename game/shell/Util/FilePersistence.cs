using System.Globalization;
using Tumbra.Engine;

namespace Velmora.Tumbra.Util;

/// <summary>The earlier version's key-value store: a string map read from "persist" and "persign", kept in the preference-store backup.</summary>
/// <remarks>
/// <para>Kept because it defines the format the one-time migration reads; this game never creates it. It reads the
/// two files when it wakes and never writes them: persisting writes every entry, the key list and the backup
/// mark into the preference store (see <see cref="LegacyDataFiles"/>). Values are held as text: floats in the
/// invariant culture, integers in decimal, bools as "True" or "False".</para>
/// <para>One permit serialises the map's updates; it is never held across a call that takes it again, and the
/// listeners run without it. Main thread only.</para>
/// </remarks>
public sealed class FilePersistence : DB
{
    /// <summary>Preference entry that lists the backed-up keys, joined by "||".</summary>
    public const string BACKUP_KEYSTORAGE = LegacyDataFiles.BackupKeyStorage;

    /// <summary>Preference entry that is 1 while the backup is valid, 0 once it was cleared.</summary>
    public const string USING_BACKUP_KEY = LegacyDataFiles.UsingBackupKey;

    private readonly LegacyDataSettings? _settings;
    private readonly string _filePath;
    private readonly string _signaturePath;
    private readonly PreferenceStore _preferences;
    private Dictionary<string, string> _dataDict = new(StringComparer.Ordinal);
    private Dictionary<string, List<Action?>> _listeners = new(StringComparer.Ordinal);
    private SemaphoreSlim threadPool = new(1, 1);
    private bool usingBackup = true;

    /// <summary>A store over the running engine's data folder and preference store, with the deployment's settings.</summary>
    public FilePersistence()
        : this(LegacyDataSettings.Current, Application.PersistentDataPath, EngineRuntime.Current.Preferences)
    {
    }

    public FilePersistence(LegacyDataSettings? settings, string dataFolder, PreferenceStore preferences)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(preferences);
        _settings = settings;
        _filePath = dataFolder + "/" + LegacyDataFiles.FileName;
        _signaturePath = dataFolder + "/" + LegacyDataFiles.SignatureFileName;
        _preferences = preferences;
    }

    /// <summary>The legacy data file in the running engine's data folder.</summary>
    public static string filePath => Application.PersistentDataPath + "/" + LegacyDataFiles.FileName;

    /// <summary>The legacy signature file in the running engine's data folder.</summary>
    public static string signaturePath => Application.PersistentDataPath + "/" + LegacyDataFiles.SignatureFileName;

    public void Awake()
    {
        threadPool = new SemaphoreSlim(1, 1);
        threadPool.Wait();
        _listeners = new Dictionary<string, List<Action?>>(StringComparer.Ordinal);
        var valid = LegacyDataFiles.ReadAndCheck(_filePath, _signaturePath, _settings, ref _dataDict);
        if (valid)
        {
            EngineLog.Log("[PERSISTENCE] Successfully restored. (" + _filePath + ")");
        }

        threadPool.Release();
        CheckAndRecoverFromBackup();
        if (valid)
        {
            return;
        }

        threadPool.Wait();
        _dataDict = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!_preferences.HasKey("bestScore") && !_preferences.HasKey("saved.game"))
        {
            _dataDict["is_old_data_migrated"] = bool.TrueString;
            threadPool.Release();
            CheckAndRecoverFromBackup();
        }
        else
        {
            _dataDict["is_old_data_migrated"] = bool.FalseString;
            threadPool.Release();
        }
    }

    public void Start()
    {
    }

    public void Destroy() => Persist();

    public bool HasKey(string key) => _dataDict.ContainsKey(key);

    public void SetFloat(string key, float value, bool flush) => Put(key, value.ToString(CultureInfo.InvariantCulture), flush);

    public float GetFloat(string key, float def) =>
        Read(key, def, static t => (float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v), v));

    public void SetLong(string key, long value, bool flush) => Put(key, value.ToString(CultureInfo.InvariantCulture), flush);

    public long GetLong(string key, long def) =>
        Read(key, def, static t => (long.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v), v));

    public void SetInt(string key, int value, bool flush) => Put(key, value.ToString(CultureInfo.InvariantCulture), flush);

    public int GetInt(string key, int def) =>
        Read(key, def, static t => (int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v), v));

    public void SetString(string key, string value, bool flush) => Put(key, value ?? string.Empty, flush);

    public string GetString(string key, string def) => _dataDict.TryGetValue(key, out var text) ? text : def;

    public void SetBool(string key, bool value, bool flush) => Put(key, value ? bool.TrueString : bool.FalseString, flush);

    /// <summary>"True" or "False" in any letter case.</summary>
    public bool GetBool(string key, bool def) =>
        Read(key, def, static t => (bool.TryParse(t, out var v), v));

    public void Remove(string key)
    {
        threadPool.Wait();
        try
        {
            _dataDict.Remove(key);
        }
        finally
        {
            threadPool.Release();
        }

        Persist();
    }

    public void Flush() => Persist();

    public void AddKeyListener(string key, Action callback)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_listeners.TryGetValue(key, out var list))
        {
            list = new List<Action?>();
            _listeners[key] = list;
        }

        list.Add(callback);
        callback?.Invoke();
    }

    public void RemoveKeyListener(string key, Action callback)
    {
        if (_listeners.TryGetValue(key, out var list))
        {
            list.Remove(callback);
        }
    }

    /// <summary>A copy of the map, for tests.</summary>
    internal IReadOnlyDictionary<string, string> Snapshot() => new Dictionary<string, string>(_dataDict, StringComparer.Ordinal);

    private void Put(string key, string text, bool flush)
    {
        ArgumentNullException.ThrowIfNull(key);
        threadPool.Wait();
        try
        {
            _dataDict[key] = text;
        }
        finally
        {
            threadPool.Release();
        }

        if (_listeners.TryGetValue(key, out var list))
        {
            // A listener may add or remove listeners; this set calls the ones registered when it began.
            foreach (var listener in list.ToArray())
            {
                listener?.Invoke();
            }
        }

        if (flush)
        {
            Persist();
        }
    }

    /// <summary>The parsed text, or the default when the key is absent or its text is not of the type asked (logged by key).</summary>
    private T Read<T>(string key, T def, Func<string, (bool Parsed, T Value)> parse)
    {
        if (!_dataDict.TryGetValue(key, out var text))
        {
            return def;
        }

        var (parsed, value) = parse(text);
        if (parsed)
        {
            return value;
        }

        EngineLog.Error("[PERSISTENCE] The value of \"" + key + "\" is no " + typeof(T).Name + "; the default is used.");
        return def;
    }

    private void Persist()
    {
        threadPool.Wait();
        try
        {
            if (usingBackup)
            {
                LegacyDataFiles.WriteBackup(_preferences, _dataDict);
            }
        }
        finally
        {
            threadPool.Release();
        }
    }

    private void CheckAndRecoverFromBackup()
    {
        threadPool.Wait();
        try
        {
            if (LegacyDataFiles.OverlayBackup(_preferences, _dataDict))
            {
                usingBackup = true;
            }
        }
        finally
        {
            threadPool.Release();
        }
    }
}
