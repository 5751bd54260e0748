using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Tumbra.Engine;

namespace Kelvane.Core;

/// <summary>The library's part of the framework layer's reset (<see cref="ProcessState"/>): the framework stands on it.</summary>
internal static class KelvaneCoreProcessState
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries", Justification = "Only registers the assembly's reset; runs nothing else.")]
    internal static void Register() => ProcessState.Register(StateLayer.Framework, "Kelvane.Core", Reset);

    /// <summary>The logger's configuration and factory, the precondition callback and the clock as a fresh process has them.</summary>
    internal static void Reset()
    {
        ErrorHandling.Preconditions.Reset();
        KxLogger.Config.Reset();
        KxLogger.LoggerFactory.Reset();
        LibraryClock.Reset();
    }
}
