using Tumbra.Engine;

namespace Velmora.Framework.Core.Chrono;

/// <summary>The engine's real time since start and the scaled time since the active scene was loaded.</summary>
/// <remarks>
/// The engine keeps no load time per scene, so the wrapper starts counting when it first sees a new active scene;
/// ask it once right after a load for the figure to mean "since the load".
/// </remarks>
public sealed class EngineTimeWrapper : IEngineTimeWrapper
{
    private Tumbra.Engine.Scene? seenScene;
    private double seenAt;

    public float GetRealtimeSinceStartup() => (float)EngineRuntime.Current.Clock.RealtimeSinceStartup;

    public float GetTimeSinceLevelLoad()
    {
        var runtime = EngineRuntime.Current;
        var active = runtime.Scenes.ActiveScene;
        if (!ReferenceEquals(active, seenScene))
        {
            seenScene = active;
            seenAt = runtime.Clock.Time;
        }

        return (float)(runtime.Clock.Time - seenAt);
    }
}
