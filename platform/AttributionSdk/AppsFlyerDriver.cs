using Tumbra.Engine;

namespace Tumbra.AttributionSdk;

/// <summary>The simulated SDK's frame: its install id and its conversion answer fall due here.</summary>
internal sealed class AppsFlyerDriver : Behaviour
{
    public const string ObjectName = "AppsFlyerStandIn";

    /// <summary>Makes the driver's kept, hidden scene object when the SDK first needs a frame.</summary>
    public static void Ensure()
    {
        if (EngineRuntime.Current.Scenes.FindBehaviour<AppsFlyerDriver>() != null)
        {
            return;
        }

        var obj = new SceneObject(ObjectName) { IsHidden = true };
        obj.KeepAcrossSceneLoads();
        obj.AddBehaviour<AppsFlyerDriver>();
    }

    protected override void OnUpdate() => AppsFlyer.Tick(Runtime);
}
