using Tumbra.Engine;

namespace Tumbra.DevicePlugins.LocalNotifications;

/// <summary>The simulated platform's frame: what was asked in earlier frames takes effect here, and due notifications are shown.</summary>
internal sealed class LocalNotificationsDriver : Behaviour
{
    public const string ObjectName = "LocalNotificationsStandIn";

    /// <summary>Makes the driver's kept, hidden scene object when the platform first needs a frame.</summary>
    public static void Ensure()
    {
        if (EngineRuntime.Current.Scenes.FindBehaviour<LocalNotificationsDriver>() != null)
        {
            return;
        }

        var obj = new SceneObject(ObjectName) { IsHidden = true };
        obj.KeepAcrossSceneLoads();
        obj.AddBehaviour<LocalNotificationsDriver>();
    }

    protected override void OnUpdate() => LocalNotifications.Tick(Runtime);
}
