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
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_second_instance_on_a_data_folder_in_use_says_so_and_exits()
    {
        using var dir = new TempFolder();
        using var first = InstanceLock.TryAcquire(dir.Path, out var error);
        Assert.NotNull(first);

        // Another process: the lock is the operating system's, not this process's.
        using var second = StartApp(dir.Path);
        var text = second.StandardError.ReadToEnd();
        second.WaitForExit();

        Assert.Equal(Program.AlreadyRunningExitCode, second.ExitCode);
        Assert.Equal("Tumbra is already running with the data folder " + dir.Path + ".", text.Trim());
        Assert.False(File.Exists(Path.Combine(dir.Path, PreferenceStore.DefaultFileName)), "the second instance wrote nothing");
    }

    [DisplayFact]
    public void A_running_game_keeps_others_off_its_folder_saves_on_a_terminate_signal_and_a_killed_one_lets_go_of_the_lock()
    {
        using var dir = new TempFolder();
        AcceptedTermsFolder.Seed(dir.Path);
        using (var first = StartApp(dir.Path))
        {
            WaitUntilRunning(first, dir.Path);
            using var second = StartApp(dir.Path);
            second.WaitForExit();
            Assert.Equal(Program.AlreadyRunningExitCode, second.ExitCode);

            using (Process.Start("kill", ["-TERM", first.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!)
            {
            }

            first.WaitForExit();
            Assert.Equal(0, first.ExitCode);
            var log = File.ReadAllText(LogOf(dir.Path));
            Assert.Contains("SIGTERM received; quitting.", log, StringComparison.Ordinal);
            Assert.True(new PreferenceStore(Path.Combine(dir.Path, PreferenceStore.DefaultFileName)).HasKey("savegame"), "the saved game reached the disk");

            // Not a development build: the saved game's text stays out of the log.
            Assert.DoesNotContain("SaveGame Data: ", log, StringComparison.Ordinal);
        }

        using (var killed = StartApp(dir.Path))
        {
            WaitUntilRunning(killed, dir.Path);
            killed.Kill();
            killed.WaitForExit();
        }

        using var after = InstanceLock.TryAcquire(dir.Path, out var lockError);
        Assert.True(after != null, lockError);
    }

    private static Process StartApp(string data)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(AppDll);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(data);
        var process = Process.Start(info)!;
        process.OutputDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        return process;
    }

    private static string LogOf(string data) => Path.Combine(data, "logs", "tumbra.log");

    // The game runs once its log says a saved game or the first game's start; a bounded wait, not a timing.
    private static void WaitUntilRunning(Process app, string data)
    {
        for (var i = 0; i < 600; i++)
        {
            if (app.HasExited)
            {
                Assert.Fail("the game ended early with " + app.ExitCode + ": " + app.StandardError.ReadToEnd());
            }

            if (File.Exists(LogOf(data)))
            {
                using var reader = new StreamReader(new FileStream(LogOf(data), FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
                // The first game's tower is built: a line of the running game (analytics no longer writes to the log).
                if (reader.ReadToEnd().Contains("Star ruler depth:", StringComparison.Ordinal))
                {
                    return;
                }
            }

            Thread.Sleep(50);
        }

        Assert.Fail("the game did not start");
    }

    private static (int Code, string Error) RunMain(string[] args)
    {
        var old = Console.Error;
        using var capture = new StringWriter();
        Console.SetError(capture);
        try
        {
            return (Program.Main(args), capture.ToString());
        }
        finally
        {
            Console.SetError(old);
        }
    }
}
