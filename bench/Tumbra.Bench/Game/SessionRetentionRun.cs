using System.Globalization;
using Tumbra.Engine;

namespace Tumbra.Bench.Game;

/// <summary>
/// Memory a finished headless session leaves behind: sessions created, started (one endless game of a few seconds)
/// and disposed one after another in one process, with the managed heap measured after full, compacting
/// collections. "dotnet run -c Release --project bench/Tumbra.Bench -- retention [--sessions 200] [--holders]".
/// </summary>
/// <remarks>
/// Retention should be flat after the first sessions (which fill the process's caches: JIT, loggers, fonts); every
/// engine of a finished session should be collectable. <c>--holders</c> names, for an engine still alive, the chains
/// of fields that lead to it from static fields.
/// </remarks>
public static class SessionRetentionRun
{
    public static int Run(IReadOnlyList<string> args)
    {
        var sessions = Math.Max(11, int.Parse(Option(args, "sessions") ?? "200", CultureInfo.InvariantCulture));
        var holders = args.Contains("--holders");
        EngineLog.ConsoleEnabled = false;
        var resources = Path.Combine(Path.GetTempPath(), "tumbra-bench-retention-" + Guid.NewGuid().ToString("N"));
        try
        {
            LaunchRun.RefusingResources(resources);
            var engines = new List<WeakReference<EngineRuntime>>();
            var heap = new long[sessions + 1];
            heap[0] = Collected();
            for (var s = 1; s <= sessions; s++)
            {
                engines.Add(PlayOne(resources, s));
                heap[s] = Collected();
                if (s == 1 || s == 10 || s % 50 == 0 || s == sessions)
                {
                    Console.WriteLine(FormattableString.Invariant(
                        $"after {s,4} sessions: heap {heap[s] / 1048576.0,8:F1} MB, engines still alive {Alive(engines),4}"));
                }
            }

            var perSession = (heap[sessions] - heap[10]) / (double)(sessions - 10) / 1048576.0;
            Console.WriteLine(FormattableString.Invariant(
                $"retained per session after the first ten: {perSession:F3} MB ({sessions} sessions; {heap[1] / 1048576.0:F1} MB after the first, {heap[sessions] / 1048576.0:F1} MB after the last)"));
            if (holders)
            {
                PrintHolders(engines);
            }

            return 0;
        }
        finally
        {
            Directory.Delete(resources, recursive: true);
        }
    }

    private static WeakReference<EngineRuntime> PlayOne(string resources, int seed)
    {
        using var session = GameSession.Create(new GameSessionOptions { ResourcesPath = resources, Seed = seed });
        session.StartEndless();
        var pieces = session.ClickablePieces();
        if (pieces.Count > 0)
        {
            session.Tap(pieces[0]);
        }

        session.StepSeconds(2);
        return new WeakReference<EngineRuntime>(session.Runtime);
    }

    private static long Collected()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }

        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private static int Alive(List<WeakReference<EngineRuntime>> engines) => engines.Count(static e => e.TryGetTarget(out _));

    private static void PrintHolders(List<WeakReference<EngineRuntime>> engines)
    {
        // The oldest engine still alive: the current one is the last session's until its references fade.
        var alive = engines.Take(engines.Count - 1).Select(static e => e.TryGetTarget(out var r) ? r : null).FirstOrDefault(static r => r != null);
        if (alive == null)
        {
            Console.WriteLine("no finished session's engine is alive");
            return;
        }

        var chains = StaticPathFinder.FindChains(alive);
        Console.WriteLine(chains.Count == 0
            ? "an engine is alive but no chain of fields from a static field reaches it (a thread, timer or GC handle holds it)"
            : "what holds a finished session's engine:");
        foreach (var chain in chains)
        {
            Console.WriteLine("  " + chain);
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
