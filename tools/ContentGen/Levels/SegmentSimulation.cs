using System.Numerics;
using Tumbra.Engine;
using Tumbra.Physics;

namespace Tumbra.ContentGen.Levels;

/// <summary>What the tested segment stands on.</summary>
public enum SegmentSupport
{
    /// <summary>A still floor over the whole width at y = 0.</summary>
    Floor,

    /// <summary>Only the three pads every segment's top is built to offer (see <see cref="SegmentRules"/>).</summary>
    Pads,

    /// <summary>Another segment, frozen, as the next segment down of the tower.</summary>
    Segment,
}

/// <summary>The target dropped on a trial's segment, as the target templates make it.</summary>
public enum TargetShape
{
    None,

    /// <summary>"target0": a unit box.</summary>
    Box,

    /// <summary>"target1", the hard target: a smaller box that slides and bounces.</summary>
    HardBox,
}

/// <summary>One stability trial: a segment (already mirrored) on its support, with the target dropped on top.</summary>
public sealed record StabilityTrial(
    IReadOnlyList<PiecePlacement> Pieces,
    SegmentSupport Support,
    IReadOnlyList<PiecePlacement>? Below = null,
    TargetShape Target = TargetShape.Box,
    double Seconds = 10.0,
    bool Loaded = false,
    float TargetX = 0f);

/// <summary>How far the pieces of a trial moved: the largest distance each piece was from its place at any step.</summary>
public sealed record StabilityResult(float[] Drift)
{
    public float MaxDrift => Drift.Length == 0 ? 0f : Drift.Max();

    public int WorstPiece => Drift.Length == 0 ? -1 : Array.IndexOf(Drift, MaxDrift);
}

/// <summary>How a played segment ended.</summary>
public enum PlayOutcome
{
    Through,
    Stuck,
    ThrownOff,
    TooManyTaps,
}

/// <summary>
/// A played segment: the pieces tapped in order, how many others moved after each tap, how far out the target went,
/// and where it came to rest before the first tap and after each one.
/// </summary>
public sealed record PlayResult(PlayOutcome Outcome, IReadOnlyList<int> Taps, IReadOnlyList<int> Moved, float WidestX, IReadOnlyList<Vector2> TargetAfter);

/// <summary>
/// Runs a trial under the engine's physics bridge, with the bodies built the way the piece templates build theirs:
/// a rigid body on the placed object and the collider on a child, frozen (kinematic) until woken.
/// </summary>
public sealed class SegmentSimulation
{
    /// <summary>Where the target starts, as the level systems create it.</summary>
    public static readonly Vector2 TargetStart = new(0f, 5f);

    /// <summary>The weight on each pad in a loaded trial.</summary>
    public const float LoadMass = 5f;

    private readonly PieceShapeSet _shapes;
    private readonly string _dataFolder;

    public SegmentSimulation(PieceShapeSet shapes)
    {
        _shapes = shapes;
        _dataFolder = Path.Combine(Path.GetTempPath(), "tumbra-contentgen-physics");
    }

    public StabilityResult Run(StabilityTrial trial)
    {
        using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = _dataFolder, LogToFile = false });
        var (tested, _) = Build(host, trial);
        var start = tested.Select(o => new Vector2(o.Position.X, o.Position.Y)).ToArray();
        var drift = new float[tested.Count];
        var steps = (int)Math.Round(trial.Seconds / FrameClock.FixedStep);
        for (var s = 0; s < steps; s++)
        {
            host.StepFrames(1, FrameClock.FixedStep);
            for (var i = 0; i < tested.Count; i++)
            {
                var p = tested[i].Position;
                var d = Vector2.Distance(new Vector2(p.X, p.Y), start[i]);
                if (d > drift[i])
                {
                    drift[i] = d;
                }
            }
        }

        return new StabilityResult(drift);
    }

    /// <summary>
    /// A tower of segments (each already mirrored, the first on top) woken all at once on a floor, with the target
    /// on top: how far the piece that moved most went in ten seconds. Deeper in a game several segments are awake
    /// together, each carrying what is left of those above.
    /// </summary>
    public (float Drift, int Segment, int Piece) RunTower(IReadOnlyList<IReadOnlyList<PiecePlacement>> segments, double seconds = 10.0, Action<IReadOnlyList<PiecePlacement>>? snapshot = null)
    {
        var owners = new List<(int, int)>();
        using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = _dataFolder, LogToFile = false });
        var bodies = new List<SceneObject>();
        for (var k = 0; k < segments.Count; k++)
        {
            for (var i = 0; i < segments[k].Count; i++)
            {
                bodies.Add(PieceBodies.Build(host.Runtime, _shapes, segments[k][i], -SegmentMirror.LevelHeight * k));
                owners.Add((k, i));
            }
        }

        AddStill(host.Runtime, new Vector2(0f, (-SegmentMirror.LevelHeight * (segments.Count - 1)) - 0.5f), new Vector2(40f, 1f));
        var target = PieceBodies.BuildTarget(host.Runtime, TargetShape.Box, TargetStart);
        host.StepFrames(1, FrameClock.FixedStep);
        foreach (var o in bodies.Append(target))
        {
            o.GetBehaviour<RigidBody2D>()!.IsKinematic = false;
        }

        var start = bodies.Select(o => o.Position).ToArray();
        var worst = 0f;
        var worstIndex = 0;
        var steps = (int)Math.Round(seconds / FrameClock.FixedStep);
        for (var s = 0; s < steps; s++)
        {
            host.StepFrames(1, FrameClock.FixedStep);
            for (var i = 0; i < bodies.Count; i++)
            {
                var d = Vector3.Distance(bodies[i].Position, start[i]);
                if (d > worst)
                {
                    worst = d;
                    worstIndex = i;
                }
            }
        }

        if (snapshot != null)
        {
            var now = new List<PiecePlacement>();
            for (var i = 0; i < bodies.Count; i++)
            {
                var (k, n) = owners[i];
                now.Add(segments[k][n] with { X = bodies[i].Position.X, Y = bodies[i].Position.Y, Angle = bodies[i].Rotation });
            }

            snapshot(now);
        }

        return (worst, owners[worstIndex].Item1, owners[worstIndex].Item2);
    }

    /// <summary>
    /// Plays the segment the simple way: tap whatever the target rests on until it drops out of the bottom, gets
    /// stuck on something it cannot tap, or is thrown off to the side.
    /// </summary>
    public PlayResult Play(IReadOnlyList<PiecePlacement> pieces, int maxTaps = 8, Action<IReadOnlyList<PiecePlacement>, Vector2>? snapshot = null)
    {
        using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = _dataFolder, LogToFile = false });
        var (tested, target) = Build(host, new StabilityTrial(pieces, SegmentSupport.Floor, null, TargetShape.Box));
        var world = PhysicsWorld2D.For(host.Runtime);
        var body = target!.GetBehaviour<RigidBody2D>()!;
        var taps = new List<int>();
        var moved = new List<int>();
        var after = new List<Vector2>();
        var widest = 0f;
        Settle(host, body, ref widest);
        void Snap()
        {
            if (snapshot != null)
            {
                var now = new List<PiecePlacement>();
                for (var i = 0; i < tested.Count; i++)
                {
                    if (tested[i].IsAlive)
                    {
                        now.Add(pieces[i] with { X = tested[i].Position.X, Y = tested[i].Position.Y, Angle = tested[i].Rotation });
                    }
                }

                snapshot(now, new Vector2(target.Position.X, target.Position.Y));
            }

            after.Add(new Vector2(target.Position.X, target.Position.Y));
        }

        Snap();
        while (true)
        {
            var t = target.Position;
            if (MathF.Abs(t.X) >= 3.75f)
            {
                return new PlayResult(PlayOutcome.ThrownOff, taps, moved, widest, after);
            }

            if (t.Y < 0.6f)
            {
                return new PlayResult(PlayOutcome.Through, taps, moved, widest, after);
            }

            if (taps.Count >= maxTaps)
            {
                return new PlayResult(PlayOutcome.TooManyTaps, taps, moved, widest, after);
            }

            var under = FindUnder(world, tested, new Vector2(t.X, t.Y));
            if (under < 0)
            {
                return new PlayResult(PlayOutcome.Stuck, taps, moved, widest, after);
            }

            var before = tested.Select(o => o.IsAlive ? new Vector2(o.Position.X, o.Position.Y) : Vector2.Zero).ToArray();
            taps.Add(under);
            tested[under].Destroy();
            Settle(host, body, ref widest);
            Snap();
            var count = 0;
            for (var i = 0; i < tested.Count; i++)
            {
                if (i != under && tested[i].IsAlive && Vector2.Distance(new Vector2(tested[i].Position.X, tested[i].Position.Y), before[i]) > 0.3f)
                {
                    count++;
                }
            }

            moved.Add(count);
        }
    }

    private static int FindUnder(PhysicsWorld2D world, List<SceneObject> tested, Vector2 target)
    {
        foreach (var dx in new[] { 0f, -0.25f, 0.25f, -0.4f, 0.4f })
        {
            var probe = new Vector2(target.X + dx, target.Y - 0.5f - 0.08f);
            var hit = world.OverlapPoint(probe, includeTriggers: false);
            if (hit != null)
            {
                var index = tested.IndexOf(hit.BodyObject);
                if (index >= 0)
                {
                    return index;
                }
            }
        }

        return -1;
    }

    /// <summary>Steps until the target has been still for a while (at most four seconds).</summary>
    private static void Settle(HeadlessHost host, RigidBody2D target, ref float widest)
    {
        var still = 0;
        for (var s = 0; s < 200 && still < 20; s++)
        {
            host.StepFrames(1, FrameClock.FixedStep);
            widest = MathF.Max(widest, MathF.Abs(target.Position.X));
            still = target.Velocity.Length() < 0.05f ? still + 1 : 0;
        }
    }

    private (List<SceneObject> Tested, SceneObject? Target) Build(HeadlessHost host, StabilityTrial trial)
    {
        var runtime = host.Runtime;
        switch (trial.Support)
        {
            case SegmentSupport.Floor:
                AddStill(runtime, new Vector2(0f, -0.5f), new Vector2(40f, 1f));
                break;
            case SegmentSupport.Pads:
                foreach (var pad in SegmentRules.Pads)
                {
                    AddStill(runtime, new Vector2((pad.Left + pad.Right) / 2f, -0.5f), new Vector2(pad.Right - pad.Left, 1f));
                }

                break;
            case SegmentSupport.Segment:
                foreach (var p in trial.Below ?? throw new ArgumentException("a segment support needs the segment below"))
                {
                    PieceBodies.Build(runtime, _shapes, p, -SegmentMirror.LevelHeight);
                }

                AddStill(runtime, new Vector2(0f, -SegmentMirror.LevelHeight - 0.5f), new Vector2(40f, 1f));
                break;
        }

        var tested = new List<SceneObject>(trial.Pieces.Count);
        foreach (var p in trial.Pieces)
        {
            tested.Add(PieceBodies.Build(runtime, _shapes, p, 0f));
        }

        var target = trial.Target == TargetShape.None ? null : PieceBodies.BuildTarget(runtime, trial.Target, TargetStart + new Vector2(trial.TargetX, 0f));
        var weights = new List<SceneObject>();
        if (trial.Loaded)
        {
            // The segments above: about a segment's weight shared out over the three pads.
            foreach (var (left, right) in SegmentRules.Pads)
            {
                var weight = PieceBodies.BuildTarget(runtime, TargetShape.Box, new Vector2((left + right) / 2f, SegmentRules.Top + 0.5f), LoadMass);
                weights.Add(weight);
            }
        }

        // One frozen step first: the pieces come out of the pool kinematic and are woken together later.
        host.StepFrames(1, FrameClock.FixedStep);
        foreach (var o in tested)
        {
            o.GetBehaviour<RigidBody2D>()!.IsKinematic = false;
        }

        if (target != null)
        {
            target.GetBehaviour<RigidBody2D>()!.IsKinematic = false;
        }

        foreach (var weight in weights)
        {
            weight.GetBehaviour<RigidBody2D>()!.IsKinematic = false;
        }

        return (tested, target);
    }

    private static void AddStill(EngineRuntime runtime, Vector2 centre, Vector2 size)
    {
        var obj = new SceneObject(runtime, "support") { Position = new Vector3(centre, 0f) };
        obj.AddBehaviour(new BoxCollider2D { Size = size });
    }
}
