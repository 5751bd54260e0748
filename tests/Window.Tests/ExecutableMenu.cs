using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Tumbra.Window.Tests;

/// <summary>Clicks on the main menu of the executable running as a process of its own, through the window system.</summary>
internal static class ExecutableMenu
{
    /// <summary>The executable's window, in pixels.</summary>
    public static readonly Vector2 WindowSize = new(540f, 960f);

    /// <summary>The middle of the main menu's play button in the executable's window.</summary>
    public static Vector2 PlayButton => Screen(MenuKit.Top, MainMenu.PlayAt);

    /// <summary>A point of the screens' 1080 × 1920 design, given from an anchor, in the executable's window.</summary>
    public static Vector2 Screen(Vector2 anchor, Vector2 at)
    {
        var scale = WindowSize.X / 1080f;
        return new Vector2((WindowSize.X * anchor.X) + (at.X * scale), (WindowSize.Y * (1f - anchor.Y)) - (at.Y * scale));
    }

    /// <summary>
    /// Clicks <paramref name="at"/> in the window of <paramref name="app"/> every few tenths of a second until
    /// <paramref name="done"/> holds; fails when the process ends or after <paramref name="timeout"/> (a bound, not a timing).
    /// </summary>
    /// <remarks>A click before the screen shows lands on nothing, so the clicks may start as soon as the window is there.</remarks>
    public static void ClickUntil(Process app, Vector2 at, Func<bool> done, string what, string? display = null, TimeSpan? timeout = null)
    {
        var watch = Stopwatch.StartNew();
        var limit = timeout ?? TimeSpan.FromSeconds(90);
        while (!done())
        {
            if (app.HasExited)
            {
                Xunit.Assert.Fail("the game ended with " + app.ExitCode + " while waiting for " + what);
            }

            if (watch.Elapsed > limit)
            {
                Xunit.Assert.Fail("gave up clicking for " + what + " after " + watch.Elapsed);
            }

            if (Window(app, display) is { } window)
            {
                _ = Xdotool.RunOn(display, "mousemove", "--window", window, Pixel(at.X), Pixel(at.Y));
                _ = Xdotool.RunOn(display, "click", "1");
            }

            Thread.Sleep(300);
        }
    }

    // The process's window, once it is mapped; none before.
    private static string? Window(Process app, string? display)
    {
        try
        {
            var found = Xdotool.RunOn(display, "search", "--onlyvisible", "--pid", app.Id.ToString(CultureInfo.InvariantCulture));
            return found.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        }
        catch (InvalidOperationException)
        {
            // xdotool search fails while nothing matches.
            return null;
        }
    }

    private static string Pixel(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
}
