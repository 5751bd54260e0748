using System.Globalization;
using System.Text;
using Tumbra.Engine;
using Velmora.Framework.Services.Persistence;
using Velmora.Tumbra.Util;

/// <summary>The one-time copy of the earlier version's player data into the persistency service; its constructor does the work.</summary>
/// <remarks>
/// <para>Runs first when the framework's start-up completes, after tier 1 and before the game's services. The earlier
/// version's map comes from "persist" when its signature matches, with the preference-store backup laid over it;
/// otherwise from the backup alone. Each key of the copy table is written under its own name and type, each with
/// flush, then "beforeVxPDDataMigrated" is set and later starts stop at once. Data of a still older version in the
/// preference store ("bestScore", "saved.game") leave everything as it is.</para>
/// <para>A value that is not of its key's type is left out and its key named in the log; the rest is copied. Any
/// other failure is logged without values and leaves the flag unset, so the copy runs again at the next start;
/// start-up goes on either way. Values are never logged. The files and the backup are never changed.</para>
/// </remarks>
public sealed class BeforeVxPDDataMigration
{
    /// <summary>Persisted true once the copy is done on this install.</summary>
    public const string MIGRATED_FLAG = "beforeVxPDDataMigrated";

    /// <summary>Preference entry that lists the backed-up keys, joined by "||".</summary>
    public const string BACKUP_KEYSTORAGE = LegacyDataFiles.BackupKeyStorage;

    /// <summary>Preference entry that is 1 while the backup is valid.</summary>
    public const string USING_BACKUP_KEY = LegacyDataFiles.UsingBackupKey;

    private const string Tag = "[BeforeVxPDDataMigration] ";

    private static readonly string[] StringKeys =
    [
        "challengedata", "hardchallengedata", "dailystate", "dailychallenge", "dailychallengedata", "ab_active_test_key",
        "interstitialstate", "install_date_key", "pause_date_key", "reward_key", "savegame", "hardsavegame", "speedsavegame",
        "skindata", "userService_UserId", "keys-Persistence", "database_float_Keys", "database_int_Keys", "database_string_Keys",
        "database_bool_Keys", "database_long_Keys",
    ];

    private static readonly string[] IntKeys =
    [
        "gameindex", "currentskin", "highscore", "tempscore", "lastendlessmodekey", "hardhighscore", "hardtempscore",
        "speedhighscore", "speedtempscore", "star", "lasthandselectedskin", "usingBackup-Persistence",
    ];

    private static readonly string[] BoolKeys =
    [
        "ab_new_user_key", "key_sndEnabled", "tutorial", "AttributionSent", "newdailychallenge", "retention_day_1_key",
        "retention_day_7_key", "retention_day_30_key", "first_open", "GPGSInitialAuth", "GPGSIsSignedIn", "is_old_data_migrated",
        "notifications_enabled",
    ];

    private static readonly string[] SkinFlagParts = ["isSkinAutoEnabledBefore_", "isSkinAutoDisabledBefore_"];

    private static readonly string[] LongKeys = ["n_day1timestamp", "n_day3timestamp", "n_day7timestamp", "last_session_time_key"];

    private PreferenceStore? _preferences;
    private string _filePath = string.Empty;
    private string _signaturePath = string.Empty;
    private LegacyDataSettings? _settings;
    private Dictionary<string, string> _dataDict = new(StringComparer.Ordinal);
    private SemaphoreSlim threadPool = new(1, 1);
    private bool usingBackup = true;
    private string? _writing;

    /// <summary>Runs the migration on the running engine's data folder and preference store, into the registered persistency service.</summary>
    public BeforeVxPDDataMigration()
    {
        Run(static () => (GameServices.GetDB(), EngineRuntime.Current.Preferences, Application.PersistentDataPath, LegacyDataSettings.Current));
    }

    internal BeforeVxPDDataMigration(IPersistencyService db, PreferenceStore preferences, string dataFolder, LegacyDataSettings? settings)
    {
        Run(() => (db, preferences, dataFolder, settings));
    }

    private PreferenceStore Preferences => _preferences ?? throw new InvalidOperationException("The migration has no preference store.");

    /// <summary>Deletes the map's keys and the key list from the preference store and marks the backup as cleared.</summary>
    internal void clearBackup()
    {
        threadPool.Wait();
        try
        {
            LegacyDataFiles.ClearBackup(Preferences, _dataDict.Keys.ToArray());
        }
        finally
        {
            threadPool.Release();
        }
    }

    /// <summary>Lays the preference-store backup over the map.</summary>
    internal void checkAndRecoverFromBackup()
    {
        threadPool.Wait();
        try
        {
            if (LegacyDataFiles.OverlayBackup(Preferences, _dataDict))
            {
                usingBackup = true;
            }
        }
        finally
        {
            threadPool.Release();
        }
    }

    /// <summary>A copy of the map as the migration left it, for tests.</summary>
    internal IReadOnlyDictionary<string, string> Snapshot() => new Dictionary<string, string>(_dataDict, StringComparer.Ordinal);

    private void Run(Func<(IPersistencyService Db, PreferenceStore Preferences, string DataFolder, LegacyDataSettings? Settings)> collaborators)
    {
        try
        {
            var (db, preferences, dataFolder, settings) = collaborators();
            _preferences = preferences;
            _filePath = dataFolder + "/" + LegacyDataFiles.FileName;
            _signaturePath = dataFolder + "/" + LegacyDataFiles.SignatureFileName;
            _settings = settings;
            Migrate(db);
        }
        catch (Exception e)
        {
            // Only the kind of error: messages of parse and write errors can quote a value.
            EngineLog.Error(Tag + "The legacy data migration stopped" + (_writing == null ? string.Empty : " while copying \"" + _writing + "\"")
                + " (" + e.GetType().Name + "); it runs again at the next start.");
        }
    }

    private void Migrate(IPersistencyService db)
    {
        usingBackup = true;
        if (db.GetBool(MIGRATED_FLAG, false))
        {
            return;
        }

        if (_settings == null && (File.Exists(_filePath) || File.Exists(_signaturePath)))
        {
            // Without the earlier version's cipher its files cannot be told valid; copying the backup alone now
            // would set the flag and lose them for good.
            EngineLog.Error(Tag + "The legacy data files cannot be read without the legacy data settings; they are left for a later start.");
            return;
        }

        threadPool = new SemaphoreSlim(1, 1);
        threadPool.Wait();
        var valid = LegacyDataFiles.ReadAndCheck(_filePath, _signaturePath, _settings, ref _dataDict);
        threadPool.Release();
        checkAndRecoverFromBackup();

        // A valid file is the player's data: it is copied with the backup laid over it.
        if (!valid)
        {
            threadPool.Wait();
            _dataDict = new Dictionary<string, string>(StringComparer.Ordinal);
            if (Preferences.HasKey("bestScore") || Preferences.HasKey("saved.game"))
            {
                _dataDict["is_old_data_migrated"] = "false";
                threadPool.Release();
                return;
            }

            _dataDict["is_old_data_migrated"] = "true";
            threadPool.Release();
            if (usingBackup)
            {
                checkAndRecoverFromBackup();
            }
        }

        var saved = new StringBuilder(Tag + "Saved Data: \n");
        foreach (var key in _dataDict.Keys)
        {
            saved.Append("KEY: ").Append(key).Append('\n');
        }

        EngineLog.Log(saved.ToString());
        Copy(db);
    }

    private void Copy(IPersistencyService db)
    {
        var skipped = new List<string>();
        foreach (var key in StringKeys)
        {
            if (_dataDict.TryGetValue(key, out var text))
            {
                Write(key, () => db.SetString(key, text, true));
            }
        }

        CopyParsed(db, IntKeys, skipped, static t => (int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v), v), static (d, k, v) => d.SetInt(k, v, true));
        CopyParsed(db, BoolKeys, skipped, static t => (bool.TryParse(t, out var v), v), static (d, k, v) => d.SetBool(k, v, true));
        var skinFlags = _dataDict.Keys.Where(k => SkinFlagParts.Any(part => k.Contains(part, StringComparison.Ordinal))).ToArray();
        CopyParsed(db, skinFlags, skipped, static t => (bool.TryParse(t, out var v), v), static (d, k, v) => d.SetBool(k, v, true));
        CopyParsed(db, LongKeys, skipped, static t => (long.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v), v), static (d, k, v) => d.SetLong(k, v, true));
        if (skipped.Count > 0)
        {
            EngineLog.Warning(Tag + "Not copied, the value is not of its key's type: " + string.Join(", ", skipped));
        }

        Write(MIGRATED_FLAG, () => db.SetBool(MIGRATED_FLAG, true, true));
    }

    // The key being written is named if the write fails; its value never is.
    private void Write(string key, Action write)
    {
        _writing = key;
        write();
        _writing = null;
    }

    private void CopyParsed<T>(IPersistencyService db, IEnumerable<string> keys, List<string> skipped,
        Func<string, (bool Parsed, T Value)> parse, Action<IPersistencyService, string, T> write)
    {
        foreach (var key in keys)
        {
            if (!_dataDict.TryGetValue(key, out var text))
            {
                continue;
            }

            var (parsed, value) = parse(text);
            if (!parsed)
            {
                skipped.Add(key);
                continue;
            }

            Write(key, () => write(db, key, value));
        }
    }
}
