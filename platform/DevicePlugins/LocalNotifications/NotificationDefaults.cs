namespace Tumbra.DevicePlugins.LocalNotifications;

/// <summary>The device's own alerts a notification asks for: its default sound, vibration and light.</summary>
[Flags]
public enum NotificationDefaults
{
    None = 0,
    Sound = 1,
    Vibrate = 2,
    Lights = 4,
    All = Sound | Vibrate | Lights,
}
