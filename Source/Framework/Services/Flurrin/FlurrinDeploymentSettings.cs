using Tumbra.Engine;
using Velmora.Framework.Util;
using Environment = Velmora.Framework.Core.Infra.Environment;

namespace Velmora.Framework.Services.Flurrin;

/// <summary>The moderation back end's base URLs (sandbox and production), from the deployment settings "Settings/Flurrin.json".</summary>
/// <remarks>
/// Each value can be overridden by its environment variable, which is asked at every read. Development, Test and
/// Staging go to the sandbox, Production to the production host; a blank value leaves its environments without a
/// base URL, so a call there fails with the framework's undefined-URL error. A trailing "/" is dropped, since every
/// path starts with one. The moderation back end signs nothing the client checks, so there is no secret here.
/// </remarks>
public static class FlurrinDeploymentSettings
{
    /// <summary>Name of the settings group and its resource file.</summary>
    public const string SettingsName = "Flurrin";

    public const string KeySandboxBaseUrl = "sandboxBaseUrl";
    public const string KeyProductionBaseUrl = "productionBaseUrl";

    public const string SandboxBaseUrlVariable = "TUMBRA_FLURRIN_SANDBOX_URL";
    public const string ProductionBaseUrlVariable = "TUMBRA_FLURRIN_URL";

    /// <summary>The sandbox base URL, or none.</summary>
    public static string? SandboxBaseUrl => Read(KeySandboxBaseUrl, SandboxBaseUrlVariable);

    /// <summary>The production base URL, or none.</summary>
    public static string? ProductionBaseUrl => Read(KeyProductionBaseUrl, ProductionBaseUrlVariable);

    /// <summary>The base URL per environment, for the service's REST adapter; Unknown never has one.</summary>
    public static IReadOnlyDictionary<Environment, string> UrlMappings =>
        BackEndUrls.SandboxAndProduction(SandboxBaseUrl, ProductionBaseUrl);

    private static string? Read(string key, string variable) => BackEndUrls.Read(SettingsName, key, variable);
}
