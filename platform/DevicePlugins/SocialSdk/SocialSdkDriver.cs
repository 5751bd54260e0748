using Tumbra.Engine;

namespace Tumbra.DevicePlugins.SocialSdk;

/// <summary>The simulated SDK's frame: answers asked for in one frame run in the next.</summary>
internal sealed class SocialSdkDriver : Behaviour
{
    private SocialSdk? sdk;

    public static void Ensure(SocialSdk sdk)
    {
        var existing = EngineRuntime.Current.Scenes.FindBehaviour<SocialSdkDriver>();
        if (existing != null)
        {
            existing.sdk = sdk;
            return;
        }

        var obj = new SceneObject("SocialSdk");
        obj.KeepAcrossSceneLoads();
        obj.AddBehaviour(new SocialSdkDriver { sdk = sdk });
    }

    protected override void OnUpdate() => sdk?.Tick();
}
