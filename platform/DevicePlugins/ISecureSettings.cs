namespace Tumbra.DevicePlugins;

/// <summary>The operating system's secure settings, read through the activity's content resolver.</summary>
public interface ISecureSettings
{
    /// <summary>The setting's text, or none when it has no value.</summary>
    string? GetString(string name);
}
