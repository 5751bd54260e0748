using System.Numerics;
using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Dynamics;
using Tumbra.Engine;
using Tumbra.Physics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Tumbra.Bench.Physics;

/// <summary>
/// One fixed step of a pile of 200 resting boxes: the bridge (sync, step, write-back, contact callbacks) beside
/// Aether's own world step of the same pile. The bridge's own cost is the difference; its allocations should match.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private const int Columns = 20;
    private const int Rows = 10;
    private const int SettleSteps = 400;

    private string _dataFolder = string.Empty;
    private HeadlessHost? _host;
    private PhysicsWorld2D? _bridge;
    private World? _aether;

    /// <summary>False: the pile falls asleep as a resting pile does. True: sleeping is off, so every step solves the whole pile.</summary>
    [Params(false, true)]
    public bool KeepAwake { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _dataFolder = Path.Combine(Path.GetTempPath(), "tumbra-bench-" + Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost(new EngineOptions { PersistentDataPath = _dataFolder, LogToFile = false });
        var runtime = _host.Runtime;
        var ground = new SceneObject(runtime, "ground") { Position = new Vector3(0f, -0.5f, 0f) };
        ground.AddBehaviour(new BoxCollider2D { Size = new Vector2(40f, 1f) });
        foreach (var p in PilePositions())
        {
            var box = new SceneObject(runtime, "box") { Position = new Vector3(p, 0f) };
            box.AddBehaviour(new RigidBody2D { CanSleep = !KeepAwake });
            box.AddBehaviour(new BoxCollider2D());
        }

        _bridge = PhysicsWorld2D.For(runtime);

        // The same pile built in the same order as the bridge builds it (bodies as they are enabled, the still
        // ground's body when colliders first attach), so both worlds hold the same bodies in the same order.
        _aether = new World(new AVector2(0f, -9.81f));
        var boxes = new List<Body>();
        foreach (var p in PilePositions())
        {
            var body = _aether.CreateBody(new AVector2(p.X, p.Y), 0f, BodyType.Dynamic);
            body.AngularDamping = 0.05f;
            body.SleepingAllowed = !KeepAwake;
            boxes.Add(body);
        }

        var floor = _aether.CreateBody(new AVector2(0f, -0.5f), 0f, BodyType.Static);
        floor.CreateRectangle(40f, 1f, 1f, AVector2.Zero).Friction = 0.4f;
        foreach (var body in boxes)
        {
            body.CreateRectangle(1f, 1f, 1f, AVector2.Zero).Friction = 0.4f;
        }

        for (var i = 0; i < SettleSteps; i++)
        {
            _bridge.Step();
            _aether.Step(FrameClock.FixedStep);
        }

        Console.WriteLine($"// pile settled: bridge {Describe(_bridge.AetherWorld)}, {_bridge.TouchingPairCount} touching pairs; aether {Describe(_aether)}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(Baseline = true, Description = "Aether world step")]
    public void AetherStep() => _aether!.Step(FrameClock.FixedStep);

    [Benchmark(Description = "Bridge fixed step")]
    public void BridgeStep() => _bridge!.Step();

    private static string Describe(World world)
    {
        var awake = 0;
        var height = 0.0;
        foreach (var b in world.BodyList)
        {
            awake += b.Awake ? 1 : 0;
            height += b.Position.Y;
        }

        return FormattableString.Invariant($"{world.BodyList.Count} bodies, {awake} awake, {world.ContactCount} contacts, height sum {height:F4}");
    }

    /// <summary>Rows of boxes in a brick pattern, each row half a box over, resting on the ground.</summary>
    private static IEnumerable<Vector2> PilePositions()
    {
        for (var row = 0; row < Rows; row++)
        {
            var shift = row % 2 == 0 ? 0f : 0.5f;
            for (var col = 0; col < Columns; col++)
            {
                yield return new Vector2(((col - (Columns / 2)) * 1.02f) + shift, 0.5f + (row * 1.0f));
            }
        }
    }
}
