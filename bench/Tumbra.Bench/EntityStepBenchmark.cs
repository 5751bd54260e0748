/*
 * Measures the time and allocations of one simulated step over entities in the shared core pool.
 * Setup fills the pool and attaches a group listener and a reactive system; Step then changes
 * every piece, replaces the camera target and runs the system which that replacement wakes. The
 * pool is static state, so Setup and Cleanup both reset it.
 */
using BenchmarkDotNet.Attributes;
using Tumbra.Ecs;

namespace Tumbra.Bench;

/// <summary>One fixed step's worth of entity work: placements, flags, a unique replace and a reactive system.</summary>
/// <remarks>The allocated column must read zero: components and entities are recycled once the pools are warm.</remarks>
[MemoryDiagnoser]
public class EntityStepBenchmark
{
    private readonly CustomVector3 _position = new(0f, 1f, 0f);
    private Entity[] _pieces = [];
    private Systems _systems = null!;

    [Params(50, 300)]
    public int Pieces { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Pools.ResetForTests();
        var core = Pools.core;
        _pieces = new Entity[Pieces];
        for (var i = 0; i < _pieces.Length; i++)
        {
            _pieces[i] = core.CreateEntity()
                .AddTemplate("piece0")
                .IsGravity(true)
                .IsClickable(true)
                .AddTransform(_position, CustomVector3.One, CustomVector3.Zero)
                .AddColor(CustomVector3.One);
        }

        // The empty handler gives the group a listener to call. Pieces start clickable, so the
        // flips in Step take them out of this group and put them back on alternate calls.
        core.GetGroup(Matcher.AllOf(CoreMatcher.Color, CoreMatcher.Clickable)).OnEntityAdded += (g, e, i, c) => { };
        _systems = new Systems().Add(core.CreateSystem(new CameraFollower(core)));
        core.SetTargetCamera(_position);
    }

    [GlobalCleanup]
    public void Cleanup() => Pools.ResetForTests();

    [Benchmark]
    public void Step()
    {
        var core = Pools.core;
        for (var i = 0; i < _pieces.Length; i++)
        {
            var piece = _pieces[i];
            piece.ReplaceTransform(_position, CustomVector3.One, CustomVector3.Zero);
            piece.isClickable = !piece.isClickable;
        }

        // Has to come before Execute, since this replacement is what triggers CameraFollower.
        core.ReplaceTargetCamera(_position);
        _systems.Execute();
    }

    private sealed class CameraFollower(Pool pool) : IReactiveSystem
    {
        public TriggerOnEvent Trigger => CoreMatcher.TargetCamera.OnEntityAdded();

        public void Execute(List<Entity> entities)
        {
            var group = pool.GetGroup(CoreMatcher.Gravity).GetEntities();
            for (var i = 0; i < group.Length; i++)
            {
                // Both heights are 1, so the comparison is false; it is there for the component
                // reads, and its result is discarded.
                _ = group[i].transform.position.y < entities[0].targetCamera.position.y;
            }
        }
    }
}
