namespace Tumbra.DevicePlugins.LocalNotifications;

/// <summary>How the player answers the next runtime permission request.</summary>
public enum PermissionAnswer
{
    Granted = 0,
    Denied = 1,
    DeniedAndDontAskAgain = 2,
}
