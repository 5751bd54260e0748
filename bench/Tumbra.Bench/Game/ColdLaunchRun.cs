using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tumbra.Engine;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Persistence.Adapters;

namespace Tumbra.Bench.Game;

/// <summary>
/// Cold launches of the built game, as a player starts it: each run a new process, timed from its start to the
/// first frame drawn and to the first frame of the game scene (or, on a first start, of the terms notice).
/// "dotnet run -c Release --project bench/Tumbra.Bench -- cold-launch [--runs 10] [--jit PATH] [--r2r PATH]
/// [--names A,B] [--stages 3]"; needs a display (run it under xvfb-run). Two other builds (an older commit's, say) are compared
/// the same way by giving their paths and names.
/// </summary>
/// <remarks>
/// <para>Both builds run side by side in one call, in turns (JIT, ReadyToRun, then the other way round on the next
/// run), so a machine whose load drifts weighs on both alike; the ratio is taken run by run. The JIT build is the one
/// <c>dotnet build app -c Release</c> makes (<c>app/bin/Release/net10.0/Tumbra</c>), the ReadyToRun one the one
/// <c>./run.sh</c> publishes; build them first (<c>./run.sh --help</c> builds and publishes).</para>
/// <para>A returning player starts from a copy of a data folder each build made for itself before the runs (the
/// terms accepted, one start already played, which left that build's compile profile in the folder's cache, as a
/// player's own last start does); a first start from an empty folder. Every back end refuses at once: the shipped
/// settings' addresses are moved to a loopback port nobody listens on. The times are read from the lines the game
/// writes when those frames have been handed to the screen ("[Startup] ... presented after"), as they arrive on its
/// output, from just before the process is started; the process is then killed. One run of each kind comes first and
/// is not counted, so the files are in the page cache as on a machine that ran the game before.</para>
/// <para>Then, to show where the time goes, a few more returning-player launches of each build (<c>--stages</c>,
/// 3 unless told; 0 for none) run as development builds (<c>--dev</c>), and the median time of each of their
/// stopwatch lines is listed, build beside build.</para>
/// </remarks>
public static class ColdLaunchRun
{
    private const string Jit = "JIT";
    private const string ReadyToRun = "ReadyToRun";

    public static int Run(IReadOnlyList<string> args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.WriteLine("cold launch: skipped, there is no display (DISPLAY is not set); run it under xvfb-run");
            return 0;
        }

        var runs = Math.Clamp(int.Parse(Option(args, "runs") ?? "10", CultureInfo.InvariantCulture), 1, 100);
        var timeout = TimeSpan.FromSeconds(int.Parse(Option(args, "timeout") ?? "60", CultureInfo.InvariantCulture));
        var root = RepositoryRoot();
        var builds = new List<(string Name, string Exe)>();
        var names = (Option(args, "names") ?? Jit + "," + ReadyToRun).Split(',', 2, StringSplitOptions.TrimEntries);
        AddBuild(builds, names[0], Option(args, "jit") ?? Path.Combine(root, "app", "bin", "Release", "net10.0", "Tumbra"));
        AddBuild(builds, names.Length > 1 ? names[1] : ReadyToRun, Option(args, "r2r") ?? Path.Combine(root, "app", "bin", "ReadyToRun", "publish", "Tumbra.App", "release_linux-x64", "Tumbra"));
        if (builds.Count == 0)
        {
            return 1;
        }

        EngineLog.ConsoleEnabled = false;
        var work = Path.Combine(Path.GetTempPath(), "tumbra-bench-cold-" + Guid.NewGuid().ToString("N"));
        try
        {
            var resources = Path.Combine(work, "resources");
            LaunchRun.RefusingResources(resources);
            var returning = new Dictionary<string, string>();
            foreach (var (name, exe) in builds)
            {
                returning[name] = Path.Combine(work, "returning-player-" + returning.Count.ToString(CultureInfo.InvariantCulture));
                MakeReturningPlayer(exe, returning[name], resources, timeout);
            }

            var loadBefore = LoadAverage();
            Console.WriteLine("cold launch: " + runs.ToString(CultureInfo.InvariantCulture) + " runs of each build and start, one of each first not counted; load average " + loadBefore + " (" + Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture) + " processors)");
            var results = new Dictionary<(string Build, bool First), List<Launch>>();
            foreach (var (name, _) in builds)
            {
                results[(name, false)] = new();
                results[(name, true)] = new();
            }

            for (var r = -1; r < runs; r++)
            {
                foreach (var first in new[] { false, true })
                {
                    var order = r % 2 == 0 ? builds : Enumerable.Reverse(builds).ToList();
                    foreach (var (name, exe) in order)
                    {
                        var launch = LaunchOnce(exe, first ? null : returning[name], resources, first, timeout, Path.Combine(work, "run"));
                        if (launch.Failure != null)
                        {
                            Console.WriteLine("  " + name + (first ? " first start" : " returning player") + ": " + launch.Failure);
                        }

                        if (r >= 0)
                        {
                            results[(name, first)].Add(launch);
                        }
                    }
                }
            }

            var loadAfter = LoadAverage();
            Console.WriteLine();
            Console.WriteLine(Table(builds.Select(b => b.Name).ToList(), results, runs));
            Console.WriteLine("load average before " + loadBefore + ", after " + loadAfter);

            var stageRuns = Math.Clamp(int.Parse(Option(args, "stages") ?? "3", CultureInfo.InvariantCulture), 0, 100);
            if (stageRuns > 0)
            {
                var stages = builds.ToDictionary(static b => b.Name, static _ => new List<IReadOnlyList<(string Stage, double At)>>());
                for (var r = 0; r < stageRuns; r++)
                {
                    foreach (var (name, exe) in builds)
                    {
                        var launch = LaunchOnce(exe, returning[name], resources, false, timeout, Path.Combine(work, "run"), dev: true);
                        if (launch.Stages.Count > 0)
                        {
                            stages[name].Add(launch.Stages);
                        }
                    }
                }

                Console.WriteLine();
                Console.WriteLine(StageTable(builds.Select(b => b.Name).ToList(), stages, stageRuns));
            }

            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(work, recursive: true);
            }
            catch (IOException)
            {
                // A temporary folder left behind is harmless.
            }
        }
    }

    /// <summary>One launch: milliseconds to the first frame and to the game scene (or notice), null where the line never came; the stopwatch lines of a development build.</summary>
    private sealed record Launch(double? FirstFrame, double? Scene, string? Failure, IReadOnlyList<(string Stage, double At)> Stages);

    private static void AddBuild(List<(string Name, string Exe)> builds, string name, string exe)
    {
        if (File.Exists(exe))
        {
            builds.Add((name, exe));
            return;
        }

        Console.WriteLine("cold launch: no " + name + " build at " + exe + (name == ReadyToRun
            ? " (./run.sh --help publishes it)"
            : " (dotnet build app -c Release builds it)") + "; it is left out");
    }

    private static Launch LaunchOnce(string exe, string? template, string resources, bool firstStart, TimeSpan timeout, string data, bool dev = false)
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }

        if (template != null)
        {
            CopyFolder(template, data);
        }
        else
        {
            Directory.CreateDirectory(data);
        }

        var firstFrame = LaunchStopwatch.Tag + LaunchScreen.FirstFrame + LaunchStopwatch.PresentedText;
        var scene = LaunchStopwatch.Tag + (firstStart ? LaunchScreen.TermsNotice : "game scene") + LaunchStopwatch.PresentedText;
        double? atFirstFrame = null;
        double? atScene = null;
        var done = new ManualResetEventSlim();
        var stages = new List<(string Stage, double At)>();
        var info = dev ? StartInfo(exe, resources, data, "--dev") : StartInfo(exe, resources, data);
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            var now = clock.Elapsed.TotalMilliseconds;
            if (e.Data == null)
            {
                done.Set();
                return;
            }

            if (dev && StageLine(e.Data) is { } stage)
            {
                lock (stages)
                {
                    stages.Add(stage);
                }
            }

            if (atFirstFrame == null && e.Data.StartsWith(firstFrame, StringComparison.Ordinal))
            {
                atFirstFrame = now;
            }
            else if (atScene == null && e.Data.StartsWith(scene, StringComparison.Ordinal))
            {
                atScene = now;
                done.Set();
            }
        };
        process.ErrorDataReceived += static (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var arrived = done.Wait(timeout);
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It ended on its own.
        }

        process.WaitForExit();
        var failure = atScene != null ? null
            : !arrived ? "no " + (firstStart ? "notice" : "game scene") + " within " + timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s"
            : "ended (exit " + process.ExitCode.ToString(CultureInfo.InvariantCulture) + ") before the " + (firstStart ? "notice" : "game scene");
        lock (stages)
        {
            return new Launch(atFirstFrame, atScene, failure, stages.ToList());
        }
    }

    // "[Startup] window open: 212 ms (+35 ms, frame 0)": the stage and its time from the process start.
    private static (string Stage, double At)? StageLine(string line)
    {
        var tag = line.IndexOf(LaunchStopwatch.Tag, StringComparison.Ordinal);
        if (tag < 0)
        {
            return null;
        }

        var rest = line[(tag + LaunchStopwatch.Tag.Length)..];
        var colon = rest.LastIndexOf(": ", StringComparison.Ordinal);
        var ms = colon < 0 ? -1 : rest.IndexOf(" ms (", colon, StringComparison.Ordinal);
        return ms > colon && double.TryParse(rest[(colon + 2)..ms], NumberStyles.Float, CultureInfo.InvariantCulture, out var at)
            ? (rest[..colon], at)
            : null;
    }

    private static string StageTable(IReadOnlyList<string> builds, Dictionary<string, List<IReadOnlyList<(string Stage, double At)>>> stages, int runs)
    {
        var order = new List<string>();
        foreach (var stage in stages.Values.SelectMany(static l => l).SelectMany(static s => s).Select(static s => s.Stage))
        {
            if (!order.Contains(stage))
            {
                order.Add(stage);
            }
        }

        var text = new StringBuilder();
        text.AppendLine("returning player, development build (--dev), median of " + runs.ToString(CultureInfo.InvariantCulture) + " launches: ms from the process start (+ ms since the stage before)");
        text.AppendLine("| stage | " + string.Join(" | ", builds) + " |");
        text.AppendLine("|---|" + string.Concat(builds.Select(static _ => "---|")));
        var previous = builds.ToDictionary(static b => b, static _ => 0.0);
        foreach (var stage in order)
        {
            text.Append("| " + stage + " |");
            foreach (var build in builds)
            {
                var times = stages[build].Select(l => l.Where(s => s.Stage == stage).Select(static s => (double?)s.At).FirstOrDefault()).OfType<double>().Order().ToList();
                if (times.Count == 0)
                {
                    text.Append(" - |");
                    continue;
                }

                var median = Median(times);
                text.Append(" " + F0(median) + " (+" + F0(Math.Max(0, median - previous[build])) + ") |");
                previous[build] = median;
            }

            text.AppendLine();
        }

        return text.ToString().TrimEnd();
    }

    private static ProcessStartInfo StartInfo(string exe, string resources, string data, params string[] extra)
    {
        var info = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(data);
        foreach (var a in extra)
        {
            info.ArgumentList.Add(a);
        }

        // The deployment's own overrides would point the game elsewhere: only the refusing resources count.
        foreach (var key in info.Environment.Keys.Where(static k => k.StartsWith("TUMBRA_", StringComparison.Ordinal)).ToList())
        {
            info.Environment.Remove(key);
        }

        info.Environment[DataFolders.ResourcesDirVariable] = resources;
        return info;
    }

    /// <summary>A player who accepted the terms and has played once: the terms written as the notice's accept writes them, then one start of the game.</summary>
    private static void MakeReturningPlayer(string exe, string folder, string resources, TimeSpan timeout)
    {
        Directory.CreateDirectory(folder);
        var store = new PreferenceStore(Path.Combine(folder, PreferenceStore.DefaultFileName));
        var prefs = new PlayerPrefsAdapter(false, string.Empty, store);
        prefs.SetBool(ComplianceServiceConsts.PersistencyDataPolicyTermsOfServicesStatus, true, true);
        prefs.SetString(ComplianceServiceConsts.PersistencyOriginalLocale, SystemCulture.Locale, true);
        prefs.SetBool(ComplianceServiceConsts.PersistencyTermsOfServicesStatusSynced, true, true);
        prefs.SetBool(ComplianceServiceConsts.PersistencyLegalVersionSyncedWithServerOnce, true, true);
        prefs.SetBool(ComplianceServiceConsts.PersistencyAgeGateIsSubject, false, true);

        // About five seconds of play, then the window's quit, which saves the running game.
        var info = StartInfo(exe, resources, folder, "--frames", "300");
        using var process = Process.Start(info)!;
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the start that makes the returning player's folder did not end within " + timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        }

        File.Delete(Path.Combine(folder, "tumbra.lock"));
    }

    private static string Table(IReadOnlyList<string> builds, Dictionary<(string Build, bool First), List<Launch>> results, int runs)
    {
        var text = new StringBuilder();
        text.AppendLine("| build | start | runs | first frame min / median / max (ms) | game scene or notice min / median / max (ms) |");
        text.AppendLine("|---|---|---|---|---|");
        foreach (var first in new[] { false, true })
        {
            foreach (var build in builds)
            {
                var list = results[(build, first)];
                text.AppendLine("| " + build + " | " + (first ? "first start (notice)" : "returning player (game scene)") + " | "
                    + list.Count(static l => l.Scene != null).ToString(CultureInfo.InvariantCulture) + "/" + runs.ToString(CultureInfo.InvariantCulture) + " | "
                    + Spread(list.Select(static l => l.FirstFrame)) + " | " + Spread(list.Select(static l => l.Scene)) + " |");
            }
        }

        if (builds.Count == 2)
        {
            text.AppendLine();
            text.AppendLine("| ratio " + builds[1] + " / " + builds[0] + ", run by run | first frame min / median / max | game scene or notice min / median / max |");
            text.AppendLine("|---|---|---|");
            foreach (var first in new[] { false, true })
            {
                var a = results[(builds[0], first)];
                var b = results[(builds[1], first)];
                text.AppendLine("| " + (first ? "first start" : "returning player") + " | "
                    + Ratios(a.Select(static l => l.FirstFrame), b.Select(static l => l.FirstFrame)) + " | "
                    + Ratios(a.Select(static l => l.Scene), b.Select(static l => l.Scene)) + " |");
            }
        }

        return text.ToString().TrimEnd();
    }

    private static string Spread(IEnumerable<double?> values)
    {
        var list = values.OfType<double>().Order().ToList();
        return list.Count == 0 ? "-" : F0(list[0]) + " / " + F0(Median(list)) + " / " + F0(list[^1]);
    }

    private static string Ratios(IEnumerable<double?> a, IEnumerable<double?> b)
    {
        var list = a.Zip(b).Where(static p => p.First is > 0 && p.Second != null).Select(static p => p.Second!.Value / p.First!.Value).Order().ToList();
        return list.Count == 0 ? "-" : F2(list[0]) + " / " + F2(Median(list)) + " / " + F2(list[^1]);
    }

    private static double Median(List<double> sorted) =>
        sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;

    private static string F0(double v) => v.ToString("F0", CultureInfo.InvariantCulture);

    private static string F2(double v) => v.ToString("F2", CultureInfo.InvariantCulture);

    private static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var dir in Directory.EnumerateDirectories(from))
        {
            CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tumbra.sln")))
            {
                return dir.FullName;
            }
        }

        return Directory.GetCurrentDirectory();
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
