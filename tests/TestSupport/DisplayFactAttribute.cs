namespace Tumbra.TestSupport;

/// <summary>A test that needs a display (a real window); skipped with the reason when there is none.</summary>
public sealed class DisplayFactAttribute : Xunit.FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!Display.IsAvailable)
        {
            Skip = Display.SkipReason;
        }
    }
}

/// <summary>Whether a window can be opened here.</summary>
public static class Display
{
    public static bool IsAvailable =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public const string SkipReason = "No display: set DISPLAY (for example run under xvfb-run) to run the window tests.";
}
