/*
 * Exercises BufferSync, a queue of analytics records that is mirrored to an enciphered file and
 * uploaded one record at a time from its head. Most tests queue records with Send, step the host
 * until uploads or failures have happened, then compare three views that have to agree: what the
 * collector received, the queue in memory (Snapshot) and the file as read back from disk. Opening
 * a second buffer over the same path plays the part of a restart. Faults come from a collector
 * that refuses, a file system that fails at a chosen step, hand-damaged files and a writer process
 * that is killed. The tests that need exact control of each answer replace the HTTP side with
 * ManualUploads.
 */
using System.Diagnostics;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Fakes;
using Tumbra.Framework.Tests.Util;
using Velmora.Framework.Core.File;
using Velmora.Framework.Services.Analytics.SDK;
using Velmora.Framework.Services.Analytics.SDK.Buffers;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Analytics.SDK.Buffers;

public sealed class BufferSyncTests : CollectorTest
{
    /// <summary>
    /// Doubles as a search prefix: the discard tests look for FileName + "*", which also catches
    /// the ".tmp" copy.
    /// </summary>
    private const string FileName = "velmor_analytics_buffer";

    /// <summary>
    /// Handed to the buffers through their constructor; a test arms it by setting FailAt to one
    /// write step and disarms it with null.
    /// </summary>
    private readonly FaultyFileSystem _fs = new();

    private string FilePath => Host.DataFolder + "/" + FileName;

    /// <summary>
    /// Each call builds a new buffer on the same path, so a second call in a test reloads what the
    /// first one left on disk. The uploads begin at construction if the file holds records.
    /// </summary>
    private BufferSync Open() => new(FileName, Config, Scene, Http, AnalyticsSettings.Current, Host.DataFolder, _fs);

    /// <summary>The records of the buffer file, in file order.</summary>
    private List<Event> FileRecords()
    {
        // Reads the disk through a reader of its own instead of asking the buffer, so a queue that
        // is right in memory but badly written still shows up as a difference.
        using var reader = new EncryptedLocalReader(FilePath, AnalyticsTestSettings.KeyHex, AnalyticsTestSettings.Iv);
        var records = new List<Event>();
        for (var line = reader.ReadLine(); line != null; line = reader.ReadLine())
        {
            records.Add(Event.FromJson(line));
        }

        return records;
    }

    /// <summary>
    /// The count covers the whole test, not the time since the last wait: after four uploads, the
    /// next one is awaited with 5.
    /// </summary>
    private void WaitForUploads(int count) => Host.StepUntil(() => Collector.Uploads.Count >= count, count + " uploads");

    /// <summary>
    /// Counts the warnings the buffer logs for a refused record, in total since the log was last
    /// cleared. Waiting on the warning rather than on the upload's arrival means the buffer has
    /// already handled the answer when the test goes on.
    /// </summary>
    private void WaitForFailures(int count) =>
        Host.StepUntil(() => Log.Messages(LogChannel.Warning).Count(m => m.Contains("There was an error sending event", StringComparison.Ordinal)) >= count, count + " failures");

    [Fact]
    public void Records_go_up_one_at_a_time_in_order_and_leave_an_empty_file()
    {
        // The short constructor takes neither settings, folder nor file system, yet the test then
        // finds the file at the same FilePath.
        var buffer = new BufferSync(FileName, Config, Scene, Http);
        Assert.False(buffer.HasPendingEvents());

        buffer.Send(Record("A"));
        buffer.Send(Record("B"));
        buffer.Send(Record("C"));
        Assert.True(buffer.HasPendingEvents());
        // No frame has been stepped yet, so this holds only if each Send has put its record on
        // disk before it returns.
        Assert.Equal(["A", "B", "C"], FileRecords().Select(r => r.d!["ev"]));
        Host.StepUntil(() => !buffer.HasPendingEvents(), "the queue to drain");
        // Ten more frames give a surplus upload the chance to appear before the exact list is
        // checked.
        Host.StepFrames(10);

        Assert.Equal(["A", "B", "C"], UploadedNames());
        // ReadAllLines throws on a missing file, so this also requires that the drained file is
        // still there, with no lines in it.
        Assert.Empty(File.ReadAllLines(FilePath));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void With_the_collector_down_the_next_record_retries_the_head_and_both_are_marked_offline()
    {
        Collector.Answer = FakeAnswer.Status(503);
        var buffer = Open();

        buffer.Send(Record("A"));
        WaitForFailures(1);
        // The mark "o" becomes "0" once the upload has failed, both in memory and in the file.
        Assert.Equal("0", buffer.Snapshot()[0].p!["o"]);

        // The file takes the head's mark with the failure, so the two never disagree.
        Assert.Equal("0", FileRecords()[0].p!["o"]);

        buffer.Send(Record("B"));
        WaitForFailures(2);
        // Idle frames show that a failure does not start a retry by itself: the second upload of A
        // came from queuing B, and no third one follows.
        Host.StepFrames(10);

        Assert.Equal(["A", "A"], UploadedNames());
        Assert.Equal(["0", "0"], FileRecords().Select(r => r.p!["o"]));
        Assert.Equal("0", Event.FromJson(Collector.Bodies[1]).p!["o"]);

        // A record the collector keeps refusing holds the queue: only a success lets the rest through.
        Collector.Answer = FakeCollector.Ok;
        // Restarts the head without queuing a record. The third upload of A is accepted, which
        // lets B follow, making four uploads in all.
        buffer.KickQueue();
        Host.StepUntil(() => !buffer.HasPendingEvents(), "the queue to drain");
        Assert.Equal(["A", "A", "A", "B"], UploadedNames());
        buffer.Send(Record("C"));
        WaitForUploads(5);
        // Index 4 is the fifth upload, C. It was queued after a success, so its mark is "1" again.
        Assert.Equal("1", Event.FromJson(Collector.Bodies[4]).p!["o"]);
    }

    [Fact]
    public void After_a_restart_the_loaded_head_goes_up_at_construction_before_new_records()
    {
        Collector.Answer = FakeAnswer.Status(503);
        var first = Open();
        first.Send(Record("1"));
        // Each Send retries the head once, so all three failures belong to record "1" while "2"
        // and "3" wait behind it.
        WaitForFailures(1);
        first.Send(Record("2"));
        WaitForFailures(2);
        first.Send(Record("3"));
        WaitForFailures(3);
        Assert.Equal(3, FileRecords().Count);

        // The delay keeps the loaded head in flight while "new" is queued, so the order checked
        // below is not owed to an already empty queue.
        Collector.Answer = FakeCollector.Ok.After(TimeSpan.FromMilliseconds(100));
        // Three refused uploads of "1" are counted here and skipped below, leaving only what the
        // restarted buffer sent.
        var uploadsBefore = Collector.Uploads.Count;
        var restarted = Open();
        Assert.True(restarted.HasPendingEvents());
        restarted.Send(Record("new"));
        Host.StepUntil(() => !restarted.HasPendingEvents(), "the queue to drain");

        Assert.Equal(["1", "2", "3", "new"], UploadedNames().Skip(uploadsBefore));
        Assert.Empty(File.ReadAllLines(FilePath));
    }

    /// <summary>
    /// Acceptance depends on the exact body: a difference in case, a trailing newline or an empty
    /// answer each count as a failure, so the record stays queued and on disk.
    /// </summary>
    [Theory]
    [InlineData("OK")]
    [InlineData("ok\n")]
    [InlineData("")]
    public void An_answer_other_than_ok_keeps_the_record(string body)
    {
        Collector.Answer = FakeAnswer.Text(body);
        var buffer = Open();

        buffer.Send(Record("A"));
        WaitForFailures(1);
        Host.StepFrames(10);

        Assert.True(buffer.HasPendingEvents());
        Assert.Single(Collector.Uploads);
        Assert.Equal(["A"], FileRecords().Select(r => r.d!["ev"]));
    }

    [Fact]
    public void An_id_mapping_record_in_mid_queue_goes_to_its_address_in_its_turn()
    {
        // The path is chosen per record while the order stays that of the queue: the second upload
        // goes to "/id-mapping" only after A has been accepted, and C waits for it in turn.
        var buffer = Open();
        buffer.Send(Record("A"));
        buffer.Send(Record("id_mapping"));
        buffer.Send(Record("C"));
        Host.StepUntil(() => !buffer.HasPendingEvents(), "the queue to drain");

        Assert.Equal(["A", "id_mapping", "C"], UploadedNames());
        Assert.Equal(["/", "/id-mapping", "/"], Collector.Uploads.Select(u => u.Path));
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("{\"t\":1}")]
    [InlineData("")]
    public void An_unreadable_line_is_logged_and_skipped_and_the_lines_behind_it_load(string damage)
    {
        var good = new[] { Record("A"), Record("B") };
        // Builds the file as good line, damaged line, good line, so that a loader which stopped at
        // the damage would lose B.
        using (var writer = new EncryptedLocalWriter(FilePath, AnalyticsTestSettings.KeyHex, AnalyticsTestSettings.Iv))
        {
            writer.WriteLine(good[0].ToJson());
        }

        // The damaged line goes in as it is (raw text, or enciphered JSON the SDK could not have written).
        var damaged = damage.StartsWith('{') ? new Velmora.Framework.Core.Crypto.RijndaelConverter(AnalyticsTestSettings.KeyHex, AnalyticsTestSettings.Iv).Encrypt(damage) : damage;
        File.AppendAllText(FilePath, damaged + "\n");
        using (var writer = new StreamWriter(FilePath, append: true))
        {
            writer.Write(new Velmora.Framework.Core.Crypto.RijndaelConverter(AnalyticsTestSettings.KeyHex, AnalyticsTestSettings.Iv).Encrypt(good[1].ToJson()) + "\n");
        }

        Collector.Answer = FakeAnswer.Status(503);
        var buffer = Open();

        Assert.Equal(["A", "B"], buffer.Snapshot().Select(r => r.d!["ev"]));

        // One line for the file, without a stack trace: what was dropped, why, and what stays.
        var said = Assert.Single(Log.Entries, e => e.Channel != LogChannel.Log).Message;
        Assert.EndsWith("Failed to load from buffer '" + FilePath + "': 1 damaged record line was dropped (" + (damage.StartsWith("not", StringComparison.Ordinal) ? "FormatException" : "JsonException") + "); 2 records stay queued.", said, StringComparison.Ordinal);
        WaitForFailures(1);
        buffer.Send(Record("C"));
        Assert.Equal(["A", "B", "C"], FileRecords().Select(r => r.d!["ev"]));
    }

    [Theory]
    [InlineData(WriteStep.AppendData, 10, new[] { "A", "B", "C" })]
    [InlineData(WriteStep.CreateDataWriter, 2, new[] { "B", "C" })]
    [InlineData(WriteStep.WriteDataLine, 2, new[] { "B", "C" })]
    [InlineData(WriteStep.MoveData, 2, new[] { "B", "C" })]
    public void A_write_that_fails_keeps_the_queue_in_memory_and_the_next_change_writes_it_whole(WriteStep step, int bound, string[] queued)
    {
        // With a bound of 10 the third record is appended; with a bound of 2 it drops the oldest and rewrites the file.
        Config.SetMaxQueuedEventCount(bound);
        Collector.Answer = FakeAnswer.Status(503);
        var buffer = Open();
        buffer.Send(Record("A"));
        WaitForFailures(1);
        buffer.Send(Record("B"));
        WaitForFailures(2);
        // Taken after the second failure, when both records are marked offline, so the bytes are
        // settled and later differences stem from the third record.
        var before = File.ReadAllBytes(FilePath);

        // The fault is armed for this one Send only. That is enough because the write happens
        // inside the call, and the later writes must succeed.
        _fs.FailAt = step;
        buffer.Send(Record("C"));
        _fs.FailAt = null;
        WaitForFailures(3);

        Assert.True(Log.Contains(LogChannel.Error, "Failed to persist buffer"));
        Assert.Equal(queued, buffer.Snapshot().Select(r => r.d!["ev"]));
        Assert.False(File.Exists(FilePath + ".tmp"));
        var after = File.ReadAllBytes(FilePath);
        if (step == WriteStep.AppendData)
        {
            // A cut line behind the old ones, as a full disk leaves it.
            Assert.Equal(before, after[..before.Length]);
            Assert.NotEqual((byte)'\n', after[^1]);
        }
        else
        {
            // A rewrite goes to the ".tmp" copy first, so a failure while creating, filling or
            // moving it leaves the old file byte for byte as it was.
            Assert.Equal(before, after);
        }

        // The next change has to repair the file. With a bound of 10 it becomes A B C D, the cut
        // line replaced; with a bound of 2, B is dropped from B C to make room, leaving C D.
        buffer.Send(Record("D"));
        var expected = buffer.Snapshot().Select(r => r.ToJson()).ToArray();
        Assert.Equal(step == WriteStep.AppendData ? ["A", "B", "C", "D"] : ["C", "D"], expected.Select(j => Event.FromJson(j).d!["ev"]));
        Assert.Equal(expected, FileRecords().Select(r => r.ToJson()));

        // Lets the upload started by D end in its refusal before the answer is switched, so
        // KickQueue finds nothing in flight and starts the head afresh.
        WaitForFailures(4);
        Collector.Answer = FakeCollector.Ok;
        buffer.KickQueue();
        Host.StepUntil(() => !buffer.HasPendingEvents(), "the queue to drain");
        Assert.Empty(File.ReadAllLines(FilePath));
    }

    [Fact]
    public void Discard_with_an_upload_in_flight_leaves_nothing_behind_and_ignores_the_late_answer()
    {
        Collector.Answer = FakeCollector.Ok.After(TimeSpan.FromMilliseconds(300));
        var buffer = Open();
        buffer.Send(Record("A"));
        buffer.Send(Record("B"));
        // Spins instead of stepping the host, so no frame runs between the arrival of the upload
        // and Discard, and the answer is still outstanding.
        Assert.True(SpinWait.SpinUntil(() => Collector.Uploads.Count == 1, HostStepping.DefaultTimeout), "the upload arrives");

        buffer.Discard();
        Assert.False(File.Exists(FilePath));
        Assert.False(buffer.HasPendingEvents());

        // The late "ok" arrives and changes nothing; neither do later calls.
        Host.StepFor(TimeSpan.FromMilliseconds(800));
        Assert.Equal(0, Host.Runtime.Routines.Count);
        // After Discard, Send, KickQueue and Persist must all be without effect: no second upload,
        // no queued record and no new file.
        buffer.Send(Record("C"));
        buffer.KickQueue();
        buffer.Persist();
        Host.StepFor(TimeSpan.FromMilliseconds(200));

        Assert.Single(Collector.Uploads);
        Assert.False(buffer.HasPendingEvents());
        Assert.False(File.Exists(FilePath));
        Assert.Empty(Directory.GetFiles(Host.DataFolder, FileName + "*"));
    }

    [Fact]
    public void Without_settings_the_queue_still_uploads_but_nothing_is_written()
    {
        // Null settings are reported once at construction as an error, after which the queue lives
        // in memory only and still drains through uploads.
        var buffer = new BufferSync(FileName, Config, Scene, Http, null, Host.DataFolder, _fs);
        Assert.True(Log.Contains(LogChannel.Error, "No analytics settings"));

        buffer.Send(Record("A"));
        Host.StepUntil(() => !buffer.HasPendingEvents(), "the upload");

        Assert.Equal(["A"], UploadedNames());
        Assert.False(File.Exists(FilePath));
    }

    [Theory]
    [InlineData(1_000_000)]
    [InlineData(40)]
    public void A_writer_killed_again_and_again_leaves_a_gapless_queue_short_of_at_most_its_last_record(int bound)
    {
        // A bound of a million only ever appends; a bound of 40 also drops the oldest four and rewrites every fourth record.
        var writerDll = Path.Combine(AppContext.BaseDirectory, "Tumbra.AnalyticsBufferWriter.dll");
        Assert.True(File.Exists(writerDll), "the writer tool is built beside the tests");
        Config.SetMaxQueuedEventCount(bound);
        // The seed is fixed for each bound, so the kill delays, 5 to 149, repeat from run to run
        // even though the point where the writer is hit does not.
        var random = new Random(20261228 + bound);
        var last = 0L;

        for (var round = 0; round < 8; round++)
        {
            var next = (last + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var printed = AnalyticsTestSettings.RunAndKill(writerDll, ["write", Host.DataFolder, next, "0", bound.ToString(System.Globalization.CultureInfo.InvariantCulture)], random.Next(5, 150));

            // The writer prints a number once its record's write has returned: that record must be on disk.
            var written = printed.Select(l => long.TryParse(l, out var n) ? n : 0).DefaultIfEmpty(last + 1).Max();
            var bytes = File.ReadAllBytes(FilePath);
            // The cut and the leftover copy must both be noted before Open, because loading
            // rewrites a cut file and removes the ".tmp".
            var cut = bytes.Length > 0 && bytes[^1] != (byte)'\n';

            Log.Clear();
            Collector.Answer = FakeAnswer.Status(503);
            var hadCopy = File.Exists(FilePath + ".tmp");
            var numbers = Open().Snapshot().Select(r => long.Parse(r.d!["ev"]!, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            Assert.Equal(hadCopy, Log.Contains(LogChannel.Warning, "of an unfinished rewrite of the buffer is dropped; the buffer file it was to replace is whole."));

            // A kill in the middle of an append leaves its line cut: that line alone is logged and skipped.
            Assert.Equal(cut ? 1 : 0, Log.Entries.Count(e => e.Channel == LogChannel.Error));
            Assert.True(!cut || Log.Contains(LogChannel.Error, "Failed to load from buffer"), "the cut line is logged");
            Assert.NotEmpty(numbers);
            Assert.Equal(Enumerable.Range(0, numbers.Length).Select(i => numbers[0] + i), numbers);
            // The kill can fall between a finished write and its printed number, so one more
            // record than announced is allowed: if 57 was printed, the file may end in 57 or 58.
            Assert.InRange(numbers[^1], written, written + 1);
            Assert.InRange(numbers.Length, 1, bound);

            // Only the bound drops records: at a full queue the oldest tenth goes, so a full one never holds fewer.
            Assert.True(numbers.Length >= Math.Min(numbers[^1], bound - Math.Max(1, bound / 10) + 1), $"round {round}: {numbers[0]}..{numbers[^1]} under a bound of {bound}");
            Assert.False(File.Exists(FilePath + ".tmp"));

            // The load wrote a cut file out again, so the next writer appends behind whole lines.
            var reloaded = File.ReadAllBytes(FilePath);
            Assert.True(reloaded.Length == 0 || reloaded[^1] == (byte)'\n');
            // The next writer starts one above this, which keeps the numbers gapless across rounds
            // as well as within one.
            last = numbers[^1];
        }
    }

    [Fact]
    public void A_file_written_before_appends_loads_unchanged_and_takes_new_records_behind_its_lines()
    {
        File.WriteAllText(FilePath, string.Concat(EarlierFileLines.Select(l => l + "\n")));
        var before = File.ReadAllBytes(FilePath);
        Collector.Answer = FakeAnswer.Status(503);

        var buffer = Open();

        Assert.Equal(EarlierFileRecords, buffer.Snapshot().Select(r => r.ToJson()));
        Assert.DoesNotContain(Log.Entries, e => e.Channel == LogChannel.Error);
        // Loading a file whose lines are all whole must not rewrite it, not even with the same
        // records.
        Assert.Equal(before, File.ReadAllBytes(FilePath));

        // The loaded head (an install record, without payload) fails and changes nothing; the new record is appended.
        WaitForFailures(1);
        buffer.Send(Record("after"));
        var after = File.ReadAllBytes(FilePath);
        Assert.Equal(before, after[..before.Length]);
        Assert.Equal([.. EarlierFileRecords, buffer.Snapshot()[^1].ToJson()], FileRecords().Select(r => r.ToJson()));
        // Skipping the install record leaves the three earlier events and the new one, all of kind
        // "c".
        Assert.Equal(["c", "c", "c", "c"], Open().Snapshot().Skip(1).Select(r => r.e));
    }

    [Fact]
    public void A_cut_last_line_is_logged_and_skipped_and_the_file_written_out_again_without_it()
    {
        // Keeps 40 Base64 characters and no newline. They decode to 30 bytes, which is not a whole
        // number of cipher blocks, so the line cannot be deciphered.
        var cutLine = EarlierFileLines[^1][..40];
        File.WriteAllText(FilePath, string.Concat(EarlierFileLines[..^1].Select(l => l + "\n")) + cutLine);
        Collector.Answer = FakeAnswer.Status(503);

        var buffer = Open();

        Assert.Equal(EarlierFileRecords[..^1], buffer.Snapshot().Select(r => r.ToJson()));
        Assert.Single(Log.Messages(LogChannel.Error), m => m.Contains("Failed to load from buffer", StringComparison.Ordinal));
        Assert.Equal(EarlierFileRecords[..^1], FileRecords().Select(r => r.ToJson()));
        Assert.DoesNotContain(cutLine, File.ReadAllText(FilePath), StringComparison.Ordinal);

        buffer.Send(Record("after"));
        // Clears the error from the first load, so that the check after reopening proves the cut
        // line is gone from the file and the appended record sits on a line of its own.
        Log.Clear();
        Assert.Equal(["level_end", "id_mapping", "after"], Open().Snapshot().Skip(1).Select(r => r.d!["ev"]));
        Assert.DoesNotContain(Log.Entries, e => e.Channel == LogChannel.Error);
    }

    /// <summary>Each row: the steps, then the queue they leave (by "ev"), with a bound of 3.</summary>
    /// <remarks>
    /// A letter queues a record of that name; "ok" and "fail" answer the upload in flight; "discard" deletes the data.
    /// The head goes up when it is queued and again after each accepted upload or next record, one at a time; at a
    /// full queue the oldest record that is not in flight is dropped.
    /// </remarks>
    public static TheoryData<string, string> QueueChanges => new()
    {
        { "A", "A" },
        { "A B C", "A B C" },
        { "A B C ok", "B C" },
        { "A B C ok ok ok", "" },
        { "A B C D", "A C D" },
        { "A B C D ok", "C D" },
        { "A B C fail D", "B C D" },
        { "A fail B", "A B" },
        { "A B C D E F G", "A F G" },
        { "A B discard", "" },
        { "A B C D discard E", "" },
    };

    /// <summary>
    /// The rows differ by whether the head is in flight when the bound of 3 is hit. In "A B C D"
    /// the upload of A is pending, so B is dropped and A C D remain; in "A B C fail D" A is no
    /// longer in flight and is itself the oldest to go, leaving B C D.
    /// </summary>
    [Theory]
    [MemberData(nameof(QueueChanges))]
    public void After_every_change_a_reload_from_disk_gives_the_queue_in_memory(string steps, string expected)
    {
        Config.SetMaxQueuedEventCount(3);
        var uploads = new ManualUploads();
        var buffer = new BufferSync(FileName, Config, Scene, uploads, AnalyticsSettings.Current, Host.DataFolder, _fs);

        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "ok":
                    uploads.Answer(true);
                    break;
                case "fail":
                    uploads.Answer(false);
                    break;
                case "discard":
                    buffer.Discard();
                    break;
                default:
                    buffer.Send(Record(step));
                    break;
            }

            var inMemory = buffer.Snapshot().Select(r => r.ToJson()).ToArray();
            // The reloaded buffer gets an uploader of its own, because it sends its head at
            // construction and would otherwise trip the one-in-flight check of the first.
            // Reloading after each step catches a file that is wrong only for a moment.
            var reloaded = new BufferSync(FileName, Config, Scene, new ManualUploads(), AnalyticsSettings.Current, Host.DataFolder, _fs).Snapshot();
            Assert.Equal(inMemory, reloaded.Select(r => r.ToJson()));
            // After a discard there is no file to read; the comparison above then has two empty
            // queues.
            if (File.Exists(FilePath))
            {
                Assert.Equal(inMemory, FileRecords().Select(r => r.ToJson()));
            }
        }

        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries), buffer.Snapshot().Select(r => r.d!["ev"]));
        Assert.DoesNotContain(Log.Entries, e => e.Channel == LogChannel.Error);
        if (steps.Contains("discard", StringComparison.Ordinal))
        {
            Assert.Empty(Directory.GetFiles(Host.DataFolder, FileName + "*"));
        }
    }

    [Fact]
    public void An_older_file_beyond_the_bound_keeps_its_newest_records_and_one_warning_names_only_counts()
    {
        using (var writer = new EncryptedLocalWriter(FilePath, AnalyticsTestSettings.KeyHex, AnalyticsTestSettings.Iv))
        {
            for (var n = 1; n <= 25; n++)
            {
                writer.WriteLine(Record("r" + n).ToJson());
            }
        }

        Config.SetMaxQueuedEventCount(10);
        // These uploads are left unanswered, so r16, the oldest record kept, stays in flight for
        // the rest of the test.
        var buffer = new BufferSync(FileName, Config, Scene, new ManualUploads(), AnalyticsSettings.Current, Host.DataFolder, _fs);

        // 25 records under a bound of 10 leave the newest ten, r16 to r25.
        var expected = Enumerable.Range(16, 10).Select(n => "r" + n).ToArray();
        Assert.Equal(expected, buffer.Snapshot().Select(r => r.d!["ev"]));
        Assert.Equal(expected, FileRecords().Select(r => r.d!["ev"]));

        // Later drops at the bound say nothing more; the head in flight (r16) stays, the oldest behind it go.
        for (var n = 26; n <= 40; n++)
        {
            // Each Send drops one record behind the head: r26 pushes out r17, and after r40 the
            // queue is r16 followed by r32 to r40.
            buffer.Send(Record("r" + n));
        }

        Assert.Equal(10, buffer.Snapshot().Count);
        Assert.Equal("r16", buffer.Snapshot()[0].d!["ev"]);
        Assert.Equal("r40", buffer.Snapshot()[^1].d!["ev"]);
        var warning = Assert.Single(Log.Messages(LogChannel.Warning));
        Assert.Contains("10", warning, StringComparison.Ordinal);
        Assert.DoesNotContain("r1", warning, StringComparison.Ordinal);
        Assert.Equal(buffer.Snapshot().Select(r => r.ToJson()), FileRecords().Select(r => r.ToJson()));
    }

    /// <summary>A buffer file as the buffer wrote it before it appended (test key and vector): an install record, then three events queued offline.</summary>
    private static readonly string[] EarlierFileLines =
    [
        "jRkFkThYUH8OOm5DITvOAtgaD38LBkY2Ukttc0a6pDZFDQpAGGx+a1iR3v1LJn4JHvWY364erQ8OVasFIS4gWo4ttYNNyyrqanMpwOLgXcP7haqCd4Quq8WY5yVyZ5EEA5S3ITUFlUkPr0BCVMYKhqeCMNi6j4eaGG/df0G0gME=",
        "f2IcDvqV+jotFVJ1K0jeGdRZJVRpWe8xu8DSC4Xp+KZ+Pd8rKW/tNg1ZGOU9dsl4NfwBkVwHT291amSp2qS4eEdRSl32Z5MieSSZqA/PbP8BA5nDNVA4wMwUE9laCnobdp3EfSEfp8NVmS2XudnLGceuAwxN4PyUEbWZniNcPzsZwU5CaE/mR/Ff2rrx/nQp+le3D230zHf3k+PVSEIQuSUfh00IocgdAa/mbtquAKuL9+EqDjRuBMoi+In+Qe7FNyIXhv2rQvd+Y0tWjHZ3NA==",
        "XGsj4hlfRrOUIh3p+iJcblXuwEaWhoe/Bc/dATMulPqW80JK+O7MiuINFulMTkM8U8JW1V77TTHHI/ap5p1l5hCnrBBM9ZgOL+r+W3KWQT0Yd5HvwvSfs3LjVP/3o7CU9ny2B2ftzDySH37jBzKN4nzRyFDgxjNLQSlfgIS25VUrEnTw2waVhMWW7sFSP+3Rz/ezDdN6ZQLE2AT0f6DmM62+G8xgmLWUsnaQJ+rKLRA=",
        "qlWWyOkgR6qrqWlHsICRRQoqiVvpnmm857E9CxPuq5kDrJqHJ03tZZTwWNLZMHqkuf2nedI/Lh8f1ZMp9yigvBkkADYxDjTqxdUyNsxBYAKPXLbATANmEB6+oIL1XZNn6oHjAdGj//J4Rhq1UVxht+g2o6uTj6TdTJGCxG/2daYJbryQq9VzWxigqGLM2d0+vHrpNLgB8lmRuFgFXxCPNLbmiGLbhAqUZLeLjVuFrdY=",
    ];

    /// <summary>
    /// The plain text of EarlierFileLines, index by index; the tests slice both arrays alike, so
    /// they must keep the same length and order. The comparison is on the exact JSON text, so
    /// member order and the unescaped non-ASCII characters count too.
    /// </summary>
    private static readonly string[] EarlierFileRecords =
    [
        "{\"t\":1700000100,\"u\":\"user-1\",\"a\":\"app-1\",\"e\":\"i\",\"s\":{\"i\":\"1\",\"st\":\"0\"},\"d\":{\"app_version\":\"1.2.3\",\"os\":\"Linux\"},\"p\":null}",
        "{\"t\":1700000001,\"u\":\"user-1\",\"a\":\"app-1\",\"e\":\"c\",\"s\":{\"i\":\"1\",\"st\":\"0\"},\"d\":{\"ev\":\"level_end\",\"app_version\":\"1.2.3\"},\"p\":{\"name\":\"level_end\",\"o\":\"0\",\"t\":\"1700000001\",\"caf\u00e9\":\"\u30b9\u30b3\u30a2 \\\"q\\\" \\\\ \u00fc\"}}",
        "{\"t\":1700000002,\"u\":\"user-1\",\"a\":\"app-1\",\"e\":\"c\",\"s\":{\"i\":\"1\",\"st\":\"0\"},\"d\":{\"ev\":\"id_mapping\",\"app_version\":\"1.2.3\"},\"p\":{\"name\":\"id_mapping\",\"o\":\"0\",\"t\":\"1700000002\"}}",
        "{\"t\":1700000003,\"u\":\"user-1\",\"a\":\"app-1\",\"e\":\"c\",\"s\":{\"i\":\"1\",\"st\":\"0\"},\"d\":{\"ev\":\"game_start\",\"app_version\":\"1.2.3\"},\"p\":{\"name\":\"game_start\",\"o\":\"0\",\"t\":\"1700000003\"}}",
    ];

    /// <summary>An uploader the test answers by hand: one upload in flight at a time, as the buffer asks.</summary>
    private sealed class ManualUploads : Velmora.Framework.Services.Analytics.SDK.Adapters.IHttpAdapter
    {
        /// <summary>
        /// The callbacks of the upload in flight, or null when there is none.
        /// </summary>
        private (Action<long> Success, Action<long> Failure)? _pending;

        public void SendEvent(VqAConfig config, Event record, Action<long> onSuccess, Action<long> onFailure, long uid)
        {
            // Fails the test if the buffer starts an upload before the previous one has been
            // answered. SendAttribution passes through here too, so the limit spans both kinds.
            Assert.Null(_pending);
            _pending = (onSuccess, onFailure);
        }

        public void SendAttribution(VqAConfig config, Event record, Action<long> onSuccess, Action<long> onFailure, long uid) =>
            SendEvent(config, record, onSuccess, onFailure, uid);

        public void Answer(bool accepted)
        {
            var (success, failure) = _pending ?? throw new InvalidOperationException("no upload is in flight");
            // Cleared before the callback runs, because a success can make the buffer send its
            // next record from within the callback, and that send requires an empty slot.
            _pending = null;
            (accepted ? success : failure)(0);
        }
    }
}
