/*
 * Runs the game's real start-up against a local fake collector and checks which analytics records
 * arrive, in what order, and which survive a refused upload into the next start. Start builds a
 * host on the shared data folder and steps it until the game has started; Stop tears it down, so a
 * Stop followed by a Start acts as a restart over the same files. The collector's address must be
 * in the environment before Start, which the constructor sees to. Another test checks that a
 * headless session uses the local recorder and leaves no analytics file.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Tumbra.TestSupport.Fakes;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.EventSystem;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Analytics.SDK;
using Xunit;

namespace Tumbra.Game.Tests.Shell;

public sealed class GameStartupAnalyticsTests : IDisposable
{
    /// <summary>
    /// The first start's time in epoch seconds; it comes back as the "t" parameter of post_login.
    /// </summary>
    private const long T = 1700000000;

    private readonly FakeCollector _collector = FakeCollector.Start();
    private readonly TempFolder _data = new("tumbra-startup");
    private readonly DebuggableDateTimeProvider _clock = new();
    private readonly LogCapture _log = new();
    private TestHost? _host;

    public GameStartupAnalyticsTests()
    {
        AnalyticsStartupState.Reset();
        PlatformStandIns.Reset();
        Environment.SetEnvironmentVariable(AnalyticsSettings.ProductionUrlVariable, _collector.BaseUrl);
    }

    public void Dispose()
    {
        Stop();
        SceneTemplates.ResetForTests();
        Environment.SetEnvironmentVariable(AnalyticsSettings.ProductionUrlVariable, null);
        AnalyticsStartupState.Reset();
        PlatformStandIns.Reset();
        _log.Dispose();
        _collector.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void Start_up_records_every_event_in_order_and_keeps_what_the_collector_refused_for_the_next_start()
    {
        Start(T);
        _host!.StepUntil(() => _collector.Uploads.Count == 3 && !VqA.HasPendingEvents(), "the first start's records");

        var first = Records();
        Assert.Equal(["i", "l", "c"], first.Select(r => r.e));
        Assert.All(first, r => Assert.Equal("1", r.s!["i"]));
        var postLogin = first[2];
        Assert.Equal("post_login", postLogin.d!["ev"]);
        Assert.Equal(["idfa", "idfv", "platform", "app_version", "sdk_version", "v", "o", "t", "idfa_authorized"], postLogin.p!.Keys);
        Assert.Equal(("android", "4.11.0", "1", "1", "1700000000", GameServices.APPLICATION_ID),
            (postLogin.p["platform"], postLogin.p["sdk_version"], postLogin.p["v"], postLogin.p["o"], postLogin.p["t"], postLogin.a));
        Assert.Contains(postLogin.p["idfa_authorized"], new[] { "True", "False" });

        // The bus listener: every value as text, one that is not a text as null, the name included.
        EventDispatcher.DispatchEvent(GameStartup.AnalyticsEventTrack, new Dictionary<string, object> { ["event_name"] = "att_funnel", ["step"] = "shown", ["count"] = 3 });
        // An event without event_name makes no record: two dispatches raise the upload count only
        // from 3 to 4.
        EventDispatcher.DispatchEvent(GameStartup.AnalyticsEventTrack, new Dictionary<string, object> { ["step"] = "no name" });
        _host!.StepUntil(() => _collector.Uploads.Count == 4 && !VqA.HasPendingEvents(), "the bus event");
        var bus = Records()[3];
        Assert.Equal(("att_funnel", "att_funnel", "shown", null), (bus.d!["ev"], bus.p!["event_name"], bus.p["step"], bus.p["count"]));

        // The collector goes down: both records stay queued through the end of the run.
        _collector.Answer = FakeAnswer.Status(503);
        Track("down_1");
        _host!.StepUntil(() => FailedAttempts() == 1, "the refused upload");
        Track("down_2");
        _host!.StepUntil(() => FailedAttempts() == 2, "the refused retry");
        // Refused uploads are counted too: four accepted and two refused make 6. The second start
        // adds two kept and two new records, which gives the 10 awaited below.
        Assert.Equal(6, _collector.Uploads.Count);
        _host!.Host.Pause();
        Stop();

        // 200 s later the collector is back: the kept records go first, in order, then the new login in the same session.
        _collector.Answer = FakeCollector.Ok;
        Start(T + 200);
        _host!.StepUntil(() => _collector.Uploads.Count == 10 && !VqA.HasPendingEvents(), "the second start's records");
        var second = Records().Skip(6).ToArray();
        // The login record has no "ev" entry, hence the null in third place.
        Assert.Equal(["down_1", "down_2", null, "post_login"], second.Select(r => r.d!.GetValueOrDefault("ev")));
        Assert.Equal(["l", "c"], second.Skip(2).Select(r => r.e));
        // The session number is still 1, so a restart after 200 s continues the session.
        Assert.All(second.Skip(2), r => Assert.Equal("1", r.s!["i"]));
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(_collector.BaseUrl, StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Messages(LogChannel.Error), m => !OfflineSuiteLines.IsOne(m));
    }

    [Fact]
    public void The_headless_session_records_through_its_own_recorder_and_writes_no_analytics_file()
    {
        using var session = GameSession.Create();

        Assert.IsType<LocalAnalyticsService>(GameServices.GetAnalytics());
        Assert.True(ServiceLocator.Instance.HasService<Velmora.Framework.Core.Services.Scheduler.ITaskSchedulerService>());
        Assert.Empty(Directory.GetFiles(session.DataFolder, "velmor_analytics*"));
    }

    private static void Track(string name) =>
        EventDispatcher.DispatchEvent(GameStartup.AnalyticsEventTrack, new Dictionary<string, object> { ["event_name"] = name });

    private void Start(long now)
    {
        // Clears the static start-up state, so that a second start in the same process behaves
        // like a fresh one; only the data folder carries over. The clock is set before the
        // services load because start-up's records take their time from it.
        AnalyticsStartupState.Reset();
        DateTimeUtils.Provider = _clock;
        _clock.UtcNow = DateTimeUtils.FromEpochSeconds(now);
        _host = new TestHost(_data.Path);
        Tumbra.AdSdkStandIn.AdSdk.Register((DesktopNativeInterop)NativeBridge.Interop);
        // Without the compliance dialogs the boot checks end at once, so the records are start-up's own: the
        // dialogs' funnels and the age-gate lookup add theirs elsewhere.
        SceneTemplates.Register("ComplianceCanvas", new SceneTemplate("ComplianceCanvas", _ => { }));
        var startup = GameStartup.LoadServices();
        // Gives start-up at most 60 frames, so a start that hangs ends in the failed assertion
        // below and not in an endless loop.
        for (var frame = 0; frame < 60 && !startup.GameStarted; frame++)
        {
            _host.Step();
        }

        Assert.True(startup.GameStarted);
        Assert.IsType<AnalyticsService>(startup.Analytics);
        Assert.True(startup.Analytics!.IsReady());
    }

    private void Stop()
    {
        // A test may already have stopped the host before Dispose calls this again, so a second
        // call does nothing.
        if (_host == null)
        {
            return;
        }

        ServiceLocator.Instance.Destroy();
        ThemeManager.ResetForTests();
        Tumbra.AdSdkStandIn.AdSdk.Reset();
        _host.Dispose();
        _host = null;
    }

    /// <summary>
    /// Counts over the whole captured log, so the number is a running total: 1 after the first
    /// refusal, 2 after the next.
    /// </summary>
    private int FailedAttempts() =>
        _log.Messages(LogChannel.Warning).Count(m => m.Contains("There was an error sending event", StringComparison.Ordinal));

    /// <summary>
    /// Each upload body holds one record, so positions here match the collector's upload count.
    /// </summary>
    private Event[] Records() => _collector.Bodies.Select(Event.FromJson).ToArray();
}
