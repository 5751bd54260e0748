namespace Tumbra.DevicePlugins.LocalNotifications;

/// <summary>The three outcomes of a runtime permission request; each is told the permission's name, on the main thread.</summary>
public sealed class PermissionCallbacks
{
    public event Action<string>? PermissionGranted;

    public event Action<string>? PermissionDenied;

    public event Action<string>? PermissionDeniedAndDontAskAgain;

    internal void Answer(PermissionAnswer answer, string permission)
    {
        var handler = answer switch
        {
            PermissionAnswer.Granted => PermissionGranted,
            PermissionAnswer.Denied => PermissionDenied,
            _ => PermissionDeniedAndDontAskAgain,
        };
        handler?.Invoke(permission);
    }
}
