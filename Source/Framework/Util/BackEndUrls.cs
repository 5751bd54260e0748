using Tumbra.Engine;
using Environment = Velmora.Framework.Core.Infra.Environment;

namespace Velmora.Framework.Util;

/// <summary>The base URLs of a back end that has a sandbox and a production host, as its deployment settings give them.</summary>
public static class BackEndUrls
{
    /// <summary>
    /// A base URL: the environment variable when set, else the key of the running engine's settings group; trimmed,
    /// without a trailing "/" (every path starts with one), null when blank or absent.
    /// </summary>
    public static string? Read(string settingsName, string key, string environmentVariable)
    {
        var value = DeploymentSettings.FromEnvironment(environmentVariable)
            ?? (EngineRuntime.HasCurrent ? DeploymentSettings.Load(EngineRuntime.Current.Resources, settingsName).Get(key) : null);
        value = value?.Trim().TrimEnd('/');
        return string.IsNullOrEmpty(value) ? null : value;
    }

    /// <summary>
    /// Development, Test and Staging to the sandbox, Production to the production host; a missing host leaves its
    /// environments without a base URL, and Unknown never has one.
    /// </summary>
    public static IReadOnlyDictionary<Environment, string> SandboxAndProduction(string? sandbox, string? production)
    {
        var map = new Dictionary<Environment, string>();
        if (sandbox != null)
        {
            map[Environment.Development] = sandbox;
            map[Environment.Test] = sandbox;
            map[Environment.Staging] = sandbox;
        }

        if (production != null)
        {
            map[Environment.Production] = production;
        }

        return map;
    }
}
