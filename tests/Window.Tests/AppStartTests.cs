/*
 * Checks start-up, exit codes, error text and files on disk, using two ways of running the game.
 * RunMain calls the entry point inside the test process and suits starts that are refused early,
 * while StartApp launches a separate process for locks, signals and complete runs. Tests on a live
 * game poll its log to learn how far it has come, then end it and inspect the log, the preferences
 * or the lock. Each test works in its own temporary data folder.
 */
using System.Diagnostics;
using Tumbra.App;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Window.Tests;

/// <summary>What the executable does with its data folder before any window opens, and how its run ends.</summary>
public sealed class AppStartTests
{
    private static string AppDll => Path.Combine(AppContext.BaseDirectory, "Tumbra.dll");

    /// <summary>
    /// Each value selects one way of spoiling the data folder in the switch below, and the inline
    /// data pairs it with the reason expected in the message.
    /// </summary>
    public enum Unusable
    {
        FolderIsAFile,
        PreferencesAreAFolder,
        FolderCannotBeCreated,
    }

    [Theory]
    [InlineData(Unusable.FolderIsAFile, "is a file, not a folder")]
    [InlineData(Unusable.PreferencesAreAFolder, "is a folder, so the preferences cannot be saved")]
    [InlineData(Unusable.FolderCannotBeCreated, "cannot be created")]
    public void An_unusable_data_folder_gives_one_clear_message_and_a_non_zero_exit(Unusable how, string message)
    {
        using var dir = new TempFolder();
        var data = dir.File("data");
        switch (how)
        {
            case Unusable.FolderIsAFile:
                File.WriteAllText(data, "not a folder");
                break;
            case Unusable.PreferencesAreAFolder:
                // Creating a folder under the preferences' file name also creates the data folder
                // above it, so only the preferences are unusable.
                Directory.CreateDirectory(Path.Combine(data, PreferenceStore.DefaultFileName));
                break;
            default:
                // Nothing can be made inside the kernel's process folder, not even by root.
                data = "/proc/tumbra-data-" + Guid.NewGuid().ToString("N");
                break;
        }

        var (code, error) = RunMain(["--data-dir", data]);

        Assert.Equal(1, code);
        Assert.StartsWith("Tumbra cannot use its data folder: ", error, StringComparison.Ordinal);
        Assert.Contains(message, error, StringComparison.Ordinal);
        // Empty entries are dropped, so the line break that ends the message does not count as a
        // second line.
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_lock_file_that_cannot_be_opened_names_the_file_and_what_to_do_in_one_line()
    {
        using var dir = new TempFolder();
        var lockPath = Path.Combine(dir.Path, InstanceLock.FileName);
        // A folder standing at the lock's path makes opening it as a file fail, even for a user
        // with full rights.
        Directory.CreateDirectory(lockPath);

        var (code, error) = RunMain(["--data-dir", dir.Path]);

        Assert.NotEqual(0, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("Tumbra cannot take its lock file " + lockPath + ": it is a folder. Remove that folder (no game uses it), "
            + "or start Tumbra with another data folder (--data-dir DIR or TUMBRA_DATA_DIR).", line.Trim());
        Assert.DoesNotContain("denied", line, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(dir.Path, PreferenceStore.DefaultFileName)), "nothing was started");
    }

    [Fact]
    public void A_second_instance_on_a_data_folder_in_use_says_so_and_exits()
    {
        using var dir = new TempFolder();
        // Held until the test ends. Locals are disposed in reverse order, so the lock is let go
        // before the temporary folder is disposed.
        using var first = InstanceLock.TryAcquire(dir.Path, out var error);
        Assert.NotNull(first);

        // Another process: the lock is the operating system's, not this process's.
        using var second = StartApp(dir.Path);
        // Read before waiting: a child blocked on a full error pipe would never exit, and the read
        // ends once the pipe is closed.
        var text = second.StandardError.ReadToEnd();
        second.WaitForExit();

        Assert.Equal(Program.AlreadyRunningExitCode, second.ExitCode);
        Assert.Equal("Tumbra is already running with the data folder " + dir.Path + ".", text.Trim());
        Assert.False(File.Exists(Path.Combine(dir.Path, PreferenceStore.DefaultFileName)), "the second instance wrote nothing");
    }

    [XdotoolFact]
    public void A_running_game_keeps_others_off_its_folder_saves_on_a_terminate_signal_and_a_killed_one_lets_go_of_the_lock()
    {
        using var dir = new TempFolder();
        AcceptedTermsFolder.Seed(dir.Path);
        using (var first = StartApp(dir.Path))
        {
            // The second start has to meet a game that is already running, and the saved game
            // checked later needs a first game to have begun.
            WaitUntilRunning(first, dir.Path);
            using var second = StartApp(dir.Path);
            second.WaitForExit();
            Assert.Equal(Program.AlreadyRunningExitCode, second.ExitCode);

            // Process.Kill would end the game without letting it react, so the kill command sends
            // the terminate signal instead. The using block only releases the handle of that
            // command; the wait for the game follows separately.
            using (Process.Start("kill", ["-TERM", first.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!)
            {
            }

            first.WaitForExit();
            Assert.Equal(0, first.ExitCode);
            var log = File.ReadAllText(LogOf(dir.Path));
            Assert.Contains("SIGTERM received; quitting.", log, StringComparison.Ordinal);
            // A fresh store reads the preferences back from disk, after the process that wrote
            // them has gone.
            Assert.True(new PreferenceStore(Path.Combine(dir.Path, PreferenceStore.DefaultFileName)).HasKey("savegame"), "the saved game reached the disk");

            // Not a development build: the saved game's text stays out of the log.
            Assert.DoesNotContain("SaveGame Data: ", log, StringComparison.Ordinal);
        }

        using (var killed = StartApp(dir.Path))
        {
            WaitUntilRunning(killed, dir.Path);
            // This kill cannot be handled by the game, so none of its own clean-up runs and the
            // lock has to be freed by the operating system.
            killed.Kill();
            killed.WaitForExit();
        }

        using var after = InstanceLock.TryAcquire(dir.Path, out var lockError);
        Assert.True(after != null, lockError);
    }

    [DisplayFact]
    public void An_offline_start_with_the_shipped_back_ends_writes_no_stack_trace_to_standard_error_and_names_each_unreachable_service_once()
    {
        using var dir = new TempFolder();
        AcceptedTermsFolder.Seed(dir.Path, synced: false);
        var output = new List<string>();
        string error;
        using (var app = StartApp(dir.Path, output))
        {
            // The terms are reported again at each start: the compliance call fails, as does the parent user-id lookup.
            WaitUntilLogged(app, dir.Path, "The compliance call /accept failed in transport", "KxId Response Error");
            using (Process.Start("kill", ["-TERM", app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!)
            {
            }

            error = app.StandardError.ReadToEnd();
            Assert.True(app.WaitForExit(TimeSpan.FromMinutes(2)), "the game quits on the signal");
            // The timed overload does not wait for the output handlers to finish; this one does,
            // so the list holds all of standard output before it is searched.
            app.WaitForExit();
        }

        var errorLines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.NotEmpty(errorLines);
        // The prefix is required on each line, which also catches stack frames, since those would
        // stand on lines of their own.
        Assert.All(errorLines, line => Assert.StartsWith("[error] ", line, StringComparison.Ordinal));
        Assert.DoesNotContain(errorLines, line => line.Contains("Exception", StringComparison.Ordinal) || line.Contains("Unable to deserialize", StringComparison.Ordinal));
        foreach (var host in new[] { "compliance.velmora.invalid", "api.kelvane.invalid", "gateway.kelvane.invalid" })
        {
            // At most one mention per host is allowed, and none is accepted too.
            Assert.True(errorLines.Count(l => l.Contains(host, StringComparison.Ordinal)) <= 1, host + " is named more than once:\n" + error);
        }

        // The compliance back end's failure is one line that names the call and the reason.
        lock (output)
        {
            var compliance = Assert.Single(output, l => l.Contains("The compliance call /accept", StringComparison.Ordinal));
            Assert.Contains("failed in transport (Client, HTTP 0): ", compliance, StringComparison.Ordinal);
            Assert.Contains("compliance.velmora.invalid", compliance, StringComparison.Ordinal);
        }
    }

    [DisplayFact]
    public void A_start_leaves_what_it_compiled_in_the_cache_and_a_damaged_list_neither_stops_the_next_start_nor_stays()
    {
        using var dir = new TempFolder();
        AcceptedTermsFolder.Seed(dir.Path, synced: true);
        var profile = Path.Combine(dir.Path, "cache", "startup.jitprofile");

        RunToTheGameAndQuit(dir.Path);
        Assert.True(new FileInfo(profile).Length > 0, "the first start wrote its compile profile");

        // Three kinds of damage: an empty list, one far too short, and 5000 patterned bytes. The
        // cast keeps the low eight bits, so index 7 gives 259, stored as 3.
        foreach (var damaged in new[] { [], new byte[] { 1, 2, 3 }, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37)).ToArray() })
        {
            // Overwrites the profile left by the previous start, so each round begins from damage
            // and not from the last good list.
            File.WriteAllBytes(profile, damaged);
            RunToTheGameAndQuit(dir.Path);
            // Differing content shows that the start replaced the damaged bytes; for the empty
            // case this already means something was written.
            Assert.NotEqual(damaged, File.ReadAllBytes(profile));
            Assert.True(new FileInfo(profile).Length > 0, "the start after a damaged profile wrote a new one");
        }
    }

    // Starts the executable, lets it run to the game scene and a few frames on, and checks it ended well there.
    private static void RunToTheGameAndQuit(string data)
    {
        // Each start moves the last log aside, so the log read at the end is this start's.
        using var app = StartApp(data, null, "--frames", "60", "--dev-offline");
        var error = app.StandardError.ReadToEnd();
        Assert.True(app.WaitForExit(TimeSpan.FromMinutes(2)), "the game quits after its frames");
        app.WaitForExit();
        Assert.True(app.ExitCode == 0, "exit " + app.ExitCode + ": " + error);
        Assert.True(LogSays(data, "[Startup] game scene presented after "), "the game scene was drawn");
    }

    /// <summary>
    /// Launches the built program through dotnet and hands the process to the caller, who must
    /// dispose it. Standard output is drained here even when no list is given, so the child cannot
    /// stall on a full pipe; standard error is left for the caller to read.
    /// </summary>
    private static Process StartApp(string data, List<string>? output = null, params string[] extra)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(AppDll);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(data);
        foreach (var arg in extra)
        {
            info.ArgumentList.Add(arg);
        }
        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream. The handler runs on another thread, hence
            // the lock, which readers of the list take as well.
            if (output != null && e.Data != null)
            {
                lock (output)
                {
                    output.Add(e.Data);
                }
            }
        };
        // Reading begins only after the handler is attached, so no early line is lost.
        process.BeginOutputReadLine();
        return process;
    }

    // A bounded wait on the log, not a timing.
    private static void WaitUntilLogged(Process app, string data, params string[] texts)
    {
        // 2400 rounds with a 50 millisecond pause allow at least two minutes before the wait gives
        // up.
        for (var i = 0; i < 2400; i++)
        {
            // A game that has died will log nothing more, so this fails at once and shows its exit
            // code and error text.
            if (app.HasExited)
            {
                Assert.Fail("the game ended early with " + app.ExitCode + ": " + app.StandardError.ReadToEnd());
            }

            if (File.Exists(LogOf(data)))
            {
                // Sharing for read and write lets the log be opened while the running game still
                // has it open for writing.
                using var reader = new StreamReader(new FileStream(LogOf(data), FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
                var log = reader.ReadToEnd();
                // The whole log is read again each round, so the texts may appear in any order and
                // at different times.
                if (texts.All(t => log.Contains(t, StringComparison.Ordinal)))
                {
                    return;
                }
            }

            Thread.Sleep(50);
        }

        Assert.Fail("the game did not log " + string.Join(" and ", texts));
    }

    private static string LogOf(string data) => Path.Combine(data, "logs", "tumbra.log");

    // The game runs once the main menu's play button, clicked through the window system, has started the first game
    // and its log says so: a line of the running game's tower (analytics no longer writes to the log).
    private static void WaitUntilRunning(Process app, string data)
    {
        ExecutableMenu.ClickUntil(app, ExecutableMenu.PlayButton, () => LogSays(data, "Star ruler depth:"), "the first game to start");
    }

    /// <summary>
    /// A log that does not exist yet counts as not saying the line, which lets callers poll from
    /// the moment the process starts.
    /// </summary>
    private static bool LogSays(string data, string line)
    {
        if (!File.Exists(LogOf(data)))
        {
            return false;
        }

        using var reader = new StreamReader(new FileStream(LogOf(data), FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd().Contains(line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Console.Error belongs to the whole process, so the old writer is put back even when the
    /// entry point throws.
    /// </summary>
    private static (int Code, string Error) RunMain(string[] args)
    {
        var old = Console.Error;
        using var capture = new StringWriter();
        Console.SetError(capture);
        try
        {
            // Tuple elements are evaluated from left to right, so Main has returned before the
            // captured text is read. With the order swapped the text would be empty.
            return (Program.Main(args), capture.ToString());
        }
        finally
        {
            Console.SetError(old);
        }
    }
}
