using Tumbra.Engine;
using Velmora.Framework.Util;

namespace Velmora.Framework.Services.Kxt.Common;

/// <summary>
/// The suite's deployment settings: the studio gateway's base address and the parent API's host, each from its
/// environment variable or else the resource "Settings/Kxt.json"; absent or blank means not configured.
/// </summary>
/// <remarks>
/// The resource is read once per engine runtime; the environment is asked at every read, so a test or an operator
/// that sets a variable is heard at once. A trailing "/" is dropped, since every path starts with one. Values are
/// never logged.
/// </remarks>
public static class KxtDeploymentSettings
{
    /// <summary>Name of the settings group and its resource file.</summary>
    public const string SettingsName = "Kxt";

    public const string KeyGatewayBaseUrl = "gatewayBaseUrl";
    public const string KeyKxApiBaseUrl = "kxApiBaseUrl";

    /// <summary>Environment variable that overrides the gateway's base address.</summary>
    public const string GatewayBaseUrlVariable = "TUMBRA_KXT_GATEWAY_URL";

    /// <summary>Environment variable that overrides the parent API's host.</summary>
    public const string KxApiBaseUrlVariable = "TUMBRA_KXT_API_URL";

    private static ResourceStore? s_loadedFrom;
    private static DeploymentSettings? s_settings;

    /// <summary>The studio gateway's base address (used in Staging and Production alike), or none.</summary>
    public static string? GatewayBaseUrl => Read(KeyGatewayBaseUrl, GatewayBaseUrlVariable);

    /// <summary>The parent API's host, the base of every one of its requests, or none.</summary>
    public static string? KxApiBaseUrl => Read(KeyKxApiBaseUrl, KxApiBaseUrlVariable);

    private static string? Read(string key, string variable)
    {
        var fromEnvironment = DeploymentSettings.FromEnvironment(variable);
        var value = fromEnvironment ?? Settings()?.Get(key);
        value = value?.Trim().TrimEnd('/');
        return string.IsNullOrEmpty(value) ? null : value;
    }

    private static DeploymentSettings? Settings()
    {
        if (!EngineRuntime.HasCurrent)
        {
            return null;
        }

        var resources = EngineRuntime.Current.Resources;
        if (!ReferenceEquals(resources, s_loadedFrom))
        {
            s_settings = DeploymentSettings.Load(resources, SettingsName);
            s_loadedFrom = resources;
        }

        return s_settings;
    }

    /// <summary>Forgets the settings read, so that the next use reads them from the running engine's resources.</summary>
    internal static void ResetProcessState()
    {
        s_loadedFrom = null;
        s_settings = null;
    }
}
