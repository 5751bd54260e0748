using Tumbra.Engine;

namespace Tumbra.CrashSdk;

/// <summary>The Bugsnag client's frame and its ear for the application's resume, on a kept scene object.</summary>
internal sealed class BugsnagDriver : Behaviour
{
    public const string ObjectName = "BugsnagClient";

    public static void Ensure(EngineRuntime runtime)
    {
        if (runtime.Scenes.FindBehaviour<BugsnagDriver>() != null)
        {
            return;
        }

        var obj = new SceneObject(runtime, ObjectName);
        obj.KeepAcrossSceneLoads();
        obj.AddBehaviour(new BugsnagDriver());
    }

    protected override void OnUpdate() => Bugsnag.OnFrame(Runtime);

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            Bugsnag.OnResume(Runtime);
        }
    }
}
