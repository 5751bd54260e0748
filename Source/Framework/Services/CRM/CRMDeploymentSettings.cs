using Tumbra.Engine;
using Velmora.Framework.Util;
using Environment = Velmora.Framework.Core.Infra.Environment;

namespace Velmora.Framework.Services.CRM;

/// <summary>The CRM back end's base URLs (sandbox; production, ending in "/v1") and its shared secret, from the deployment settings "Settings/CRM.json".</summary>
/// <remarks>
/// Each value can be overridden by its environment variable, which is asked at every read. Development, Test and
/// Staging go to the sandbox, Production to the production host; a blank value leaves its environments without a
/// base URL, so a call there fails with the framework's undefined-URL error. A trailing "/" is dropped, since every
/// path starts with one. The secret only rebuilds answer digests; it is never logged, and a blank one makes every
/// answer fail its digest check.
/// </remarks>
public static class CRMDeploymentSettings
{
    /// <summary>Name of the settings group and its resource file.</summary>
    public const string SettingsName = "CRM";

    public const string KeySandboxBaseUrl = "sandboxBaseUrl";
    public const string KeyProductionBaseUrl = "productionBaseUrl";
    public const string KeySharedSecret = "sharedSecret";

    public const string SandboxBaseUrlVariable = "TUMBRA_CRM_SANDBOX_URL";
    public const string ProductionBaseUrlVariable = "TUMBRA_CRM_URL";
    public const string SharedSecretVariable = "TUMBRA_CRM_SHARED_SECRET";

    /// <summary>The sandbox base URL, or none.</summary>
    public static string? SandboxBaseUrl => ReadUrl(KeySandboxBaseUrl, SandboxBaseUrlVariable);

    /// <summary>The production base URL, or none.</summary>
    public static string? ProductionBaseUrl => ReadUrl(KeyProductionBaseUrl, ProductionBaseUrlVariable);

    /// <summary>The shared secret of the answer digests; empty when none is configured.</summary>
    public static string SharedSecret => Read(KeySharedSecret, SharedSecretVariable)?.Trim() ?? string.Empty;

    /// <summary>The base URL per environment, for the CRM REST adapters; Unknown never has one.</summary>
    public static IReadOnlyDictionary<Environment, string> UrlMappings =>
        BackEndUrls.SandboxAndProduction(SandboxBaseUrl, ProductionBaseUrl);

    private static string? ReadUrl(string key, string variable) => BackEndUrls.Read(SettingsName, key, variable);

    private static string? Read(string key, string variable) =>
        DeploymentSettings.FromEnvironment(variable)
        ?? (EngineRuntime.HasCurrent ? DeploymentSettings.Load(EngineRuntime.Current.Resources, SettingsName).Get(key) : null);
}
