using Tumbra.Engine;
using Velmora.Framework.Util;

namespace Velmora.Framework.Services.Analytics.SDK;

/// <summary>The analytics SDK's deployment values: the cipher of its files and the two collector base URLs.</summary>
/// <remarks>
/// <para>One key (32 hex digits, read as a 16-byte AES key) and one 16-byte vector serve every analytics file: the
/// store file with its signature and the event buffer. They are chosen once: files decrypt and verify only under
/// the values they were written with. They keep casual editing out of the files and protect no secret, since
/// they ship with the application.</para>
/// <para>Read through <see cref="DeploymentSettings"/> from the resource "Settings/Analytics.json" ("encryptionKey",
/// "encryptionIv", "collectorUrlProduction", "collectorUrlSandbox" and the optional "migrationNullStringLiteral"),
/// each overridden by its environment variable. The values are never logged.</para>
/// </remarks>
public sealed class AnalyticsSettings
{
    /// <summary>Name of the deployment settings group.</summary>
    public const string SettingsName = "Analytics";

    public const string ResourcePath = DeploymentSettings.Folder + "/" + SettingsName;

    public const string KeyVariable = "TUMBRA_ANALYTICS_KEY";

    public const string IvVariable = "TUMBRA_ANALYTICS_IV";

    public const string ProductionUrlVariable = "TUMBRA_ANALYTICS_URL_PRODUCTION";

    public const string SandboxUrlVariable = "TUMBRA_ANALYTICS_URL_SANDBOX";

    public const string MigrationNullLiteralVariable = "TUMBRA_ANALYTICS_MIGRATION_NULL_LITERAL";

    private static AnalyticsSettings? s_current;
    private static bool s_loaded;

    private readonly byte[] _encryptionIv;

    /// <param name="encryptionKey">The AES key as 32 hex digits.</param>
    /// <param name="encryptionIv">The 16-byte initialisation vector.</param>
    /// <param name="productionUrl">Base URL of the production collector, ending in "/"; null when there is none.</param>
    /// <param name="sandboxUrl">Base URL of the sandbox collector, ending in "/"; null when there is none.</param>
    /// <param name="migrationNullStringLiteral">The buffer line (one cipher block in Base64) that older buffer files hold for a null record; null when there is none.</param>
    public AnalyticsSettings(string encryptionKey, byte[] encryptionIv, string? productionUrl, string? sandboxUrl, string? migrationNullStringLiteral = null)
    {
        ArgumentNullException.ThrowIfNull(encryptionKey);
        ArgumentNullException.ThrowIfNull(encryptionIv);
        if (encryptionKey.Length != 32 || !IsHex(encryptionKey))
        {
            throw new ArgumentException("The analytics key must be 32 hexadecimal digits.", nameof(encryptionKey));
        }

        if (encryptionIv.Length != 16)
        {
            throw new ArgumentException("The analytics initialisation vector must be 16 bytes.", nameof(encryptionIv));
        }

        EncryptionKey = encryptionKey;
        _encryptionIv = (byte[])encryptionIv.Clone();
        ProductionUrl = CheckUrl(productionUrl, nameof(productionUrl));
        SandboxUrl = CheckUrl(sandboxUrl, nameof(sandboxUrl));
        if (migrationNullStringLiteral != null && !IsCipherBlock(migrationNullStringLiteral))
        {
            throw new ArgumentException("The null record line must be one cipher block in Base64 (24 characters).", nameof(migrationNullStringLiteral));
        }

        MigrationNullStringLiteral = migrationNullStringLiteral;
    }

    /// <summary>
    /// The settings every analytics file and upload uses: those given to <see cref="Configure"/>, else the
    /// deployment's, read once from the running engine's resources; null (logged once) when there are none.
    /// </summary>
    public static AnalyticsSettings? Current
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

    public string? ProductionUrl { get; }

    public string? SandboxUrl { get; }

    /// <summary>
    /// The line that stands for a null record in buffer files written before the SQLite buffer: the migration into
    /// the SQLite store skips it. Null when the deployment names none; lines that decrypt to a null record are skipped all the same.
    /// </summary>
    public string? MigrationNullStringLiteral { get; }

    /// <summary>Replaces the settings in use (null: read the deployment's again at next use).</summary>
    public static void Configure(AnalyticsSettings? settings)
    {
        s_current = settings;
        s_loaded = settings != null;
    }

    /// <summary>The deployment's settings, or null (logged without the values) when they are missing or malformed.</summary>
    public static AnalyticsSettings? Load(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        var settings = DeploymentSettings.Load(resources, SettingsName, logProblems: false);
        if (settings.Problem != null)
        {
            EngineLog.Error("[Analytics] The analytics settings resource " + ResourcePath + " is unusable: " + settings.Problem + ".");
            return null;
        }

        try
        {
            var key = settings.Get("encryptionKey", KeyVariable);
            var iv = settings.Get("encryptionIv", IvVariable);
            if (key == null || iv == null)
            {
                EngineLog.Error("[Analytics] No analytics key and vector: set " + KeyVariable + " and " + IvVariable + " or ship the resource " + ResourcePath + ".");
                return null;
            }

            if (iv.Length != 32 || !IsHex(iv))
            {
                throw new ArgumentException("The analytics initialisation vector must be 32 hexadecimal digits.");
            }

            return new AnalyticsSettings(
                key,
                Convert.FromHexString(iv),
                UsableUrl(settings.Get("collectorUrlProduction", ProductionUrlVariable), "collectorUrlProduction"),
                UsableUrl(settings.Get("collectorUrlSandbox", SandboxUrlVariable), "collectorUrlSandbox"),
                UsableNullLiteral(settings.Get("migrationNullStringLiteral", MigrationNullLiteralVariable)));
        }
        catch (ArgumentException e)
        {
            // The messages name the setting, never its value.
            EngineLog.Error("[Analytics] The analytics settings are unusable: " + e.Message);
            return null;
        }
    }

    public override string ToString() => "AnalyticsSettings (values not shown)";

    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState()
    {
        s_current = null;
        s_loaded = false;
    }

    /// <summary>The URL when it is one; a malformed one is logged and left out, so the files stay readable.</summary>
    private static string? UsableUrl(string? url, string name)
    {
        // An empty setting is no collector; the SDK says so once when it starts.
        if (string.IsNullOrEmpty(url))
        {
            return null;
        }

        if (IsCollectorUrl(url))
        {
            return url;
        }

        EngineLog.Error("[Analytics] The analytics setting " + name + " is not an absolute HTTP(S) address ending in \"/\"; nothing is uploaded to that collector.");
        return null;
    }

    /// <summary>The line when it is one cipher block; a malformed one is logged and left out, since it only serves a comparison.</summary>
    private static string? UsableNullLiteral(string? line)
    {
        if (string.IsNullOrEmpty(line))
        {
            return null;
        }

        if (IsCipherBlock(line))
        {
            return line;
        }

        EngineLog.Error("[Analytics] The analytics setting migrationNullStringLiteral is not one cipher block in Base64 (24 characters); no buffer line is taken for a null record.");
        return null;
    }

    private static bool IsCipherBlock(string line)
    {
        var bytes = new byte[18];
        return line.Length == 24 && Convert.TryFromBase64String(line, bytes, out var written) && written == 16;
    }

    private static bool IsCollectorUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) && url.EndsWith('/');

    private static string? CheckUrl(string? url, string name)
    {
        if (url != null && !IsCollectorUrl(url))
        {
            throw new ArgumentException("The collector URL " + name + " must be an absolute HTTP(S) address ending in \"/\".", name);
        }

        return url;
    }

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
