using Tumbra.Engine;

namespace Tumbra.WindowHost;

/// <summary>How the window host opens its window and sets up the engine.</summary>
public sealed class WindowHostOptions
{
    /// <summary>Window width in pixels (portrait by default, like a phone).</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Tumbra";

    public bool Resizable { get; init; } = true;

    /// <summary>Run this many frames, then quit (tests and tools); null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Save a PNG of the last frame here before quitting; without <see cref="Frames"/> the run lasts <see cref="DefaultScreenshotFrames"/> frames.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Whether to open the audio output (the game is silent without it).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>The persistent data folder; null takes the engine's default (XDG data folder, or $TUMBRA_DATA_DIR).</summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>The resources folder; null takes the engine's default.</summary>
    public string? ResourcesPath { get; init; }

    /// <summary>Whether the engine log also goes to "logs/tumbra.log" in the data folder.</summary>
    public bool LogToFile { get; init; } = true;

    /// <summary>Application facts; null reports a desktop application with the default facts.</summary>
    public ApplicationFacts? Application { get; init; }

    /// <summary>What shows the pages the application opens; null hands them to the desktop's browser.</summary>
    public IPageLauncher? PageLauncher { get; init; }

    /// <summary>
    /// Seconds of game time each frame runs, whatever the wall clock says; null follows the wall clock. A benchmark
    /// sets it so a scripted game plays the same fixed steps in every run.
    /// </summary>
    public double? FrameDelta { get; init; }

    /// <summary>
    /// Whether a paused or unfocused game whose picture stands still is drawn at a low pace. Tests that step frames
    /// by hand switch it off, so that each of their frames lasts a frame and a window without the focus (a virtual
    /// display has no window manager to give it) is not slowed.
    /// </summary>
    public bool IdlePace { get; init; } = true;

    /// <summary>Lowest level of Raylib's own messages passed on to the engine log.</summary>
    public Raylib_cs.TraceLogLevel RaylibLogLevel { get; init; } = Raylib_cs.TraceLogLevel.Warning;

    /// <summary>Frames run for a screenshot when no frame count is given.</summary>
    public const int DefaultScreenshotFrames = 60;
}
