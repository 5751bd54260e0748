using Tumbra.Engine;
using Velmora.Framework.Util;
using Environment = Velmora.Framework.Core.Infra.Environment;

namespace Velmora.Framework.Services.SocialNetwork.AppleSignIn;

/// <summary>The account-transfer back end's base URLs (sandbox, production) and its shared secret, from the deployment settings "Settings/PublisherMigration.json".</summary>
/// <remarks>
/// Each value can be overridden by its environment variable, which is asked at every read. Development, Test and
/// Staging go to the sandbox, Production to the production host; a blank value leaves its environments without a
/// base URL, so a call there fails with the framework's undefined-URL error. A trailing "/" is dropped, since every
/// path starts with one. The secret only rebuilds the digests of transfer answers; it is never logged, and a blank
/// one makes every transfer answer fail its check.
/// </remarks>
public static class PublisherMigrationDeploymentSettings
{
    /// <summary>Name of the settings group and its resource file.</summary>
    public const string SettingsName = "PublisherMigration";

    public const string KeySandboxBaseUrl = "sandboxBaseUrl";
    public const string KeyProductionBaseUrl = "productionBaseUrl";
    public const string KeySharedSecret = "sharedSecret";

    public const string SandboxBaseUrlVariable = "TUMBRA_PUBLISHER_MIGRATION_SANDBOX_URL";
    public const string ProductionBaseUrlVariable = "TUMBRA_PUBLISHER_MIGRATION_URL";
    public const string SharedSecretVariable = "TUMBRA_PUBLISHER_MIGRATION_SHARED_SECRET";

    /// <summary>The sandbox base URL, or none.</summary>
    public static string? SandboxBaseUrl => ReadUrl(KeySandboxBaseUrl, SandboxBaseUrlVariable);

    /// <summary>The production base URL, or none.</summary>
    public static string? ProductionBaseUrl => ReadUrl(KeyProductionBaseUrl, ProductionBaseUrlVariable);

    /// <summary>The shared secret of the transfer answers' digests; empty when none is configured.</summary>
    public static string SharedSecret => Read(KeySharedSecret, SharedSecretVariable)?.Trim() ?? string.Empty;

    /// <summary>The base URL per environment; Unknown never has one.</summary>
    public static IReadOnlyDictionary<Environment, string> UrlMappings =>
        BackEndUrls.SandboxAndProduction(SandboxBaseUrl, ProductionBaseUrl);

    private static string? ReadUrl(string key, string variable) => BackEndUrls.Read(SettingsName, key, variable);

    private static string? Read(string key, string variable) =>
        DeploymentSettings.FromEnvironment(variable)
        ?? (EngineRuntime.HasCurrent ? DeploymentSettings.Load(EngineRuntime.Current.Resources, SettingsName).Get(key) : null);
}
