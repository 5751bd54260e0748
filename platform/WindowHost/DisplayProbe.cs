using System.Runtime.InteropServices;

namespace Tumbra.WindowHost;

/// <summary>Finds out whether a window can be opened before Raylib is asked (its native library crashes the process when not).</summary>
internal static unsafe class DisplayProbe
{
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

        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            // Without Xlib here GLFW cannot use X11 either; let it try Wayland or report on its own.
            return null;
        }

        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            {
                return null;
            }

            var display = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
            if (display == IntPtr.Zero)
            {
                return $"The display '{x11}' cannot be reached.";
            }

            ((delegate* unmanaged<IntPtr, int>)close)(display);
            return null;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
