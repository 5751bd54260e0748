using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tumbra.Engine;

namespace Tumbra.WindowHost;

/// <summary>The desktop host: a Raylib window that runs the engine's frame loop, feeds it input and draws its frames.</summary>
/// <remarks>
/// Portrait 540 by 960 by default, resizable; frames are paced at the application's target frame rate. Escape is the
/// back key and never closes the window. Closing the window quits (the engine's quit sequence runs, then the window
/// closes); so does <c>Application.Quit()</c> after the frame that asked. Minimising pauses the application (no
/// frames run until it is restored), and focus changes reach the behaviours. The left mouse button is the pointer.
/// Raylib allows one window per process, so one host at a time.
/// </remarks>
public sealed unsafe class RaylibWindowHost : IDisposable
{
    private static RaylibWindowHost? s_open;
    private static TraceLogLevel s_logLevel = TraceLogLevel.Warning;

    private readonly WindowHostOptions _options;
    private readonly RaylibAudioDevice? _audio;
    private double _lastStep;
    private bool _minimised;
    private int _appliedFrameRate = int.MinValue;
    private bool _closed;

    public RaylibWindowHost(WindowHostOptions? options = null)
    {
        _options = options ?? new WindowHostOptions();
        if (s_open != null)
        {
            throw new InvalidOperationException("A window is already open: Raylib allows one window per process.");
        }

        // Raylib's native library crashes the process when it finds no display, so it is not asked then.
        if (DisplayProbe.WhyNoDisplay() is { } why)
        {
            throw new InvalidOperationException(why);
        }

        s_logLevel = _options.RaylibLogLevel;
        Raylib.SetTraceLogLevel(_options.RaylibLogLevel);
        Raylib.SetTraceLogCallback(&OnRaylibLog);
        Raylib.SetConfigFlags(_options.Resizable ? ConfigFlags.ResizableWindow : 0);
        Raylib.InitWindow(Math.Max(1, _options.Width), Math.Max(1, _options.Height), _options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened: is there a display (DISPLAY) with OpenGL 3.3?");
        }

        s_open = this;
        try
        {
            // Escape is the game's back key; only the window's close button ends the program.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(180, 320);
            Runtime = new EngineRuntime(new EngineOptions
            {
                PersistentDataPath = _options.PersistentDataPath,
                ResourcesPath = _options.ResourcesPath,
                ScreenWidth = Raylib.GetScreenWidth(),
                ScreenHeight = Raylib.GetScreenHeight(),
                LogToFile = _options.LogToFile,
                Application = _options.Application ?? new ApplicationFacts { Platform = EnginePlatform.Desktop },
            });
            Renderer = new RaylibRenderer(Runtime);
            Runtime.Renderer = Renderer;
            RenderRegistry.For(Runtime).Device = Renderer;

            var audioSystem = AudioSystem.For(Runtime);
            if (!_options.Audio)
            {
                audioSystem.UseSilent("audio is switched off");
            }
            else if ((_audio = RaylibAudioDevice.TryOpen(out var reason)) != null)
            {
                audioSystem.SetDevice(_audio);
            }
            else
            {
                audioSystem.UseSilent(reason);
            }

            ApplyFrameRate();
            _lastStep = Raylib.GetTime();
        }
        catch
        {
            CloseWindowOnly();
            throw;
        }
    }

    public EngineRuntime Runtime { get; }

    public RaylibRenderer Renderer { get; }

    /// <summary>Frames run so far by this host.</summary>
    public long FramesRun { get; private set; }

    /// <summary>The window was closed by its close button.</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>
    /// Runs frames until the window is closed or the application quits (or the options' frame count is reached),
    /// saves the screenshot the options ask for, then quits and closes the window. Returns the process exit code.
    /// </summary>
    public int Run()
    {
        var frames = _options.Frames ?? (_options.ScreenshotPath != null ? WindowHostOptions.DefaultScreenshotFrames : (int?)null);
        var exitCode = 0;
        try
        {
            while (frames == null || FramesRun < frames)
            {
                var last = frames != null && FramesRun == frames - 1;
                if (last && _options.ScreenshotPath != null)
                {
                    Renderer.RequestCapture();
                }

                if (!RunFrame())
                {
                    break;
                }

                if (last && _options.ScreenshotPath != null)
                {
                    exitCode = SaveScreenshot(_options.ScreenshotPath) ? 0 : 1;
                }
            }
        }
        finally
        {
            Dispose();
        }

        return exitCode;
    }

    /// <summary>Runs up to <paramref name="count"/> frames; false when the window closed or the application quit meanwhile.</summary>
    public bool RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (!RunFrame())
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Runs one more frame and returns a picture of it as drawn (top row first).</summary>
    public PixelImage CaptureFrame()
    {
        Renderer.RequestCapture();
        RunFrame();
        return Renderer.TakeCapture() ?? throw new InvalidOperationException("No frame was drawn: the window is closed or the application has quit.");
    }

    /// <summary>
    /// Handles the window's events and runs one frame; false when the window closed or the application quit. While
    /// the window is minimised, only events are handled (the application is paused).
    /// </summary>
    public bool RunFrame()
    {
        if (_closed || Runtime.HasQuit)
        {
            return false;
        }

        if (Raylib.WindowShouldClose())
        {
            CloseRequested = true;
            Runtime.Quit();
            return false;
        }

        PollWindowState();
        if (_minimised)
        {
            // Nothing is drawn while minimised, so events must be fetched by hand.
            Raylib.WaitTime(1.0 / 30.0);
            Raylib.PollInputEvents();
            return true;
        }

        QueueInput();
        ApplyFrameRate();
        var now = Raylib.GetTime();
        var delta = now - _lastStep;
        _lastStep = now;
        Runtime.Step(delta);
        FramesRun++;
        if (Runtime.App.QuitRequested && !Runtime.HasQuit)
        {
            Runtime.Quit();
        }

        return !Runtime.HasQuit;
    }

    /// <summary>Runs the quit sequence if it has not run, frees the GPU and audio resources and closes the window.</summary>
    public void Dispose()
    {
        if (_closed)
        {
            return;
        }

        try
        {
            if (!Runtime.HasQuit)
            {
                Runtime.Quit();
            }
        }
        finally
        {
            Renderer.Dispose();
            _audio?.Dispose();
            Runtime.Renderer = null;
            Runtime.Dispose();
            CloseWindowOnly();
        }
    }

    private bool SaveScreenshot(string path)
    {
        var picture = Renderer.TakeCapture();
        if (picture == null)
        {
            EngineLog.Error($"[Window] no frame was drawn, so no screenshot was saved to {path}.");
            return false;
        }

        try
        {
            picture.SavePng(path, includeAlpha: false);
            EngineLog.Log($"[Window] screenshot of frame {FramesRun} saved to {Path.GetFullPath(path)}.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"[Window] the screenshot could not be saved to {path}: {e.Message}");
            return false;
        }
    }

    private void PollWindowState()
    {
        var minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            Runtime.SetPaused(minimised);
        }

        Runtime.SetFocused(Raylib.IsWindowFocused());
        if (Raylib.IsWindowResized() || Raylib.GetScreenWidth() != Runtime.Screen.Width || Raylib.GetScreenHeight() != Runtime.Screen.Height)
        {
            Runtime.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    private void QueueInput()
    {
        var input = Runtime.Input;
        var position = Raylib.GetMousePosition();
        var delta = Raylib.GetMouseDelta();
        if (delta != Vector2.Zero)
        {
            input.QueuePointerMove(position);
        }

        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            input.QueuePointerDown(position);
        }

        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            input.QueuePointerUp(position);
        }

        // Characters as the keyboard layout and the input method made them, so non-Latin text can be typed.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            input.QueueCharacter(c);
        }

        if (input.Clipboard is not RaylibClipboard)
        {
            input.Clipboard = new RaylibClipboard();
        }

        foreach (var (key, raylibKey) in KeyMap.All)
        {
            if (Raylib.IsKeyPressed(raylibKey))
            {
                input.QueueKeyDown(key);
            }

            if (Raylib.IsKeyReleased(raylibKey))
            {
                input.QueueKeyUp(key);
            }
        }
    }

    private void ApplyFrameRate()
    {
        var rate = Runtime.App.TargetFrameRate;
        if (rate != _appliedFrameRate)
        {
            _appliedFrameRate = rate;
            Raylib.SetTargetFPS(Math.Max(0, rate));
        }
    }

    private void CloseWindowOnly()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        Raylib.CloseWindow();
        if (s_open == this || s_open == null)
        {
            s_open = null;
        }
    }

    /// <summary>Passes Raylib's own messages at or above the chosen level to the engine log.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)s_logLevel)
        {
            return;
        }

        try
        {
            var message = "[Raylib] " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (level >= (int)TraceLogLevel.Error)
            {
                EngineLog.Error(message);
            }
            else if (level == (int)TraceLogLevel.Warning)
            {
                EngineLog.Warning(message);
            }
            else
            {
                EngineLog.Log(message);
            }
        }
        catch
        {
            // A message that cannot be formatted is dropped: nothing may unwind into native code.
        }
    }
}
