using Tumbra.Engine;

namespace Tumbra.TestSupport;

/// <summary>Puts process-wide state back as a fresh process has it, through the layers' reset entries.</summary>
/// <remarks>
/// With an engine running, its own state (services, dispatcher, subscribers, buses, pools) is forgotten too, so a
/// test that starts again in the same engine starts clean.
/// </remarks>
public static class FreshState
{
    /// <summary>Every layer, the engine's stand-ins included.</summary>
    public static void All()
    {
        Tumbra.Engine.ProcessState.ResetAll();
        RunningEngine();
    }

    /// <summary>The game and framework layers (what a start-up leaves), keeping the engine layer's stand-ins as the test set them.</summary>
    public static void AboveEngine()
    {
        Tumbra.Engine.ProcessState.Reset(StateLayer.Game);
        Tumbra.Engine.ProcessState.Reset(StateLayer.Framework);
        RunningEngine();
    }

    /// <summary>The framework layer only, keeping the game's switches and random source as the test set them.</summary>
    public static void Framework()
    {
        Tumbra.Engine.ProcessState.Reset(StateLayer.Framework);
        RunningEngine();
    }

    /// <summary>The running engine's own state only.</summary>
    public static void RunningEngine()
    {
        if (EngineRuntime.HasCurrent)
        {
            EngineRuntime.Current.ClearLocals();
        }
    }
}
