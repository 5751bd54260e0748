using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tumbra.Engine;
using Tumbra.WindowHost;

namespace Tumbra.Bench.Game;

/// <summary>
/// The endless game of <see cref="EndlessGameRun"/> played in the window, frame by frame as a player meets it:
/// "dotnet run -c Release --project bench/Tumbra.Bench -- window [--depth 100] [--cap 60]". Needs a display (run
/// it under xvfb-run); without one it says so and does nothing.
/// </summary>
/// <remarks>
/// <para>Two games are played: one uncapped (frames as fast as the machine draws them) and one at the frame cap.
/// Each frame hands the game exactly 1/60 s, as a 60 Hz display would, so the fixed steps of 50 Hz and the taps
/// of the script fall on the same frames in every run, and a tap is queued just before the frame that runs the
/// script's step. Per frame the run keeps the time the renderer took to issue the frame's draws, the whole frame
/// (stepping, drawing and the buffer swap, the cap's wait excluded for the uncapped game), the draw calls and
/// triangles, and whether the picture repeated the one before (the drawn placements did not change although a
/// body was moving).</para>
/// </remarks>
public static class WindowFrameRun
{
    private const double FrameSeconds = 1.0 / 60.0;

    public static int Run(IReadOnlyList<string> args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.WriteLine(Skipped("there is no display (DISPLAY is not set)"));
            return 0;
        }

        var file = EndlessGameRun.ScriptPath(Option(args, "script"));
        var script = EndlessScript.FromJson(File.ReadAllText(file));
        var depth = int.Parse(Option(args, "depth") ?? script.depth.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        var cap = int.Parse(Option(args, "cap") ?? "60", CultureInfo.InvariantCulture);
        EngineLog.ConsoleEnabled = false;
        Console.WriteLine(FormattableString.Invariant($"window frames: endless {script.type}, seed {script.sessionSeed}, to depth {depth}, 540x960, 1/60 s of game time a frame"));
        GameRecord uncapped, capped;
        try
        {
            uncapped = PlayOne(script, depth, -1);
            capped = PlayOne(script, depth, cap);
        }
        catch (InvalidOperationException e) when (e.Message.Contains("display", StringComparison.OrdinalIgnoreCase))
        {
            Console.WriteLine(Skipped(e.Message));
            return 0;
        }

        Console.WriteLine();
        Report("uncapped", uncapped);
        Report(FormattableString.Invariant($"cap {cap} fps"), capped);
        return uncapped.Depth >= depth && capped.Depth >= depth ? 0 : 1;
    }

    private static GameRecord PlayOne(EndlessScript script, int depth, int frameRate)
    {
        RaylibWindowHost? window = null;
        var options = new GameSessionOptions
        {
            Seed = script.sessionSeed,
            OpenRuntime = engine =>
            {
                window = new RaylibWindowHost(new WindowHostOptions
                {
                    Width = engine.ScreenWidth,
                    Height = engine.ScreenHeight,
                    Resizable = false,
                    Audio = false,
                    PersistentDataPath = engine.PersistentDataPath,
                    ResourcesPath = engine.ResourcesPath,
                    LogToFile = false,
                    FrameDelta = FrameSeconds,
                    IdlePace = false,
                });
                return window.Runtime;
            },
        };

        var record = new GameRecord { FrameRate = frameRate };
        try
        {
            using var session = GameSession.Create(options);
            var host = window!;
            session.Runtime.App.TargetFrameRate = frameRate;
            session.StartEndless(script.type);
            var taps = script.Taps();
            var next = 0;
            var step = 0;
            var clock = Stopwatch.StartNew();
            double? lastChecksum = null;
            while (record.Depth < depth && record.Frames.Count < 200_000)
            {
                if (TapScript.IsEnding(session))
                {
                    record.Lost = true;
                    break;
                }

                // The frame runs a fixed step when the clock's remainder and this frame's time reach a step.
                var runsStep = (session.Runtime.Clock.FixedStepFraction * FrameClock.FixedStep) + FrameSeconds + 1e-9 >= FrameClock.FixedStep;
                var tapped = false;
                if (runsStep && next < taps.Count && taps[next].Step == step)
                {
                    var piece = PiecePress.FindPiece(new Vector2(taps[next].X, taps[next].Y));
                    if (piece != null && PiecePress.FindPressPoint(piece) is { } point && Camera.Main is { } camera)
                    {
                        session.Host.Tap(camera.WorldToScreen(point));
                        tapped = true;
                    }
                    else
                    {
                        record.Missed++;
                    }

                    next++;
                }

                var stepsBefore = session.Runtime.Clock.FixedStepCount;
                var start = Stopwatch.GetTimestamp();
                if (!host.RunFrame())
                {
                    break;
                }

                var ticks = Stopwatch.GetTimestamp() - start;
                var stats = host.Renderer.LastFrame;
                var stepped = (int)(session.Runtime.Clock.FixedStepCount - stepsBefore);
                step += stepped;
                var moving = MovingBodies();
                var repeated = lastChecksum is { } c && c == stats.PictureChecksum && moving > 0;
                lastChecksum = stats.PictureChecksum;
                record.Frames.Add(new FrameSample(ticks, stats.BuildTicks, stats.DrawCalls, stats.Triangles, stats.ShapesDrawn, stats.ShapesSkipped, stepped, repeated, moving));
                record.Taps += tapped ? 1 : 0;
                record.Depth = Math.Max(record.Depth, GameSession.State?.distance ?? 0);
            }

            record.Wall = clock.Elapsed;
        }
        finally
        {
            window?.Dispose();
        }

        Console.WriteLine(FormattableString.Invariant($"{(frameRate > 0 ? $"cap {frameRate} fps" : "uncapped")}: depth {record.Depth}, {record.Frames.Count} frames, {record.Taps} taps ({record.Missed} missed), {(record.Lost ? "lost" : "reached the depth")}, {record.Wall.TotalSeconds:F1} s"));
        return record;
    }

    private static int MovingBodies() => Tumbra.Physics.PhysicsWorld2D.For(EngineRuntime.Current).AwakeBodyCount;

    private static void Report(string name, GameRecord r)
    {
        var f = r.Frames;
        if (f.Count == 0)
        {
            Console.WriteLine(name + ": no frames");
            return;
        }

        var frame = f.Select(s => Ms(s.FrameTicks)).OrderBy(v => v).ToList();
        var build = f.Select(s => Ms(s.BuildTicks)).OrderBy(v => v).ToList();
        var moving = f.Count(s => s.Moving > 0);
        var zeroStep = f.Count(s => s.Steps == 0 && s.Moving > 0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {f.Count} frames"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  whole frame ms  mean {frame.Average():F2}  p50 {Pct(frame, 0.50):F2}  p95 {Pct(frame, 0.95):F2}  p99 {Pct(frame, 0.99):F2}  max {frame[^1]:F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  draw build ms   mean {build.Average():F2}  p50 {Pct(build, 0.50):F2}  p95 {Pct(build, 0.95):F2}  p99 {Pct(build, 0.99):F2}  max {build[^1]:F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  draw calls      mean {f.Average(s => s.DrawCalls):F1}  max {f.Max(s => s.DrawCalls)}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  triangles       mean {f.Average(s => s.Triangles):F0}  max {f.Max(s => s.Triangles)}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  shapes          drawn {f.Average(s => s.ShapesDrawn):F1}, left out as unseen {f.Average(s => s.ShapesSkipped):F1} (means)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  repeated pictures while a body moves: {f.Count(s => s.Repeated)} of {moving} frames with a moving body ({zeroStep} of them ran no fixed step)"));
    }

    private static string Skipped(string why) => "window frame run skipped: " + why + " (run it under xvfb-run -a -s \"-screen 0 1280x1024x24\").";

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

    private readonly record struct FrameSample(long FrameTicks, long BuildTicks, int DrawCalls, int Triangles, int ShapesDrawn, int ShapesSkipped, int Steps, bool Repeated, int Moving);

    private sealed class GameRecord
    {
        public List<FrameSample> Frames { get; } = new(16384);

        public int FrameRate { get; init; }

        public int Depth { get; set; }

        public int Taps { get; set; }

        public int Missed { get; set; }

        public bool Lost { get; set; }

        public TimeSpan Wall { get; set; }
    }
}
