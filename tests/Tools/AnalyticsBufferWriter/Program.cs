using System.Globalization;
using Tumbra.Engine;
using Velmora.Framework.Services.Analytics.SDK;
using Velmora.Framework.Services.Analytics.SDK.Adapters;
using Velmora.Framework.Services.Analytics.SDK.Buffers;
using Velmora.Framework.Services.Analytics.SDK.Libraries.File;

namespace Tumbra.AnalyticsBufferWriter;

/// <summary>Queues numbered records in the analytics buffer until killed: args are the data folder and the first number.</summary>
/// <remarks>
/// The key and vector come from the environment (the analytics settings' variables). Nothing is ever uploaded,
/// so every record stays and every one rewrites the whole file. The test passes the number after the records
/// the file holds, so a reader checks that the file holds 1, 2, 3... without a gap. "ready" on standard output says the first
/// rewrite is on disk.
/// </remarks>
public static class Program
{
    public const string FileName = "velmor_analytics_buffer";

    public static int Main(string[] args)
    {
        if (args.Length != 2 || !long.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var first))
        {
            Console.Error.WriteLine("usage: Tumbra.AnalyticsBufferWriter <data folder> <first number>");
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
        var buffer = new BufferSync(FileName, config, null, new Silent());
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
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
            }
        }
    }

    /// <summary>A collector that never answers.</summary>
    private sealed class Silent : IHttpAdapter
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
