/*
 * Drives the analytics SDK through its static VqA facade inside a stepped engine host, with a fake
 * collector receiving the uploads. The constructor sets the clock, the collector URLs and the
 * compliance service, which must be in place before a test calls VqA.Init. Tests then step frames,
 * pause, resume or quit the host, and check the uploaded records, the records still in the buffer,
 * the log or the files in the data folder. A new process is imitated by resetting the SDK's
 * statics and starting it again on the same folder.
 */
using System.Globalization;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Compliance;
using Velmora.Framework.Core.PlatformUtils.AppLifeCycle;
using Velmora.Framework.Core.PlatformUtils.AppLifeCycle.SortedEventSubscribers;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics.SDK;
using Velmora.Framework.Services.Analytics.SDK.Adapters;
using Velmora.Framework.Services.Analytics.SDK.Buffers;
using Velmora.Framework.Services.Analytics.SDK.Enums;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Analytics.SDK;

public sealed class VqATests : EngineFrameworkTest
{
    private const long T = 1700000000;

    private readonly DebuggableDateTimeProvider _clock = new();
    private readonly FakeCollector _collector = FakeCollector.Start();

    public VqATests()
    {
        LogEverything();
        DateTimeUtils.Provider = _clock;
        SetNow(T);
        // Production and sandbox share one URL here, so uploads reach the fake collector whichever
        // environment is chosen.
        AnalyticsSettings.Configure(AnalyticsTestSettings.Create(_collector.BaseUrl, _collector.BaseUrl));
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(IPALXCoreComplianceService), new CoreComplianceDouble())]);
    }

    /// <summary>
    /// Usable once VqA.Init has run; a test of the state before that has to go through the VqA
    /// facade instead.
    /// </summary>
    private static VqAnalytics Sdk => VqA.Instance!;

    private string BufferFile => Path.Combine(Host.DataFolder, VqAnalytics.BufferFilename);

    /// <summary>
    /// The cast holds for the synchronous kind, which Config() leaves as the default. Tests that
    /// choose another kind read Sdk.Buffer directly.
    /// </summary>
    private static BufferSync Buffer => (BufferSync)Sdk.Buffer!;

    public override void Dispose()
    {
        _collector.Dispose();
        base.Dispose();
    }

    [Fact]
    public void First_start_queues_install_login_and_post_login_and_a_restart_200_s_later_keeps_the_index()
    {
        var config = Config();
        config.AddToPayload("extra", () => "x");
        // This key clashes with one the SDK fills itself. The expected payload has it once, with
        // "True", so the SDK's value wins over the addition.
        config.AddToPayload("idfa_authorized", () => "from an addition");
        VqA.Init(config);
        // The upload count shows what the collector has received, and the pending check shows that
        // the local queue has been emptied as well; the steps below need both.
        Host.StepUntil(() => _collector.Uploads.Count == 3 && !VqA.HasPendingEvents(), "the first start's records");

        var first = Records();
        Assert.Equal(["i", "l", "c"], first.Select(r => r.e));
        Assert.All(first, r => Assert.Equal("1", r.s!["i"]));
        Assert.Equal(bool.TrueString, VqAnalytics.storage.GetString(VqAnalytics.IsInstallSent, null));
        var postLogin = first[2];
        Assert.Equal("post_login", postLogin.d!["ev"]);
        // The pairs are compared as a sequence, so the order of the payload keys is pinned along
        // with their values.
        Assert.Equal(
            [("idfa", "idfa-1"), ("idfv", "idfv-1"), ("platform", "android"), ("app_version", "1.2.3"), ("sdk_version", "4.11.0"), ("v", "1"),
                ("extra", "x"), ("idfa_authorized", "True"), ("o", "1"), ("t", Text(T))],
            postLogin.p!.Select(e => (e.Key, e.Value)));

        // The process ends after a pause; it starts again 200 s later on the same folder.
        Host.Host.Pause();
        // The pause ends the session at T, and 200 s is inside the 300 s window. The index
        // therefore stays 1, no second install record is made, and the session length counts from
        // the first start, which gives "200".
        Restart(T + 200);
        Host.StepUntil(() => _collector.Uploads.Count == 5 && !VqA.HasPendingEvents(), "the restart's records");

        // The collector still holds the first run's three records, so they are skipped.
        var second = Records().Skip(3).ToArray();
        Assert.Equal(["l", "c"], second.Select(r => r.e));
        Assert.Equal(["1", "1"], second.Select(r => r.s!["i"]));
        Assert.Equal("200", second[0].s!["st"]);
    }

    /// <summary>
    /// A break of 600 s is past the 300 s window and gives index 2 with a new login and post-login;
    /// after 100 s the session continues and neither is queued.
    /// </summary>
    [Theory]
    [InlineData(600, 2, true)]
    [InlineData(100, 1, false)]
    public void A_resume_opens_a_session_that_is_new_only_after_the_break(long away, long index, bool login)
    {
        VqA.Init(Config());
        var journal = new List<string>();
        VqA.OnSessionEnding += () => journal.Add("ending");
        VqA.OnSessionEnded += () => journal.Add("ended");
        VqA.OnSessionCreated += () => journal.Add("created");
        var queued = Buffer.Snapshot().Count;

        Host.Host.Pause();
        // The repeated pause must not end the session again: the journal below has a single
        // "ending" and a single "ended".
        Host.Host.Pause();
        SetNow(T + away);
        Host.Host.Resume();

        Assert.Equal(["ending", "ended", "created"], journal);
        Assert.Equal(index, VqA.GetSessionIndex());
        // Takes the records queued since the pause and drops custom events other than the
        // post-login, so that other tracked events do not disturb the comparison.
        var added = Buffer.Snapshot().Skip(queued).Where(r => r.e != "c" || r.d!["ev"] == "post_login").Select(r => r.e).ToArray();
        Assert.Equal(login ? ["l", "c"] : [], added);
    }

    [Fact]
    public void The_sdk_hears_of_a_pause_before_every_other_ordered_subscriber()
    {
        VqA.Init(Config());
        var journal = new List<string>();
        var other = new SortedEventSubscriber(0, "game");
        other.OnPause += (_, _) => journal.Add("game");
        AppLifeCycleManager.RegisterSortedEventSubscriber(other);
        VqA.OnSessionEnding += () => journal.Add("sdk");

        Host.Host.Pause();

        Assert.Equal(["sdk", "game"], journal);
        // No order can be lower than int.MinValue, so this covers subscribers of any order, where
        // the journal compares with a single one of order 0.
        Assert.Equal(int.MinValue, Sdk.LifeCycleSubscriber!.Order);
    }

    [Fact]
    public void A_record_made_without_a_session_carries_the_last_sessions_index_and_length()
    {
        VqA.Init(Config());
        SetNow(T + 42);
        Host.Host.Pause();

        // The pause ended the session at T + 42, so there is none open; the record takes index 1
        // and length 42 from the one that ended.
        VqA.TrackEvent("while_paused", null);

        var record = Buffer.Snapshot()[^1];
        Assert.Equal(("1", "42"), (record.s!["i"], record.s["st"]));
    }

    [Fact]
    public void A_server_revenue_record_carries_its_amount_and_a_copy_of_the_parameters_and_is_never_queued()
    {
        VqA.Init(Config());
        var queued = Buffer.Snapshot().Count();
        var parameters = new Dictionary<string, string> { ["sku"] = "stars_100" };
        SetNow(T + 30);

        // The record is handed to the caller and not buffered. Its amount is stored as text, and
        // the change made to the dictionary afterwards must not show in it.
        var record = VqA.CreateServerRevenueEvent(1999, parameters)!;
        parameters["sku"] = "changed";

        Assert.Equal(("s", "1999", "stars_100"), (record.e, record.d!["amount"], record.p!["sku"]));
        Assert.Equal(queued, Buffer.Snapshot().Count());
        // Making the record leaves the running session alone: its length is still counted from T.
        Assert.Equal(30, Sdk.GetSessionTime());

        VqA.DestroyAnalyticsData();
        Assert.Null(VqA.CreateServerRevenueEvent(1999, null));
    }

    [Fact]
    public void Quit_ends_the_session_and_writes_the_store()
    {
        VqA.Init(Config());
        SetNow(T + 30);

        Host.Host.Quit();

        // A newly opened store shows what the quit wrote to disk, not what the SDK still holds in
        // memory.
        var onDisk = AnalyticsStores.Open(Host.DataFolder);
        Assert.Equal(Text(T + 30), onDisk.GetString(Session.LastSessionEndTime, null));
        Assert.Equal(bool.TrueString, onDisk.GetString(VqAnalytics.IsInstallSent, null));
    }

    [Fact]
    public void Track_event_from_a_worker_is_recorded_one_frame_later_with_that_frames_time()
    {
        VqA.Init(Config());
        var queued = Buffer.Snapshot().Count;

        var worker = new Thread(() => VqA.TrackEvent("from_worker", new Dictionary<string, string> { ["k"] = "v" }));
        worker.Start();
        worker.Join();
        // The worker's call has already returned, yet nothing is queued: the event waits for the
        // next frame. The clock moves before that frame runs, so the T + 5 found below is the
        // frame's time and not the time of the call.
        Assert.Equal(queued, Buffer.Snapshot().Count);
        SetNow(T + 5);
        Host.Step();

        var record = Buffer.Snapshot().Single(r => r.e == "c" && r.d!["ev"] == "from_worker");
        Assert.Equal((T + 5, Text(T + 5), "v"), (record.t, record.p!["t"], record.p["k"]));
    }

    [Fact]
    public void An_unknown_buffer_kind_gives_the_synchronous_buffer()
    {
        // A value without a buffer of its own must fall back to the synchronous one and not throw.
        VqA.Init(Config().SetBufferType((BufferType)7));

        Assert.IsType<BufferSync>(Sdk.Buffer);
    }

    [Theory]
    [InlineData(BufferType.Async, typeof(BufferAsync), typeof(HttpAdapter))]
    [InlineData(BufferType.AsyncThreadOptimized, typeof(BufferAsyncThreadOptimized), typeof(HttpAdapter))]
    [InlineData(BufferType.AsyncThreadOptimized_WithQORIX4275Fix, typeof(BufferAsyncThreadOptimizedWithQORIX4275Fix), typeof(HttpAdapter))]
    [InlineData(BufferType.AsyncThreadSqlite, typeof(BufferThreadedSqlite), typeof(HttpClientAdapter))]
    public void Each_buffer_kind_gets_its_own_buffer_and_uploader(BufferType kind, Type expected, Type uploader)
    {
        VqA.Init(Config().SetBufferType(kind));

        Assert.IsType(expected, Sdk.Buffer);
        Assert.IsType(uploader, Sdk.Uploader);
        // The log line is expected for the HttpClient uploader and must be absent for the other
        // one, so the two sides are compared as booleans.
        Assert.Equal(uploader == typeof(HttpClientAdapter), Log.Contains(LogChannel.Log, "Initializing HttpClient Adapter for Buffer implementation."));
        // A warning of this kind would mean that the requested buffer could not be used.
        Assert.DoesNotContain(Log.Messages(LogChannel.Warning), m => m.Contains("is not available", StringComparison.Ordinal));

        // The start's records go up through the kind (a batch of the SQLite kind in parallel); quitting ends its worker.
        Host.StepUntil(() => _collector.Uploads.Count == 3 && !VqA.HasPendingEvents(), "the start's records");
        var kinds = Records().Select(r => r.e);
        if (kind == BufferType.AsyncThreadSqlite)
        {
            // Parallel uploads may arrive in any order, so the kinds are sorted before they are
            // compared; the other buffers must keep the order i, l, c.
            Assert.Equal(["c", "i", "l"], kinds.Order(StringComparer.Ordinal));
        }
        else
        {
            Assert.Equal(["i", "l", "c"], kinds);
        }

        // The worker is fetched before the quit, while the buffer is surely there. The thread ends
        // on its own time, hence the polling with a timeout.
        var worker = ((IThreadedBuffer)Sdk.Buffer!).Worker!;
        Host.Host.Quit();
        Assert.True(SpinWait.SpinUntil(() => !worker.IsAlive, HostStepping.DefaultTimeout), "the worker ends with the quit");
    }

    [Fact]
    public void Forgetting_the_sdk_stops_the_sqlite_worker_without_storing_and_the_next_run_uploads_both_runs_records()
    {
        _collector.Answer = FakeAnswer.Status(503);
        VqA.Init(Config().SetBufferType(BufferType.AsyncThreadSqlite));
        // With this buffer HasPendingEvents can be false while refused records still lie in the
        // database. The warning and IsInProgress are therefore needed to know that the failed
        // batch is over before the reset.
        Host.StepUntil(() => !VqA.HasPendingEvents() && Log.Contains(LogChannel.Warning, "There was an error while sending event")
            && !((BufferThreadedSqlite)Sdk.Buffer!).IsInProgress, "the start's records stored and their failed batch");
        var worker = ((IThreadedBuffer)Sdk.Buffer!).Worker!;

        var settings = AnalyticsSettings.Current;
        VqA.ResetForTests();

        Assert.True(SpinWait.SpinUntil(() => !worker.IsAlive, HostStepping.DefaultTimeout), "the worker ends with the reset");
        AnalyticsSettings.Configure(settings);
        _collector.Answer = FakeCollector.Ok;
        VqA.Init(Config().SetBufferType(BufferType.AsyncThreadSqlite));
        var buffer = (BufferThreadedSqlite)Sdk.Buffer!;
        // Three uploads were refused in the first run. The second run sends five: the three stored
        // records and its own login and post-login.
        Host.StepUntil(() => _collector.Uploads.Count == 3 + 5 && !VqA.HasPendingEvents() && !buffer.IsInProgress, "both starts' records");
        Assert.Equal(["c", "c", "i", "l", "l"], Records().Skip(3).Select(r => r.e).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Deleting_the_data_during_a_sqlite_batch_ends_the_worker_and_leaves_no_database_or_journal()
    {
        // The answer is held back for 400 ms so that the deletion below falls while the batch is
        // still in flight.
        _collector.Answer = FakeCollector.Ok.After(TimeSpan.FromMilliseconds(400));
        VqA.Init(Config().SetBufferType(BufferType.AsyncThreadSqlite));
        var buffer = (BufferThreadedSqlite)Sdk.Buffer!;
        Host.StepUntil(() => _collector.Uploads.Count == 3, "the batch in flight");
        var worker = buffer.Worker!;
        // Gives the SDK one more record to hold when the deletion comes, so that a late write of
        // it would show up as a file.
        VqA.TrackEvent("pending", null);

        VqA.DestroyAnalyticsData();

        Assert.True(SpinWait.SpinUntil(() => !worker.IsAlive, HostStepping.DefaultTimeout), "the worker ends with the deletion");
        // Stepping for 600 ms outlasts the 400 ms answer; neither that answer nor the quit after
        // it may bring a file back.
        Host.StepFor(TimeSpan.FromMilliseconds(600));
        Host.Host.Quit();
        Assert.Empty(Directory.GetFiles(Host.DataFolder, "velmor_*"));
        Assert.False(VqA.HasPendingEvents());
    }

    [Theory]
    [InlineData(BufferType.Async)]
    [InlineData(BufferType.AsyncThreadOptimized)]
    [InlineData(BufferType.AsyncThreadOptimized_WithQORIX4275Fix)]
    public void Forgetting_the_sdk_between_runs_stops_its_worker_and_the_next_run_finds_the_queue(BufferType kind)
    {
        _collector.Answer = FakeAnswer.Status(503);
        VqA.Init(Config().SetBufferType(kind));
        // The buffer file holds one line for a record, so three lines mean that the install, login
        // and post-login are on disk. The warning shows that an upload has been refused as well.
        Host.StepUntil(() => Log.Contains(LogChannel.Warning, "There was an error sending event") && File.ReadAllLines(BufferFile).Length == 3, "the start's records on disk");
        var worker = ((IThreadedBuffer)Sdk.Buffer!).Worker!;

        // Taken before the reset and configured again after it, so that the second run uses the
        // same URL and keys and can read the queue the first one left.
        var settings = AnalyticsSettings.Current;
        VqA.ResetForTests();

        Assert.True(SpinWait.SpinUntil(() => !worker.IsAlive, HostStepping.DefaultTimeout), "the worker ends with the reset");
        Assert.Equal(3, File.ReadAllLines(BufferFile).Length);
        AnalyticsSettings.Configure(settings);
        _collector.Answer = FakeCollector.Ok;
        VqA.Init(Config().SetBufferType(kind));
        Host.StepUntil(() => !VqA.HasPendingEvents(), "both starts' records");
        // Refused attempts are among the collector's bodies too, and their number depends on
        // timing, so the last five are compared: three from the first start, then the second
        // start's login and post-login.
        Assert.Equal(["i", "l", "c", "l", "c"], Records().Select(r => r.e).Skip(Records().Length - 5));
    }

    [Theory]
    [InlineData(BufferType.Sync)]
    [InlineData(BufferType.Async)]
    [InlineData(BufferType.AsyncThreadOptimized)]
    [InlineData(BufferType.AsyncThreadOptimized_WithQORIX4275Fix)]
    [InlineData(BufferType.AsyncThreadSqlite)]
    public void A_process_that_runs_a_buffer_kind_and_quits_ends_with_no_worker_left(BufferType kind)
    {
        using var folder = new Tumbra.TestSupport.TempFolder("tumbra-child");
        var tool = Path.Combine(AppContext.BaseDirectory, "Tumbra.AnalyticsBufferWriter.dll");
        var start = new System.Diagnostics.ProcessStartInfo("dotnet", [tool, "quit", folder.Path, ((int)kind).ToString(CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // The child gets its key, initialization vector and URL through environment variables.
        // They are the test's own, so its uploads come here and its database can be decrypted
        // below.
        start.Environment[AnalyticsSettings.KeyVariable] = AnalyticsTestSettings.KeyHex;
        start.Environment[AnalyticsSettings.IvVariable] = AnalyticsTestSettings.IvHex;
        start.Environment[AnalyticsSettings.ProductionUrlVariable] = _collector.BaseUrl;
        using var child = System.Diagnostics.Process.Start(start)!;

        // A worker still running after the quit would keep the process alive.
        var ended = child.WaitForExit(HostStepping.DefaultTimeout);
        if (!ended)
        {
            child.Kill();
        }

        Assert.True(ended, "the process ends after its quit");
        Assert.Equal(0, child.ExitCode);
        Assert.Equal("quit", child.StandardOutput.ReadToEnd().Trim());
        // The child's start sends records of its own, so the comparison is limited to the three
        // events whose names begin with "child_".
        var uploaded = Records().Where(r => r.e == "c" && r.d!["ev"]!.StartsWith("child_", StringComparison.Ordinal)).Select(r => r.d!["ev"]).AsEnumerable();
        if (kind != BufferType.AsyncThreadSqlite)
        {
            Assert.Equal(["child_1", "child_2", "child_3"], uploaded);
            return;
        }

        // A batch goes up in parallel; whatever had not been accepted by the quit waits in the database for the next run.
        var kept = uploaded.Concat(StoredEventNames(Path.Combine(folder.Path, "velmor_analytics_buffer.db")));
        // A record can have been uploaded and still be in the database, so duplicates are removed;
        // what is proved is that none of the three was lost.
        Assert.Equal(["child_1", "child_2", "child_3"], kept.Where(n => n != null && n.StartsWith("child_", StringComparison.Ordinal)).Distinct().Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Two cases are refused: the id equals the configured one, or no id was configured at the
    /// start.
    /// </summary>
    [Theory]
    [InlineData("idfa-1")]
    [InlineData(null)]
    public void A_new_advertising_id_that_changes_nothing_is_refused(string? configured)
    {
        VqA.Init(Config().SetIDFA(configured));
        var queued = Buffer.Snapshot().Count;
        // Cleared so that the warning checked below can come from ProcessNewIDFA alone and not
        // from the start.
        Log.Clear();

        VqA.ProcessNewIDFA("idfa-1");

        Assert.True(Log.Contains(LogChannel.Warning, "New IDFA is not valid so cannot be processed."));
        Assert.Equal(queued, Buffer.Snapshot().Count);
    }

    [Fact]
    public void A_new_advertising_id_tracks_the_post_login_again_with_it()
    {
        VqA.Init(Config());

        VqA.ProcessNewIDFA("idfa-2");

        // The repeated post-login is the newest record, and its payload already has the new id, so
        // the id must be replaced before the event is tracked.
        var record = Buffer.Snapshot()[^1];
        Assert.Equal(("post_login", "idfa-2"), (record.d!["ev"], record.p!["idfa"]));
    }

    [Fact]
    public void Before_init_the_facade_does_nothing_and_answers_nothing()
    {
        VqA.TrackEvent("early", null);
        VqA.DestroyAnalyticsData();

        Assert.True(Log.Contains(VqA.NotInitializedMessage));
        // Without an instance the getters answer zero and false and do not throw.
        Assert.Equal((0L, 0L, false), (VqA.GetSessionIndex(), VqA.GetSessionTime(), VqA.HasPendingEvents()));
        Assert.Null(VqA.Config);
        Assert.Empty(Directory.GetFiles(Host.DataFolder, "velmor_*"));
    }

    [Fact]
    public void Deleting_the_data_removes_every_file_and_leaves_the_sdk_inert()
    {
        VqA.Init(Config());
        Host.StepUntil(() => _collector.Uploads.Count == 3 && !VqA.HasPendingEvents(), "the first start's records");
        // Plants files of other buffer kinds, a journal and temporary files next to those of this
        // run, because the deletion must clear them as well, whichever buffer is in use.
        foreach (var leftover in new[]
                 {
                     "velmor_analytics_store.db", "velmor_analytics_buffer.db", "velmor_analytics_buffer.db-journal", "velmor_analytics_buffer.unreadable",
                     "velmor_analytics_store.signature.tmp", "velmor_analytics_buffer.tmp",
                 })
        {
            File.WriteAllText(Path.Combine(Host.DataFolder, leftover), "x");
        }

        VqA.DestroyAnalyticsData();
        VqA.TrackEvent("after", null);
        Host.Host.Pause();
        Host.Host.Resume();
        // After the deletion the SDK still counts as initialized, so this call logs "Already
        // initialized" and starts nothing. The 200 ms of stepping after it give a stray upload or
        // file write time to show.
        VqA.Init(Config());
        Host.StepFor(TimeSpan.FromMilliseconds(200));

        Assert.Empty(Directory.GetFiles(Host.DataFolder, "velmor_*"));
        Assert.False(VqA.HasPendingEvents());
        Assert.Equal(3, _collector.Uploads.Count);
        Assert.True(Log.Contains("Already initialized, no action taken."));
    }

    [Fact]
    public void Deleting_the_data_mid_upload_leaves_no_file_after_the_late_answer_and_a_quit()
    {
        // The 300 ms answer arrives after the deletion but within the 600 ms stepped below, so its
        // handling runs against deleted data.
        _collector.Answer = FakeCollector.Ok.After(TimeSpan.FromMilliseconds(300));
        VqA.Init(Config());
        Host.StepUntil(() => _collector.Uploads.Count == 1, "the first upload");

        VqA.DestroyAnalyticsData();
        Host.StepFor(TimeSpan.FromMilliseconds(600));
        Host.Host.Quit();

        Assert.Empty(Directory.GetFiles(Host.DataFolder, "velmor_*"));
    }

    [Fact]
    public void Without_a_collector_the_start_warns_once_each_attempt_warns_and_the_records_wait_for_the_next_start()
    {
        AnalyticsSettings.Configure(AnalyticsTestSettings.Create(null, null));
        VqA.Init(Config());
        Host.StepFrames(5);
        VqA.TrackEvent("kept", null);
        Host.StepFrames(5);

        var warnings = Log.Messages(LogChannel.Warning).ToArray();
        var start = Assert.Single(warnings, m => m.Contains("No analytics collector is set", StringComparison.Ordinal));
        Assert.Contains("collectorUrlProduction", start, StringComparison.Ordinal);
        // Failed attempts may warn repeatedly, so a minimum is checked, whereas the missing
        // collector must be reported exactly once.
        Assert.True(warnings.Count(m => m.Contains("There was an error sending event", StringComparison.Ordinal)) >= 2);

        Host.Host.Pause();
        Restart(T + 10);
        // The order is the first run's three records, the event "kept", then the restart's login
        // and post-login. The install is not made again although it was never delivered.
        Assert.Equal(["i", "l", "c", "c", "l", "c"], Buffer.Snapshot().Select(r => r.e));
        Assert.Equal("kept", Buffer.Snapshot()[3].d!["ev"]);
    }

    [Theory]
    [InlineData(BufferType.Sync)]
    [InlineData(BufferType.AsyncThreadSqlite)]
    public void A_collector_that_refuses_the_connection_is_not_named_in_any_log_line(BufferType kind)
    {
        LogEverything();
        var unused = new Uri(FakeStudioBackend.UnusedBaseUrl() + "/");
        AnalyticsSettings.Configure(AnalyticsTestSettings.Create(unused.ToString(), unused.ToString()));
        VqA.Init(Config().SetBufferType(kind));
        Host.StepUntil(() => Log.Contains(LogChannel.Warning, "There was an error"), "the refused upload");

        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(unused.Host, StringComparison.Ordinal));
        // Keeps the check above from passing for nothing: the placeholder shows that an address
        // was in the message and was replaced.
        Assert.True(Log.Contains(LogChannel.Warning, "[collector]"), "the transport's text named the address");
        // Quitting may log further lines, so the check is repeated after it.
        Host.Host.Quit();
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(unused.Host, StringComparison.Ordinal));
    }

    private static VqAConfig Config() =>
        new VqAConfig(true).SetApplicationId("app-1").SetUserId("user-1").SetApplicationVersion("1.2.3").SetIDFA("idfa-1").SetIDFV("idfv-1");

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A new process on the same folder: the SDK's statics forgotten, the same settings, a later clock.</summary>
    private void Restart(long now)
    {
        var settings = AnalyticsSettings.Current;
        VqA.ResetForTests();
        AnalyticsSettings.Configure(settings);
        // The clock must be moved before Init, because starting the SDK opens a session and
        // compares the present time with the stored end.
        SetNow(now);
        VqA.Init(Config());
    }

    /// <summary>
    /// An upload's body holds one record, so the array follows the order in which the collector
    /// lists the bodies and includes refused attempts.
    /// </summary>
    private Event[] Records() => _collector.Bodies.Select(Event.FromJson).ToArray();

    /// <summary>The "ev" detail of every row of an event store, read with the test's own connection; none without the file.</summary>
    private static List<string?> StoredEventNames(string path)
    {
        var names = new List<string?>();
        // A read-only connection cannot create a missing database and would fail to open, so the
        // absent file is answered with an empty list.
        if (!File.Exists(path))
        {
            return names;
        }

        var cipher = new Velmora.Framework.Core.Crypto.RijndaelConverter(AnalyticsTestSettings.KeyHex, AnalyticsTestSettings.Iv);
        // Without pooling the file is released when the connection is disposed, so the temporary
        // folder can be deleted afterwards.
        var builder = new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly };
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection(builder.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT data FROM vqevent ORDER BY vqevent_id";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            // Rows hold encrypted JSON, so they are decrypted before parsing. A record without
            // details or without "ev" adds a null, which the caller filters out.
            names.Add(Event.FromJson(cipher.Decrypt(reader.GetString(0))).d?.GetValueOrDefault("ev"));
        }

        return names;
    }

    private void SetNow(long seconds) => _clock.UtcNow = DateTimeUtils.FromEpochSeconds(seconds);
}
