using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Tumbra.Engine;

namespace Tumbra.Bench.Game;

/// <summary>
/// Launch to game scene on a fresh data folder with every back end refusing: the services' start-up through the
/// game's registry, stepped frame by frame until it completes, then the game scene built and its first frame run.
/// "dotnet run -c Release --project bench/Tumbra.Bench -- launch [--runs 10]".
/// </summary>
/// <remarks>
/// Every base URL of the shipped settings is moved to a loopback port nobody listens on, so each call is refused at
/// once instead of waiting for a name lookup. The first run warms the JIT up and is not counted.
/// </remarks>
public static class LaunchRun
{
    public static int Run(IReadOnlyList<string> args)
    {
        var runs = Math.Max(1, int.Parse(Option(args, "runs") ?? "10", CultureInfo.InvariantCulture));
        EngineLog.ConsoleEnabled = false;
        var resources = Path.Combine(Path.GetTempPath(), "tumbra-bench-launch-" + Guid.NewGuid().ToString("N"));
        try
        {
            RefusingResources(resources);
            var times = new List<double>();
            long frames = 0;
            for (var r = 0; r <= runs; r++)
            {
                var clock = Stopwatch.StartNew();
                using var session = GameSession.Create(new GameSessionOptions { ResourcesPath = resources, TermsAccepted = false });
                clock.Stop();
                frames = session.Runtime.Clock.FrameCount;
                if (r > 0)
                {
                    times.Add(clock.Elapsed.TotalMilliseconds);
                }
            }

            times.Sort();
            Console.WriteLine(FormattableString.Invariant(
                $"launch to game scene, back ends refusing, fresh data folder: {runs} runs, median {times[times.Count / 2]:F1} ms, min {times[0]:F1} ms, max {times[^1]:F1} ms, {frames} frames stepped"));
            return 0;
        }
        finally
        {
            Directory.Delete(resources, recursive: true);
        }
    }

    /// <summary>A copy of the shipped resources in <paramref name="folder"/> whose back-end addresses all refuse at once.</summary>
    internal static void RefusingResources(string folder)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var refused = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);
        listener.Stop();
        Directory.CreateDirectory(folder);
        var shipped = DataFolders.ResolveResourcesPath();
        foreach (var entry in Directory.EnumerateFileSystemEntries(shipped))
        {
            var target = Path.Combine(folder, Path.GetFileName(entry));
            if (Path.GetFileName(entry) == "Settings")
            {
                Directory.CreateDirectory(target);
                foreach (var file in Directory.EnumerateFiles(entry))
                {
                    File.WriteAllText(Path.Combine(target, Path.GetFileName(file)), Regex.Replace(File.ReadAllText(file), "https://[^/\"]+", refused));
                }
            }
            else if (Directory.Exists(entry))
            {
                Directory.CreateSymbolicLink(target, entry);
            }
            else
            {
                File.CreateSymbolicLink(target, entry);
            }
        }
    }

    private static string? Option(IReadOnlyList<string> args, string name)
    {
        for (var i = 0; i + 1 < args.Count; i++)
        {
            if (args[i] == "--" + name)
            {
                return args[i + 1];
            }
        }

        return null;
    }
}
