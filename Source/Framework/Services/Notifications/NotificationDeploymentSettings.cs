using Tumbra.Engine;
using Velmora.Framework.Util;

namespace Velmora.Framework.Services.Notifications;

/// <summary>The activity class notifications open unless their options name another, from the deployment settings "Settings/Notifications.json".</summary>
/// <remarks>The environment variable overrides the resource and is asked at every read; a blank value leaves no default, so no class is handed to the platform.</remarks>
public static class NotificationDeploymentSettings
{
    /// <summary>Name of the settings group and its resource file.</summary>
    public const string SettingsName = "Notifications";

    public const string KeyDefaultActivityClass = "defaultActivityClass";

    public const string DefaultActivityClassVariable = "TUMBRA_NOTIFICATION_ACTIVITY_CLASS";

    /// <summary>The studio's activity of the engine player, or none.</summary>
    public static string? DefaultActivityClass
    {
        get
        {
            var value = DeploymentSettings.FromEnvironment(DefaultActivityClassVariable)
                ?? (EngineRuntime.HasCurrent ? DeploymentSettings.Load(EngineRuntime.Current.Resources, SettingsName).Get(KeyDefaultActivityClass) : null);
            value = value?.Trim();
            return string.IsNullOrEmpty(value) ? null : value;
        }
    }
}
