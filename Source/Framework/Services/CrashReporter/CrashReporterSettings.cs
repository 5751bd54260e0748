using Tumbra.Engine;
using Velmora.Framework.Util;

namespace Velmora.Framework.Services.CrashReporter;

/// <summary>The crash-reporting project's key, a deployment setting: the resource "Settings/CrashReporter", or the environment.</summary>
/// <remarks>The key is never logged, not even when it is malformed; only that it is missing or of the wrong form.</remarks>
public static class CrashReporterSettings
{
    public const string SettingsName = "CrashReporter";

    /// <summary>Key of the Bugsnag project key in the resource: 32 lower-case hex digits.</summary>
    public const string BugsnagApiKeyName = "bugsnagApiKey";

    /// <summary>Environment variable that overrides the resource's key.</summary>
    public const string BugsnagApiKeyVariable = "TUMBRA_BUGSNAG_API_KEY";

    private const string Tag = "[CrashReporter] ";

    /// <summary>
    /// The Bugsnag key; empty (logged) when there is none, which leaves the crash reporter unregistered. A key of
    /// another form is logged and still handed on: the project decides what it accepts.
    /// </summary>
    public static string LoadBugsnagApiKey(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        var settings = DeploymentSettings.Load(resources, SettingsName);
        var key = settings.GetOrEmpty(BugsnagApiKeyName, BugsnagApiKeyVariable);
        if (key.Length == 0)
        {
            EngineLog.Error(Tag + "No Bugsnag API key: neither " + BugsnagApiKeyVariable + " nor " + settings.ResourcePath + " gives one; crash reporting stays off.");
        }
        else if (!IsLowerHex32(key))
        {
            EngineLog.Warning(Tag + "The Bugsnag API key from " + BugsnagApiKeyVariable + " or " + settings.ResourcePath + " is not 32 lower-case hexadecimal digits.");
        }

        return key;
    }

    private static bool IsLowerHex32(string text) => text.Length == 32 && text.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));
}
