using Tumbra.Engine;
using Velmora.Framework.Services.Analytics.SDK;
using Velmora.Framework.Util;

/// <summary>The attribution SDKs' keys that the start-up writes into the "AnalyticsService" section.</summary>
/// <remarks>
/// Deployment settings of the group "Analytics" ("appsFlyerDevKey", "adjustAppToken"), each overridden by its
/// environment variable; a missing one is null, which leaves the attribution adapter unconfigured. Never logged.
/// </remarks>
public sealed class AnalyticsDeploymentSettings
{
    public const string AppsFlyerDevKeyVariable = "TUMBRA_APPSFLYER_DEV_KEY";

    public const string AdjustAppTokenVariable = "TUMBRA_ADJUST_APP_TOKEN";

    private AnalyticsDeploymentSettings(string? appsFlyerDevKey, string? adjustAppToken)
    {
        AppsFlyerDevKey = appsFlyerDevKey;
        AdjustAppToken = adjustAppToken;
    }

    public string? AppsFlyerDevKey { get; }

    public string? AdjustAppToken { get; }

    public static AnalyticsDeploymentSettings Load(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);

        // The analytics settings report a broken resource already, in their own words.
        var settings = DeploymentSettings.Load(resources, AnalyticsSettings.SettingsName, logProblems: false);
        return new AnalyticsDeploymentSettings(settings.Get("appsFlyerDevKey", AppsFlyerDevKeyVariable), settings.Get("adjustAppToken", AdjustAppTokenVariable));
    }

    public override string ToString() => "AnalyticsDeploymentSettings (values not shown)";
}
