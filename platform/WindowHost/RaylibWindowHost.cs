using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tumbra.Engine;

namespace Tumbra.WindowHost;

/// <summary>The desktop host: a Raylib window that runs the engine's frame loop, feeds it input and draws its frames.</summary>
/// <remarks>
/// Portrait 540 by 960 by default, resizable; frames are paced at the application's target frame rate. Escape is the
/// back key and never closes the window; an application's request to go to the background minimises it. Closing the window quits (the engine's quit sequence runs, then the window
/// closes); so does <c>Application.Quit()</c> after the frame that asked. Minimising pauses the application (no
/// frames run until it is restored), and focus changes reach the behaviours. The left mouse button is the pointer;
/// its presses and releases, and the keys', are taken from the native window's events as they arrive
/// (<see cref="NativeInputHook"/>), so a click shorter than a frame still counts. A game that is paused (time scale
/// 0) or has lost the focus, and whose picture did not change in the last frame, is drawn at a low pace until
/// something happens: any input, the focus back, or play resumed brings the full pace back at once.
/// Raylib allows one window per process, so one host at a time.
/// </remarks>
public sealed unsafe class RaylibWindowHost : IDisposable
{
    /// <summary>Longest wait between two frames of an idle game: it is drawn at about ten frames a second.</summary>
    internal const double IdleFrameSeconds = 0.1;

    private const double IdleSliceSeconds = 1.0 / 120.0;

    /// <summary>How long from the window's opening a start-up (<see cref="ApplicationFacts.Launching"/>) may run its frames unpaced.</summary>
    internal const double LaunchUnpacedSeconds = 10.0;

    [ProcessWide("the one native window of the process: set when it opens, cleared when it closes")]
    private static RaylibWindowHost? s_open;

    [ProcessWide("the native library's log level, read by its log callback")]
    private static TraceLogLevel s_logLevel = TraceLogLevel.Warning;

    [ProcessWide("a fixed table of keys")]
    private static readonly Dictionary<KeyboardKey, Key> s_keys = KeyMap.All.ToDictionary(k => k.Raylib, k => k.Key);

    private readonly WindowHostOptions _options;
    private readonly RaylibAudioDevice? _audio;
    private double _lastStep;
    private bool _minimised;
    private int _movedToBack;
    private int _appliedFrameRate = int.MinValue;
    private bool _closed;
    private NativeInputHook? _hook;
    private RenderStats? _lastPicture;
    private bool _pictureUnchanged;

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
            _hook = NativeInputHook.TryInstall(out var noHook);
            if (_hook == null)
            {
                EngineLog.Warning($"[Window] the window's own input events cannot be read ({noHook}): a click shorter than a frame may be missed.");
            }
            Runtime = new EngineRuntime(new EngineOptions
            {
                PersistentDataPath = _options.PersistentDataPath,
                ResourcesPath = _options.ResourcesPath,
                ScreenWidth = Raylib.GetScreenWidth(),
                ScreenHeight = Raylib.GetScreenHeight(),
                LogToFile = _options.LogToFile,
                Application = _options.Application ?? new ApplicationFacts { Platform = EnginePlatform.Desktop },
            });
            Runtime.Pages.Launcher = _options.PageLauncher ?? DesktopPageLauncher.ForThisSystem();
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

            X11Guard.Watch(Runtime);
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

    /// <summary>The frame rate the last frame was held to; 0 for none (frames as they come).</summary>
    internal int AppliedFrameRate => _appliedFrameRate;

    /// <summary>Whether presses and releases come from the native window's events (a click between two frames counts).</summary>
    public bool ReadsNativeInput => _hook != null;

    /// <summary>Times the window was minimised because the application asked to go to the background.</summary>
    public int MinimiseRequestsHonoured { get; private set; }

    /// <summary>Frames that waited the whole idle pause before they ran (a paused or unfocused game whose picture stood still).</summary>
    public long IdleFrames { get; private set; }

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

        // A quit asked between frames (a signal, or while minimised) runs before anything else.
        if (Runtime.App.QuitRequested)
        {
            Runtime.Quit();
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

        // A start-up's frames are not held back as idle ones: its picture stands still while the services start.
        if (_options.IdlePace && !Runtime.App.Launching && IsIdle())
        {
            var waited = WaitWhileIdle();
            if (waited == null)
            {
                CloseRequested = true;
                Runtime.Quit();
                return false;
            }

            IdleFrames += waited.Value ? 1 : 0;
        }

        QueueInput();
        ApplyFrameRate();
        var now = Raylib.GetTime();
        var delta = _options.FrameDelta ?? (now - _lastStep);
        _lastStep = now;
        Runtime.Step(delta);
        FramesRun++;
        var picture = Renderer.LastFrame;
        _pictureUnchanged = _lastPicture is { } last && last.PictureChecksum == picture.PictureChecksum && last.Triangles == picture.Triangles && last.DrawCalls == picture.DrawCalls;
        _lastPicture = picture;
        if (Runtime.App.QuitRequested && !Runtime.HasQuit)
        {
            Runtime.Quit();
        }

        MoveToBackWhenAsked();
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
            X11Guard.Forget(Runtime);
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

    // The application's request to go to the background (the back key on its root screen) minimises the window; the
    // minimise itself pauses the application at the next frame, as one made by the player does.
    private void MoveToBackWhenAsked()
    {
        if (Runtime.HasQuit || Runtime.App.MoveToBackRequests == _movedToBack)
        {
            return;
        }

        _movedToBack = Runtime.App.MoveToBackRequests;
        MinimiseRequestsHonoured++;
        Raylib.MinimizeWindow();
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

    /// <summary>Paused or unfocused, and the last frame drew what the one before it drew.</summary>
    private bool IsIdle() =>
        _pictureUnchanged && (Runtime.Clock.TimeScale == 0f || !Raylib.IsWindowFocused()) && !HasPendingInput();

    /// <summary>
    /// Waits up to <see cref="IdleFrameSeconds"/> in short slices, fetching the window's events, and stops as soon
    /// as there is input, the focus comes back or the window changes. True when it waited the whole time, false
    /// when something cut it short, null when the window is closing.
    /// </summary>
    private bool? WaitWhileIdle()
    {
        bool focused = Raylib.IsWindowFocused();
        var until = Raylib.GetTime() + IdleFrameSeconds;
        while (Raylib.GetTime() < until)
        {
            Raylib.WaitTime(IdleSliceSeconds);
            Raylib.PollInputEvents();
            if (Raylib.WindowShouldClose())
            {
                return null;
            }

            if (HasPendingInput() || (bool)Raylib.IsWindowFocused() != focused || Raylib.IsWindowResized() || Raylib.IsWindowMinimized())
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Anything the player did since the last frame: a native event, a move, a button or key now down.</summary>
    private bool HasPendingInput()
    {
        if (_hook != null && _hook.Events.Count > 0)
        {
            return true;
        }

        if (Raylib.GetMouseDelta() != Vector2.Zero || Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonReleased(MouseButton.Left) || Raylib.GetMouseWheelMove() != 0f)
        {
            return true;
        }

        foreach (var (_, raylibKey) in KeyMap.All)
        {
            if (Raylib.IsKeyDown(raylibKey) || Raylib.IsKeyReleased(raylibKey))
            {
                return true;
            }
        }

        return false;
    }

    private void QueueInput()
    {
        var input = Runtime.Input;
        var position = Raylib.GetMousePosition();

        // The native hook reports buttons and keys only; the wheel comes from the window's own events either way.
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f)
        {
            input.QueueWheel(wheel);
        }

        // Characters as the keyboard layout and the input method made them, so non-Latin text can be typed. The
        // native hook takes buttons and keys only, so typed text comes from Raylib's queue with or without it.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            input.QueueCharacter(c);
        }

        if (input.Clipboard is not RaylibClipboard)
        {
            input.Clipboard = new RaylibClipboard();
        }

        if (_hook != null)
        {
            QueueNativeInput(input, position);
            return;
        }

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

    /// <summary>The hooked window's presses and releases in the order they came, each where the pointer was, then the pointer's place now.</summary>
    private void QueueNativeInput(InputState input, Vector2 position)
    {
        var last = (Vector2?)null;
        foreach (var e in _hook!.Events)
        {
            if (e.Kind == NativeInputKind.Pointer)
            {
                if (e.Down)
                {
                    input.QueuePointerDown(e.Position);
                }
                else
                {
                    input.QueuePointerUp(e.Position);
                }

                last = e.Position;
            }
            else if (s_keys.TryGetValue(e.Key, out var key))
            {
                if (e.Down)
                {
                    input.QueueKeyDown(key);
                }
                else
                {
                    input.QueueKeyUp(key);
                }
            }
        }

        _hook.Drain();
        if (last is { } at ? at != position : Raylib.GetMouseDelta() != Vector2.Zero)
        {
            input.QueuePointerMove(position);
        }
    }

    private void ApplyFrameRate()
    {
        // A start-up that never says it is over still ends up at the frame rate.
        var rate = Runtime.App.Launching && Raylib.GetTime() < LaunchUnpacedSeconds ? 0 : Runtime.App.TargetFrameRate;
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
        _hook?.Dispose();
        _hook = null;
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
