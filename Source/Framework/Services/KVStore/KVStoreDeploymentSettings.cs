using Tumbra.Engine;
using Velmora.Framework.Util;

namespace Velmora.Framework.Services.KVStore;

/// <summary>The key-value back end's base URLs and shared secrets, from the deployment settings "Settings/KVStore.json".</summary>
/// <remarks>
/// Each value can be overridden by its environment variable, which is asked at every read. The secrets check the
/// digest of each answer; they are never logged, and <see cref="ToString"/> shows none. A trailing "/" of a base URL
/// is dropped, since every path starts with one; a blank URL leaves its environments without a base URL, so a call
/// there fails with the framework's undefined-URL error.
/// </remarks>
public static class KVStoreDeploymentSettings
{
    /// <summary>Name of the settings group and its resource file.</summary>
    public const string SettingsName = "KVStore";

    public const string KeySandboxBaseUrl = "sandboxBaseUrl";
    public const string KeyProductionBaseUrl = "productionBaseUrl";
    public const string KeySandboxSharedSecret = "sandboxSharedSecret";
    public const string KeyProductionSharedSecret = "productionSharedSecret";

    public const string SandboxBaseUrlVariable = "TUMBRA_KVSTORE_SANDBOX_URL";
    public const string ProductionBaseUrlVariable = "TUMBRA_KVSTORE_URL";
    public const string SandboxSharedSecretVariable = "TUMBRA_KVSTORE_SANDBOX_SECRET";
    public const string ProductionSharedSecretVariable = "TUMBRA_KVSTORE_SECRET";

    public static string? SandboxBaseUrl => Url(Read(KeySandboxBaseUrl, SandboxBaseUrlVariable));

    public static string? ProductionBaseUrl => Url(Read(KeyProductionBaseUrl, ProductionBaseUrlVariable));

    /// <summary>The secret of every environment but Production; empty when none is set.</summary>
    public static string SandboxSharedSecret => Read(KeySandboxSharedSecret, SandboxSharedSecretVariable)?.Trim() ?? string.Empty;

    /// <summary>The secret of Production; empty when none is set.</summary>
    public static string ProductionSharedSecret => Read(KeyProductionSharedSecret, ProductionSharedSecretVariable)?.Trim() ?? string.Empty;

    private static string? Read(string key, string variable) =>
        DeploymentSettings.FromEnvironment(variable)
        ?? (EngineRuntime.HasCurrent ? DeploymentSettings.Load(EngineRuntime.Current.Resources, SettingsName).Get(key) : null);

    private static string? Url(string? value)
    {
        value = value?.Trim().TrimEnd('/');
        return string.IsNullOrEmpty(value) ? null : value;
    }
}
