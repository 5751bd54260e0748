using Tumbra.Engine;
using Velmora.Framework.Util;

namespace Velmora.Tumbra.Util;

/// <summary>The earlier version's file cipher and signing salt: the AES key, its initialisation vector and the salt.</summary>
/// <remarks>
/// <para>Deployment settings of the group "LegacyData" ("encryptionKey" and "encryptionIv" as 32 hex digits each,
/// "salt" as text), each overridden by its environment variable. Only the values the earlier version wrote its
/// files with read and verify them, so they never change. They are never logged, not even when malformed.</para>
/// <para>Read once from the running engine's resources at first use; tests hand their own to <see cref="Configure"/>.</para>
/// </remarks>
public sealed class LegacyDataSettings
{
    /// <summary>Name of the settings group and its resource file.</summary>
    public const string SettingsName = "LegacyData";

    public const string ResourcePath = DeploymentSettings.Folder + "/" + SettingsName;

    public const string KeyVariable = "TUMBRA_LEGACY_DATA_KEY";

    public const string IvVariable = "TUMBRA_LEGACY_DATA_IV";

    public const string SaltVariable = "TUMBRA_LEGACY_DATA_SALT";

    private const string Tag = "[LegacyData] ";

    private static LegacyDataSettings? s_current;
    private static bool s_loaded;

    private readonly byte[] _encryptionIv;

    /// <param name="encryptionKey">The AES key as 32 hex digits.</param>
    /// <param name="encryptionIv">The 16-byte initialisation vector.</param>
    /// <param name="salt">The signing salt, not empty.</param>
    public LegacyDataSettings(string encryptionKey, byte[] encryptionIv, string salt)
    {
        ArgumentNullException.ThrowIfNull(encryptionKey);
        ArgumentNullException.ThrowIfNull(encryptionIv);
        ArgumentNullException.ThrowIfNull(salt);
        if (encryptionKey.Length != 32 || !IsHex(encryptionKey))
        {
            throw new ArgumentException("The legacy data key must be 32 hexadecimal digits.", nameof(encryptionKey));
        }

        if (encryptionIv.Length != 16)
        {
            throw new ArgumentException("The legacy data initialisation vector must be 16 bytes.", nameof(encryptionIv));
        }

        if (salt.Length == 0)
        {
            throw new ArgumentException("The legacy data salt must not be empty.", nameof(salt));
        }

        EncryptionKey = encryptionKey;
        _encryptionIv = (byte[])encryptionIv.Clone();
        Salt = salt;
    }

    /// <summary>
    /// The settings in use: those given to <see cref="Configure"/>, else the deployment's, read once from the
    /// running engine's resources; null (logged once) when they are missing or malformed.
    /// </summary>
    public static LegacyDataSettings? Current
    {
        get
        {
            if (!s_loaded)
            {
                s_loaded = true;
                s_current = EngineRuntime.HasCurrent ? Load(EngineRuntime.Current.Resources) : null;
            }

            return s_current;
        }
    }

    public string EncryptionKey { get; }

    /// <summary>A copy of the vector.</summary>
    public byte[] EncryptionIv => (byte[])_encryptionIv.Clone();

    public string Salt { get; }

    /// <summary>Replaces the settings in use (null: read the deployment's again at next use).</summary>
    public static void Configure(LegacyDataSettings? settings)
    {
        s_current = settings;
        s_loaded = settings != null;
    }

    /// <summary>Settings from the key and the vector as 32 hex digits each and the salt; an argument error names the malformed one.</summary>
    public static LegacyDataSettings FromHex(string keyHex, string ivHex, string salt)
    {
        ArgumentNullException.ThrowIfNull(ivHex);
        if (ivHex.Length != 32 || !IsHex(ivHex))
        {
            throw new ArgumentException("The legacy data initialisation vector must be 32 hexadecimal digits.", nameof(ivHex));
        }

        return new LegacyDataSettings(keyHex, Convert.FromHexString(ivHex), salt);
    }

    /// <summary>The deployment's settings, or null (logged without the values) when they are missing or malformed.</summary>
    public static LegacyDataSettings? Load(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        var settings = DeploymentSettings.Load(resources, SettingsName, logProblems: false);
        if (settings.Problem != null)
        {
            EngineLog.Error(Tag + "The legacy data settings resource " + ResourcePath + " is unusable: " + settings.Problem + ".");
            return null;
        }

        var key = settings.Get("encryptionKey", KeyVariable);
        var iv = settings.Get("encryptionIv", IvVariable);
        var salt = settings.Get("salt", SaltVariable);
        if (key == null || iv == null || salt == null)
        {
            EngineLog.Error(Tag + "No legacy data key, vector and salt: set " + KeyVariable + ", " + IvVariable + " and " + SaltVariable
                + " or ship the resource " + ResourcePath + ".");
            return null;
        }

        try
        {
            return FromHex(key, iv, salt);
        }
        catch (ArgumentException e)
        {
            // The messages name the setting, never its value.
            EngineLog.Error(Tag + "The legacy data settings are unusable: " + e.Message);
            return null;
        }
    }

    public override string ToString() => "LegacyDataSettings (values not shown)";

    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState()
    {
        s_current = null;
        s_loaded = false;
    }

    private static bool IsHex(string text) => text.Length > 0 && text.All(char.IsAsciiHexDigit);
}
