/*
 * Runs the game as a process of its own on an Xvfb server owned by the test, takes away its window
 * or the whole display, and checks that it still quits in order and saves. PrivateDisplay finds a
 * free display number, starts the server and ends it on Dispose; its DestroyTopWindows acts as a
 * second X client through libX11. The loss may come only after the log shows that the first game
 * has started, as the test expects a saved game. The evidence is the exit code, the log and the
 * preference file, read after the process has ended.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Window.Tests;

/// <summary>The game on a display of its own, which is then taken away under it: the game is saved before the program ends.</summary>
public sealed class DisplayLossWindowTests
{
    private static string AppDll => Path.Combine(AppContext.BaseDirectory, "Tumbra.dll");

    /// <summary>
    /// WindowDestroyed leaves the server running and takes only the window; DisplayGone ends the
    /// server, which breaks the connection itself. The game logs a different line for each.
    /// </summary>
    public enum Loss
    {
        WindowDestroyed,
        DisplayGone,
    }

    [XdotoolTheory]
    [InlineData(Loss.WindowDestroyed, "the X server reported error")]
    [InlineData(Loss.DisplayGone, "the connection to the display was lost")]
    public void When_the_window_system_goes_away_the_quit_sequence_runs_and_the_game_is_saved(Loss loss, string logged)
    {
        using var data = new TempFolder();
        using var display = PrivateDisplay.Start();
        // With the terms already accepted the game opens on its main menu, where the play button
        // can be clicked.
        AcceptedTermsFolder.Seed(data.Path);
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(AppDll);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(data.Path);
        // Only the child gets the private display; the test process keeps its own DISPLAY.
        info.Environment["DISPLAY"] = display.Name;
        using var app = Process.Start(info)!;
        // The empty handlers drain the redirected pipes, so the game cannot block on a full one.
        // Its output is dropped because the log file is what gets checked.
        app.OutputDataReceived += static (_, _) => { };
        app.ErrorDataReceived += static (_, _) => { };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        var log = Path.Combine(data.Path, "logs", "tumbra.log");
        try
        {
            // The main menu's play button, clicked on the game's own display, starts the first game: its tower's line.
            ExecutableMenu.ClickUntil(app, ExecutableMenu.PlayButton, () => File.Exists(log) && Read(log).Contains("Star ruler depth:", StringComparison.Ordinal), "the first game to start", display.Name);
            if (loss == Loss.WindowDestroyed)
            {
                display.DestroyTopWindows();
            }
            else
            {
                display.Dispose();
            }

            Assert.True(app.WaitForExit(60_000), "the game ended after losing its window");
            // On Unix a process ended by a signal reports 128 plus the signal's number, such as
            // 139 for a segmentation fault, so 0 and 1 leave crashes out.
            Assert.True(app.ExitCode is 0 or 1, "the game ended by itself, not by a crash: " + app.ExitCode);
        }
        finally
        {
            // Reached with a running game only when a step above has failed; it must not outlive
            // the test.
            if (!app.HasExited)
            {
                app.Kill();
            }
        }

        var text = Read(log);
        Assert.Contains(logged, text, StringComparison.Ordinal);
        Assert.Contains("[Engine] quitting.", text, StringComparison.Ordinal);
        Assert.DoesNotContain("SaveGame Data: ", text, StringComparison.Ordinal);
        // A new store reads the file after the game has ended, so the key can only come from disk.
        Assert.True(new PreferenceStore(Path.Combine(data.Path, PreferenceStore.DefaultFileName)).HasKey("savegame"), "the saved game reached the disk");
    }

    /// <summary>
    /// The log is polled while the game may still have it open for writing, so the file is opened
    /// with a share mode that allows a writer.
    /// </summary>
    private static string Read(string path)
    {
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd();
    }

    /// <summary>An X server of the test's own, so that taking it away touches no other window.</summary>
    private sealed unsafe class PrivateDisplay : IDisposable
    {
        private readonly Process _server;
        /// <summary>
        /// Makes a second Dispose do nothing: the DisplayGone case disposes the display early, and
        /// the test's using declaration does so again.
        /// </summary>
        private bool _gone;

        private PrivateDisplay(Process server, string name)
        {
            _server = server;
            Name = name;
        }

        public string Name { get; }

        public static PrivateDisplay Start()
        {
            // The process id spreads the starting number, so test runs side by side seldom try the
            // same one first: id 1234 gives 140 + 34 = 174. The last number tried is 399.
            for (var n = 140 + Environment.ProcessId % 50; n < 400; n++)
            {
                // A lock file or a socket marks the number as taken, even if left by a server that
                // has gone.
                if (File.Exists("/tmp/.X" + n + "-lock") || File.Exists("/tmp/.X11-unix/X" + n))
                {
                    continue;
                }

                var name = ":" + n.ToString(CultureInfo.InvariantCulture);
                var server = Process.Start(new ProcessStartInfo("Xvfb", [name, "-screen", "0", "640x1024x24", "-nolisten", "tcp"])
                {
                    UseShellExecute = false,
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                })!;
                server.ErrorDataReceived += static (_, _) => { };
                server.OutputDataReceived += static (_, _) => { };
                server.BeginErrorReadLine();
                server.BeginOutputReadLine();
                // The socket file shows that the server has begun to listen. The wait is 200 steps
                // of 25 ms, about five seconds, and stops early if the server exits; then the next
                // number is tried.
                for (var i = 0; i < 200 && !server.HasExited; i++)
                {
                    if (File.Exists("/tmp/.X11-unix/X" + n))
                    {
                        return new PrivateDisplay(server, name);
                    }

                    Thread.Sleep(25);
                }

                // A server that is running but never made its socket is ended here, so it does not
                // linger while the next number is tried.
                if (!server.HasExited)
                {
                    server.Kill();
                }

                server.Dispose();
            }

            throw new InvalidOperationException("no X server of its own could be started");
        }

        // What another client (a window manager, xkill's cousin) can do: destroy the game's window under it.
        public void DestroyTopWindows()
        {
            // Xlib's own handler ends the process on any error, and a window may go between listing and destroying it.
            XSetErrorHandler(&IgnoreError);
            var display = XOpenDisplay(Name);
            Assert.NotEqual(IntPtr.Zero, display);
            try
            {
                // The root's direct children are the top-level windows. All of them are destroyed,
                // which harms nobody else because the server belongs to this test.
                var root = XDefaultRootWindow(display);
                Assert.NotEqual(0, XQueryTree(display, root, out _, out _, out var children, out var count));
                Assert.True(count > 0, "the game's window is there");
                for (var i = 0; i < count; i++)
                {
                    // Xlib's window ids are as wide as a pointer on Linux, hence the step: on 64
                    // bits, entry 2 starts at byte 16.
                    XDestroyWindow(display, Marshal.ReadIntPtr(children, i * IntPtr.Size));
                }

                // Xlib allocated the list, and the caller has to release it with XFree.
                XFree(children);
                // Xlib buffers requests. XSync sends them and waits until the server has handled
                // them, so the windows are gone, and any error has been reported, before the
                // connection closes.
                XSync(display, 0);
            }
            finally
            {
                XCloseDisplay(display);
            }
        }

        public void Dispose()
        {
            if (_gone)
            {
                return;
            }

            _gone = true;
            if (!_server.HasExited)
            {
                // Terminated rather than killed: the server drops every client at once and still removes its lock files.
                using (Process.Start("kill", ["-TERM", _server.Id.ToString(CultureInfo.InvariantCulture)])!)
                {
                }

                // Killing is the fallback after ten seconds; the wait after it makes sure the
                // server has ended before its Process object is disposed.
                if (!_server.WaitForExit(10_000))
                {
                    _server.Kill();
                    _server.WaitForExit();
                }
            }

            _server.Dispose();
        }

        /// <summary>
        /// Xlib calls this through a plain C function pointer, so it must be static and use the C
        /// calling convention. Xlib ignores the returned value; returning at all is what keeps the
        /// process alive.
        /// </summary>
        [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
        private static int IgnoreError(IntPtr display, IntPtr error) => 0;

        [DllImport("libX11.so.6")]
        private static extern IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);

        [DllImport("libX11.so.6")]
        private static extern IntPtr XOpenDisplay(string name);

        [DllImport("libX11.so.6")]
        private static extern IntPtr XDefaultRootWindow(IntPtr display);

        [DllImport("libX11.so.6")]
        private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out int count);

        [DllImport("libX11.so.6")]
        private static extern int XDestroyWindow(IntPtr display, IntPtr window);

        [DllImport("libX11.so.6")]
        private static extern int XFree(IntPtr data);

        [DllImport("libX11.so.6")]
        private static extern int XSync(IntPtr display, int discard);

        [DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(IntPtr display);
    }
}
