namespace Tumbra.DevicePlugins;

/// <summary>The secure settings on the desktop: "android_id" is the same random per-folder id the utility plug-in gives.</summary>
// Stands in for the operating system's secure settings until an Android build lands: only "android_id" has a value.
internal sealed class DesktopSecureSettings : ISecureSettings
{
    public const string AndroidIdName = "android_id";

    public string? GetString(string name) =>
        name == AndroidIdName ? DeviceIdentityStore.ForCurrentDataFolder().AndroidId : null;
}
