using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Tumbra.Engine;

namespace Tumbra.AttributionSdk;

/// <summary>This assembly's part of the engine layer's reset (<see cref="ProcessState"/>).</summary>
internal static class AttributionSdkProcessState
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries", Justification = "Only registers the assembly's reset; runs nothing else.")]
    internal static void Register() => ProcessState.Register(StateLayer.Engine, "Tumbra.AttributionSdk", Reset);

    /// <summary>The attribution SDK uninitialised, its call list empty (a conversion answer under way is waited for first).</summary>
    internal static void Reset() => AppsFlyer.ResetProcessState();
}
