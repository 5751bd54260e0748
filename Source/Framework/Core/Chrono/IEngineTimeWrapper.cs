namespace Velmora.Framework.Core.Chrono;

/// <summary>The engine's clocks in seconds.</summary>
public interface IEngineTimeWrapper
{
    float GetRealtimeSinceStartup();

    float GetTimeSinceLevelLoad();
}
