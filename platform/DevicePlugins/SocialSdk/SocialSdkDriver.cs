using Tumbra.Engine;

namespace Tumbra.DevicePlugins.SocialSdk;

/// <summary>The simulated SDK's frame: answers asked for in one frame run in the next,
/// graph calls are answered once their exchange ends.</summary>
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

    protected override void OnUpdate()
    {
        if (sdk == null)
        {
            return;
        }

        // The back key dismisses the app-request dialog, as it does on a phone.
        if (sdk.IsAppRequestDialogShowing && Canvas.BackPressConsumed)
        {
            sdk.CancelShowingAppRequest();
        }

        sdk.Tick();
    }
}
