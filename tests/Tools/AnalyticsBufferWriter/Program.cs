using System.Globalization;
using Tumbra.Engine;
using Velmora.Framework.Services.Analytics.SDK;
using Velmora.Framework.Services.Analytics.SDK.Adapters;
using Velmora.Framework.Services.Analytics.SDK.Buffers;
using Velmora.Framework.Services.Analytics.SDK.Enums;
using Velmora.Framework.Services.Analytics.SDK.Libraries.File;

namespace Tumbra.AnalyticsBufferWriter;

/// <summary>The analytics buffer's child processes for the tests: a writer that is killed, and an SDK run that quits.</summary>
/// <remarks>
/// <para>"write &lt;data folder&gt; &lt;first number&gt; &lt;buffer kind&gt; [&lt;most records kept&gt;]" queues
/// numbered records until killed. Every upload fails, so every record stays until the bound drops the oldest. The
/// test passes the number after the last one the file holds, so a reader checks that the file holds consecutive
/// numbers. "ready" on standard output says the first record is on disk; after it, the number of every record
/// whose Send has returned, one a line. The kinds with a worker run on a headless engine that steps their send
/// routine once per record; the SQLite kind (3) stores into "velmor_analytics_buffer.db" and uploads nothing.</para>
/// <para>"quit &lt;data folder&gt; &lt;buffer kind&gt;" starts the SDK with that buffer kind on a headless
/// engine, tracks three events, steps frames until the collector has taken every record (or 600 frames; for the
/// SQLite kind, until the records are stored and 100 frames more), quits the engine, prints "quit" and returns: a
/// worker left running would keep the process alive.</para>
/// <para>The key, vector and collector address come from the environment (the analytics settings' variables).</para>
/// </remarks>
public static class Program
{
    public const string FileName = "velmor_analytics_buffer";

    public static int Main(string[] args)
    {
        EngineLog.ConsoleEnabled = false;
        if (args.Length >= 4 && args[0] == "write" && long.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var first)
            && TryKind(args[3], out var kind) && (args.Length == 4 || (args.Length == 5 && int.TryParse(args[4], NumberStyles.Integer, CultureInfo.InvariantCulture, out _))))
        {
            return Settings(args[1]) ? Write(args[1], first, kind, args.Length == 5 ? int.Parse(args[4], CultureInfo.InvariantCulture) : null) : 3;
        }

        if (args.Length == 3 && args[0] == "quit" && TryKind(args[2], out var quitting))
        {
            return Settings(args[1]) ? Quit(args[1], quitting) : 3;
        }

        Console.Error.WriteLine("usage: Tumbra.AnalyticsBufferWriter write <data folder> <first number> <buffer kind> [<most records kept>]");
        Console.Error.WriteLine("       Tumbra.AnalyticsBufferWriter quit <data folder> <buffer kind>");
        return 2;
    }

    private static bool TryKind(string text, out BufferType kind)
    {
        var ok = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number);
        kind = (BufferType)number;
        return ok;
    }

    private static bool Settings(string folder)
    {
        var settings = AnalyticsSettings.Load(new ResourceStore(folder));
        if (settings == null)
        {
            Console.Error.WriteLine("no analytics settings in the environment");
            return false;
        }

        AnalyticsSettings.Configure(settings);
        return true;
    }

    private static int Write(string folder, long first, BufferType kind, int? bound)
    {
        PathProvider.instance = new FolderPathProvider(folder);
        var config = new VqAConfig(true).SetUserId("user").SetApplicationId("app").SetApplicationVersion("1.0");
        if (bound != null)
        {
            config.SetMaxQueuedEventCount(bound.Value);
        }

        using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = folder, LogToFile = false });
        var scene = new SceneObject("_velmor_analytics").AddBehaviour<SceneAdapter>();
        if (kind == BufferType.AsyncThreadSqlite)
        {
            return WriteSqlite(folder, first, config);
        }

        IBuffer buffer = kind switch
        {
            BufferType.Async => new BufferAsync(FileName, config, scene, new Unreachable()),
            BufferType.AsyncThreadOptimized => new BufferAsyncThreadOptimized(FileName, config, scene, new Unreachable()),
            BufferType.AsyncThreadOptimized_WithQORIX4275Fix => new BufferAsyncThreadOptimizedWithQORIX4275Fix(FileName, config, scene, new Unreachable()),
            _ => new BufferSync(FileName, config, scene, new Unreachable()),
        };
        var threaded = buffer is AbstractAsyncBuffer;
        var output = Console.Out;
        for (var n = first; ; n++)
        {
            var number = n.ToString(CultureInfo.InvariantCulture);
            buffer.Send(Record(n, number));
            if (threaded)
            {
                // One frame per record, and time for the worker, which rewrites the whole file for each.
                host.Step();
                Thread.Sleep(2);
            }

            if (n == first)
            {
                for (var wait = 0; threaded && !File.Exists(Path.Combine(folder, FileName)) && wait < 5000; wait++)
                {
                    host.Step();
                    Thread.Sleep(2);
                }

                output.WriteLine("ready");
            }

            output.WriteLine(number);
            output.Flush();
        }
    }

    /// <summary>
    /// The SQLite kind's writer: its worker stores the records by itself, and no frame is stepped, so no batch goes up
    /// and every row stays. "ready" once the first record has left the queue.
    /// </summary>
    private static int WriteSqlite(string folder, long first, VqAConfig config)
    {
        config.SetWorkerThreadFpsFrequency(240);
        var buffer = new BufferThreadedSqlite(FileName, config, new Unreachable());
        buffer.KickQueue();
        var output = Console.Out;
        for (var n = first; ; n++)
        {
            var number = n.ToString(CultureInfo.InvariantCulture);
            buffer.Send(Record(n, number));
            if (n == first)
            {
                for (var wait = 0; (buffer.HasPendingEvents() || !File.Exists(Path.Combine(folder, FileName + ".db"))) && wait < 5000; wait++)
                {
                    Thread.Sleep(2);
                }

                output.WriteLine("ready");
            }

            output.WriteLine(number);
            output.Flush();

            // A few records per pass of the worker.
            Thread.Sleep(1);
        }
    }

    private static Event Record(long n, string number) => new()
    {
        t = 1700000000 + n,
        u = "user",
        a = "app",
        e = "c",
        s = new Dictionary<string, string?> { ["i"] = "1", ["st"] = number },
        d = new Dictionary<string, string?> { ["ev"] = number, ["app_version"] = "1.0" },
        p = new Dictionary<string, string?> { ["filler"] = new string('x', 200), ["o"] = "1", ["t"] = "0" },
    };

    private static int Quit(string folder, BufferType kind)
    {
        using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = folder, LogToFile = false });
        VqA.Init(new VqAConfig(true).SetUserId("user").SetApplicationId("app").SetApplicationVersion("1.0").SetBufferType(kind));
        for (var n = 1; n <= 3; n++)
        {
            VqA.TrackEvent("child_" + n.ToString(CultureInfo.InvariantCulture), null);
        }

        for (var frame = 0; frame < 600 && VqA.HasPendingEvents(); frame++)
        {
            host.Step();
            Thread.Sleep(5);
        }

        // The SQLite kind has nothing pending once its worker has stored the records; its first batch goes up a few
        // passes later. Whatever has not gone up by the quit stays in the database.
        for (var frame = 0; kind == BufferType.AsyncThreadSqlite && frame < 100; frame++)
        {
            host.Step();
            Thread.Sleep(5);
        }

        host.Quit();
        Console.Out.WriteLine("quit");
        Console.Out.Flush();
        return 0;
    }

    /// <summary>A collector that cannot be reached: every upload fails at once.</summary>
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
