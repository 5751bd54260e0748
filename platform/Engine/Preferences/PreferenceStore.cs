using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tumbra.Engine;

/// <summary>The key-value preference store: string keys with one int, float or string value each, and a save.</summary>
/// <remarks>
/// The store lives in one JSON file in the persistent data folder. Saving writes a temporary file, flushes it to
/// disk and renames it over the old one, so a kill at any moment leaves either the previous or the new state.
/// A file that cannot be read is logged, kept aside under another name and replaced by an empty store.
/// Reading a key as another type than it holds gives the default, as a value set as int is no float.
/// </remarks>
public sealed class PreferenceStore
{
    /// <summary>File name of the store inside the persistent data folder.</summary>
    public const string DefaultFileName = "preferences.json";

    private const int FormatVersion = 1;
    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();

    /// <summary>Opens (or starts) the store kept in <paramref name="filePath"/>.</summary>
    public PreferenceStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public string FilePath { get; }

    /// <summary>Values changed since the last save.</summary>
    public bool HasUnsavedChanges { get; private set; }

    /// <summary>Number of saves that reached the disk (tests read it).</summary>
    public int SaveCount { get; private set; }

    public IEnumerable<string> Keys => _order;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new PrefValue(PrefKind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new PrefValue(PrefKind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new PrefValue(PrefKind.String, 0, 0f, value ?? string.Empty));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            _order.Remove(key);
            HasUnsavedChanges = true;
        }
    }

    public void DeleteAll()
    {
        if (_values.Count == 0)
        {
            return;
        }

        _values.Clear();
        _order.Clear();
        HasUnsavedChanges = true;
    }

    /// <summary>Writes the store to disk when it changed since the last save.</summary>
    public void Save()
    {
        if (!HasUnsavedChanges && File.Exists(FilePath))
        {
            return;
        }

        var bytes = Serialize();
        var tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }

            File.Move(tmp, FilePath, overwrite: true);
            HasUnsavedChanges = false;
            SaveCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"[Preferences] saving {FilePath} failed: {e.Message}. The values stay in memory.");
        }
    }

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old))
        {
            if (old.Equals(value))
            {
                return;
            }
        }
        else
        {
            _order.Add(key);
        }

        _values[key] = value;
        HasUnsavedChanges = true;
    }

    private void Load()
    {
        var tmp = FilePath + ".tmp";
        if (File.Exists(tmp))
        {
            // A save that was cut short; the previous file is still whole.
            TryDelete(tmp);
        }

        if (!File.Exists(FilePath))
        {
            return;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"[Preferences] reading {FilePath} failed: {e.Message}. Starting with an empty store.");
            return;
        }

        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or OverflowException)
        {
            _values.Clear();
            _order.Clear();
            var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            try
            {
                File.Move(FilePath, aside, overwrite: true);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                aside = "(could not be moved: " + moveError.Message + ")";
            }

            EngineLog.Error($"[Preferences] {FilePath} is corrupt ({e.Message}); kept aside as {aside}. Starting with an empty store.");
        }
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        var version = root.GetProperty("format").GetInt32();
        if (version != FormatVersion)
        {
            throw new FormatException($"unknown format {version}");
        }

        foreach (var entry in root.GetProperty("entries").EnumerateArray())
        {
            var key = entry.GetProperty("k").GetString() ?? throw new FormatException("entry without key");
            var type = entry.GetProperty("t").GetString();
            var v = entry.GetProperty("v");
            PrefValue value = type switch
            {
                "int" => new PrefValue(PrefKind.Int, v.GetInt32(), 0f, null),
                "float" => new PrefValue(PrefKind.Float, 0, ReadFloat(v), null),
                "string" => new PrefValue(PrefKind.String, 0, 0f, v.GetString() ?? string.Empty),
                _ => throw new FormatException($"unknown value type '{type}'"),
            };
            if (!_values.ContainsKey(key))
            {
                _order.Add(key);
            }

            _values[key] = value;
        }
    }

    private static float ReadFloat(JsonElement v) => v.ValueKind == JsonValueKind.String
        ? float.Parse(v.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
        : v.GetSingle();

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartArray("entries");
            foreach (var key in _order)
            {
                var v = _values[key];
                w.WriteStartObject();
                w.WriteString("k", key);
                switch (v.Kind)
                {
                    case PrefKind.Int:
                        w.WriteString("t", "int");
                        w.WriteNumber("v", v.Int);
                        break;
                    case PrefKind.Float:
                        w.WriteString("t", "float");
                        if (float.IsFinite(v.Float))
                        {
                            w.WriteNumber("v", v.Float);
                        }
                        else
                        {
                            // JSON has no NaN or infinity; the text form reads back exactly.
                            w.WriteString("v", v.Float.ToString(CultureInfo.InvariantCulture));
                        }

                        break;
                    default:
                        w.WriteString("t", "string");
                        w.WriteString("v", v.String);
                        break;
                }

                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return ms.ToArray();
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"[Preferences] could not delete {path}: {e.Message}");
        }
    }

    private enum PrefKind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? String);
}
