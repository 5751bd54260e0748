using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tumbra.Engine;

namespace Tumbra.WindowHost;

/// <summary>Saves the game when the X display goes away under the window, instead of letting Xlib end the process on the spot.</summary>
/// <remarks>
/// <para>Xlib's own handlers print a line and exit the process, so a destroyed window or a lost display connection
/// would end the game without its quit sequence and lose everything since the last save.</para>
/// <para>An X protocol error (the window destroyed by another client, a drawable gone) is not fatal to Xlib: the
/// handler logs it and asks the engine to quit, and the next frame runs the ordinary quit sequence.</para>
/// <para>A lost connection is fatal: Xlib ends the process as soon as its handler returns, and nothing more can be
/// drawn. The handler runs the engine's quit sequence right there (quit callbacks, destruction, the last save of the
/// preferences), which needs no display, then returns and lets Xlib end the process.</para>
/// </remarks>
internal static unsafe class X11Guard
{
    private const string LibX11 = "libX11.so.6";

    [ProcessWide("the window's runtime while its window is open; forgotten when it closes")]
    private static EngineRuntime? s_runtime;

    [ProcessWide("counts of the display's errors in this process, reported with the window")]
    private static int s_errors;

    [ProcessWide("counts of the display's errors in this process, reported with the window")]
    private static int s_lost;

    [ProcessWide("the native error handlers, installed once per process")]
    private static bool s_installed;

    /// <summary>Installs the handlers once per process (Linux only) and points them at <paramref name="runtime"/>.</summary>
    public static void Watch(EngineRuntime runtime)
    {
        s_runtime = runtime;
        if (s_installed || !OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            XSetErrorHandler(&OnError);
            XSetIOErrorHandler(&OnConnectionLost);
            s_installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            EngineLog.Warning("[Window] Xlib's error handlers could not be set (" + e.Message + "); a lost display ends the game without saving.");
        }
    }

    /// <summary>The runtime the handlers serve is gone.</summary>
    public static void Forget(EngineRuntime runtime)
    {
        if (ReferenceEquals(s_runtime, runtime))
        {
            s_runtime = null;
        }
    }

    [DllImport(LibX11)]
    private static extern IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);

    [DllImport(LibX11)]
    private static extern IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(IntPtr display, IntPtr errorEvent)
    {
        try
        {
            // XErrorEvent: type (padded to a pointer), display, resource id, serial, then the error code as a byte.
            var code = errorEvent == IntPtr.Zero ? 0 : ((byte*)errorEvent)[4 * IntPtr.Size];
            if (Interlocked.Increment(ref s_errors) <= 5)
            {
                EngineLog.Error($"[Window] the X server reported error {code} (the window or the display went away?); the game saves and quits.");
            }

            if (s_runtime is { IsDisposed: false, HasQuit: false })
            {
                Application.Quit();
            }
        }
        catch
        {
            // Nothing may unwind into Xlib.
        }

        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnConnectionLost(IntPtr display)
    {
        if (Interlocked.Increment(ref s_lost) > 1)
        {
            return 0;
        }

        try
        {
            EngineLog.Error("[Window] the connection to the display was lost; the game runs its quit sequence and saves before the program ends.");
            if (s_runtime is { IsDisposed: false, HasQuit: false } runtime)
            {
                runtime.Quit();
            }

            EngineLog.Log("[Window] saved after the display was lost; ending.");
        }
        catch
        {
            // Nothing may unwind into Xlib; it ends the process when this returns.
        }

        return 0;
    }
}
