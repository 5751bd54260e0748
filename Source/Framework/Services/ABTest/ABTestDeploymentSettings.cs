using Tumbra.Engine;
using Velmora.Framework.Util;
using Environment = Velmora.Framework.Core.Infra.Environment;

namespace Velmora.Framework.Services.ABTest;

/// <summary>The A/B back end's base URLs (sandbox and production, each ending in "/v2"), from the deployment settings "Settings/ABTest.json".</summary>
/// <remarks>
/// Each value can be overridden by its environment variable, which is asked at every read. Development, Test and
/// Staging go to the sandbox, Production to the production host; a blank value leaves its environments without a
/// base URL, so a call there fails with the framework's undefined-URL error. A trailing "/" is dropped, since every
/// path starts with one. The A/B back end signs nothing, so there is no secret here.
/// </remarks>
public static class ABTestDeploymentSettings
{
    /// <summary>Name of the settings group and its resource file.</summary>
    public const string SettingsName = "ABTest";

    public const string KeySandboxBaseUrl = "sandboxBaseUrl";
    public const string KeyProductionBaseUrl = "productionBaseUrl";

    public const string SandboxBaseUrlVariable = "TUMBRA_ABTEST_SANDBOX_URL";
    public const string ProductionBaseUrlVariable = "TUMBRA_ABTEST_URL";

    /// <summary>The sandbox base URL, or none.</summary>
    public static string? SandboxBaseUrl => Read(KeySandboxBaseUrl, SandboxBaseUrlVariable);

    /// <summary>The production base URL, or none.</summary>
    public static string? ProductionBaseUrl => Read(KeyProductionBaseUrl, ProductionBaseUrlVariable);

    /// <summary>The base URL per environment, for the service's REST adapter.</summary>
    public static IReadOnlyDictionary<Environment, string> UrlMappings =>
        BackEndUrls.SandboxAndProduction(SandboxBaseUrl, ProductionBaseUrl);

    private static string? Read(string key, string variable) => BackEndUrls.Read(SettingsName, key, variable);
}
