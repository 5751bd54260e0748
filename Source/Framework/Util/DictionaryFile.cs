using System.Globalization;
using System.Text;
using System.Text.Json;
using Tumbra.Engine;
using Velmora.Framework.Core.Crypto;
using Velmora.Framework.Core.File;

namespace Velmora.Framework.Util;

/// <summary>A text-to-text map kept in an encrypted file of its own with a signature file beside it, backed up in the preference store.</summary>
/// <remarks>
/// <para>The data file holds one encrypted line, the map's compact JSON; the signature file holds one encrypted
/// line, the MD5 hex of salt + that JSON line + salt. A write goes through ".tmp" copies of both files, each moved
/// over its target only when both are complete. When a write fails, the whole map is copied into the preference
/// store, and that backup is laid over the map the next time the file is loaded, until a write succeeds again.</para>
/// <para>Backup entries: "keys_" + file name (the backed-up keys joined by "||"), "usingBackup-" + file name (1
/// while a backup is held, else 0), and one text entry per key named "dictionaryBackup-" + file name + "|" + key,
/// so that a backup never touches a preference entry that happens to share a key's name.</para>
/// <para>One permit serialises loading, changing and writing; reads do not wait. It is not re-entrant, so a change
/// gives its permit back before it writes. Every message goes to the engine log.</para>
/// </remarks>
public class DictionaryFile
{
    /// <summary>Separator of the backed-up key list.</summary>
    public const string BackupKeySeparator = "||";

    private static DictionaryFileSettings? s_settings;

    private readonly string _fileName;
    private readonly string _filePath;
    private readonly string _fileSignaturePath;
    private readonly string _fileSalt;
    private readonly DictionaryFileSettings? _settings;
    private readonly PreferenceStore _preferences;
    private readonly IDictionaryFileSystem _fileSystem;
    private readonly SemaphoreSlim threadPool = new(1, 1);
    private Dictionary<string, string?> _dataDict = new(StringComparer.Ordinal);
    private bool usingBackup;

    /// <summary>A dictionary file in the running engine's data folder, under the settings given to <see cref="Configure"/>.</summary>
    /// <param name="signatureFileName">Empty for the file name followed by ".signature".</param>
    /// <param name="fileSalt">Empty for the MD5 hex of the file name.</param>
    public DictionaryFile(string fileName, string signatureFileName, string fileSalt)
        : this(fileName, signatureFileName, fileSalt, s_settings, EngineRuntime.Current.PersistentDataPath, EngineRuntime.Current.Preferences)
    {
    }

    public DictionaryFile(string fileName, string signatureFileName, string fileSalt, DictionaryFileSettings? settings, string dataFolder, PreferenceStore preferences)
        : this(fileName, signatureFileName, fileSalt, settings, dataFolder, preferences, PhysicalDictionaryFileSystem.Instance)
    {
    }

    internal DictionaryFile(string fileName, string? signatureFileName, string? fileSalt, DictionaryFileSettings? settings, string dataFolder,
        PreferenceStore preferences, IDictionaryFileSystem fileSystem)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(fileSystem);
        _fileName = fileName;
        _filePath = dataFolder + "/" + fileName;
        _fileSignaturePath = string.IsNullOrEmpty(signatureFileName)
            ? dataFolder + "/" + fileName + ".signature"
            : dataFolder + "/" + signatureFileName;
        _fileSalt = string.IsNullOrEmpty(fileSalt) ? fileName.ToMD5() : fileSalt;
        _settings = settings;
        _preferences = preferences;
        _fileSystem = fileSystem;
        if (settings == null)
        {
            EngineLog.Error(Tag + " No dictionary file settings were configured: the files cannot be read or written, so the values are kept in the preference-store backup.");
        }

        RemoveStrayTemporaryFiles();
        if (_fileSystem.Exists(_fileSignaturePath))
        {
            Load();
        }
        else
        {
            // A write that failed before any file existed left its values only in the backup.
            CheckAndRecoverFromBackup();
        }
    }

    /// <summary>Sets the deployment's settings used by every dictionary file made afterwards with the short constructor.</summary>
    public static void Configure(DictionaryFileSettings? settings) => s_settings = settings;

    /// <summary>Whether the preference-store backup is in use (found at load, or the last write failed).</summary>
    public bool UsingBackup => usingBackup;

    private string Tag => "[Persistence: " + _filePath + "]";

    private string KeysEntry => "keys_" + _fileName;

    private string UsingBackupEntry => "usingBackup-" + _fileName;

    public bool HasKey(string key) => _dataDict.ContainsKey(key);

    public void SetFloat(string key, float val, bool flush) => PutData(key, val.ToString(CultureInfo.InvariantCulture), flush);

    public void SetLong(string key, long val, bool flush) => PutData(key, val.ToString(CultureInfo.InvariantCulture), flush);

    public void SetInt(string key, int val, bool flush) => PutData(key, val.ToString(CultureInfo.InvariantCulture), flush);

    public void SetString(string key, string? val, bool flush) => PutData(key, val, flush);

    public void SetBool(string key, bool val, bool flush) => PutData(key, val ? bool.TrueString : bool.FalseString, flush);

    /// <summary>The stored text parsed as a float; a text that is no number raises the parse error.</summary>
    public float GetFloat(string key, float def) =>
        _dataDict.TryGetValue(key, out var text) ? float.Parse(text!, NumberStyles.Float, CultureInfo.InvariantCulture) : def;

    public long GetLong(string key, long def) =>
        _dataDict.TryGetValue(key, out var text) ? long.Parse(text!, NumberStyles.Integer, CultureInfo.InvariantCulture) : def;

    public int GetInt(string key, int def) =>
        _dataDict.TryGetValue(key, out var text) ? int.Parse(text!, NumberStyles.Integer, CultureInfo.InvariantCulture) : def;

    public string? GetString(string key, string? def) => _dataDict.TryGetValue(key, out var text) ? text : def;

    /// <summary>"True" or "False" in any case; another text raises the parse error.</summary>
    public bool GetBool(string key, bool def) => _dataDict.TryGetValue(key, out var text) ? bool.Parse(text!) : def;

    /// <summary>Removes the key and writes both files at once.</summary>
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

        Write();
    }

    /// <summary>Writes both files now; a failure is logged and the map goes to the preference-store backup.</summary>
    public void Write()
    {
        threadPool.Wait();
        try
        {
            var successful = true;
            var dataTmp = _filePath + ".tmp";
            var signatureTmp = _fileSignaturePath + ".tmp";
            EncryptedLocalWriter? dataWriter = null;
            EncryptedLocalWriter? signatureWriter = null;
            try
            {
                var settings = RequireSettings();
                dataWriter = _fileSystem.CreateWriter(dataTmp, settings.EncryptionKey, settings.EncryptionIv);
                signatureWriter = _fileSystem.CreateWriter(signatureTmp, settings.EncryptionKey, settings.EncryptionIv);
                var json = JsonSerializer.Serialize(_dataDict);
                dataWriter.WriteLine(json);
                signatureWriter.WriteLine((_fileSalt + json + _fileSalt).ToMD5());
                dataWriter.Close();
                signatureWriter.Close();

                // Both copies are whole before either target changes, and each move replaces its target in one step,
                // so the old files stay readable until the new ones are in place.
                _fileSystem.Move(dataTmp, _filePath);
                _fileSystem.Move(signatureTmp, _fileSignaturePath);
            }
            catch (Exception e)
            {
                EngineLog.Error(Tag + " Error writing.");
                EngineLog.Error(e.ToString());
                usingBackup = true;
                successful = false;
            }

            successful &= CloseAndDelete(dataWriter, dataTmp);
            successful &= CloseAndDelete(signatureWriter, signatureTmp);
            if (usingBackup)
            {
                try
                {
                    if (successful)
                    {
                        ClearBackup();
                    }
                    else
                    {
                        WriteBackup();
                    }
                }
                catch (Exception e)
                {
                    EngineLog.Error(Tag + " The preference-store backup could not be updated.");
                    EngineLog.Error(e.ToString());
                }
            }
        }
        finally
        {
            threadPool.Release();
        }
    }

    /// <summary>A copy of the map, for tests.</summary>
    internal IReadOnlyDictionary<string, string?> Snapshot() => new Dictionary<string, string?>(_dataDict, StringComparer.Ordinal);

    /// <summary>The name of the preference entry that backs up one key of this file.</summary>
    internal string BackupEntry(string key) => "dictionaryBackup-" + _fileName + "|" + key;

    private void PutData(string key, string? value, bool flush)
    {
        ArgumentNullException.ThrowIfNull(key);
        threadPool.Wait();
        try
        {
            _dataDict[key] = value;
        }
        finally
        {
            threadPool.Release();
        }

        if (flush)
        {
            Write();
        }
    }

    private void Load()
    {
        var good = false;
        threadPool.Wait();
        try
        {
            EncryptedLocalReader? dataReader = null;
            EncryptedLocalReader? signatureReader = null;
            try
            {
                var settings = RequireSettings();
                dataReader = _fileSystem.OpenReader(_filePath, settings.EncryptionKey, settings.EncryptionIv);
                signatureReader = _fileSystem.OpenReader(_fileSignaturePath, settings.EncryptionKey, settings.EncryptionIv);
                var signature = signatureReader.ReadLine();
                var check = new StringBuilder(_fileSalt);
                for (var line = dataReader.ReadLine(); line != null; line = dataReader.ReadLine())
                {
                    var map = JsonSerializer.Deserialize<Dictionary<string, string?>>(line)
                        ?? throw new JsonException("The data line is not a JSON object.");
                    _dataDict = new Dictionary<string, string?>(map, StringComparer.Ordinal);
                    check.Append(line);
                }

                check.Append(_fileSalt);
                good = string.Equals(check.ToString().ToMD5(), signature, StringComparison.Ordinal);
                if (good)
                {
                    EngineLog.Log(Tag + " Successfully restored.");
                }
            }
            catch (Exception e)
            {
                EngineLog.Error(Tag + " Error reading.");
                EngineLog.Error(e.ToString());
                good = false;
            }
            finally
            {
                CloseReader(dataReader, _filePath);
                CloseReader(signatureReader, _fileSignaturePath);
            }

            if (!good)
            {
                EngineLog.Error(Tag + " Failed.");
                _dataDict = new Dictionary<string, string?>(StringComparer.Ordinal);
            }
        }
        finally
        {
            threadPool.Release();
        }

        CheckAndRecoverFromBackup();
    }

    private void CheckAndRecoverFromBackup()
    {
        threadPool.Wait();
        try
        {
            if (!_preferences.HasKey(UsingBackupEntry) || _preferences.GetInt(UsingBackupEntry, 0) != 1)
            {
                return;
            }

            usingBackup = true;
            EngineLog.Log("Previous backup detected for " + _fileName + ", loading...");
            foreach (var key in BackedUpKeys())
            {
                var entry = BackupEntry(key);
                if (_preferences.HasKey(entry))
                {
                    _dataDict[key] = _preferences.GetString(entry);
                }
            }

            EngineLog.Log("Loaded backup data for " + _fileName + "!");
        }
        finally
        {
            threadPool.Release();
        }
    }

    private void WriteBackup()
    {
        EngineLog.Log("Exception detected for " + _fileName + ", writing to backup...");
        foreach (var stale in BackedUpKeys())
        {
            if (!_dataDict.ContainsKey(stale))
            {
                _preferences.DeleteKey(BackupEntry(stale));
            }
        }

        foreach (var (key, value) in _dataDict)
        {
            _preferences.SetString(BackupEntry(key), value ?? string.Empty);
        }

        _preferences.SetString(KeysEntry, string.Join(BackupKeySeparator, _dataDict.Keys));
        _preferences.SetInt(UsingBackupEntry, 1);
        _preferences.Save();
    }

    private void ClearBackup()
    {
        EngineLog.Log("All went well for " + _fileName + ", clearing backup!");
        usingBackup = false;
        foreach (var key in BackedUpKeys().Concat(_dataDict.Keys))
        {
            _preferences.DeleteKey(BackupEntry(key));
        }

        _preferences.SetInt(UsingBackupEntry, 0);
        if (_preferences.HasKey(KeysEntry))
        {
            _preferences.DeleteKey(KeysEntry);
        }

        // Saved at once: a backup left marked in use would lay older values over the files just written.
        _preferences.Save();
        EngineLog.Log("Backup cleared for " + _fileName + "!");
    }

    private string[] BackedUpKeys() =>
        _preferences.GetString(KeysEntry, string.Empty).Split(BackupKeySeparator, StringSplitOptions.RemoveEmptyEntries);

    private DictionaryFileSettings RequireSettings() =>
        _settings ?? throw new InvalidOperationException("No dictionary file settings were configured.");

    /// <summary>Closes a writer and deletes its temporary file when one is left; false when that failed.</summary>
    private bool CloseAndDelete(EncryptedLocalWriter? writer, string tmpPath)
    {
        try
        {
            writer?.Close();
            if (_fileSystem.Exists(tmpPath))
            {
                _fileSystem.Delete(tmpPath);
            }

            return true;
        }
        catch (Exception e)
        {
            EngineLog.Log("[Persistence: " + tmpPath + "] Error closing StreamWriter.");
            EngineLog.Error(e.ToString());
            return false;
        }
    }

    private static void CloseReader(EncryptedLocalReader? reader, string path)
    {
        try
        {
            reader?.Close();
        }
        catch (Exception e)
        {
            EngineLog.Log("[Persistence: " + path + "] Error closing StreamReader.");
            EngineLog.Error(e.ToString());
        }
    }

    /// <summary>Deletes ".tmp" copies that a write cut short by the end of the process left behind.</summary>
    private void RemoveStrayTemporaryFiles()
    {
        foreach (var tmp in new[] { _filePath + ".tmp", _fileSignaturePath + ".tmp" })
        {
            try
            {
                if (_fileSystem.Exists(tmp))
                {
                    _fileSystem.Delete(tmp);
                }
            }
            catch (Exception e)
            {
                EngineLog.Error("[Persistence: " + tmp + "] A temporary file of an unfinished write cannot be deleted.");
                EngineLog.Error(e.ToString());
            }
        }
    }

    /// <summary>Forgets the cipher settings given by <see cref="Configure"/>.</summary>
    internal static void ResetProcessState() => s_settings = null;
}
