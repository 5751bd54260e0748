using System.Globalization;
using System.Text;
using System.Text.Json;
using Velmora.Framework.Core.File;
using Velmora.Framework.Logging;
using Velmora.Framework.Util;

namespace Velmora.Framework.Services.Analytics.SDK.Libraries.File;

/// <summary>The analytics SDK's signed key-value file: a text map in one encrypted JSON line, with a salted digest beside it.</summary>
/// <remarks>
/// <para>The data file holds the map's JSON, the signature file the upper-case MD5 hex of salt + that line + salt,
/// both encrypted with the analytics key and vector. A pair whose digest does not match is ignored and the map
/// starts empty: this keeps casual edits out, nothing more.</para>
/// <para>A write makes both ".tmp" files whole first, then moves the data file over its target and the signature
/// file over its own; no live file is ever deleted or emptied first. A write cut between the two moves leaves the
/// new data beside the old signature and the new signature still in its ".tmp": loading tries that ".tmp" when
/// the pair fails, and completes the move when it matches.</para>
/// <para>One permit serialises loading, changes and writing; getters do not wait. Without analytics settings the
/// map lives in memory only.</para>
/// </remarks>
public class DictionaryFile
{
    private static readonly Logger _logger = Logger.Factory.Create(typeof(DictionaryFile));

    private readonly string _filePath;
    private readonly string _fileSalt;
    private readonly string _fileSignaturePath;
    private readonly AnalyticsSettings? _settings;
    private readonly IDictionaryFileSystem _fileSystem;
    private readonly SemaphoreSlim _threadPool = new(1, 1);
    private Dictionary<string, string> _dataDict = new(StringComparer.Ordinal);

    /// <summary>Opens the file in the SDK's folder (<see cref="PathProvider"/>) under the analytics settings, and loads it.</summary>
    /// <param name="signatureFileName">Empty for the file name followed by ".signature".</param>
    /// <param name="fileSalt">Empty for the upper-case MD5 hex of the file name.</param>
    public DictionaryFile(string fileName, string? signatureFileName, string? fileSalt)
        : this(fileName, signatureFileName, fileSalt, AnalyticsSettings.Current, PathProvider.persistentDataPath, PhysicalDictionaryFileSystem.Instance)
    {
    }

    internal DictionaryFile(string fileName, string? signatureFileName, string? fileSalt, AnalyticsSettings? settings, string dataFolder, IDictionaryFileSystem fileSystem)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(fileSystem);
        _filePath = dataFolder + "/" + fileName;
        _fileSignaturePath = dataFolder + "/" + (string.IsNullOrEmpty(signatureFileName) ? fileName + ".signature" : signatureFileName);
        _fileSalt = string.IsNullOrEmpty(fileSalt) ? MD5Tool.CalculateMD5Hash(fileName) : fileSalt;
        _settings = settings;
        _fileSystem = fileSystem;
        if (settings == null)
        {
            _logger.Error("[Analytics] No analytics settings: '" + _filePath + "' is neither read nor written, its values last for this run only.");
        }

        Load();
    }

    private string DataTmp => _filePath + ".tmp";

    private string SignatureTmp => _fileSignaturePath + ".tmp";

    public bool HasKey(string key) => _dataDict.ContainsKey(key);

    /// <summary>Replaces or adds the value; with <paramref name="write"/> both files are written afterwards.</summary>
    public void PutData(string key, string value, bool write)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _threadPool.Wait();
        try
        {
            _dataDict[key] = value;
        }
        finally
        {
            _threadPool.Release();
        }

        if (write)
        {
            Write();
        }
    }

    public void SetString(string key, string value, bool write) => PutData(key, value, write);

    public void SetInt(string key, int value, bool write) => PutData(key, value.ToString(CultureInfo.InvariantCulture), write);

    public void SetLong(string key, long value, bool write) => PutData(key, value.ToString(CultureInfo.InvariantCulture), write);

    public void SetFloat(string key, float value, bool write) => PutData(key, value.ToString(CultureInfo.InvariantCulture), write);

    public void SetBool(string key, bool value, bool write) => PutData(key, value ? bool.TrueString : bool.FalseString, write);

    public string? GetString(string key, string? def) => _dataDict.TryGetValue(key, out var text) ? text : def;

    // A stored text that is not of the asked type (only a hand-made file can hold one) reads as absent.
    public int GetInt(string key, int def) =>
        Parse(key, def, (string text, out int v) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out v));

    public long GetLong(string key, long def) =>
        Parse(key, def, (string text, out long v) => long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out v));

    public float GetFloat(string key, float def) =>
        Parse(key, def, (string text, out float v) => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out v));

    public bool GetBool(string key, bool def) => Parse(key, def, (string text, out bool v) => bool.TryParse(text, out v));

    /// <summary>Removes the key (nothing when absent) and writes both files.</summary>
    public void Remove(string key)
    {
        _threadPool.Wait();
        try
        {
            _dataDict.Remove(key);
        }
        finally
        {
            _threadPool.Release();
        }

        Write();
    }

    /// <summary>Writes both files; a failure is logged and the map in memory stays as it is.</summary>
    public void Write()
    {
        _threadPool.Wait();
        try
        {
            EncryptedLocalWriter? dataWriter = null;
            EncryptedLocalWriter? signatureWriter = null;
            try
            {
                var settings = _settings ?? throw new InvalidOperationException("No analytics settings.");
                dataWriter = _fileSystem.CreateWriter(DataTmp, settings.EncryptionKey, settings.EncryptionIv);
                signatureWriter = _fileSystem.CreateWriter(SignatureTmp, settings.EncryptionKey, settings.EncryptionIv);
                var json = JsonSerializer.Serialize(_dataDict);
                dataWriter.WriteLine(json);
                signatureWriter.WriteLine(MD5Tool.CalculateMD5Hash(_fileSalt + json + _fileSalt));
                dataWriter.Close();
                signatureWriter.Close();

                // Each move replaces its target in one step: the old pair stays readable until the data moves, and
                // from then on the signature's ".tmp" completes the new pair (see Load).
                _fileSystem.Move(DataTmp, _filePath);
                _fileSystem.Move(SignatureTmp, _fileSignaturePath);
            }
            catch (Exception e)
            {
                _logger.Fatal("[Analytics] Error writing to file '" + _filePath + "'", e);
            }
            finally
            {
                dataWriter?.Close();
                signatureWriter?.Close();

                // The signature's ".tmp" stays: after a failed move it may be the only signature of the data on disk.
                TryDelete(DataTmp);
            }
        }
        finally
        {
            _threadPool.Release();
        }
    }

    /// <summary>A copy of the map, for tests.</summary>
    internal IReadOnlyDictionary<string, string> Snapshot() => new Dictionary<string, string>(_dataDict, StringComparer.Ordinal);

    private void Load()
    {
        _threadPool.Wait();
        try
        {
            if (_settings == null)
            {
                return;
            }

            var loaded = TryLoad(_fileSignaturePath, primary: true, out var map, out var mismatched);
            if (!loaded && _fileSystem.Exists(SignatureTmp))
            {
                loaded = TryLoad(SignatureTmp, primary: false, out map, out _);
                if (loaded)
                {
                    _logger.Info("[Analytics] Completing the unfinished write of '" + _filePath + "'.");
                    try
                    {
                        _fileSystem.Move(SignatureTmp, _fileSignaturePath);
                    }
                    catch (Exception e)
                    {
                        // The map is right; the next write puts a valid pair on disk.
                        _logger.Error("[Analytics] The signature of '" + _filePath + "' could not be put in place.", e);
                    }
                }
            }

            if (loaded)
            {
                _dataDict = map!;
            }
            else
            {
                if (mismatched)
                {
                    // Read in full but not signed as it is: without this line the values would vanish unseen.
                    _logger.Warn("[Analytics] '" + _filePath + "' does not match its signature file; its values are dropped and it starts empty.");
                }

                _logger.Info("[Analytics] Loading file " + _filePath + " failed.");
                _dataDict = new Dictionary<string, string>(StringComparer.Ordinal);
            }

            TryDelete(DataTmp);
            TryDelete(SignatureTmp);
        }
        finally
        {
            _threadPool.Release();
        }
    }

    /// <summary>Reads the data file and checks it against the first line of <paramref name="signaturePath"/>.</summary>
    /// <param name="mismatched">Both files were read in full and the digest differs.</param>
    private bool TryLoad(string signaturePath, bool primary, out Dictionary<string, string>? map, out bool mismatched)
    {
        map = null;
        mismatched = false;
        var settings = _settings!;
        EncryptedLocalReader? dataReader = null;
        EncryptedLocalReader? signatureReader = null;
        try
        {
            dataReader = _fileSystem.OpenReader(_filePath, settings.EncryptionKey, settings.EncryptionIv);
            signatureReader = _fileSystem.OpenReader(signaturePath, settings.EncryptionKey, settings.EncryptionIv);
            if (!dataReader.IsAvailable || !signatureReader.IsAvailable)
            {
                if (primary)
                {
                    _logger.Warn("[Analytics] Dictionary file cannot be opened: " + _filePath);
                }

                return false;
            }

            var signature = signatureReader.ReadLine();
            var text = new StringBuilder(_fileSalt);
            for (var line = dataReader.ReadLine(); line != null; line = dataReader.ReadLine())
            {
                map = ParseLine(line);
                text.Append(line);
            }

            text.Append(_fileSalt);
            if (primary)
            {
                _logger.Info("[Analytics] Successfully restored analytics file '" + _filePath + "'.");
            }

            var matches = map != null && string.Equals(MD5Tool.CalculateMD5Hash(text.ToString()), signature, StringComparison.Ordinal);
            mismatched = !matches;
            return matches;
        }
        catch (Exception e)
        {
            if (primary)
            {
                // A damaged file is outside data: its fault in one line, without a stack trace.
                _logger.Error("[Analytics] Error reading analytics '" + _filePath + "' file. First launch? (" + e.GetType().Name + ")");
            }

            return false;
        }
        finally
        {
            dataReader?.Close();
            signatureReader?.Close();
        }
    }

    /// <summary>A JSON object of texts, as the writer makes it; anything else is a format error.</summary>
    private static Dictionary<string, string> ParseLine(string line)
    {
        var parsed = JsonSerializer.Deserialize<Dictionary<string, string?>>(line) ?? throw new JsonException("The line is JSON null.");
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in parsed)
        {
            map[key] = value ?? throw new JsonException("A value of the line is null.");
        }

        return map;
    }

    private delegate bool TryParser<T>(string text, out T value);

    private T Parse<T>(string key, T def, TryParser<T> parse)
    {
        if (!_dataDict.TryGetValue(key, out var text))
        {
            return def;
        }

        if (parse(text, out var value))
        {
            return value;
        }

        _logger.Warn("[Analytics] The value under '" + key + "' in '" + _filePath + "' is not a " + typeof(T).Name + "; the default is used.");
        return def;
    }

    private void TryDelete(string path)
    {
        try
        {
            if (_fileSystem.Exists(path))
            {
                _fileSystem.Delete(path);
            }
        }
        catch (Exception e)
        {
            _logger.Error("[Analytics] A temporary file of '" + _filePath + "' cannot be deleted: " + path, e);
        }
    }
}
