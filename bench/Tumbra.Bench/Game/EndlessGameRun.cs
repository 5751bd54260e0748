using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tumbra.Ecs;
using Tumbra.Engine;
using Tumbra.Physics;

namespace Tumbra.Bench.Game;

/// <summary>
/// A whole endless NORMAL game, headless, played from a script of taps to depth 100, timed fixed step by fixed
/// step: the game's frame, the physics bridge's step inside it and the physics engine's own world step, with the
/// bytes each allocated, and the live bodies of the physics world. "dotnet run -c Release --project bench/Tumbra.Bench --
/// endless [--games 3] [--script file] [--depth N]"; a depth past the script's needs a script made for it
/// ("endless play --depth 1000"): "--script endless-script-1000.json --depth 1000" plays the one beside it.
/// </summary>
/// <remarks>
/// <para>BenchmarkDotNet repeats one small operation; a game is a long stateful run whose steps differ, so this
/// runner plays the game once per run and sorts its steps: the frames of a tap, the frames that build a segment,
/// the frames that take the target to a new depth (the depth-driven systems run) and the plain ones. The steady
/// ones (depth and plain) must allocate nothing but what the physics engine allocates.</para>
/// <para>Each frame runs exactly one fixed step. The script (endless-script.json, found by the bot of
/// tools/ContentGen: "endless play --seed 7 --depth 100") names a piece and the frame to press it in, so every
/// game is the same game; the first game warms the JIT up and the last one is reported.</para>
/// </remarks>
public static class EndlessGameRun
{
    /// <summary>The script beside the benchmark's output, made by "dotnet run --project tools/ContentGen -- endless play".</summary>
    public const string ScriptFile = "endless-script.json";

    public static int Run(IReadOnlyList<string> args)
    {
        var file = ScriptPath(Option(args, "script"));
        var script = EndlessScript.FromJson(File.ReadAllText(file));
        var games = Math.Max(2, int.Parse(Option(args, "games") ?? "3", CultureInfo.InvariantCulture));
        var depth = int.Parse(Option(args, "depth") ?? script.depth.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        EngineLog.ConsoleEnabled = false;
        Console.WriteLine(FormattableString.Invariant($"endless {script.type}, seed {script.sessionSeed}, {script.taps.Count} scripted taps to depth {script.depth}, played to depth {depth}, {games} games (the first warms up); {(IsOptimized() ? "optimized build" : "DEBUG BUILD: figures are not representative")}"));
        GameRecord? last = null;
        for (var g = 0; g < games; g++)
        {
            var record = PlayOne(script, depth);
            Console.WriteLine(FormattableString.Invariant($"game {g + 1}: depth {record.Depth}, {record.Frames.Count} fixed steps, {record.Taps} taps ({record.Missed} missed), {record.Segments} segments built, {(record.Lost ? "lost" : "reached the depth")}, {record.Wall.TotalSeconds:F2} s"));
            last = record;
        }

        Report(last!);
        return last!.Depth >= depth && last.Missed == 0 ? 0 : 1;
    }

    private static GameRecord PlayOne(EndlessScript script, int depth)
    {
        using var session = GameSession.Create(new GameSessionOptions { Seed = script.sessionSeed });
        var world = PhysicsWorld2D.For(session.Runtime);
        world.MeasureWorldStep = true;
        var bridge = new TimedPhysicsHook(world);
        session.Runtime.RemoveFixedStepHook(world);
        session.Runtime.AddFixedStepHook(bridge);

        // Registered before the game's controller, so its fixed step runs just before the controller's systems.
        var probe = new SceneObject(session.Runtime, "Fixed step probe").AddBehaviour<SystemsProbe>();
        bridge.Probe = probe;

        session.StartEndless(script.type);
        var taps = script.Taps();
        var record = new GameRecord();
        var clock = Stopwatch.StartNew();
        var next = 0;
        var builtBefore = GameSession.State?.numberOfLoadedLevels ?? 0;
        for (var frame = 0; record.Depth < depth; frame++)
        {
            if (TapScript.IsEnding(session))
            {
                record.Lost = true;
                break;
            }

            // The press point is found before the frame is timed: that is the script's work, not the game's.
            Vector2? press = null;
            if (next < taps.Count && taps[next].Step == frame)
            {
                var piece = PiecePress.FindPiece(new Vector2(taps[next].X, taps[next].Y));
                if (piece != null && PiecePress.FindPressPoint(piece) is { } point && Camera.Main is { } camera)
                {
                    press = camera.WorldToScreen(point);
                }
                else
                {
                    record.Missed++;
                }

                next++;
            }

            var depthBefore = record.Depth;
            var entitiesBefore = (Pools.core.NextCreationIndex, Pools.core.Count, Pools.ui.NextCreationIndex, Pools.ui.Count);
            bridge.Reset();
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            if (press is { } screen)
            {
                session.Host.Tap(screen);
            }

            session.StepFixed();
            var ticks = Stopwatch.GetTimestamp() - start;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

            var built = GameSession.State?.numberOfLoadedLevels ?? builtBefore;
            record.Depth = Math.Max(record.Depth, GameSession.State?.distance ?? 0);
            var kind = press != null ? StepKind.Tap
                : built != builtBefore ? StepKind.Segment
                : record.Depth != depthBefore ? StepKind.Depth
                : (Pools.core.NextCreationIndex, Pools.core.Count, Pools.ui.NextCreationIndex, Pools.ui.Count) != entitiesBefore ? StepKind.Entities
                : StepKind.Plain;
            record.Frames.Add(new StepSample(kind, ticks, bytes, bridge.Ticks, bridge.Bytes, bridge.WorldTicks, bridge.WorldBytes, bridge.SystemsTicks, bridge.SystemsBytes, world.BodyCount, world.AwakeBodyCount));
            record.Taps += press != null ? 1 : 0;
            record.Segments += built - builtBefore;
            builtBefore = built;
        }

        record.Wall = clock.Elapsed;
        return record;
    }

    private static void Report(GameRecord record)
    {
        Console.WriteLine();
        Console.WriteLine("per fixed step (each frame runs one); ms are means (frame: p50/p95/p99/max too); B = bytes allocated on the main thread per step");
        Console.WriteLine("  frame   = the whole frame: fixed step (systems, physics), frame callbacks, routines, tweens, end of frame");
        Console.WriteLine("  systems = the mode's system list in the fixed step (entity accessors, reactive triggers, the group handlers they fire)");
        Console.WriteLine("  bridge  = the physics bridge's step: sync, world step, write-back, contact callbacks into the game");
        Console.WriteLine("  world   = the physics engine's own world step alone (inside bridge)");
        Console.WriteLine("  rest    = frame - systems - bridge: behaviours' frame callbacks, routines, tweens, views, removals");
        Console.WriteLine();
        Console.WriteLine("kind       steps | frame ms (p50/p95/p99/max)        | systems ms | bridge ms | world ms | frame B (max)     | systems B (max, >0) | bridge B | world B | rest B (max, >0)");
        foreach (var kind in Enum.GetValues<StepKind>())
        {
            Row(kind.ToString().ToLowerInvariant(), record.Frames.Where(f => f.Kind == kind).ToList());
        }

        Row("steady", record.Frames.Where(f => f.Kind is StepKind.Plain or StepKind.Entities or StepKind.Depth).ToList());
        Row("all", record.Frames);
        var f = record.Frames;
        if (f.Count > 0)
        {
            Console.WriteLine();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"live bodies: mean {f.Average(x => x.Bodies):F1}, max {f.Max(x => x.Bodies)}, at the end {f[^1].Bodies}; awake: mean {f.Average(x => x.AwakeBodies):F1}, max {f.Max(x => x.AwakeBodies)}"));
            for (var d = 1; d <= 10; d++)
            {
                var at = (f.Count * d / 10) - 1;
                Console.Write(string.Create(CultureInfo.InvariantCulture, $"{(d == 1 ? "live bodies by tenth of the game:" : string.Empty)} {f[at].Bodies}"));
            }

            Console.WriteLine();
        }
    }

    private static void Row(string name, List<StepSample> s)
    {
        if (s.Count == 0)
        {
            Console.WriteLine(name.PadRight(9) + "      0");
            return;
        }

        var ms = s.Select(f => Ms(f.FrameTicks)).OrderBy(v => v).ToList();
        var rest = s.Select(f => f.FrameBytes - f.SystemsBytes - f.BridgeBytes).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-9} {s.Count,6} | {ms.Average(),5:F3} ({Pct(ms, 0.5):F3}/{Pct(ms, 0.95):F3}/{Pct(ms, 0.99):F3}/{ms[^1]:F3}) | {s.Average(f => Ms(f.SystemsTicks)),10:F4} | {s.Average(f => Ms(f.BridgeTicks)),9:F3} | {s.Average(f => Ms(f.WorldTicks)),8:F3} | {s.Average(f => (double)f.FrameBytes),7:F0} ({s.Max(f => f.FrameBytes),7}) | {s.Average(f => (double)f.SystemsBytes),5:F0} ({s.Max(f => f.SystemsBytes),5}, {s.Count(f => f.SystemsBytes > 0),4}) | {s.Average(f => (double)f.BridgeBytes),8:F0} | {s.Average(f => (double)f.WorldBytes),7:F0} | {rest.Average(),5:F0} ({rest.Max(),5}, {rest.Count(b => b > 0),4})"));
    }

    /// <summary>The script named (as given, or beside the benchmark when only its name is given), or the default one.</summary>
    internal static string ScriptPath(string? named)
    {
        if (named == null)
        {
            return Path.Combine(AppContext.BaseDirectory, ScriptFile);
        }

        var beside = Path.Combine(AppContext.BaseDirectory, named);
        return File.Exists(named) || !File.Exists(beside) ? named : beside;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static double Pct(List<double> sorted, double p) => sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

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

    private static bool IsOptimized() =>
        typeof(EndlessGameRun).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false) is not [DebuggableAttribute { IsJITOptimizerDisabled: true }];

    private enum StepKind
    {
        /// <summary>Nothing but physics and the systems' every-step work.</summary>
        Plain,

        /// <summary>Entities made or removed (a piece fallen out, a star collected, a floating text gone).</summary>
        Entities,

        /// <summary>The target reached a new depth: the depth-driven systems ran.</summary>
        Depth,

        /// <summary>A segment was built.</summary>
        Segment,

        /// <summary>A piece was tapped.</summary>
        Tap,
    }

    private readonly record struct StepSample(StepKind Kind, long FrameTicks, long FrameBytes, long BridgeTicks, long BridgeBytes, long WorldTicks, long WorldBytes, long SystemsTicks, long SystemsBytes, int Bodies, int AwakeBodies);

    private sealed class GameRecord
    {
        public List<StepSample> Frames { get; } = new(8192);

        public int Depth { get; set; }

        public int Taps { get; set; }

        public int Segments { get; set; }

        public int Missed { get; set; }

        public bool Lost { get; set; }

        public TimeSpan Wall { get; set; }
    }

    /// <summary>Marks the start of the fixed step's behaviours; the game's controller, whose fixed step runs its systems, comes right after it.</summary>
    private sealed class SystemsProbe : Behaviour
    {
        public long Bytes { get; private set; }

        public long Start { get; private set; }

        protected override void OnFixedUpdate()
        {
            Bytes = GC.GetAllocatedBytesForCurrentThread();
            Start = Stopwatch.GetTimestamp();
        }
    }

    /// <summary>Stands where the physics bridge's own fixed-step hook stood and times it, together with the world step it records and the systems before it.</summary>
    private sealed class TimedPhysicsHook(PhysicsWorld2D world) : IFixedStepHook
    {
        public SystemsProbe? Probe { get; set; }

        public long SystemsTicks { get; private set; }

        public long SystemsBytes { get; private set; }

        public long Ticks { get; private set; }

        public long Bytes { get; private set; }

        public long WorldTicks { get; private set; }

        public long WorldBytes { get; private set; }

        public int Steps { get; private set; }

        public void Reset()
        {
            Ticks = 0;
            Bytes = 0;
            SystemsTicks = 0;
            SystemsBytes = 0;
            WorldTicks = 0;
            WorldBytes = 0;
            Steps = 0;
        }

        public void AfterFixedUpdate(EngineRuntime runtime)
        {
            var start = Stopwatch.GetTimestamp();
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            if (Probe != null)
            {
                SystemsTicks += start - Probe.Start;
                SystemsBytes += bytes - Probe.Bytes;
            }

            ((IFixedStepHook)world).AfterFixedUpdate(runtime);
            Ticks += Stopwatch.GetTimestamp() - start;
            Bytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            WorldTicks += world.LastWorldStepTicks;
            WorldBytes += world.LastWorldStepBytes;
            Steps++;
        }
    }
}
