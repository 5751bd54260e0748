using System.Runtime.InteropServices;
using Tumbra.Engine;

namespace Tumbra.App;

/// <summary>Turns the signals that ask a program to end into the engine's quit request, so the quit sequence saves the game.</summary>
/// <remarks>
/// The handlers run on a thread of their own; they only raise the quit request, which the window host carries out
/// between frames on the main thread. A second signal while the first is being handled ends the process at once.
/// </remarks>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _count;

    private QuitSignals(EngineRuntime runtime)
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP, PosixSignal.SIGQUIT })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    if (Interlocked.Increment(ref _count) > 1)
                    {
                        return;
                    }

                    context.Cancel = true;
                    EngineLog.Log($"[App] {context.Signal} received; quitting.");
                    if (!runtime.IsDisposed)
                    {
                        Application.Quit();
                    }
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every system has every signal; the others still work.
            }
        }
    }

    public static QuitSignals Register(EngineRuntime runtime) => new(runtime);

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
    }
}
