using System.Text.Json;
using Velmora.Framework.Core.Crypto;
using Velmora.Framework.Core.File;
using Velmora.Tumbra.Util;

namespace Tumbra.Game.Tests.Shell.Migration;

/// <summary>Writes the earlier version's "persist" and "persign" as it did, under the tests' own key, vector and salt.</summary>
internal static class LegacyFiles
{
    /// <summary>The tests' cipher and salt (116 characters, as the earlier version's was), unlike the shipped ones.</summary>
    public static readonly LegacyDataSettings Settings = LegacyDataSettings.FromHex(
        "00112233445566778899aabbccddeeff",
        "0f0e0d0c0b0a09080706050403020100",
        string.Concat(Enumerable.Repeat("test-salt-", 12))[..116]);

    public static string DataPath(string folder) => Path.Combine(folder, "persist");

    public static string SignaturePath(string folder) => Path.Combine(folder, "persign");

    /// <summary>One plain line per map, "persist" from them and "persign" signing them, unless a signature is given.</summary>
    public static void Write(string folder, IEnumerable<IReadOnlyDictionary<string, string>> maps, string? signature = null) =>
        WritePlainLines(folder, maps.Select(m => JsonSerializer.Serialize(m)).ToArray(), signature);

    public static void Write(string folder, IReadOnlyDictionary<string, string> map) => Write(folder, [map]);

    /// <summary>Plain lines as they are (any text, JSON or not), signed correctly unless a signature is given.</summary>
    public static void WritePlainLines(string folder, string[] lines, string? signature = null)
    {
        var writer = new EncryptedLocalWriter(DataPath(folder), Settings.EncryptionKey, Settings.EncryptionIv);
        foreach (var line in lines)
        {
            writer.WriteLine(line);
        }

        writer.Close();
        var signer = new EncryptedLocalWriter(SignaturePath(folder), Settings.EncryptionKey, Settings.EncryptionIv);
        signer.WriteLine(signature ?? Sign(lines));
        signer.Close();
    }

    public static string Sign(IEnumerable<string> lines) => (Settings.Salt + string.Concat(lines) + Settings.Salt).ToMD5();

    /// <summary>The earlier version's backup in the preference store, with the key list given as it is.</summary>
    public static void WriteBackup(Tumbra.Engine.PreferenceStore preferences, IReadOnlyDictionary<string, string> map, string? keyList = null, int usingBackup = 1)
    {
        foreach (var (key, value) in map)
        {
            preferences.SetString(key, value);
        }

        preferences.SetString("keys-Persistence", keyList ?? string.Join("||", map.Keys));
        preferences.SetInt("usingBackup-Persistence", usingBackup);
        preferences.Save();
    }
}
