using Tumbra.Engine;
using Velmora.Framework.Util;

/// <summary>The ad SDKs' account values that the start-up writes into the "AdsContext" section.</summary>
/// <remarks>
/// Deployment settings of the group "Ads" ("tessarAppId", "admobAppIdentifier", "applovinSdkKey"), each overridden
/// by its environment variable; a missing one is null. The token proxy of the parent-company suite reads the ad
/// engine's application id from the same section. Never logged.
/// </remarks>
public sealed class AdsDeploymentSettings
{
    /// <summary>Name of the settings group and its resource file.</summary>
    public const string SettingsName = "Ads";

    /// <summary>The variable the suite's settings have always read the ad engine's application id from.</summary>
    public const string TessarAppIdVariable = Velmora.Framework.Services.Kxt.Common.KxtDeploymentSettings.TessarAppIdVariable;

    public const string AdmobAppIdentifierVariable = "TUMBRA_ADMOB_APP_ID";

    public const string ApplovinSdkKeyVariable = "TUMBRA_APPLOVIN_SDK_KEY";

    private AdsDeploymentSettings(string? tessarAppId, string? admobAppIdentifier, string? applovinSdkKey)
    {
        TessarAppId = tessarAppId;
        AdmobAppIdentifier = admobAppIdentifier;
        ApplovinSdkKey = applovinSdkKey;
    }

    /// <summary>The ad engine's application id: 7 digits.</summary>
    public string? TessarAppId { get; }

    /// <summary>The AdMob application id, "ca-app-pub-" + publisher number + "~" + app number.</summary>
    public string? AdmobAppIdentifier { get; }

    /// <summary>The AppLovin SDK key: 86 letters and digits with one "-".</summary>
    public string? ApplovinSdkKey { get; }

    public static AdsDeploymentSettings Load(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        var settings = DeploymentSettings.Load(resources, SettingsName);
        return new AdsDeploymentSettings(
            Read(settings, "tessarAppId", TessarAppIdVariable),
            Read(settings, "admobAppIdentifier", AdmobAppIdentifierVariable),
            Read(settings, "applovinSdkKey", ApplovinSdkKeyVariable));
    }

    public override string ToString() => "AdsDeploymentSettings (values not shown)";

    /// <summary>A blank variable counts as unset, so it cannot blank out the shipped value.</summary>
    private static string? Read(DeploymentSettings settings, string key, string variable) =>
        Blank(DeploymentSettings.FromEnvironment(variable)) ?? Blank(settings.Get(key));

    private static string? Blank(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();
}
