using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Tumbra.Engine;

/// <summary>The engine assembly's part of the engine layer's reset.</summary>
internal static class EngineProcessState
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries", Justification = "Only registers the assembly's reset; runs nothing else.")]
    internal static void Register() => ProcessState.Register(StateLayer.Engine, "Tumbra.Engine", Reset);

    /// <summary>The engine's switches back to their defaults, the templates back to the built-ins, a fresh desktop bridge.</summary>
    internal static void Reset()
    {
        EngineAnalytics.ResetProcessState();
        QualitySettings.ResetProcessState();
        SceneTemplates.ResetProcessState();
        NativeBridge.Reset();
        LaunchStopwatch.ResetProcessState();
    }
}
