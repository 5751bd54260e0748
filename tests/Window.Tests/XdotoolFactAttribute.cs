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

/// <summary>Runs xdotool, which sends input through the X server as a person's mouse and keyboard would.</summary>
internal static class Xdotool
{
    public static string? Path { get; } = FindOnPath("xdotool");

    /// <summary>Runs xdotool with <paramref name="args"/>, waits for it and returns what it printed; throws when it fails.</summary>
    public static string Run(params string[] args)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(Path!, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {error}");
        }

        return output;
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
