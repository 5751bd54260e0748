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
    private const string FileName = "velmor_analytics_buffer";

    private readonly FaultyFileSystem _fs = new();

    private string FilePath => Host.DataFolder + "/" + FileName;

    private BufferSync Open() => new(FileName, Config, Scene, Http, AnalyticsSettings.Current, Host.DataFolder, _fs);

    /// <summary>The records of the buffer file, in file order.</summary>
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

    private void WaitForUploads(int count) => Host.StepUntil(() => Collector.Uploads.Count >= count, count + " uploads");

    private void WaitForFailures(int count) =>
        Host.StepUntil(() => Log.Messages(LogChannel.Warning).Count(m => m.Contains("There was an error sending event", StringComparison.Ordinal)) >= count, count + " failures");

    [Fact]
    public void Records_go_up_one_at_a_time_in_order_and_leave_an_empty_file()
    {
        var buffer = new BufferSync(FileName, Config, Scene, Http);
        Assert.False(buffer.HasPendingEvents());

        buffer.Send(Record("A"));
        buffer.Send(Record("B"));
        buffer.Send(Record("C"));
        Assert.True(buffer.HasPendingEvents());
        Assert.Equal(["A", "B", "C"], FileRecords().Select(r => r.d!["ev"]));
        Host.StepUntil(() => !buffer.HasPendingEvents(), "the queue to drain");
        Host.StepFrames(10);

        Assert.Equal(["A", "B", "C"], UploadedNames());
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
        Assert.Equal("0", buffer.Snapshot()[0].p!["o"]);
        Assert.Equal("1", FileRecords()[0].p!["o"]);

        buffer.Send(Record("B"));
        WaitForFailures(2);
        Host.StepFrames(10);

        Assert.Equal(["A", "A"], UploadedNames());
        Assert.Equal(["0", "0"], FileRecords().Select(r => r.p!["o"]));
        Assert.Equal("0", Event.FromJson(Collector.Bodies[1]).p!["o"]);

        // A record the collector keeps refusing holds the queue: only a success lets the rest through.
        Collector.Answer = FakeCollector.Ok;
        buffer.KickQueue();
        Host.StepUntil(() => !buffer.HasPendingEvents(), "the queue to drain");
        Assert.Equal(["A", "A", "A", "B"], UploadedNames());
        buffer.Send(Record("C"));
        WaitForUploads(5);
        Assert.Equal("1", Event.FromJson(Collector.Bodies[4]).p!["o"]);
    }

    [Fact]
    public void After_a_restart_the_loaded_head_goes_up_at_construction_before_new_records()
    {
        Collector.Answer = FakeAnswer.Status(503);
        var first = Open();
        first.Send(Record("1"));
        WaitForFailures(1);
        first.Send(Record("2"));
        WaitForFailures(2);
        first.Send(Record("3"));
        WaitForFailures(3);
        Assert.Equal(3, FileRecords().Count);

        Collector.Answer = FakeCollector.Ok.After(TimeSpan.FromMilliseconds(100));
        var uploadsBefore = Collector.Uploads.Count;
        var restarted = Open();
        Assert.True(restarted.HasPendingEvents());
        restarted.Send(Record("new"));
        Host.StepUntil(() => !restarted.HasPendingEvents(), "the queue to drain");

        Assert.Equal(["1", "2", "3", "new"], UploadedNames().Skip(uploadsBefore));
        Assert.Empty(File.ReadAllLines(FilePath));
    }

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
        var said = Assert.Single(Log.Entries, e => e.Channel != LogChannel.Log).Message;
        Assert.EndsWith("Failed to load from buffer '" + FilePath + "': 1 damaged record line was dropped (" + (damage.StartsWith('{') ? "JsonException" : damage.Length == 0 ? "JsonException" : "FormatException") + "); 2 records stay queued.", said, StringComparison.Ordinal);
        WaitForFailures(1);
        buffer.Send(Record("C"));
        Assert.Equal(["A", "B", "C"], FileRecords().Select(r => r.d!["ev"]));
    }

    [Theory]
    [InlineData(WriteStep.CreateDataWriter)]
    [InlineData(WriteStep.WriteDataLine)]
    [InlineData(WriteStep.MoveData)]
    public void A_rewrite_that_fails_keeps_the_old_file_whole_and_the_queue_in_memory(WriteStep step)
    {
        Collector.Answer = FakeAnswer.Status(503);
        var buffer = Open();
        buffer.Send(Record("A"));
        WaitForFailures(1);

        _fs.FailAt = step;
        buffer.Send(Record("B"));
        _fs.FailAt = null;
        WaitForFailures(2);

        Assert.True(Log.Contains(LogChannel.Error, "Failed to persist buffer"));
        Assert.Equal(["A"], FileRecords().Select(r => r.d!["ev"]));
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Equal(["A", "B"], buffer.Snapshot().Select(r => r.d!["ev"]));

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
        Assert.True(SpinWait.SpinUntil(() => Collector.Uploads.Count == 1, HostStepping.DefaultTimeout), "the upload arrives");

        buffer.Discard();
        Assert.False(File.Exists(FilePath));
        Assert.False(buffer.HasPendingEvents());

        // The late "ok" arrives and changes nothing; neither do later calls.
        Host.StepFor(TimeSpan.FromMilliseconds(800));
        Assert.Equal(0, Host.Runtime.Routines.Count);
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
        var buffer = new BufferSync(FileName, Config, Scene, Http, null, Host.DataFolder, _fs);
        Assert.True(Log.Contains(LogChannel.Error, "No analytics settings"));

        buffer.Send(Record("A"));
        Host.StepUntil(() => !buffer.HasPendingEvents(), "the upload");

        Assert.Equal(["A"], UploadedNames());
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void A_writer_killed_during_rewrites_again_and_again_always_leaves_a_readable_queue()
    {
        var writerDll = Path.Combine(AppContext.BaseDirectory, "Tumbra.AnalyticsBufferWriter.dll");
        Assert.True(File.Exists(writerDll), "the writer tool is built beside the tests");
        var random = new Random(20261228);
        var count = 0;

        for (var round = 0; round < 8; round++)
        {
            AnalyticsTestSettings.RunAndKill(writerDll, [Host.DataFolder, (count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)], random.Next(5, 150));

            Log.Clear();
            Collector.Answer = FakeAnswer.Status(503);
            var hadCopy = File.Exists(FilePath + ".tmp");
            var records = Open().Snapshot();
            Assert.DoesNotContain(Log.Entries, e => e.Channel == LogChannel.Error);
            Assert.Equal(hadCopy, Log.Contains(LogChannel.Warning, "of an unfinished rewrite of the buffer is dropped; the buffer file it was to replace is whole."));
            Assert.True(records.Count > count, $"round {round}: {records.Count} records after {count}");
            Assert.Equal(Enumerable.Range(1, records.Count).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), records.Select(r => r.d!["ev"]));
            Assert.False(File.Exists(FilePath + ".tmp"));
            count = records.Count;
        }
    }
}
