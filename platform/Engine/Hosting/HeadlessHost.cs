using System.Numerics;

namespace Tumbra.Engine;

/// <summary>A host without a window: tests and tools create it and step frames by hand with a chosen delta.</summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>The frame length a headless host uses when none is given: one frame at 60 frames per second.</summary>
    public const double DefaultFrameDelta = 1.0 / 60.0;

    public HeadlessHost(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Runtime = new EngineRuntime(options);
    }

    /// <summary>Steps a runtime made elsewhere (a window host's, when a benchmark plays a scripted game in the window).</summary>
    public HeadlessHost(EngineRuntime runtime)
    {
        Runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
    }

    public EngineRuntime Runtime { get; }

    /// <summary>Every page the application opened, oldest first (this host has no browser; empty when another launcher was set).</summary>
    public IReadOnlyList<string> OpenedPages => (Runtime.Pages.Launcher as RecordingPageLauncher)?.Opened ?? [];

    /// <summary>What was handed to the share sheet so far, oldest first (this host has none: the images are in the data folder, the last text on the clipboard).</summary>
    public IReadOnlyList<SharedItem> Shared => Runtime.Share.Shared;

    /// <summary>Runs one frame.</summary>
    public void Step(double delta = DefaultFrameDelta) => Runtime.Step(delta);

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> seconds each.</summary>
    public void StepFrames(int frames, double delta = DefaultFrameDelta)
    {
        for (var i = 0; i < frames && !Runtime.HasQuit; i++)
        {
            Runtime.Step(delta);
            if (Runtime.App.QuitRequested)
            {
                Runtime.Quit();
            }
        }
    }

    /// <summary>Runs frames of <paramref name="delta"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void StepSeconds(double seconds, double delta = DefaultFrameDelta) =>
        StepFrames((int)Math.Ceiling((seconds / delta) - 1e-9), delta);

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000, double delta = DefaultFrameDelta)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            StepFrames(1, delta);
        }

        return condition();
    }

    /// <summary>Presses the pointer at a screen position in the next frame and releases it in the frame after.</summary>
    public void Tap(Vector2 screenPosition)
    {
        Runtime.Input.QueuePointerDown(screenPosition);
        Runtime.Input.QueuePointerUp(screenPosition);
    }

    /// <summary>Presses a key in the next frame and releases it in the frame after.</summary>
    public void PressKey(Key key)
    {
        Runtime.Input.QueueKeyDown(key);
        Runtime.Input.QueueKeyUp(key);
    }

    public void Pause() => Runtime.SetPaused(true);

    public void Resume() => Runtime.SetPaused(false);

    public void SetFocus(bool focused) => Runtime.SetFocused(focused);

    public void Resize(int width, int height) => Runtime.Screen.Resize(width, height);

    /// <summary>Quits the application as closing a window would.</summary>
    public void Quit() => Runtime.Quit();

    public void Dispose() => Runtime.Dispose();
}
