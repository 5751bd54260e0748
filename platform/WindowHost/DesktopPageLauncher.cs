using System.ComponentModel;
using System.Diagnostics;
using Tumbra.Engine;

namespace Tumbra.WindowHost;

/// <summary>Hands a page to the desktop's own opener ("xdg-open" on Linux), which starts the player's browser.</summary>
/// <remarks>
/// The opener is started directly, never through a shell, and the address is its one last argument: whatever the
/// address holds (quotes, ";", "$(…)", "&amp;") reaches the opener as text and nothing of it is run. The opener is
/// not waited for, so the frame goes on while the browser starts.
/// </remarks>
internal sealed class DesktopPageLauncher : IPageLauncher
{
    private readonly string _program;
    private readonly string[] _leadingArguments;

    /// <summary>A launcher that runs <paramref name="program"/> with <paramref name="leadingArguments"/> and then the address.</summary>
    internal DesktopPageLauncher(string program, params string[] leadingArguments)
    {
        ArgumentException.ThrowIfNullOrEmpty(program);
        _program = program;
        _leadingArguments = leadingArguments;
    }

    /// <summary>The opener of the running system.</summary>
    public static DesktopPageLauncher ForThisSystem()
    {
        if (OperatingSystem.IsWindows())
        {
            return new DesktopPageLauncher("rundll32.exe", "url.dll,FileProtocolHandler");
        }

        return OperatingSystem.IsMacOS() ? new DesktopPageLauncher("open") : new DesktopPageLauncher("xdg-open");
    }

    /// <summary>The program started for each page.</summary>
    internal string Program => _program;

    public bool Launch(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var start = new ProcessStartInfo(_program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var argument in _leadingArguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.ArgumentList.Add(address);
        try
        {
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            EngineLog.Error("[Window] the browser could not be started: " + _program + " failed (" + e.Message + ").");
            return false;
        }
    }
}
