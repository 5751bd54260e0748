/*
 * Checks that a warmed-up frame of entity work allocates no managed memory on its thread. One Step
 * drives component replacement, group membership, a reactive system and a short-lived entity, and
 * fifty warm-up runs come before two hundred measured ones. The closing asserts on event count,
 * buffer size and system runs show that the work really took place.
 */
using Tumbra.Ecs;
using Xunit;
using static Tumbra.Platform.Tests.Ecs.EcsFixture;

namespace Tumbra.Platform.Tests.Ecs;

public sealed class SteadyStateAllocationTests
{
    [Fact]
    public void A_warmed_up_step_of_changes_groups_and_reactive_systems_allocates_nothing()
    {
        var pool = NewPool();
        var group = pool.GetGroup(Matcher.AllOf(A).NoneOf(Flag));
        var touched = 0;
        group.OnEntityAdded += (g, e, i, c) => touched++;
        var system = new CountingSystem();
        var systems = new Systems().Add(pool.CreateSystem(system));
        var single = pool.GetGroup(Matcher.AllOf(B));
        pool.CreateEntity().AddComponent(B, Value(0));
        var buffer = new List<Entity>();
        var entities = new Entity[8];
        for (var i = 0; i < entities.Length; i++)
        {
            entities[i] = pool.CreateEntity();
        }

        void Step()
        {
            for (var i = 0; i < entities.Length; i++)
            {
                var e = entities[i];
                var value = e.CreateComponent<ValueComponent>(A);
                value.value = i;
                // A stays on the entity after the first step, so from then on this replacement is
                // what triggers the reactive system.
                e.ReplaceComponent(A, value);
                // The group excludes Flag, so adding it takes the entity out and removing it
                // brings the entity back, which raises OnEntityAdded again.
                e.AddComponent(Flag, FlagComponent.Shared);
                e.RemoveComponent(Flag);
            }

            var holder = single.GetSingleEntity()!;
            var b = holder.CreateComponent<ValueComponent>(B);
            b.value++;
            holder.ReplaceComponent(B, b);
            _ = single.GetEntities();
            group.GetEntities(buffer);
            var temporary = pool.CreateEntity();
            temporary.AddComponent(C, temporary.CreateComponent<OtherComponent>(C));
            pool.DestroyEntity(temporary);
            systems.Execute();
        }

        for (var i = 0; i < 50; i++)
        {
            Step();
        }

        // The counter covers the current thread only, so nothing but Step may run between the two
        // readings.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            Step();
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(touched > 0);
        Assert.Equal(8, buffer.Count);
        // One run per step: 50 warm-up steps plus 200 measured ones.
        Assert.Equal(250, system.Runs);
    }

    private sealed class CountingSystem : IReactiveSystem
    {
        public int Runs { get; private set; }

        public TriggerOnEvent Trigger => Matcher.AllOf(A).OnEntityAdded();

        public void Execute(List<Entity> entities)
        {
            Runs++;
            for (var i = 0; i < entities.Count; i++)
            {
                _ = entities[i].GetComponent(A);
            }
        }
    }
}
