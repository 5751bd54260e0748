using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tumbra.Engine;

namespace Tumbra.DevicePlugins;

/// <summary>The desktop's device identifiers: random values made once per data folder and kept in a file there.</summary>
/// <remarks>
/// <para>A desktop has no Android id or app-set id, and the machine's own identifiers must not leave it, so each
/// data folder gets random ones on first use: the Android id as 16 lower-case hexadecimal digits, the app-set id as
/// a lower-case GUID. They stay the same for every later run on that folder and differ on a fresh one.</para>
/// <para>The file is written to a companion and moved over the old one, so a crash leaves either the old file or
/// the new one. A file that cannot be what this code writes (not JSON, an id of the wrong form) is logged, kept
/// beside as ".bad", and its unusable ids are made afresh. A folder that cannot be read or written raises
/// <see cref="IOException"/>: the caller's platform call fails as a real one would, and nothing is remembered, so a
/// later call tries again.</para>
/// <para>Thread-safe; the values are remembered per folder once they are on disk.</para>
/// </remarks>
internal static class DeviceIdentityStore
{
    public const string FileName = "device-identifiers.json";

    private const string AndroidIdMember = "androidId";
    private const string AppSetIdMember = "appSetId";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, DeviceIdentifiers> Known = new(StringComparer.Ordinal);

    /// <summary>The identifiers of the running engine's data folder.</summary>
    public static DeviceIdentifiers ForCurrentDataFolder() => For(EngineRuntime.Current.PersistentDataPath);

    public static DeviceIdentifiers For(string dataFolder)
    {
        var folder = Path.GetFullPath(dataFolder);
        lock (Gate)
        {
            if (Known.TryGetValue(folder, out var known))
            {
                return known;
            }

            var ids = LoadOrCreate(folder);
            Known[folder] = ids;
            return ids;
        }
    }

    public static bool IsAndroidIdForm(string? value) =>
        value is { Length: 16 } && value.All(static c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    public static bool IsAppSetIdForm(string? value) =>
        value != null && Guid.TryParseExact(value, "D", out _) && value == value.ToLowerInvariant();

    internal static void ForgetForTests()
    {
        lock (Gate)
        {
            Known.Clear();
        }
    }

    private static DeviceIdentifiers LoadOrCreate(string folder)
    {
        var path = Path.Combine(folder, FileName);
        string? androidId = null;
        string? appSetId = null;
        var bad = false;
        try
        {
            if (File.Exists(path))
            {
                (androidId, appSetId, bad) = Parse(File.ReadAllText(path, Encoding.UTF8));
            }

            if (!bad && androidId != null && appSetId != null)
            {
                return new DeviceIdentifiers(androidId, appSetId);
            }

            if (bad)
            {
                EngineLog.Error("[Device] " + path + " does not hold identifiers this program writes; it is kept as " + FileName + ".bad and new ones are made.");
                File.Copy(path, path + ".bad", overwrite: true);
            }

            var ids = new DeviceIdentifiers(androidId ?? NewAndroidId(), appSetId ?? NewAppSetId());
            Write(folder, path, ids);
            return ids;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException("The device identifiers of " + folder + " cannot be read or stored: " + e.Message, e);
        }
    }

    /// <summary>The ids of the text that have the right form, and whether anything in it was unusable.</summary>
    private static (string? AndroidId, string? AppSetId, bool Bad) Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return (null, null, true);
            }

            var androidId = Member(doc.RootElement, AndroidIdMember);
            var appSetId = Member(doc.RootElement, AppSetIdMember);
            var okAndroid = IsAndroidIdForm(androidId);
            var okAppSet = IsAppSetIdForm(appSetId);
            return (okAndroid ? androidId : null, okAppSet ? appSetId : null, !okAndroid || !okAppSet);
        }
        catch (JsonException)
        {
            return (null, null, true);
        }
    }

    private static string? Member(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static void Write(string folder, string path, DeviceIdentifiers ids)
    {
        Directory.CreateDirectory(folder);
        var text = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            [AndroidIdMember] = ids.AndroidId,
            [AppSetIdMember] = ids.AppSetId,
        });
        var companion = path + ".tmp";
        using (var stream = new FileStream(companion, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(new UTF8Encoding(false).GetBytes(text));
            stream.Flush(flushToDisk: true);
        }

        File.Move(companion, path, overwrite: true);
    }

    private static string NewAndroidId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    private static string NewAppSetId() => Guid.NewGuid().ToString("D");
}

/// <summary>The two identifiers of one data folder.</summary>
internal sealed record DeviceIdentifiers(string AndroidId, string AppSetId);
