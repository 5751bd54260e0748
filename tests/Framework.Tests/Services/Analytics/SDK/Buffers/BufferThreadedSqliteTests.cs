/*
 * Drives a BufferThreadedSqlite through whole runs: records queued with Send, a worker thread
 * started by KickQueue that stores them in a SQLite file, and batches handed to the uploader while
 * Host steps frames. Open builds each buffer on the same file name and folder, so opening a second
 * one in a test plays the next run of the program. RecordingUploads stands between buffer and
 * collector and counts what was sent and answered, across all buffers of the test. Conditions that
 * need main-thread frames are awaited with Host.StepUntil, those the worker meets by itself with
 * WaitFor. Raw connections then check the stored rows independently of the buffer.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Tumbra.Engine;
using Velmora.Framework.Core.Crypto;
using Velmora.Framework.Core.File;
using Velmora.Framework.Services.Analytics.SDK;
using Velmora.Framework.Services.Analytics.SDK.Adapters;
using Velmora.Framework.Services.Analytics.SDK.Buffers;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Analytics.SDK.Buffers;

public sealed class BufferThreadedSqliteTests : CollectorTest
{
    private const string FileName = "velmor_analytics_buffer";

    /// <summary>
    /// Filled by Open, so that Dispose can reach the worker of each buffer even when an assertion
    /// ends the test halfway.
    /// </summary>
    private readonly List<BufferThreadedSqlite> _opened = new();
    /// <summary>
    /// Shared by the buffers of one test, so its totals run on from one run to the next: two
    /// answers in the first run and three in the second make 5.
    /// </summary>
    private readonly RecordingUploads _uploads = new(new HttpClientAdapter());

    public BufferThreadedSqliteTests()
    {
        // The quickest pace the configuration allows, so that a run takes seconds.
        Config.SetWorkerThreadFpsFrequency(240).SetMaxBatchEventCooldownInSeconds(3.0f);
    }

    private string DbPath => Path.Combine(Host.DataFolder, FileName + ".db");

    private string JournalPath => DbPath + "-journal";

    /// <summary>
    /// Same name as the database but without the extension, so both can lie side by side in the
    /// data folder.
    /// </summary>
    private string LegacyPath => Path.Combine(Host.DataFolder, FileName);

    public override void Dispose()
    {
        // A worker left running would outlive the test.
        foreach (var buffer in _opened)
        {
            // The hook goes first: one left behind by a failed test waits on events that its using
            // has already disposed.
            buffer.PassStarting = null;
            buffer.StopWorker();
        }

        base.Dispose();
    }

    /// <summary>
    /// Worked through for 75 passes a second and 3.3 seconds: 5 is fixed, then come 1, 1.5 and 2.5
    /// seconds of passes (75, 112.5, 187.5) and the whole cooldown (247.5), with fractions dropped.
    /// The cooldown also caps the earlier steps: at 60 and 2.0 the fourth would be 150 but becomes
    /// 120, and at 60 and 0.5 all but the first become 30.
    /// </summary>
    [Theory]
    [InlineData(60, 10.0f, new long[] { 5, 60, 90, 150, 600 })]
    [InlineData(240, 3.0f, new long[] { 5, 240, 360, 600, 720 })]
    [InlineData(60, 3.0f, new long[] { 5, 60, 90, 150, 180 })]
    [InlineData(75, 3.3f, new long[] { 5, 75, 112, 187, 247 })]
    [InlineData(60, 2.0f, new long[] { 5, 60, 90, 120, 120 })]
    [InlineData(60, 0.5f, new long[] { 5, 30, 30, 30, 30 })]
    public void The_collection_thresholds_follow_the_pass_rate_and_the_cooldown(int fps, float cooldown, long[] expected)
    {
        Assert.Equal(expected, BufferThreadedSqlite.FrameThresholds(fps, cooldown));
    }

    [Fact]
    public void Records_queued_at_start_are_stored_in_one_pass_and_go_up_in_batches_of_10_10_and_5_each_all_at_once_oldest_first()
    {
        var buffer = Open();
        var pendingAtPassStart = new ConcurrentQueue<int>();
        // Runs on the worker at the start of a pass, hence the concurrent queue. It is set before
        // KickQueue so that the very first pass is seen, and keeps three values only, as passes go
        // on for as long as the worker lives.
        buffer.PassStarting = () =>
        {
            if (pendingAtPassStart.Count < 3)
            {
                pendingAtPassStart.Enqueue(buffer.PendingCount);
            }
        };
        // Padded to two digits so that sorting the names as text gives their numeric order: r02
        // comes before r10.
        var names = Enumerable.Range(1, 25).Select(n => "r" + n.ToString("00", CultureInfo.InvariantCulture)).ToArray();
        foreach (var name in names)
        {
            buffer.Send(Record(name));
        }

        buffer.KickQueue();
        Host.StepUntil(() => _uploads.Answered == 25 && !buffer.IsInProgress, "the three batches");

        // All 25 were queued before the worker started; the zeros show that the first pass took
        // them all, not ten at a time.
        Assert.Equal([25, 0, 0], pendingAtPassStart);
        Assert.Equal([names[..10], names[10..20], names[20..]], _uploads.Batches());
        Assert.Equal(names.Order(), UploadedNames().Order());
        // No frames are stepped here, so the worker has to delete the rows without help from the
        // main thread.
        WaitFor(() => RowCount() == 0, "the accepted rows to be deleted");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_record_stays_the_others_are_deleted_in_the_next_pass_and_it_heads_the_next_batch(bool uploadCannotStart)
    {
        // With true the upload throws out of SendEvent, with false it answers onFailure from a
        // pool thread; the buffer must end in the same state either way.
        _uploads.FailOnce("B", uploadCannotStart);
        var buffer = Open();
        buffer.Send(Record("A"));
        buffer.Send(Record("B"));
        buffer.Send(Record("C"));
        buffer.KickQueue();
        Host.StepUntil(() => _uploads.Answered == 3 && !buffer.IsInProgress, "the first batch's answers");

        WaitFor(() => RowCount() == 1, "A and C to be deleted");
        // The failed row keeps its in_progress mark of 1, and must still be picked up again for
        // the next batch.
        Assert.Equal([("B", 1L)], StoredRows().Select(r => (r.Name, r.InProgress)));

        buffer.Send(Record("D"));
        Host.StepUntil(() => _uploads.Answered == 5 && !buffer.IsInProgress, "the second batch's answers");

        Assert.Equal([["A", "B", "C"], ["B", "D"]], _uploads.Batches());
        // B appears once although it was sent twice, because its first upload failed before
        // reaching the collector.
        Assert.Equal(["A", "B", "C", "D"], UploadedNames().Order());
        WaitFor(() => RowCount() == 0, "the store to empty");
    }

    [Fact]
    public void Nothing_is_pending_once_stored_and_rows_of_an_earlier_run_wait_for_a_record_of_the_new_run()
    {
        // A refusal by the server leaves both rows in the store, which gives the second buffer
        // something to find.
        Collector.Answer = FakeAnswer.Status(503);
        var first = Open();
        first.Send(Record("A"));
        first.Send(Record("B"));
        Assert.True(first.HasPendingEvents());
        first.KickQueue();
        WaitFor(() => !first.HasPendingEvents(), "the records to be stored");
        // Waited for separately: an empty pending queue alone does not prove that another
        // connection can already see the rows.
        WaitFor(() => RowCount() == 2, "both rows committed");
        Host.StepUntil(() => _uploads.Answered == 2 && !first.IsInProgress, "the failed batch");
        first.DestroyBuffer();

        Collector.Answer = FakeCollector.Ok;
        var second = Open();
        second.KickQueue();

        // Far past the first collection's 5 passes: a new run collects nothing before it has stored a record of its own.
        Host.StepUntil(() => second.Passes >= 300, "300 passes of the new worker");
        Assert.Equal(2, _uploads.Sent);

        second.Send(Record("C"));
        Host.StepUntil(() => _uploads.Answered == 5 && !second.IsInProgress, "the new run's batch");
        // The rows of the first run have the lower ids, so they go ahead of C.
        Assert.Equal(["A", "B", "C"], _uploads.Batches()[^1]);
    }

    [Fact]
    public void The_legacy_buffer_file_moves_into_the_store_at_the_first_opening_and_goes_up_with_the_first_batch()
    {
        // The old format is one encrypted JSON record per line, under the same key and IV as the
        // store. The writer is disposed before the buffer opens, so the file is complete when the
        // migration reads it.
        using (var writer = new EncryptedLocalWriter(LegacyPath, AnalyticsTestSettings.KeyHex, AnalyticsTestSettings.Iv))
        {
            writer.WriteLine(Record("X").ToJson());
            writer.WriteLine(Record("Y").ToJson());
        }

        var buffer = Open();
        buffer.KickQueue();
        WaitFor(() => buffer.MigrationState == VqBufferSqliteMigrationState.Success, "the migration");
        // The file is emptied, not deleted: Length would throw if it were gone.
        Assert.Equal(0, new FileInfo(LegacyPath).Length);

        // Migrated rows count as rows of an earlier run, so a new record has to be stored before
        // anything is collected.
        buffer.Send(Record("Z"));
        Host.StepUntil(() => _uploads.Answered == 3 && !buffer.IsInProgress, "the first batch");

        // The migration reads the file from its end, so the newest line gets the lowest id.
        Assert.Equal([["Y", "X", "Z"]], _uploads.Batches());
    }

    /// <summary>
    /// Ways to make the opening fail: a directory where the database file should be, a file whose
    /// content SQLite cannot read, and a buffer built with null settings. Public because a public
    /// test method takes it as a parameter.
    /// </summary>
    public enum OpenFailure
    {
        FolderInTheWay,
        NotADatabase,
        NoSettings,
    }

    [Theory]
    [InlineData(OpenFailure.FolderInTheWay)]
    [InlineData(OpenFailure.NotADatabase)]
    [InlineData(OpenFailure.NoSettings)]
    public void A_store_that_cannot_be_opened_fails_the_buffer_on_the_main_thread_and_later_records_are_refused(OpenFailure failure)
    {
        LogEverything();
        var garbage = "not a database, and it stays as it is"u8.ToArray();
        if (failure == OpenFailure.FolderInTheWay)
        {
            Directory.CreateDirectory(DbPath);
        }
        else if (failure == OpenFailure.NotADatabase)
        {
            File.WriteAllBytes(DbPath, garbage);
        }

        var buffer = Open(withSettings: failure != OpenFailure.NoSettings);
        buffer.Send(Record("A"));
        buffer.KickQueue();
        var worker = buffer.Worker!;
        // A second kick must leave the running worker alone; the next assertion would catch a
        // replacement.
        buffer.KickQueue();

        Assert.Same(worker, buffer.Worker);
        Assert.Equal("Analytics Buffer SQLite Worker Thread.", worker.Name);
        // The failure is reported on the main thread, so frames have to be stepped before the flag
        // can turn true.
        Host.StepUntil(() => buffer.InitializationHasFailed, "the failure on the main thread");
        WaitFor(() => !worker.IsAlive, "the worker to end");

        Assert.Single(Log.Messages(LogChannel.Error), m => m.Contains("Buffer initialization failed error received. All data will be lost.", StringComparison.Ordinal));
        var reason = failure == OpenFailure.NoSettings ? "No analytics settings" : "Buffer Storage system connection has failed for some reason. Please check the logs.";
        Assert.Single(Log.Messages(LogChannel.Error), m => m.Contains(reason, StringComparison.Ordinal));
        // Searches the entries of every channel, since the encryption key must not leak into any
        // message.
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(AnalyticsTestSettings.KeyHex, StringComparison.OrdinalIgnoreCase));

        Log.Clear();
        buffer.Send(Record("B"));
        Assert.True(Log.Contains(LogChannel.Log, "Cannot enqueue event to sent."));

        // A, queued before the failure, stays in memory and is never stored; B is not kept at all.
        Assert.Equal(1, buffer.PendingCount);
        buffer.DestroyBuffer();
        Assert.Empty(Collector.Uploads);
        // A failed opening must not touch what was there: the folder stays empty, the foreign file
        // keeps its bytes, and without settings no file is created at all.
        switch (failure)
        {
            case OpenFailure.FolderInTheWay:
                Assert.Empty(Directory.GetFileSystemEntries(DbPath));
                break;
            case OpenFailure.NotADatabase:
                Assert.Equal(garbage, File.ReadAllBytes(DbPath));
                break;
            default:
                Assert.Empty(Directory.GetFiles(Host.DataFolder, FileName + "*"));
                break;
        }
    }

    [Fact]
    public void Records_pending_at_destroy_are_stored_before_the_worker_stops_and_the_next_run_uploads_them()
    {
        Config.SetMaxIterationForPendingEventsOnDestroy(5000);
        var buffer = Open();
        buffer.KickQueue();
        using var held = new ManualResetEventSlim(false);
        using var release = new ManualResetEventSlim(false);
        // Holds the worker at the start of a pass. The wait has a timeout, so a test that fails
        // before releasing it does not block the thread for good.
        buffer.PassStarting = () =>
        {
            held.Set();
            release.Wait(HostStepping.DefaultTimeout);
        };
        // From here until the release the worker cannot drain the queue, so A, B and C are certain
        // to be pending when the destroy begins.
        Assert.True(held.Wait(HostStepping.DefaultTimeout), "the worker is held at the start of a pass");
        buffer.Send(Record("A"));
        buffer.Send(Record("B"));
        buffer.Send(Record("C"));
        var worker = buffer.Worker!;

        // The worker goes on only once the destroy waits for it: the records are still pending when it is asked to store them.
        var releaser = new Thread(() =>
        {
            SpinWait.SpinUntil(() => buffer.ForceCleanUpRequested && buffer.DestroyPauses > 0, HostStepping.DefaultTimeout);
            buffer.PassStarting = null;
            release.Set();
        });
        releaser.Start();
        buffer.DestroyBuffer();
        releaser.Join();

        WaitFor(() => !worker.IsAlive, "the worker to end");
        Assert.False(buffer.HasPendingEvents());
        Assert.Equal(["A", "B", "C"], StoredRows().Select(r => r.Name));
        // Destroying stores the records but does not upload them; that is left to the next run.
        Assert.Empty(Collector.Uploads);

        var next = Open();
        next.Send(Record("D"));
        next.KickQueue();
        Host.StepUntil(() => _uploads.Answered == 4 && !next.IsInProgress, "the next run's batch");
        Assert.Equal([["A", "B", "C", "D"]], _uploads.Batches());
    }

    [Fact]
    public void Discard_with_records_pending_and_a_batch_in_flight_ignores_the_late_answers_and_leaves_no_database()
    {
        // The delay keeps both uploads unanswered while the buffer is discarded, which is why the
        // wait below looks at Sent and not at Answered.
        Collector.Answer = FakeCollector.Ok.After(TimeSpan.FromMilliseconds(400));
        var buffer = Open();
        buffer.Send(Record("A"));
        buffer.Send(Record("B"));
        buffer.KickQueue();
        Host.StepUntil(() => _uploads.Sent == 2, "the batch in flight");

        using var held = new ManualResetEventSlim(false);
        using var release = new ManualResetEventSlim(false);
        buffer.PassStarting = () =>
        {
            held.Set();
            release.Wait(HostStepping.DefaultTimeout);
        };
        Assert.True(held.Wait(HostStepping.DefaultTimeout), "the worker is held at the start of a pass");
        buffer.Send(Record("C"));
        buffer.Send(Record("D"));

        // What a transaction cut short by a kill would leave; the held worker has none open.
        File.WriteAllBytes(JournalPath, [1, 2, 3]);
        var worker = buffer.Worker!;
        var releaser = new Thread(() =>
        {
            // The worker is held, so only Discard can have emptied the queue; releasing it any
            // earlier could let it store C and D.
            SpinWait.SpinUntil(() => buffer.PendingCount == 0, HostStepping.DefaultTimeout);
            // The event stays set, so later passes run straight through the hook, which is still
            // in place.
            release.Set();
        });
        releaser.Start();
        buffer.Discard();
        releaser.Join();

        WaitFor(() => !worker.IsAlive, "the worker to end");
        Assert.False(buffer.HasPendingEvents());
        Assert.False(buffer.IsInProgress);
        // RecordingUploads counts an answer whatever the buffer does with it, so this total is
        // reached even though the batch was abandoned. The extra frames give any delayed effect
        // time to show.
        Host.StepUntil(() => _uploads.Answered == 2, "the late answers");
        Host.StepFrames(5);
        // Calls after a discard must do nothing: no queued record, no new worker and no database
        // file created again.
        buffer.Send(Record("E"));
        buffer.KickQueue();
        buffer.DestroyBuffer();

        Assert.False(File.Exists(DbPath), "the database is deleted");
        Assert.False(File.Exists(JournalPath), "the journal is deleted");
        Assert.False(buffer.HasPendingEvents());
        Assert.Null(buffer.Worker);
        Assert.DoesNotContain(Log.Messages(LogChannel.Error), m => m.Contains("[" + typeof(BufferThreadedSqlite).FullName + "]", StringComparison.Ordinal));

        Collector.Answer = FakeCollector.Ok;
        var next = Open();
        next.Send(Record("F"));
        next.KickQueue();
        Host.StepUntil(() => _uploads.Answered == 3 && !next.IsInProgress, "the new run's batch");
        // C, D and E are missing from the batches: discarded or refused records never reach the
        // uploader, not even in a later run.
        Assert.Equal([["A", "B"], ["F"]], _uploads.Batches());
    }

    [Fact]
    public void A_writer_killed_again_and_again_keeps_every_stored_record_once_and_in_order()
    {
        var writerDll = Path.Combine(AppContext.BaseDirectory, "Tumbra.AnalyticsBufferWriter.dll");
        // A fixed seed repeats the same six numbers, although where each kill lands in the
        // writer's work still depends on timing.
        var random = new Random(20270301);
        var count = 0;

        for (var round = 0; round < 6; round++)
        {
            // The writer continues the numbering after the last stored row, so across all rounds
            // the table should hold 1, 2, 3 and so on without a gap.
            var printed = AnalyticsTestSettings.RunAndKill(writerDll, ["write", Host.DataFolder, (count + 1).ToString(CultureInfo.InvariantCulture), "3"], random.Next(5, 150));
            // Opening the store rolls back what a cut transaction left in its journal.
            Log.Clear();
            using (var store = new VqBufferStorageSqlite(DbPath, AnalyticsTestSettings.KeyHex, AnalyticsTestSettings.Iv))
            {
                Assert.True(store.Initialize(), "the store opens after the kill");
            }

            Assert.DoesNotContain(Log.Entries, e => e.Channel == LogChannel.Error);
            var numbers = StoredRows().Select(r => int.Parse(r.Name!, CultureInfo.InvariantCulture)).ToArray();
            // Compared in id order, so a lost, doubled or swapped record fails here.
            Assert.Equal(Enumerable.Range(1, numbers.Length), numbers);
            Assert.True(numbers.Length >= count, $"round {round}: {numbers.Length} rows after {count}");
            // One more than printed is allowed, because the kill can fall between queuing a record
            // and printing it: with 40 rows before and 12 printed, up to 53 may be stored.
            Assert.True(numbers.Length <= count + printed.Count + 1, $"round {round}: {numbers.Length} rows, {printed.Count} records queued");
            count = numbers.Length;
        }

        // Without this the test would pass emptily if each kill came before the first row was
        // stored.
        Assert.True(count > 0, "the writers got records into the store");
    }

    /// <summary>
    /// Starts no worker; the test calls KickQueue itself, after setting hooks or queuing records
    /// where the order matters.
    /// </summary>
    private BufferThreadedSqlite Open(bool withSettings = true)
    {
        var buffer = new BufferThreadedSqlite(FileName, Config, _uploads, withSettings ? AnalyticsSettings.Current : null, Host.DataFolder);
        _opened.Add(buffer);
        return buffer;
    }

    /// <summary>
    /// Polls without stepping frames, so it suits only what the worker does by itself; a condition
    /// that needs the main thread would time out.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what) =>
        Assert.True(SpinWait.SpinUntil(condition, HostStepping.DefaultTimeout), "gave up waiting for " + what);

    /// <summary>
    /// A connection of the test's own, outside the store's pool. It only reads, but opens read-write: a read-only
    /// connection cannot rebuild the shared-memory file of a WAL database, which the store's last connection
    /// removes when it closes, and would then fail with "attempt to write a readonly database".
    /// </summary>
    private SqliteConnection Raw()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false, Mode = SqliteOpenMode.ReadWrite }.ToString());
        connection.Open();
        return connection;
    }

    private long RowCount()
    {
        if (!File.Exists(DbPath))
        {
            // Differs from 0, so a wait for an empty table is not satisfied before the database
            // exists.
            return -1;
        }

        using var connection = Raw();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM vqevent";
        return (long)command.ExecuteScalar()!;
    }

    private List<(string? Name, long InProgress)> StoredRows()
    {
        var cipher = new RijndaelConverter(AnalyticsTestSettings.KeyHex, AnalyticsTestSettings.Iv);
        using var connection = Raw();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT data, in_progress FROM vqevent ORDER BY vqevent_id";
        using var reader = command.ExecuteReader();
        var rows = new List<(string?, long)>();
        while (reader.Read())
        {
            // Rows hold encrypted JSON; the record's name is its "ev" detail once decrypted.
            rows.Add((Event.FromJson(cipher.Decrypt(reader.GetString(0))).d!["ev"], reader.GetInt64(1)));
        }

        return rows;
    }

    /// <summary>
    /// The client uploader, with each batch as the buffer handed it over (the rows sent in one frame) and the answers
    /// counted; a record named in <see cref="FailOnce"/> fails its first upload without reaching the collector.
    /// </summary>
    private sealed class RecordingUploads(IHttpAdapter inner) : IHttpAdapter
    {
        /// <summary>
        /// Guards _sent and _failOnce. The answer count is kept with Interlocked instead, because
        /// answers arrive on other threads.
        /// </summary>
        private readonly object _gate = new();
        private readonly List<(long Frame, string Name)> _sent = new();
        /// <summary>
        /// The value tells whether the failing upload throws (true) or answers with onFailure
        /// (false).
        /// </summary>
        private readonly Dictionary<string, bool> _failOnce = new(StringComparer.Ordinal);
        private int _answered;

        public int Sent
        {
            get
            {
                lock (_gate)
                {
                    return _sent.Count;
                }
            }
        }

        public int Answered => Volatile.Read(ref _answered);

        /// <summary>The record's first upload fails; with <paramref name="throws"/>, it raises instead of answering.</summary>
        public void FailOnce(string name, bool throws = false)
        {
            lock (_gate)
            {
                _failOnce[name] = throws;
            }
        }

        public string[][] Batches()
        {
            lock (_gate)
            {
                // GroupBy keeps first-seen order, for groups and within them: (7, A), (7, B), (9,
                // C) gives [A, B] and [C]. Two batches sent in the same frame would appear as one.
                return _sent.GroupBy(s => s.Frame).Select(g => g.Select(s => s.Name).ToArray()).ToArray();
            }
        }

        public void SendEvent(VqAConfig config, Event record, Action<long> onSuccess, Action<long> onFailure, long uid)
        {
            var name = record.d!["ev"]!;
            bool fail;
            bool throws;
            lock (_gate)
            {
                _sent.Add((Time.FrameCount, name));
                // Removing the entry is what limits the failure to one upload; the retry finds
                // nothing and goes through to the inner adapter.
                fail = _failOnce.Remove(name, out throws);
            }

            if (fail && throws)
            {
                // No callback will follow the exception, so it is counted here; the totals then
                // match those of an upload that answers with a failure.
                Interlocked.Increment(ref _answered);
                throw new InvalidOperationException("The upload cannot start.");
            }

            if (fail)
            {
                // Off the main thread, as the client answers.
                ThreadPool.QueueUserWorkItem(_ => Answer(onFailure)(uid));
                return;
            }

            inner.SendEvent(config, record, Answer(onSuccess), Answer(onFailure), uid);
        }

        public void SendAttribution(VqAConfig config, Event record, Action<long> onSuccess, Action<long> onFailure, long uid) =>
            SendEvent(config, record, onSuccess, onFailure, uid);

        /// <summary>
        /// Counts only after the buffer's callback has returned, so a test that sees the total
        /// knows that each of those callbacks has finished.
        /// </summary>
        private Action<long> Answer(Action<long> then) => uid =>
        {
            then(uid);
            Interlocked.Increment(ref _answered);
        };
    }
}
