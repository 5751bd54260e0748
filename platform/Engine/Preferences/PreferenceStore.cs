using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tumbra.Engine;

/// <summary>The key-value preference store: string keys with one int, float or string value each, and a save.</summary>
/// <remarks>
/// The store lives in one JSON file in the persistent data folder. Saving writes a temporary file, flushes it to
/// disk and renames it over the old one, so a kill at any moment leaves either the previous or the new state.
/// An entry that cannot be read is logged with its key and dropped, the others load; a file that cannot be read
/// at all is logged, kept aside under another name (only the newest few such copies are kept) and replaced by an
/// empty store. A text too long to be written is refused where it is set, so a save never fails on a value.
/// Reading a key as another type than it holds gives the default, as a value set as int is no float.
/// </remarks>
public sealed class PreferenceStore
{
    /// <summary>File name of the store inside the persistent data folder.</summary>
    public const string DefaultFileName = "preferences.json";

    /// <summary>Longest text a value may hold (in UTF-16 code units); a longer one is refused where it is set.</summary>
    /// <remarks>Far above anything the game stores, and far below what the JSON writer refuses to write.</remarks>
    public const int MaxStringLength = 16 * 1024 * 1024;

    /// <summary>How many copies of unreadable files are kept beside the store; older ones are deleted.</summary>
    public const int KeptCorruptCopies = 3;

    private const int FormatVersion = 1;
    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];
    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private int _deferDepth;
    private bool _saveOwed;
    private bool _dropWarned;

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

    /// <summary>Whether every value set and every save is dropped for the rest of the run (see <see cref="DropLaterWrites"/>).</summary>
    public bool WritesDropped { get; private set; }

    /// <summary>Whether saves are being held back by <see cref="DeferSaves"/>.</summary>
    public bool SavesDeferred => _deferDepth > 0;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new PrefValue(PrefKind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new PrefValue(PrefKind.Float, 0, value, null));

    /// <summary>Sets a text; one longer than <see cref="MaxStringLength"/> is refused with an error and the old value kept.</summary>
    /// <returns>Whether the value was taken.</returns>
    public bool SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= string.Empty;
        if (Dropped())
        {
            return false;
        }

        if (value.Length > MaxStringLength)
        {
            EngineLog.Error($"[Preferences] the text for '{Shorten(key)}' is {value.Length} characters long, more than the {MaxStringLength} a value may hold; it is not stored and the old value is kept.");
            return false;
        }

        Set(key, new PrefValue(PrefKind.String, 0, 0f, value));
        return true;
    }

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

    /// <summary>
    /// Holds saves back until the returned scope ends, then saves once if any was asked for meanwhile: changes that
    /// must reach the disk together (a record and its removal) then land in one write or not at all.
    /// </summary>
    public IDisposable DeferSaves()
    {
        _deferDepth++;
        return new DeferScope(this);
    }

    /// <summary>
    /// From now on values set and saves are dropped, the quit's last save included; reads and deletions still act on
    /// what is held. Used once the player's data are deleted, so that nothing writes them back before the end.
    /// </summary>
    public void DropLaterWrites() => WritesDropped = true;

    /// <summary>Writes the store to disk when it changed since the last save; never throws (a failure is logged).</summary>
    public void Save()
    {
        if (Dropped())
        {
            return;
        }

        if (_deferDepth > 0)
        {
            _saveOwed = true;
            return;
        }

        if (!HasUnsavedChanges && File.Exists(FilePath))
        {
            return;
        }

        byte[] bytes;
        try
        {
            bytes = Serialize();
        }
        catch (Exception e)
        {
            EngineLog.Error($"[Preferences] the store could not be written out for {FilePath}: {e.Message}. The values stay in memory.");
            return;
        }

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
            TryDelete(tmp, quiet: true);
        }
    }

    private void EndDefer()
    {
        if (_deferDepth == 0)
        {
            return;
        }

        _deferDepth--;
        if (_deferDepth == 0 && _saveOwed)
        {
            _saveOwed = false;
            Save();
        }
    }

    // One warning for the run, naming no key and no value.
    private bool Dropped()
    {
        if (!WritesDropped)
        {
            return false;
        }

        if (!_dropWarned)
        {
            _dropWarned = true;
            EngineLog.Warning("[Preferences] the player's data were deleted: this and every later value set and save is dropped.");
        }

        return true;
    }

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Dropped())
        {
            return;
        }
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
            if (Directory.Exists(FilePath))
            {
                EngineLog.Error($"[Preferences] {FilePath} is a folder, not a file; nothing can be read or saved there. Starting with an empty store.");
            }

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
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or OverflowException or ArgumentException)
        {
            _values.Clear();
            _order.Clear();
            var aside = SetAside();
            EngineLog.Error($"[Preferences] {FilePath} is corrupt ({e.Message}); kept aside as {aside}. Starting with an empty store.");
        }
    }

    // Moves the unreadable file out of the way, keeping only the newest few of such copies.
    private string SetAside()
    {
        var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, aside, overwrite: true);
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            return "(could not be moved: " + moveError.Message + ")";
        }

        try
        {
            var folder = Path.GetDirectoryName(FilePath)!;
            var copies = Directory.GetFiles(folder, Path.GetFileName(FilePath) + ".corrupt-*");

            // The stamp sorts as text in time order; the one just made is always among the kept.
            Array.Sort(copies, StringComparer.Ordinal);
            for (var i = 0; i < copies.Length - KeptCorruptCopies; i++)
            {
                if (!string.Equals(copies[i], aside, StringComparison.Ordinal))
                {
                    TryDelete(copies[i]);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"[Preferences] older copies of unreadable files could not be listed: {e.Message}");
        }

        return aside;
    }

    private void Parse(byte[] bytes)
    {
        ReadOnlySpan<byte> json = bytes;
        if (json.StartsWith(Utf8Bom))
        {
            // Some editors put a byte-order mark in front of a file they save.
            json = json[Utf8Bom.Length..];
        }

        using var doc = JsonDocument.Parse(json.ToArray());
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the file holds no JSON object");
        }

        var version = root.GetProperty("format").GetInt32();
        if (version != FormatVersion)
        {
            throw new FormatException($"unknown format {version}");
        }

        var entries = root.GetProperty("entries");
        if (entries.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("\"entries\" is no list");
        }

        var index = 0;
        foreach (var entry in entries.EnumerateArray())
        {
            if (ReadEntry(entry, index, out var key) is { } value)
            {
                if (!_values.ContainsKey(key))
                {
                    _order.Add(key);
                }

                _values[key] = value;
            }

            index++;
        }
    }

    // One entry of the file, or null (logged with its key) when it is not one the store could have written.
    private PrefValue? ReadEntry(JsonElement entry, int index, out string key)
    {
        key = string.Empty;
        string fault;
        try
        {
            if (entry.ValueKind != JsonValueKind.Object)
            {
                fault = "it is no object";
            }
            else if (!entry.TryGetProperty("k", out var k) || k.ValueKind != JsonValueKind.String)
            {
                fault = "it has no key";
            }
            else
            {
                key = k.GetString()!;
                var type = entry.TryGetProperty("t", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
                if (!entry.TryGetProperty("v", out var v))
                {
                    fault = "it has no value";
                }
                else
                {
                    switch (type)
                    {
                        case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i):
                            return new PrefValue(PrefKind.Int, i, 0f, null);
                        case "float" when TryReadFloat(v, out var f):
                            return new PrefValue(PrefKind.Float, 0, f, null);
                        case "string" when v.ValueKind == JsonValueKind.String:
                            var text = v.GetString()!;
                            if (text.Length <= MaxStringLength)
                            {
                                return new PrefValue(PrefKind.String, 0, 0f, text);
                            }

                            fault = "its text is longer than a value may hold";
                            break;
                        case "int" or "float" or "string":
                            fault = $"its value is no {type} ({v.ValueKind})";
                            break;
                        default:
                            fault = type == null ? "it has no type" : $"its type '{Shorten(type)}' is unknown";
                            break;
                    }
                }
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            fault = e.Message;
        }

        EngineLog.Error($"[Preferences] entry {index} of {FilePath} (key '{Shorten(key)}') cannot be read: {fault}. It is dropped; the other entries load.");
        return null;
    }

    private static bool TryReadFloat(JsonElement v, out float value)
    {
        value = 0f;
        if (v.ValueKind == JsonValueKind.Number)
        {
            // A number beyond the float range reads as infinity, which the writer never writes as a number.
            return v.TryGetSingle(out value) && float.IsFinite(value);
        }

        return v.ValueKind == JsonValueKind.String
            && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    private static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "…";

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

    private static void TryDelete(string path, bool quiet = false)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!quiet)
            {
                EngineLog.Warning($"[Preferences] could not delete {path}: {e.Message}");
            }
        }
    }

    private sealed class DeferScope(PreferenceStore store) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done)
            {
                return;
            }

            _done = true;
            store.EndDefer();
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
