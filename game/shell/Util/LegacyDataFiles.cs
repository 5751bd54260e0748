using System.Text;
using System.Text.Json;
using Tumbra.Engine;
using Velmora.Framework.Core.Crypto;
using Velmora.Framework.Core.File;

namespace Velmora.Tumbra.Util;

/// <summary>The earlier version's store on disk and in the preference store, read alike by the store itself and by the migration.</summary>
/// <remarks>
/// <para>"persist" holds one or more encrypted lines, each the JSON object of the whole string map (the last line
/// counts); "persign" holds one encrypted line, the MD5 hex of the salt, every plain line of "persist" in order
/// and the salt again.</para>
/// <para>The backup in the preference store: every key of the map under its own name as a text entry,
/// "keys-Persistence" with the key names joined by "||", and "usingBackup-Persistence" 1 while it is valid.</para>
/// </remarks>
internal static class LegacyDataFiles
{
    public const string FileName = "persist";

    public const string SignatureFileName = "persign";

    public const string BackupKeyStorage = "keys-Persistence";

    public const string UsingBackupKey = "usingBackup-Persistence";

    public const string KeySeparator = "||";

    /// <summary>
    /// Reads "persist" into <paramref name="map"/> and checks it against "persign"; true when the signature matches.
    /// A missing file reads as no lines; an undecryptable line, a line that is no JSON object of texts or missing
    /// settings make it false, silently: the caller decides what an invalid file means.
    /// </summary>
    public static bool ReadAndCheck(string filePath, string signaturePath, LegacyDataSettings? settings, ref Dictionary<string, string> map)
    {
        if (settings == null)
        {
            return false;
        }

        EncryptedLocalReader? data = null;
        EncryptedLocalReader? signatureReader = null;
        try
        {
            data = new EncryptedLocalReader(filePath, settings.EncryptionKey, settings.EncryptionIv);
            signatureReader = new EncryptedLocalReader(signaturePath, settings.EncryptionKey, settings.EncryptionIv);
            var signature = signatureReader.ReadLine();
            var text = new StringBuilder(settings.Salt);
            for (var line = data.ReadLine(); line != null; line = data.ReadLine())
            {
                map = ParseLine(line);
                text.Append(line);
            }

            text.Append(settings.Salt);
            return signature != null && string.Equals(text.ToString().ToMD5(), signature, StringComparison.Ordinal);
        }
        catch (Exception)
        {
            // A cut, foreign or garbled file is simply not valid; what it held is never shown.
            return false;
        }
        finally
        {
            data?.Close();
            signatureReader?.Close();
        }
    }

    /// <summary>
    /// Lays a valid backup over <paramref name="map"/>: each listed key that the preference store holds as text
    /// replaces the map's entry. True when a valid backup was found.
    /// </summary>
    public static bool OverlayBackup(PreferenceStore preferences, Dictionary<string, string> map)
    {
        if (!preferences.HasKey(UsingBackupKey) || preferences.GetInt(UsingBackupKey, 0) != 1)
        {
            return false;
        }

        EngineLog.Log("[PERSISTENCE] Previous backup detected for Persistence DB, loading...");
        foreach (var key in preferences.GetString(BackupKeyStorage, string.Empty).Split(KeySeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            // An entry that holds a number is no text of this store.
            var value = preferences.GetString(key, null!);
            if (value != null)
            {
                map[key] = value;
            }
        }

        return true;
    }

    /// <summary>Writes the map as the backup and saves the preference store.</summary>
    public static void WriteBackup(PreferenceStore preferences, IReadOnlyDictionary<string, string> map)
    {
        foreach (var (key, value) in map)
        {
            preferences.SetString(key, value);
        }

        preferences.SetString(BackupKeyStorage, string.Join(KeySeparator, map.Keys));
        preferences.SetInt(UsingBackupKey, 1);
        preferences.Save();
    }

    /// <summary>Removes the map's keys and the key list from the preference store and marks the backup as cleared.</summary>
    public static void ClearBackup(PreferenceStore preferences, IEnumerable<string> keys)
    {
        foreach (var key in keys)
        {
            preferences.DeleteKey(key);
        }

        preferences.SetInt(UsingBackupKey, 0);
        if (preferences.HasKey(BackupKeyStorage))
        {
            preferences.DeleteKey(BackupKeyStorage);
        }
    }

    private static Dictionary<string, string> ParseLine(string line)
    {
        using var doc = JsonDocument.Parse(line);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("The line is no JSON object.");
        }

        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var property in doc.RootElement.EnumerateObject())
        {
            if (property.Value.ValueKind != JsonValueKind.String)
            {
                throw new FormatException("A value of the line is no text.");
            }

            map[property.Name] = property.Value.GetString()!;
        }

        return map;
    }
}
