using System.Text.Json;
using Tumbra.Engine;

namespace Velmora.Framework.Util;

/// <summary>The deployment values of every dictionary file's cipher: the key text and the initialisation vector.</summary>
/// <remarks>
/// Chosen once per product and never changed: files verify and decrypt only under the values they were written
/// with. They keep casual editing out of the files, nothing more; they protect no secret, since they ship with
/// the application. Start-up reads them with <see cref="Load"/> (the environment first, then the resource
/// <see cref="ResourcePath"/>, through <see cref="DeploymentSettings"/>) and hands them to <see cref="DictionaryFile.Configure"/>. The values are never
/// logged, not even when they are malformed.
/// </remarks>
public sealed class DictionaryFileSettings
{
    /// <summary>Resource holding {"encryptionKey": 32 hex digits, "encryptionIv": 32 hex digits}.</summary>
    public const string ResourcePath = DeploymentSettings.Folder + "/" + SettingsName;

    /// <summary>Name of the deployment settings group.</summary>
    public const string SettingsName = "DictionaryFile";

    /// <summary>Environment variable that overrides the key text (32 hex digits); used together with <see cref="IvVariable"/>.</summary>
    public const string KeyVariable = "TUMBRA_DICTIONARY_FILE_KEY";

    /// <summary>Environment variable that overrides the initialisation vector (32 hex digits).</summary>
    public const string IvVariable = "TUMBRA_DICTIONARY_FILE_IV";

    private readonly byte[] _encryptionIv;

    /// <param name="encryptionKey">The AES key as 32 hex digits.</param>
    /// <param name="encryptionIv">The 16-byte initialisation vector.</param>
    public DictionaryFileSettings(string encryptionKey, byte[] encryptionIv)
    {
        ArgumentNullException.ThrowIfNull(encryptionKey);
        ArgumentNullException.ThrowIfNull(encryptionIv);
        if (encryptionKey.Length != 32 || !IsHex(encryptionKey))
        {
            throw new ArgumentException("The dictionary file key must be 32 hexadecimal digits.", nameof(encryptionKey));
        }

        if (encryptionIv.Length != 16)
        {
            throw new ArgumentException("The dictionary file initialisation vector must be 16 bytes.", nameof(encryptionIv));
        }

        EncryptionKey = encryptionKey;
        _encryptionIv = (byte[])encryptionIv.Clone();
    }

    public string EncryptionKey { get; }

    /// <summary>A copy of the vector.</summary>
    public byte[] EncryptionIv => (byte[])_encryptionIv.Clone();

    /// <summary>Settings from two texts of 32 hex digits; an argument error names which one is malformed.</summary>
    public static DictionaryFileSettings FromHex(string keyHex, string ivHex)
    {
        ArgumentNullException.ThrowIfNull(ivHex);
        if (ivHex.Length != 32 || !IsHex(ivHex))
        {
            throw new ArgumentException("The dictionary file initialisation vector must be 32 hexadecimal digits.", nameof(ivHex));
        }

        return new DictionaryFileSettings(keyHex, Convert.FromHexString(ivHex));
    }

    /// <summary>Settings from the JSON form of the resource; a malformed text is a format error that shows no value.</summary>
    public static DictionaryFileSettings FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var key = root.GetProperty("encryptionKey").GetString();
            var iv = root.GetProperty("encryptionIv").GetString();
            return FromHex(key!, iv!);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            // The message of a parse error can quote the text, so only the kind of error is passed on.
            throw new FormatException("The dictionary file settings are malformed (" + e.GetType().Name + ").");
        }
    }

    /// <summary>
    /// The deployment's settings: both environment variables when set, otherwise the resource; null (logged,
    /// without the values) when neither gives a usable pair.
    /// </summary>
    public static DictionaryFileSettings? Load(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        var key = Environment.GetEnvironmentVariable(KeyVariable);
        var iv = Environment.GetEnvironmentVariable(IvVariable);
        if (!string.IsNullOrEmpty(key) || !string.IsNullOrEmpty(iv))
        {
            try
            {
                return FromHex(key ?? string.Empty, iv ?? string.Empty);
            }
            catch (ArgumentException e)
            {
                EngineLog.Error("[Persistence] The dictionary file settings in " + KeyVariable + " and " + IvVariable + " are unusable: " + e.Message);
                return null;
            }
        }

        var settings = DeploymentSettings.Load(resources, SettingsName, logProblems: false);
        if (settings.Problem != null)
        {
            EngineLog.Error("[Persistence] The dictionary file settings resource " + ResourcePath + " is unusable: " + settings.Problem + ".");
            return null;
        }

        if (!settings.Found)
        {
            EngineLog.Error("[Persistence] No dictionary file settings: neither " + KeyVariable + " nor the resource " + ResourcePath + " is there.");
            return null;
        }

        try
        {
            return FromHex(settings.GetOrEmpty("encryptionKey"), settings.GetOrEmpty("encryptionIv"));
        }
        catch (ArgumentException e)
        {
            EngineLog.Error("[Persistence] The dictionary file settings resource " + ResourcePath + " is unusable: " + e.Message);
            return null;
        }
    }

    public override string ToString() => "DictionaryFileSettings (values not shown)";

    private static bool IsHex(string text)
    {
        foreach (var c in text)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        return text.Length > 0;
    }
}
