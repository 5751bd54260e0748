using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tumbra.Engine;

namespace Tumbra.WindowHost;

/// <summary>Takes the window's mouse button and key events as the native window delivers them, one by one.</summary>
/// <remarks>
/// <para>Raylib keeps only whether a button or key is down now and was down in the last frame, and fetches all of
/// the window system's events at once, at the end of a frame. A click whose press and release both arrive between
/// two frames (a touchpad's tap, a synthetic click) leaves both "down" states false, so asking Raylib whether the
/// button was pressed misses it. GLFW, inside Raylib's library, sees both events; this hook sits in front of
/// Raylib's own callbacks on the window, records each event with the pointer's position and passes it on, so
/// Raylib's state stays as it was.</para>
/// <para>Raylib's library does not export GLFW's functions; its symbol table names them, and their addresses are
/// worked out from it and from an exported function of the same library. Every step is checked (the library file
/// found among the process's mappings, the exported function's place agreeing with the table); when one fails,
/// <see cref="TryInstall"/> says why and the host goes on asking Raylib once a frame, as before.</para>
/// </remarks>
internal sealed unsafe class NativeInputHook : IDisposable
{
    private const int Press = 1;
    private const int Release = 0;

    private static readonly string[] Names = ["InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback"];
    [ProcessWide("the native input hook of the window, installed while it is open")]
    private static NativeInputHook? s_active;

    private readonly List<NativeInputEvent> _events = new();
    private readonly IntPtr _window;
    private readonly delegate* unmanaged<IntPtr, IntPtr, IntPtr> _setMouse;
    private readonly delegate* unmanaged<IntPtr, IntPtr, IntPtr> _setKey;
    private readonly IntPtr _previousMouse;
    private readonly IntPtr _previousKey;
    private bool _disposed;

    private NativeInputHook(IntPtr window, delegate* unmanaged<IntPtr, IntPtr, IntPtr> setMouse, delegate* unmanaged<IntPtr, IntPtr, IntPtr> setKey)
    {
        _window = window;
        _setMouse = setMouse;
        _setKey = setKey;
        s_active = this;
        delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> mouse = &OnMouseButton;
        delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> key = &OnKey;
        _previousMouse = setMouse(window, (IntPtr)mouse);
        _previousKey = setKey(window, (IntPtr)key);
    }

    /// <summary>Events since the last <see cref="Drain"/>, in the order they happened.</summary>
    public IReadOnlyList<NativeInputEvent> Events => _events;

    /// <summary>Hooks the window Raylib has just opened; null with <paramref name="why"/> when that cannot be done safely here.</summary>
    public static NativeInputHook? TryInstall(out string why)
    {
        why = string.Empty;
        try
        {
            if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess)
            {
                why = "the window's own events are read on 64-bit Linux only";
                return null;
            }

            if (FindLoaded("libraylib.so") is not { } mapped)
            {
                why = "Raylib's library was not found among the process's mappings";
                return null;
            }

            var symbols = NativeSymbols.Find(mapped.Path, Names);
            if (Names.Any(n => !symbols.ContainsKey(n)))
            {
                why = "Raylib's library does not name GLFW's functions";
                return null;
            }

            var handle = NativeLibrary.Load(mapped.Path);
            var init = NativeLibrary.GetExport(handle, "InitWindow");
            var loadBase = (ulong)init - symbols["InitWindow"];
            if (loadBase != mapped.Base)
            {
                why = "Raylib's library in memory does not match its file";
                return null;
            }

            var current = (delegate* unmanaged<IntPtr>)(IntPtr)(long)(loadBase + symbols["glfwGetCurrentContext"]);
            var window = current();
            if (window == IntPtr.Zero)
            {
                why = "there is no GLFW window";
                return null;
            }

            return new NativeInputHook(
                window,
                (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)(IntPtr)(long)(loadBase + symbols["glfwSetMouseButtonCallback"]),
                (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)(IntPtr)(long)(loadBase + symbols["glfwSetKeyCallback"]));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or ArgumentException)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>Forgets the events handed out.</summary>
    public void Drain() => _events.Clear();

    /// <summary>Gives Raylib its own callbacks back; done before the window closes.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _setMouse(_window, _previousMouse);
        _setKey(_window, _previousKey);
        if (s_active == this)
        {
            s_active = null;
        }
    }

    /// <summary>The first mapping of a library whose file name starts with <paramref name="name"/>: its path and load address.</summary>
    private static (string Path, ulong Base)? FindLoaded(string name)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // "start-end perms offset dev inode path"
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6)
            {
                continue;
            }

            var path = parts[5].Trim();
            if (!Path.GetFileName(path).StartsWith(name, StringComparison.Ordinal) || parts[2] != "00000000")
            {
                continue;
            }

            var start = Convert.ToUInt64(parts[0][..parts[0].IndexOf('-')], 16);
            return (path, start);
        }

        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        var hook = s_active;
        if (hook == null)
        {
            return;
        }

        try
        {
            if (button == (int)MouseButton.Left && action is Press or Release)
            {
                hook._events.Add(new NativeInputEvent(NativeInputKind.Pointer, action == Press, Raylib.GetMousePosition(), KeyboardKey.Null));
            }
        }
        catch
        {
            // Nothing may unwind into native code; a lost event is the worst outcome.
        }

        if (hook._previousMouse != IntPtr.Zero)
        {
            ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)hook._previousMouse)(window, button, action, mods);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        var hook = s_active;
        if (hook == null)
        {
            return;
        }

        try
        {
            if (action is Press or Release)
            {
                hook._events.Add(new NativeInputEvent(NativeInputKind.Key, action == Press, default, (KeyboardKey)key));
            }
        }
        catch
        {
            // Nothing may unwind into native code; a lost event is the worst outcome.
        }

        if (hook._previousKey != IntPtr.Zero)
        {
            ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)hook._previousKey)(window, key, scancode, action, mods);
        }
    }
}

/// <summary>What a window event was about.</summary>
internal enum NativeInputKind
{
    Pointer,
    Key,
}

/// <summary>One press or release from the native window: the left mouse button at a position, or a key.</summary>
internal readonly record struct NativeInputEvent(NativeInputKind Kind, bool Down, Vector2 Position, KeyboardKey Key);
