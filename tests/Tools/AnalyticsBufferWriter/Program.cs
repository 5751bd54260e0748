using System.Globalization;
using Tumbra.Engine;
using Velmora.Framework.Services.Analytics.SDK;
using Velmora.Framework.Services.Analytics.SDK.Adapters;
using Velmora.Framework.Services.Analytics.SDK.Buffers;
using Velmora.Framework.Services.Analytics.SDK.Libraries.File;

namespace Tumbra.AnalyticsBufferWriter;

/// <summary>
/// Queues numbered records in the analytics buffer until killed: args are the data folder, the first number and,
/// optionally, the most records the queue keeps.
/// </summary>
/// <remarks>
/// The key and vector come from the environment (the analytics settings' variables). Every upload fails, so every
/// record stays until the bound drops the oldest. The test passes the number after the last one the file
/// holds, so a reader checks that the file holds consecutive numbers. "ready" on standard output says the first
/// record is on disk; after it, the number of every record whose write has returned, one a line.
/// </remarks>
public static class Program
{
    public const string FileName = "velmor_analytics_buffer";

    public static int Main(string[] args)
    {
        if (args.Length is < 2 or > 3 || !long.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var first)
            || (args.Length == 3 && !int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out _)))
        {
            Console.Error.WriteLine("usage: Tumbra.AnalyticsBufferWriter <data folder> <first number> [<most records kept>]");
            return 2;
        }

        EngineLog.ConsoleEnabled = false;
        var settings = AnalyticsSettings.Load(new ResourceStore(args[0]));
        if (settings == null)
        {
            Console.Error.WriteLine("no analytics settings in the environment");
            return 3;
        }

        AnalyticsSettings.Configure(settings);
        PathProvider.instance = new FolderPathProvider(args[0]);
        var config = new VqAConfig(true).SetUserId("user").SetApplicationId("app").SetApplicationVersion("1.0");
        if (args.Length == 3)
        {
            config.SetMaxQueuedEventCount(int.Parse(args[2], CultureInfo.InvariantCulture));
        }

        var buffer = new BufferSync(FileName, config, null, new Unreachable());
        var output = Console.Out;
        for (var n = first; ; n++)
        {
            var number = n.ToString(CultureInfo.InvariantCulture);
            buffer.Send(new Event
            {
                t = 1700000000 + n,
                u = "user",
                a = "app",
                e = "c",
                s = new Dictionary<string, string?> { ["i"] = "1", ["st"] = number },
                d = new Dictionary<string, string?> { ["ev"] = number, ["app_version"] = "1.0" },
                p = new Dictionary<string, string?> { ["filler"] = new string('x', 200), ["o"] = "1", ["t"] = "0" },
            });
            if (n == first)
            {
                output.WriteLine("ready");
            }

            output.WriteLine(number);
            output.Flush();
        }
    }

    /// <summary>A collector that cannot be reached: every upload fails at once, so no record is ever in flight for long.</summary>
    private sealed class Unreachable : IHttpAdapter
    {
        public void SendEvent(VqAConfig config, Event record, Action<long> onSuccess, Action<long> onFailure, long uid) => onFailure(uid);

        public void SendAttribution(VqAConfig config, Event record, Action<long> onSuccess, Action<long> onFailure, long uid) => onFailure(uid);
    }

    private sealed class FolderPathProvider(string folder) : IPathProvider
    {
        public string GetPersistentDataPath() => folder;

        public string GetDataPath() => folder;
    }
}
