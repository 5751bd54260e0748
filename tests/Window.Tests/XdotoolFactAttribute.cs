using Tumbra.TestSupport;

namespace Tumbra.Window.Tests;

/// <summary>A window test that drives the window system with xdotool; skipped with the reason without a display or without xdotool.</summary>
public sealed class XdotoolFactAttribute : Xunit.FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (!Display.IsAvailable)
        {
            Skip = Display.SkipReason;
        }
        else if (Xdotool.Path == null)
        {
            Skip = "xdotool is not installed (apt-get install xdotool): the clicks through the window system are not tried.";
        }
    }
}

/// <summary>A window theory that drives the window system with xdotool; skipped with the reason without a display or without xdotool.</summary>
public sealed class XdotoolTheoryAttribute : Xunit.TheoryAttribute
{
    public XdotoolTheoryAttribute()
    {
        if (!Display.IsAvailable)
        {
            Skip = Display.SkipReason;
        }
        else if (Xdotool.Path == null)
        {
            Skip = "xdotool is not installed (apt-get install xdotool): the clicks through the window system are not tried.";
        }
    }
}

/// <summary>Runs xdotool, which sends input through the X server as a person's mouse and keyboard would.</summary>
internal static class Xdotool
{
    public static string? Path { get; } = FindOnPath("xdotool");

    /// <summary>Runs xdotool with <paramref name="args"/>, waits for it and returns what it printed; throws when it fails.</summary>
    public static string Run(params string[] args) => RunOn(null, args);

    /// <summary>Runs xdotool on the X display <paramref name="display"/> (null: this process's own).</summary>
    public static string RunOn(string? display, params string[] args)
    {
        var info = new System.Diagnostics.ProcessStartInfo(Path!, args) { RedirectStandardError = true, RedirectStandardOutput = true };
        if (display != null)
        {
            info.Environment["DISPLAY"] = display;
        }

        using var p = System.Diagnostics.Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {error}");
        }

        return output;
    }

    /// <summary>
    /// Gives the window the keyboard focus and types <paramref name="text"/> into it key by key while the window runs
    /// frames, as a person types into a running game (the window system's character queue is read once a frame).
    /// </summary>
    public static void TypeWhileRunning(Tumbra.WindowHost.RaylibWindowHost host, string window, string text)
    {
        _ = Run("windowfocus", "--sync", window);
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(Path!, ["type", "--delay", "40", text]) { RedirectStandardError = true })!;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!p.HasExited && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (!host.RunFrames(1))
            {
                throw new InvalidOperationException("The window closed while typing.");
            }
        }

        if (!p.HasExited)
        {
            p.Kill();
            throw new InvalidOperationException("xdotool type did not finish.");
        }

        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool type failed ({p.ExitCode}): {p.StandardError.ReadToEnd()}");
        }

        // The last keys are in the X server's hands; let them reach the window.
        Thread.Sleep(60);
        _ = host.RunFrames(3);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = System.IO.Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
