/*
 * Checks how a page address gets from the game to a program of the desktop. The first test
 * launches a small shell script made by WriteOpener with an address full of shell syntax, then
 * reads the arguments the script recorded through WaitForLines. The others cover an opener that
 * cannot be started, and which launcher a window host uses with and without one in its options.
 */
using System.Diagnostics;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Tumbra.WindowHost;
using Xunit;

namespace Tumbra.Window.Tests;

/// <summary>The window host's page opener, run against a stand-in opener script that writes down its arguments.</summary>
public sealed class DesktopPageLauncherTests
{
    [Fact]
    public void TheAddressReachesTheOpenerAsOneArgumentAndNothingOfItRuns()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var folder = new TempFolder("tumbra-opener");
        var record = folder.File("arguments.txt");
        var marker = folder.File("ran");
        var script = WriteOpener(folder, record);

        // Everything a shell would act on; the opener must get it verbatim.
        var address = "https://example.test/a?b=1&c=2;touch " + marker + "|touch " + marker + "`touch " + marker + "`$(touch " + marker + ")'\"";
        Assert.True(new DesktopPageLauncher(script).Launch(address));

        var lines = WaitForLines(record);
        // The first line is the script's argument count: "1" shows that the spaces in the address
        // did not split it.
        Assert.Equal(["1", address], lines);
        Assert.False(File.Exists(marker), "part of the address was run");
    }

    [Fact]
    public void AMissingOpenerIsLoggedAndAnswersFalse()
    {
        using var log = new LogCapture();
        var launcher = new DesktopPageLauncher("/nonexistent/tumbra-no-opener");

        Assert.False(launcher.Launch("https://example.test/"));
        Assert.Contains(log.Messages(LogChannel.Error), m => m.StartsWith("[Window] the browser could not be started: /nonexistent/tumbra-no-opener failed", StringComparison.Ordinal));
    }

    [DisplayFact]
    public void TheWindowHostHandsPagesToTheDesktopOpenerUnlessTold()
    {
        // raylib holds a single window per process, so the block closes this session before the
        // next host is made.
        using (var session = new WindowSession(width: 64, height: 64))
        {
            var launcher = Assert.IsType<DesktopPageLauncher>(session.Runtime.Pages.Launcher);
            // Only Linux fixes the program's name. Elsewhere the expected value is the launcher's
            // own, which leaves the type check above to decide.
            Assert.Equal(OperatingSystem.IsLinux() ? "xdg-open" : launcher.Program, launcher.Program);
        }

        var recording = new RecordingPageLauncher();
        using var data = new TempFolder("tumbra-window");
        using var host = new RaylibWindowHost(new WindowHostOptions { Width = 64, Height = 64, Audio = false, LogToFile = false, PersistentDataPath = data.Path, PageLauncher = recording });
        Assert.True(Application.OpenUrl("https://example.test/privacy"));
        Assert.Equal(["https://example.test/privacy"], recording.Opened);
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static string WriteOpener(TempFolder folder, string record)
    {
        var script = folder.File("opener.sh");
        // The script writes to a ".part" file and renames it at the end, so the record appears
        // complete or not at all and the waiting test cannot read half of it. The quoted "$@"
        // keeps each argument whole. The path stands in single quotes and so must not contain one.
        File.WriteAllText(script, "#!/bin/sh\nprintf '%s\\n' \"$#\" > '" + record + ".part'\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '" + record + ".part'; done\nmv '" + record + ".part' '" + record + "'\n");
        // Without the execute bit the system would refuse to start the script as a program.
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    // The opener runs on its own; wait for its record without a time assert, failing only if it never comes.
    private static string[] WaitForLines(string record)
    {
        var watch = Stopwatch.StartNew();
        while (!File.Exists(record))
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20))
            {
                Assert.Fail("the opener never wrote its arguments");
            }

            Thread.Sleep(20);
        }

        return File.ReadAllLines(record);
    }
}
