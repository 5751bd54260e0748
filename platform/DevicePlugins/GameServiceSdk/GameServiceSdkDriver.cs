using Tumbra.Engine;

namespace Tumbra.DevicePlugins.GameServiceSdk;

/// <summary>The simulated game service's frame: answers asked for in one frame run in the next, and its views are kept.</summary>
internal sealed class GameServiceSdkDriver : Behaviour
{
    private GameServiceSdk? sdk;

    public static void Ensure(GameServiceSdk sdk)
    {
        var existing = EngineRuntime.Current.Scenes.FindBehaviour<GameServiceSdkDriver>();
        if (existing != null)
        {
            existing.sdk = sdk;
            return;
        }

        var obj = new SceneObject("GameServiceSdk");
        obj.KeepAcrossSceneLoads();
        obj.AddBehaviour(new GameServiceSdkDriver { sdk = sdk });
    }

    protected override void OnUpdate()
    {
        if (sdk == null)
        {
            return;
        }

        // The back key closes an open view, as it does on a phone.
        if (sdk.IsViewShowing && Canvas.BackPressConsumed)
        {
            sdk.CloseView();
        }

        sdk.Tick();
    }
}
