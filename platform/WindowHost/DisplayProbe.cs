using System.Runtime.InteropServices;
using Tumbra.Engine;

namespace Tumbra.WindowHost;

/// <summary>Finds out whether a window can be opened before Raylib is asked (its native library crashes the process when not).</summary>
/// <remarks>
/// The connection that answered stays open for the rest of the process. An X server without "-noreset" (as xvfb-run
/// starts it) resets itself whenever its last client leaves, and refuses connections while it does: closing the probe
/// (or the previous window) right before the next window opens would let GLFW's connection fail in that moment, and
/// Raylib then goes on initialising with a dead context and crashes. One idle client held here keeps the server up.
/// </remarks>
internal static unsafe class DisplayProbe
{
    private static readonly object Gate = new();

    [ProcessWide("the display the process holds open, probed once")]
    private static string? s_heldFor;

    /// <summary>Null when a display is there; otherwise why not.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11))
        {
            return string.IsNullOrEmpty(wayland) ? "There is no display to open the window on (DISPLAY is not set)." : null;
        }

        lock (Gate)
        {
            if (s_heldFor == x11)
            {
                return null;
            }

            if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
            {
                // Without Xlib here GLFW cannot use X11 either; let it try Wayland or report on its own.
                return null;
            }

            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open))
            {
                NativeLibrary.Free(lib);
                return null;
            }

            var display = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
            if (display == IntPtr.Zero)
            {
                NativeLibrary.Free(lib);
                return $"The display '{x11}' cannot be reached.";
            }

            // Held, never closed (and Xlib stays loaded): see the remarks.
            s_heldFor = x11;
            return null;
        }
    }
}
