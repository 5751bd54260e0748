/*
 * Tests the three buffers that keep records in an encrypted file and upload them one at a time,
 * head first. Send queues tasks for a worker thread, which asks a routine for the upload; that
 * routine and the answers run on stepped frames, so the tests decide when they advance. StepUntil
 * waits while frames run, and WaitFor waits for the worker while they stand still. Open builds
 * each buffer and notes it for Dispose, which stops the workers. A second Open on the same path
 * plays the next run of the program.
 */
using System.Globalization;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Services.Persistence;
using Tumbra.Framework.Tests.Util;
using Velmora.Framework.Core.Crypto;
using Velmora.Framework.Core.File;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics.SDK;
using Velmora.Framework.Services.Analytics.SDK.Adapters;
using Velmora.Framework.Services.Analytics.SDK.Buffers;
using Velmora.Framework.Services.Analytics.SDK.Enums;
using Velmora.Framework.Services.Persistence;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Analytics.SDK.Buffers;

public sealed class BufferAsyncTests : CollectorTest
{
    private const string FileName = "velmor_analytics_buffer";
    private const string CleanupKey = "QORIX_4275_cleanup_completed";

    /// <summary>
    /// Shared by the buffers of a test; it fails a write at the step set in FailAt and works
    /// normally while that is null.
    /// </summary>
    private readonly FaultyFileSystem _fs = new();
    private readonly List<AbstractAsyncBuffer> _opened = new();

    private string FilePath => Host.DataFolder + "/" + FileName;

    public override void Dispose()
    {
        // A worker left running would outlive the test.
        foreach (var buffer in _opened)
        {
            buffer.StopWorker();
        }

        base.Dispose();
    }

    /// <summary>
    /// Takes the real uploader unless a test hands one in. Without settings the buffer gets null,
    /// and with it no key for its file.
    /// </summary>
    private AbstractAsyncBuffer Open(BufferType kind, IHttpAdapter? http = null, bool withSettings = true)
    {
        var settings = withSettings ? AnalyticsSettings.Current : null;
        AbstractAsyncBuffer buffer = kind switch
        {
            BufferType.Async => new BufferAsync(FileName, Config, Scene, http ?? Http, settings, Host.DataFolder, _fs),
            BufferType.AsyncThreadOptimized => new BufferAsyncThreadOptimized(FileName, Config, Scene, http ?? Http, settings, Host.DataFolder, _fs),
            BufferType.AsyncThreadOptimized_WithQORIX4275Fix => new BufferAsyncThreadOptimizedWithQORIX4275Fix(FileName, Config, Scene, http ?? Http, settings, Host.DataFolder, _fs),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        // Noted before any test code can fail, so Dispose reaches each buffer that was built.
        _opened.Add(buffer);
        return buffer;
    }

    /// <summary>The records of the buffer file, in file order; every line must be one.</summary>
    private List<Event> FileRecords()
    {
        using var reader = new EncryptedLocalReader(FilePath, AnalyticsTestSettings.KeyHex, AnalyticsTestSettings.Iv);
        var records = new List<Event>();
        for (var line = reader.ReadLine(); line != null; line = reader.ReadLine())
        {
            records.Add(Event.FromJson(line));
        }

        return records;
    }

    /// <summary>
    /// A missing file counts as no records, so this can be polled before the first write.
    /// </summary>
    private string[] FileNames() => File.Exists(FilePath) ? FileRecords().Select(r => r.d!["ev"]!).ToArray() : [];

    /// <summary>
    /// Puts a file in place as an earlier run would have left it. It has to be called before Open,
    /// since the buffer loads its records while it is being built.
    /// </summary>
    private void WriteFile(params string[] lines)
    {
        using var writer = new EncryptedLocalWriter(FilePath, AnalyticsTestSettings.KeyHex, AnalyticsTestSettings.Iv);
        foreach (var line in lines)
        {
            writer.WriteLine(line);
        }
    }

    /// <summary>
    /// Waits until the file holds no line: the last accepted record's removal and write may still be on their way
    /// when nothing is pending any more.
    /// </summary>
    private void WaitForEmptyFile() => Host.StepUntil(() => File.Exists(FilePath) && File.ReadAllLines(FilePath).Length == 0, "an empty buffer file");

    /// <summary>
    /// Each failed upload logs one such warning, so this count tells how many failures have been
    /// answered.
    /// </summary>
    private int Failures() => Log.Messages(LogChannel.Warning).Count(m => m.Contains("There was an error sending event", StringComparison.Ordinal));

    /// <summary>
    /// Steps no frames, unlike StepUntil: the worker goes on while uploads and answers stand still.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what) =>
        Assert.True(SpinWait.SpinUntil(condition, HostStepping.DefaultTimeout), "gave up waiting for " + what);

    /// <summary>
    /// The clean-up looks at the record's name and its app_version together, so its tests need both
    /// set.
    /// </summary>
    private static Event Versioned(string name, string version)
    {
        var record = Record(name);
        record.d!["app_version"] = version;
        return record;
    }

    [Theory]
    [InlineData(BufferType.Async)]
    [InlineData(BufferType.AsyncThreadOptimized)]
    [InlineData(BufferType.AsyncThreadOptimized_WithQORIX4275Fix)]
    public void Three_records_go_up_in_order_each_in_a_later_frame_than_the_send_task_that_asked_for_it(BufferType kind)
    {
        var uploads = new FrameRecordingUploads(Http);
        var buffer = Open(kind, uploads);
        var queuedIn = Time.FrameCount;

        buffer.Send(Record("A"));
        buffer.Send(Record("B"));
        buffer.Send(Record("C"));
        Host.StepUntil(() => !buffer.HasPendingEvents(), "the queue to drain");

        Assert.Equal(["A", "B", "C"], UploadedNames());
        Assert.Equal(3, uploads.Started.Count);

        // The first Send task was queued with the records, each next one by the answer before it.
        Assert.True(uploads.Started[0] > queuedIn, $"the first upload started in frame {uploads.Started[0]}, its Send task in {queuedIn}");
        for (var i = 1; i < 3; i++)
        {
            // Strictly greater: an upload started within the frame of the previous answer would
            // fail here.
            Assert.True(uploads.Started[i] > uploads.Answered[i - 1], $"upload {i} started in frame {uploads.Started[i]}, the answer before it came in {uploads.Answered[i - 1]}");
        }

        Assert.Empty(buffer.Snapshot());
        // The file stays in place with no lines in it; an emptied queue doesn't delete it.
        WaitForEmptyFile();
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Theory]
    [InlineData(BufferType.Async)]
    [InlineData(BufferType.AsyncThreadOptimized)]
    [InlineData(BufferType.AsyncThreadOptimized_WithQORIX4275Fix)]
    public void Records_sent_while_answers_arrive_go_up_once_each_in_order(BufferType kind)
    {
        // Records keep coming while uploads are answered: a request the worker made before an answer must not send the accepted head again.
        var buffer = Open(kind);
        var names = Enumerable.Range(1, 60).Select(n => "r" + Text(n)).ToArray();
        foreach (var name in names)
        {
            buffer.Send(Record(name));
            // One frame per record lets answers come in between the sends, which is when a stale
            // request could repeat the head.
            Host.Step();
        }

        Host.StepUntil(() => !buffer.HasPendingEvents(), "the queue to drain");

        // Comparing the whole list catches a record that is lost, sent twice or out of order.
        Assert.Equal(names, UploadedNames());
        WaitForEmptyFile();
    }

    [Theory]
    [InlineData(BufferType.Async)]
    [InlineData(BufferType.AsyncThreadOptimized)]
    [InlineData(BufferType.AsyncThreadOptimized_WithQORIX4275Fix)]
    public void A_record_sent_during_an_upload_waits_for_its_answer_and_after_a_failure_nothing_is_retried_until_asked(BufferType kind)
    {
        // The delay leaves time to send B while A's upload is still unanswered, and 503 keeps A at
        // the head.
        Collector.Answer = FakeAnswer.Status(503).After(TimeSpan.FromMilliseconds(200));
        var uploads = new FrameRecordingUploads(Http);
        var buffer = Open(kind, uploads);
        buffer.Send(Record("A"));
        Host.StepUntil(() => uploads.Started.Count == 1, "A's upload");

        buffer.Send(Record("B"));
        // While A's answer is out, B's tasks are held on a waiting list instead of going to the
        // worker; the failure empties that list again.
        Assert.Equal(3, buffer.WaitingTaskCount);

        // The failure moves B's tasks back; B's Send task then tries the head, A, again.
        Host.StepUntil(() => Failures() == 1, "the first failure");
        Assert.Equal(0, buffer.WaitingTaskCount);
        Assert.Equal("0", buffer.Snapshot()[0].p!["o"]);
        Host.StepUntil(() => Failures() == 2, "the second failure");

        // Nothing is waiting now: no timer, no retry.
        Host.StepFor(TimeSpan.FromMilliseconds(600));
        // The two uploads are A's own and the one that B's Send task made for A. B can't go before
        // the head is accepted.
        Assert.Equal(2, Collector.Uploads.Count);
        Assert.Equal(["A", "B"], buffer.Snapshot().Select(r => r.d!["ev"]));
        Assert.Equal("0", buffer.Snapshot()[0].p!["o"]);

        buffer.KickQueue();
        Host.StepUntil(() => Failures() == 3, "the kicked retry");
        Assert.Equal(["A", "A", "A"], UploadedNames());
        // Index 2 is the kicked retry. The value seen on the queued head must also be in the JSON
        // that was sent.
        Assert.Equal("0", Event.FromJson(Collector.Bodies[2]).p!["o"]);
    }

    [Theory]
    [InlineData(BufferType.Async)]
    [InlineData(BufferType.AsyncThreadOptimized)]
    [InlineData(BufferType.AsyncThreadOptimized_WithQORIX4275Fix)]
    public void Destroying_with_add_tasks_queued_writes_their_records_and_the_next_run_uploads_them(BufferType kind)
    {
        var buffer = Open(kind);
        buffer.Send(Record("A"));

        // The worker hands the upload to the send routine, which no frame steps: the worker takes no task meanwhile.
        WaitFor(() => buffer.SendRequested, "the worker's upload request");
        buffer.Send(Record("B"));
        buffer.Send(Record("C"));
        // Fetched before the destroy, so that the end of this thread can be watched afterwards.
        var worker = buffer.Worker!;

        buffer.DestroyBuffer();

        // No frame was stepped, so the requested upload never began and A is still in the queue.
        Assert.Empty(Collector.Uploads);
        // Read right after DestroyBuffer returns: it must have taken B and C out of their tasks
        // and written the file by then, without leaving that to the worker.
        Assert.Equal(["A", "B", "C"], FileNames());
        WaitFor(() => !worker.IsAlive, "the worker to end");

        var next = Open(kind);
        Assert.Equal(["A", "B", "C"], next.Snapshot().Select(r => r.d!["ev"]));
        next.KickQueue();
        Host.StepUntil(() => !next.HasPendingEvents(), "the next run's uploads");
        Assert.Equal(["A", "B", "C"], UploadedNames());
        WaitForEmptyFile();
    }

    [Theory]
    [InlineData(BufferType.Async)]
    [InlineData(BufferType.AsyncThreadOptimized)]
    [InlineData(BufferType.AsyncThreadOptimized_WithQORIX4275Fix)]
    public void An_empty_line_and_a_null_line_are_not_loaded_a_damaged_one_costs_its_record_only_and_a_leftover_copy_goes(BufferType kind)
    {
        var cipher = new RijndaelConverter(AnalyticsTestSettings.KeyHex, AnalyticsTestSettings.Iv);
        // Six lines: A, an empty one, an encrypted "null", B, text that can't be decrypted, and C.
        // The three records must survive in their order.
        File.WriteAllText(FilePath, string.Join("\n", cipher.Encrypt(Record("A").ToJson()), "", cipher.Encrypt("null"), cipher.Encrypt(Record("B").ToJson()),
            "not base64!", cipher.Encrypt(Record("C").ToJson())) + "\n");
        File.WriteAllText(FilePath + ".tmp", "a write cut short");
        Collector.Answer = FakeAnswer.Status(503);

        var buffer = Open(kind);

        Assert.Equal(["A", "B", "C"], buffer.Snapshot().Select(r => r.d!["ev"]));
        // Exactly one error, from the damaged line; the empty line and the null line are passed
        // over silently.
        Assert.Single(Log.Messages(LogChannel.Error), m => m.Contains("Failed to load from buffer", StringComparison.Ordinal));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Theory]
    [InlineData(BufferType.Async)]
    [InlineData(BufferType.AsyncThreadOptimized)]
    [InlineData(BufferType.AsyncThreadOptimized_WithQORIX4275Fix)]
    public void Discard_during_an_upload_ends_the_worker_ignores_the_late_answer_and_writes_no_file_again(BufferType kind)
    {
        Collector.Answer = FakeCollector.Ok.After(TimeSpan.FromMilliseconds(300));
        var uploads = new FrameRecordingUploads(Http);
        var buffer = Open(kind, uploads);
        buffer.Send(Record("A"));
        buffer.Send(Record("B"));
        // Also waits for the file, so that Discard really has one to delete.
        Host.StepUntil(() => uploads.Started.Count == 1 && File.Exists(FilePath), "A's upload");
        var worker = buffer.Worker!;

        buffer.Discard();

        // Checked without stepping a frame: the queue must be empty as soon as Discard returns,
        // although A's upload is still open.
        Assert.False(buffer.HasPendingEvents());
        Assert.Empty(buffer.Snapshot());
        WaitFor(() => !worker.IsAlive, "the worker to end");
        Assert.False(File.Exists(FilePath));

        // The late "ok" arrives and changes nothing; neither do later calls, nor the destroy that follows a deletion.
        Host.StepUntil(() => uploads.Answered.Count == 1, "the late answer");
        // Any of these calls could bring the queue or its file back if the buffer didn't remember
        // that it was discarded.
        buffer.Send(Record("C"));
        buffer.KickQueue();
        buffer.Persist();
        buffer.DestroyBuffer();
        Host.StepFor(TimeSpan.FromMilliseconds(200));

        Assert.Single(Collector.Uploads);
        Assert.False(buffer.HasPendingEvents());
        // The pattern also matches the ".tmp" copy, so no half of a write may be left either.
        Assert.Empty(Directory.GetFiles(Host.DataFolder, FileName + "*"));
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("BufferTaskQueue destroyed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(BufferType.Async, WriteStep.CreateDataWriter)]
    [InlineData(BufferType.Async, WriteStep.WriteDataLine)]
    [InlineData(BufferType.Async, WriteStep.MoveData)]
    [InlineData(BufferType.AsyncThreadOptimized, WriteStep.CreateDataWriter)]
    [InlineData(BufferType.AsyncThreadOptimized, WriteStep.WriteDataLine)]
    [InlineData(BufferType.AsyncThreadOptimized, WriteStep.MoveData)]
    [InlineData(BufferType.AsyncThreadOptimized_WithQORIX4275Fix, WriteStep.CreateDataWriter)]
    [InlineData(BufferType.AsyncThreadOptimized_WithQORIX4275Fix, WriteStep.WriteDataLine)]
    [InlineData(BufferType.AsyncThreadOptimized_WithQORIX4275Fix, WriteStep.MoveData)]
    public void A_write_that_fails_leaves_the_old_file_whole_and_the_next_write_puts_the_queue_down(BufferType kind, WriteStep step)
    {
        // A refused upload keeps A in the queue, so the file is expected to go on holding it.
        Collector.Answer = FakeAnswer.Status(503);
        var buffer = Open(kind);
        buffer.Send(Record("A"));
        // Both A's write and its failed upload are over before the fault is set, so the fault
        // meets the write for B.
        Host.StepUntil(() => FileNames().Length == 1 && Failures() == 1, "A on disk and its failed upload");

        // The steps are opening the copy, writing a line to it and moving it over the real file.
        // Up to that move the old file is untouched, which is why A must still be readable.
        _fs.FailAt = step;
        buffer.Send(Record("B"));
        Host.StepUntil(() => Log.Contains(LogChannel.Error, "Failed to persist buffer"), "the failed write");
        _fs.FailAt = null;

        Assert.Equal(["A"], FileNames());
        Assert.False(File.Exists(FilePath + ".tmp"));
        // The failed write costs nothing in memory: B stays queued, and the next Persist writes
        // it.
        Assert.Equal(["A", "B"], buffer.Snapshot().Select(r => r.d!["ev"]));

        buffer.Persist();
        Host.StepUntil(() => FileNames().Length == 2, "the next write");
        Assert.Equal(["A", "B"], FileNames());
    }

    [Theory]
    [InlineData(BufferType.Async)]
    [InlineData(BufferType.AsyncThreadOptimized)]
    [InlineData(BufferType.AsyncThreadOptimized_WithQORIX4275Fix)]
    public void Without_settings_the_queue_still_uploads_but_no_file_is_read_or_written(BufferType kind)
    {
        WriteFile(Record("earlier").ToJson());
        // Kept as raw bytes, since even rewriting the same records would count as touching the
        // file.
        var before = File.ReadAllBytes(FilePath);

        var buffer = Open(kind, withSettings: false);
        Assert.True(Log.Contains(LogChannel.Error, "No analytics settings"));
        // The record in the file is not loaded, because without settings there is no key to read
        // it with.
        Assert.Empty(buffer.Snapshot());

        buffer.Send(Record("A"));
        Host.StepUntil(() => !buffer.HasPendingEvents(), "the upload");
        buffer.DestroyBuffer();

        Assert.Equal(["A"], UploadedNames());
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.Single(Directory.GetFiles(Host.DataFolder, FileName + "*"));
    }

    [Fact]
    public void The_cleanup_drops_the_broken_asset_bundle_records_once_and_remembers_it_with_a_flush()
    {
        var store = new MemoryAdapter();
        // Registered before Open, because the clean-up runs while the buffer is being built and
        // looks the service up then.
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(IPersistencyService), new PersistencyService([store]))]);
        // Only the first record has both an asset bundle name and a broken version. The second has
        // the version without the name, the third the name with version 8.4.0, so both must stay.
        WriteFile(Versioned("asset_bundle_load", "8.3.1").ToJson(), Versioned("level_end", "8.3.1").ToJson(), Versioned("asset_bundle_download", "8.4.0").ToJson());
        Collector.Answer = FakeAnswer.Status(503);
        var savesBefore = store.Saves;

        var first = Open(BufferType.AsyncThreadOptimized_WithQORIX4275Fix);

        Assert.Equal(["level_end", "asset_bundle_download"], first.Snapshot().Select(r => r.d!["ev"]));
        // The file is already rewritten when Open returns, so the dropped record can't come back
        // in the next run.
        Assert.Equal(["level_end", "asset_bundle_download"], FileNames());
        Assert.True(store.Values[CleanupKey] is true);
        Assert.True(store.Saves > savesBefore, "the flag is flushed");
        Assert.Equal("Analytics Buffer Optimized", first.Worker!.Name);
        // Stops the first worker before the file is replaced below, so that it can't write its own
        // queue over the new one.
        first.StopWorker();

        // A later run finds the flag and loads every record, those of the broken versions too.
        WriteFile(Versioned("asset_bundle_load", "8.3.1").ToJson(), Versioned("asset_bundle_download", "8.2.0").ToJson());
        var later = Open(BufferType.AsyncThreadOptimized_WithQORIX4275Fix);
        Assert.Equal(["asset_bundle_load", "asset_bundle_download"], later.Snapshot().Select(r => r.d!["ev"]));
        // No frame has been stepped, so no upload failed and the 503 answer adds no warning here.
        Assert.DoesNotContain(Log.Entries, e => e.Channel is LogChannel.Error or LogChannel.Warning);
    }

    [Fact]
    public void Without_a_persistency_service_the_cleanup_waits_for_a_start_that_has_one()
    {
        WriteFile(Versioned("asset_bundle_load", "8.3.1").ToJson(), Versioned("level_end", "8.3.1").ToJson());
        Collector.Answer = FakeAnswer.Status(503);

        var first = Open(BufferType.AsyncThreadOptimized_WithQORIX4275Fix);

        // The clean-up needs a place to remember that it ran. Without one it drops nothing, and
        // the file is left as it was.
        Assert.Equal(["asset_bundle_load", "level_end"], first.Snapshot().Select(r => r.d!["ev"]));
        Assert.Single(Log.Messages(LogChannel.Warning), m => m.Contains("No persistency service", StringComparison.Ordinal));
        Assert.Equal(["asset_bundle_load", "level_end"], FileNames());
        first.StopWorker();

        var store = new MemoryAdapter();
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(IPersistencyService), new PersistencyService([store]))]);
        var later = Open(BufferType.AsyncThreadOptimized_WithQORIX4275Fix);
        // The service is there now and holds no flag yet, so the clean-up that was put off takes
        // place.
        Assert.Equal(["level_end"], later.Snapshot().Select(r => r.d!["ev"]));
        Assert.True(store.Values[CleanupKey] is true);
    }

    [Theory]
    [InlineData(BufferType.Async)]
    [InlineData(BufferType.AsyncThreadOptimized)]
    [InlineData(BufferType.AsyncThreadOptimized_WithQORIX4275Fix)]
    public void A_writer_killed_again_and_again_leaves_the_old_queue_or_the_new_one(BufferType kind)
    {
        var writerDll = Path.Combine(AppContext.BaseDirectory, "Tumbra.AnalyticsBufferWriter.dll");
        // A fixed seed for each kind repeats the same series of pauses in every run, though where
        // the kill lands still depends on the machine.
        var random = new Random(20270114 + (int)kind);
        // The number of records found on disk after the previous round; the next writer goes on
        // from there.
        var count = 0;

        for (var round = 0; round < 6; round++)
        {
            // The record names are running numbers. With 12 records on disk, the writer is told to
            // start at 13 and is killed after 5 to 149 ms.
            AnalyticsTestSettings.RunAndKill(writerDll, ["write", Host.DataFolder, Text(count + 1), Text((int)kind)], random.Next(5, 150));

            Log.Clear();
            Collector.Answer = FakeAnswer.Status(503);
            var loaded = Open(kind);
            var numbers = loaded.Snapshot().Select(r => int.Parse(r.d!["ev"]!, CultureInfo.InvariantCulture)).ToArray();
            // Stopped before the next writer starts, so that two queues never write to the same
            // file.
            loaded.StopWorker();

            // A line cut off by the kill would be logged as an error while loading.
            Assert.DoesNotContain(Log.Entries, e => e.Channel == LogChannel.Error);
            // The numbers must run from 1 without a gap, so a lost or doubled record shows at
            // once.
            Assert.Equal(Enumerable.Range(1, numbers.Length), numbers);
            // Writes under way at the kill may be missing, but nothing that an earlier round found
            // on disk may be.
            Assert.True(numbers.Length >= count, $"round {round}: {numbers.Length} records after {count}");
            Assert.False(File.Exists(FilePath + ".tmp"));
            count = numbers.Length;
        }

        // Without this the test would also pass if no writer ever got as far as a write.
        Assert.True(count > 0, "the writers got records onto the disk");
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The real uploader, with the frame in which each upload started and each answer came.</summary>
    private sealed class FrameRecordingUploads(IHttpAdapter inner) : IHttpAdapter
    {
        public List<long> Started { get; } = new();

        public List<long> Answered { get; } = new();

        public void SendEvent(VqAConfig config, Event record, Action<long> onSuccess, Action<long> onFailure, long uid)
        {
            // Noted before the inner call, so the start stands in the list even if the answer
            // comes at once.
            Started.Add(Time.FrameCount);
            inner.SendEvent(config, record, Answer(onSuccess), Answer(onFailure), uid);
        }

        /// <summary>
        /// Goes through SendEvent, so attribution uploads are counted in the same lists.
        /// </summary>
        public void SendAttribution(VqAConfig config, Event record, Action<long> onSuccess, Action<long> onFailure, long uid) =>
            SendEvent(config, record, onSuccess, onFailure, uid);

        /// <summary>
        /// Wraps success and failure alike. The frame is noted before the buffer hears of the
        /// answer, so whatever the buffer starts in response comes after it in the lists.
        /// </summary>
        private Action<long> Answer(Action<long> then) => uid =>
        {
            Answered.Add(Time.FrameCount);
            then(uid);
        };
    }
}
