using Tumbra.Engine;
using Velmora.Framework.Util;

/// <summary>The ad stack's account values that start-up writes into the "AdsContext" section.</summary>
/// <remarks>
/// Deployment settings of the group "Ads" ("tessarAppId", "admobAppIdentifier", "applovinSdkKey"), each overridden
/// by its environment variable. A value that is absent, blank or not in its published form is null: the advertising
/// service then finds its configuration incomplete and stays idle, which beats handing the SDK a value it would
/// refuse on a later frame. A malformed value is logged by its key and form only; values are never logged.
/// </remarks>
public sealed class AdsDeploymentSettings
{
    /// <summary>Name of the settings group and its resource file.</summary>
    public const string SettingsName = "Ads";

    public const string KeyTessarAppId = "tessarAppId";
    public const string KeyAdmobAppIdentifier = "admobAppIdentifier";
    public const string KeyApplovinSdkKey = "applovinSdkKey";

    public const string TessarAppIdVariable = "TUMBRA_TESSAR_APP_ID";
    public const string AdmobAppIdentifierVariable = "TUMBRA_ADMOB_APP_ID";
    public const string ApplovinSdkKeyVariable = "TUMBRA_APPLOVIN_SDK_KEY";

    private const string AdmobPrefix = "ca-app-pub-";
    private const int TessarAppIdLength = 7;
    private const int ApplovinSdkKeyLength = 86;

    private AdsDeploymentSettings(string? tessarAppId, string? admobAppIdentifier, string? applovinSdkKey)
    {
        TessarAppId = tessarAppId;
        AdmobAppIdentifier = admobAppIdentifier;
        ApplovinSdkKey = applovinSdkKey;
    }

    /// <summary>The ad engine's application id (seven digits), or none.</summary>
    public string? TessarAppId { get; }

    /// <summary>The AdMob application id ("ca-app-pub-" digits "~" digits), or none.</summary>
    public string? AdmobAppIdentifier { get; }

    /// <summary>The AppLovin SDK key (86 letters and digits with one "-"), or none.</summary>
    public string? ApplovinSdkKey { get; }

    public static AdsDeploymentSettings Load(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        var settings = DeploymentSettings.Load(resources, SettingsName);
        return new AdsDeploymentSettings(
            Checked(settings, KeyTessarAppId, TessarAppIdVariable, IsTessarAppId, "seven digits"),
            Checked(settings, KeyAdmobAppIdentifier, AdmobAppIdentifierVariable, IsAdmobAppIdentifier, "\"ca-app-pub-\", digits, \"~\", digits"),
            Checked(settings, KeyApplovinSdkKey, ApplovinSdkKeyVariable, IsApplovinSdkKey, "86 letters and digits with one \"-\""));
    }

    public override string ToString() => "AdsDeploymentSettings (values not shown)";

    internal static bool IsTessarAppId(string value) => value.Length == TessarAppIdLength && value.All(char.IsAsciiDigit);

    internal static bool IsAdmobAppIdentifier(string value)
    {
        if (!value.StartsWith(AdmobPrefix, StringComparison.Ordinal))
        {
            return false;
        }

        var parts = value[AdmobPrefix.Length..].Split('~');
        return parts.Length == 2 && parts.All(p => p.Length > 0 && p.All(char.IsAsciiDigit));
    }

    internal static bool IsApplovinSdkKey(string value) =>
        value.Length == ApplovinSdkKeyLength && value.Count(c => c == '-') == 1 && value.All(c => c == '-' || char.IsAsciiLetterOrDigit(c));

    private static string? Checked(DeploymentSettings settings, string key, string variable, Func<string, bool> isWellFormed, string form)
    {
        var value = settings.Get(key, variable)?.Trim();
        if (string.IsNullOrEmpty(value))
        {
            return null;
        }

        if (!isWellFormed(value))
        {
            var source = DeploymentSettings.FromEnvironment(variable) != null ? variable : settings.ResourcePath;
            EngineLog.Error("[Ads] The setting " + key + " from " + source + " is not in its form (" + form + "); the ads stay off.");
            return null;
        }

        return value;
    }
}
