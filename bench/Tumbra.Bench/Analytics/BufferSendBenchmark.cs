using System.Globalization;
using BenchmarkDotNet.Attributes;
using Tumbra.Engine;
using Velmora.Framework.Core.File;
using Velmora.Framework.Services.Analytics.SDK;
using Velmora.Framework.Services.Analytics.SDK.Adapters;
using Velmora.Framework.Services.Analytics.SDK.Buffers;
using Velmora.Framework.Services.Analytics.SDK.Libraries.File;

namespace Tumbra.Bench.Analytics;

/// <summary>Queuing one analytics record behind a full queue of 1,000, 10,000 (the default bound) or 100,000 others.</summary>
/// <remarks>
/// Under the shipped settings no collector answers (the first upload never returns), so nothing leaves the queue
/// but what the bound drops: the queue starts full, each call appends one line, and every tenth of the bound the
/// oldest tenth is dropped and the file rewritten, which the mean takes in. The figure should not grow with the queue.
/// </remarks>
[MemoryDiagnoser]
public class BufferSendBenchmark
{
    [Params(1_000, 10_000, 100_000)]
    public int QueuedRecords { get; set; }

    private string _folder = string.Empty;
    private BufferSync _buffer = null!;
    private long _next;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _folder = Path.Combine(Path.GetTempPath(), "tumbra-bench-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(_folder);
        var settings = AnalyticsSettings.Load(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "resources")))
            ?? throw new InvalidOperationException("The shipped analytics settings are missing.");
        AnalyticsSettings.Configure(settings);
        PathProvider.instance = new FolderPathProvider(_folder);

        // The queue is laid down in one write; queuing it record by record would rewrite it 10,000 times.
        using (var writer = new EncryptedLocalWriter(Path.Combine(_folder, VqAnalytics.BufferFilename), settings.EncryptionKey, settings.EncryptionIv))
        {
            for (var n = 0; n < QueuedRecords; n++)
            {
                writer.WriteLine(Record(n).ToJson());
            }
        }

        var config = new VqAConfig(true).SetUserId("0123456789abcdef0123456789abcdef").SetApplicationId("tumbra").SetApplicationVersion("1.0.0")
            .SetMaxQueuedEventCount(QueuedRecords);
        _buffer = new BufferSync(VqAnalytics.BufferFilename, config, null, new Unanswered());
        _next = QueuedRecords;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AnalyticsSettings.Configure(null);
        PathProvider.instance = null!;
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void Send() => _buffer.Send(Record(_next++));

    private static Event Record(long n)
    {
        var number = n.ToString(CultureInfo.InvariantCulture);
        return new Event
        {
            t = 1700000000 + n,
            u = "0123456789abcdef0123456789abcdef",
            a = "tumbra",
            e = "c",
            s = new Dictionary<string, string?> { ["i"] = "3", ["st"] = number },
            d = new Dictionary<string, string?> { ["ev"] = "game_end", ["app_version"] = "1.0.0" },
            p = new Dictionary<string, string?> { ["mode"] = "endless", ["score"] = number, ["test_key"] = "t", ["variant_key"] = "v", ["o"] = "1", ["t"] = "0" },
        };
    }

    /// <summary>A collector that never answers, as none does under the shipped settings.</summary>
    private sealed class Unanswered : IHttpAdapter
    {
        public void SendEvent(VqAConfig config, Event record, Action<long> onSuccess, Action<long> onFailure, long uid)
        {
        }

        public void SendAttribution(VqAConfig config, Event record, Action<long> onSuccess, Action<long> onFailure, long uid)
        {
        }
    }

    private sealed class FolderPathProvider(string folder) : IPathProvider
    {
        public string GetPersistentDataPath() => folder;

        public string GetDataPath() => folder;
    }
}
