using Tumbra.Engine;
using Velmora.Framework.Util;

namespace Velmora.Framework.Services.Analytics.Adapters;

/// <summary>
/// The attribution SDK's developer key, a deployment setting: the environment variable
/// <see cref="DeveloperKeyVariable"/> when set, else "devKey" of the resource "Settings/AppsFlyer.json".
/// </summary>
/// <remarks>The start-up writes it into the "AnalyticsService" section as "AppsFlyerDevKey"; it is never logged.</remarks>
public static class AppsFlyerDeploymentSettings
{
    public const string SettingsName = "AppsFlyer";

    public const string KeyDeveloperKey = "devKey";

    public const string DeveloperKeyVariable = "TUMBRA_APPSFLYER_DEV_KEY";

    /// <summary>The developer key, or none when neither the environment nor the resource gives one.</summary>
    public static string? DeveloperKey()
    {
        var value = DeploymentSettings.FromEnvironment(DeveloperKeyVariable)
                    ?? (EngineRuntime.HasCurrent ? DeploymentSettings.Load(EngineRuntime.Current.Resources, SettingsName).Get(KeyDeveloperKey) : null);
        return string.IsNullOrWhiteSpace(value) ? null : value.Trim();
    }
}
