using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tumbra.Window.Tests;

/// <summary>Holds one connection to the X server for the whole test run.</summary>
/// <remarks>
/// A virtual X server started as CI starts it (xvfb-run, without "-noreset") resets itself each time its last client
/// leaves. A window opened during that reset cannot reach the display, and the native window library then brings
/// the test host down. With this connection open from the start, one test closing its window never leaves the
/// server without a client. Elsewhere (no DISPLAY, no libX11) it does nothing.
/// </remarks>
internal static class DisplayKeepAlive
{
    private static IntPtr s_display;

#pragma warning disable CA2255 // The connection must exist before any test of the assembly opens a window.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }

        try
        {
            s_display = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // Without libX11 there is no X server to keep alive.
        }
    }

    // Null: the display named by DISPLAY. The connection is closed by the end of the process.
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr displayName);
}
