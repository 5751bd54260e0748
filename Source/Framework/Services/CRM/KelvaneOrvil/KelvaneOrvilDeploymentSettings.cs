using Tumbra.Engine;
using Velmora.Framework.Util;

namespace Velmora.Framework.Services.CRM.KelvaneOrvil;

/// <summary>The experiment API's shared secret and seed, from the deployment settings "Settings/KelvaneOrvil.json".</summary>
/// <remarks>
/// Each value can be overridden by its environment variable, asked at every read; a blank value counts as absent.
/// The values are never logged. <see cref="KelvaneOrvilContextInitializer"/> writes them into
/// "ctx/kelvaneorvilservice", where the adapter builds its signing key from them.
/// </remarks>
public static class KelvaneOrvilDeploymentSettings
{
    /// <summary>Name of the settings group and its resource file.</summary>
    public const string SettingsName = "KelvaneOrvil";

    public const string KeySharedSecret = "sharedSecret";
    public const string KeySeed = "seed";

    public const string SharedSecretVariable = "TUMBRA_ORVIL_SHARED_SECRET";
    public const string SeedVariable = "TUMBRA_ORVIL_SEED";

    /// <summary>The shared secret, or none.</summary>
    public static string? SharedSecret => Read(KeySharedSecret, SharedSecretVariable);

    /// <summary>The seed, or none.</summary>
    public static string? Seed => Read(KeySeed, SeedVariable);

    private static string? Read(string key, string variable)
    {
        var value = DeploymentSettings.FromEnvironment(variable)
            ?? (EngineRuntime.HasCurrent ? DeploymentSettings.Load(EngineRuntime.Current.Resources, SettingsName).Get(key) : null);
        return string.IsNullOrWhiteSpace(value) ? null : value;
    }
}
