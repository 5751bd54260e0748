using Tumbra.Engine;

namespace Tumbra.AdSdkStandIn;

/// <summary>The simulated SDK's frame: scheduled answers fall due, the test ad counts down and hears Escape.</summary>
internal sealed class AdSdkDriver : Behaviour
{
    private AdSdk? sdk;

    /// <summary>Makes the driver's kept scene object when the SDK first needs a frame.</summary>
    public static AdSdkDriver Ensure(AdSdk sdk)
    {
        var existing = EngineRuntime.Current.Scenes.FindBehaviour<AdSdkDriver>();
        if (existing != null)
        {
            existing.sdk = sdk;
            return existing;
        }

        var obj = new SceneObject("AdSdk");
        obj.KeepAcrossSceneLoads();
        return obj.AddBehaviour(new AdSdkDriver { sdk = sdk });
    }

    protected override void OnUpdate()
    {
        if (sdk == null)
        {
            return;
        }

        if (sdk.Showing != null && Canvas.BackPressConsumed)
        {
            sdk.CloseShowingAd();
        }

        sdk.Tick(Time.UnscaledDeltaTime);
    }
}
