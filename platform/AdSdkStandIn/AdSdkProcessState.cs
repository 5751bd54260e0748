using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Tumbra.Engine;

namespace Tumbra.AdSdkStandIn;

/// <summary>This assembly's part of the engine layer's reset (<see cref="ProcessState"/>).</summary>
internal static class AdSdkProcessState
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries", Justification = "Only registers the assembly's reset; runs nothing else.")]
    internal static void Register() => ProcessState.Register(StateLayer.Engine, "Tumbra.AdSdkStandIn", Reset);

    /// <summary>No simulated ad SDK registered (its views closed).</summary>
    internal static void Reset() => AdSdk.Reset();
}
