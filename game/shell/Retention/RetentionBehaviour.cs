using Tumbra.Engine;
using Velmora.Framework.Core.PlatformUtils.AppLifeCycle;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Persistence;

/// <summary>Tells the retention tracker when the application goes away and comes back; carried by a scene object of the game scene, kept across scene loads.</summary>
/// <remarks>
/// Going away is a quit or a pause of the application (a minimised window); coming back is the life-cycle manager's
/// resume event only, so a restore runs the return check once. The tracker is built when the behaviour starts, so the
/// scene that carries it must start after the persistency and analytics services are registered; without them (a
/// tool's scene) there is no tracker and nothing is recorded.
/// </remarks>
public sealed class RetentionBehaviour : Behaviour
{
    /// <summary>Name of the object the game scene carries it on.</summary>
    public const string ObjectName = "Retention";

    /// <summary>The tracker, from the behaviour's start; none before, or without the services.</summary>
    public RetentionTracker? tracker { get; private set; }

    protected override void OnStart()
    {
        SceneObject.KeepAcrossSceneLoads();
        if (!ServiceLocator.Instance.HasService<IPersistencyService>() || !ServiceLocator.Instance.HasService<IAnalyticsService>())
        {
            return;
        }

        tracker = new RetentionTracker(GameServices.GetDB(), GameServices.GetAnalytics());
    }

    protected override void OnEnable() => AppLifeCycleManager.OnResume += HandleOnResume;

    protected override void OnDisable() => AppLifeCycleManager.OnResume -= HandleOnResume;

    /// <summary>The life-cycle manager's resume: the tracker's return check.</summary>
    public void HandleOnResume(object? sender, EventArgs args) => tracker?.OnResume();

    protected override void OnApplicationQuit() => tracker?.OnPause();

    // Only the pause half: a resume reaches the tracker through the life-cycle manager's event.
    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            tracker?.OnPause();
        }
    }

    /// <summary>True records the pause time, false runs the return check; nothing binds it to the application's pause.</summary>
    public void HandleApplicationPause(bool isPaused)
    {
        if (isPaused)
        {
            tracker?.OnPause();
        }
        else
        {
            tracker?.OnResume();
        }
    }
}
