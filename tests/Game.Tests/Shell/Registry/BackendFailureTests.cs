/*
 * Starts a whole game session whose settings point at a local server that refuses, answers with an
 * error, sends garbage or stays silent, then plays until three pieces are gone. The shipped
 * resources are mirrored into a temporary folder so that the base URLs can be changed without
 * touching the originals. Static analytics and platform state is reset around each case.
 */
using System.Text.RegularExpressions;
using Tumbra.AdSdkStandIn;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Tumbra.TestSupport.Fakes;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Registry;

/// <summary>Every back end of the game on one loopback server that fails: start-up still completes and a game is played.</summary>
public sealed class BackendFailureTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly TempFolder _resources = new("tumbra-failing-backends");

    public BackendFailureTests()
    {
        AnalyticsStartupState.Reset();
        PlatformStandIns.Reset();
    }

    public void Dispose()
    {
        AnalyticsStartupState.Reset();
        PlatformStandIns.Reset();
        _resources.Dispose();
        _log.Dispose();
    }

    public static TheoryData<string> Failures => new() { "refuses", "500", "garbage", "never answers" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Start_up_completes_and_a_game_is_played_whatever_the_back_ends_do(string failure)
    {
        // Declared before the session and so disposed after it: the server is still there while
        // the game shuts down.
        using var backend = FakeStudioBackend.Start();
        var baseUrl = backend.BaseUrl;
        switch (failure)
        {
            case "refuses":
                // The started server is bypassed in this case and hears nothing, which is why the
                // check for requests at the end leaves it out.
                baseUrl = FakeStudioBackend.UnusedBaseUrl();
                break;
            case "500":
                backend.Unrouted = FakeAnswer.Status(500);
                break;
            case "garbage":
                backend.Unrouted = FakeAnswer.Garbage();
                break;
            default:
                // Ten minutes is far longer than the test plays, so to the game the answer never
                // comes.
                backend.Unrouted = FakeAnswer.Status(200).After(TimeSpan.FromMinutes(10));
                break;
        }

        ShippedResourcesWithBaseUrl(baseUrl);
        using var session = GameSession.Create(new GameSessionOptions { ResourcesPath = _resources.Path, TermsAccepted = false });
        session.StartEndless();
        var removed = 0;
        // At most 20 tries of half a second each. A try without a clickable piece, or with a tap
        // that does not count, still steps the game, so moving pieces can settle before the next
        // one.
        for (var tap = 0; tap < 20 && removed < 3; tap++)
        {
            var piece = session.ClickablePieces().FirstOrDefault();
            if (piece != null && session.Tap(piece))
            {
                removed++;
            }

            session.StepSeconds(0.5);
        }

        Assert.Equal(3, removed);
        Assert.True(GameSession.State!.blocksDestroyed >= 3);
        // Failures the services catch are logged with their exception; none escaped into the frame loop.
        Assert.DoesNotContain(_log.Entries, e => e.Channel == LogChannel.Error && e.Message.StartsWith("[Engine] ", StringComparison.Ordinal)
            && e.Message.Contains(" failed", StringComparison.Ordinal));
        // The calls go out on their own threads: the back end has heard from the game while it plays on.
        if (failure != "refuses")
        {
            var waited = System.Diagnostics.Stopwatch.StartNew();
            // Waits up to 20 seconds of real time, since the requests do not follow the game's
            // clock. Stepping keeps the game running and the short sleep leaves time to the
            // sending threads.
            while (backend.Requests.Count == 0 && waited.Elapsed < TimeSpan.FromSeconds(20))
            {
                session.StepFixed();
                Thread.Sleep(5);
            }

            Assert.NotEmpty(backend.Requests);
            Assert.False(session.Runtime.HasQuit);
        }
    }

    // The shipped resources, with every base URL of the settings moved to the loopback server (paths kept).
    private void ShippedResourcesWithBaseUrl(string baseUrl)
    {
        var shipped = DataFolders.ResolveResourcesPath();
        foreach (var entry in Directory.EnumerateFileSystemEntries(shipped))
        {
            var name = Path.GetFileName(entry);
            var target = Path.Combine(_resources.Path, name);
            // Settings files are written as changed copies; a link here would let the write reach
            // the shipped files. Everything else is only read and can be linked.
            if (name == "Settings")
            {
                Directory.CreateDirectory(target);
                foreach (var file in Directory.EnumerateFiles(entry))
                {
                    // Matches the scheme and host up to the next slash or quote, so the path
                    // behind them stays. The base URL must therefore not end in a slash, or the
                    // path would begin with two.
                    var text = Regex.Replace(File.ReadAllText(file), "https://[^/\"]+", baseUrl);
                    File.WriteAllText(Path.Combine(target, Path.GetFileName(file)), text);
                }
            }
            else if (Directory.Exists(entry))
            {
                Directory.CreateSymbolicLink(target, entry);
            }
            else
            {
                File.CreateSymbolicLink(target, entry);
            }
        }
    }
}
