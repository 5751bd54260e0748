using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Tumbra.Engine;

namespace Tumbra.CrashSdk;

/// <summary>This assembly's part of the engine layer's reset (<see cref="ProcessState"/>).</summary>
internal static class CrashSdkProcessState
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries", Justification = "Only registers the assembly's reset; runs nothing else.")]
    internal static void Register() => ProcessState.Register(StateLayer.Engine, "Tumbra.CrashSdk", Reset);

    /// <summary>Both crash SDKs and the default app unstarted and empty, the reports file writable again.</summary>
    internal static void Reset()
    {
        Bugsnag.ResetProcessState();
        Crashlytics.ResetProcessState();
        FirebaseApp.ResetProcessState();
        CrashReportsFile.ResetProcessState();
    }
}
