/*
 * Checks how a pool recycles component objects. An unshared component that leaves its entity by
 * removal, replacement or destruction goes onto the stack for its index in ComponentPools, and
 * CreateComponent takes from that stack before making a new object. Each test builds its own pool,
 * so the stacks start empty and the test can name the exact object it expects back. References are
 * compared, since equal values would hide a missed reuse.
 */
using Tumbra.Ecs;
using Xunit;
using static Tumbra.Platform.Tests.Ecs.EcsFixture;

namespace Tumbra.Platform.Tests.Ecs;

public sealed class ComponentReuseTests
{
    [Fact]
    public void Removed_and_replaced_instances_are_handed_out_again_for_their_own_kind_only()
    {
        var pool = NewPool();
        var entity = pool.CreateEntity();
        var first = entity.CreateComponent<ValueComponent>(A);
        entity.AddComponent(A, first);
        entity.RemoveComponent(A);

        Assert.Same(first, entity.CreateComponent<ValueComponent>(A));
        Assert.NotSame(first, entity.CreateComponent<ValueComponent>(B));

        var second = entity.CreateComponent<ValueComponent>(A);
        entity.AddComponent(A, second);
        var replacement = entity.CreateComponent<ValueComponent>(A);
        entity.ReplaceComponent(A, replacement);
        // Reuse crosses entities: the stacks belong to the pool, so a new entity is given the
        // object another one let go.
        Assert.Same(second, pool.CreateEntity().CreateComponent<ValueComponent>(A));
    }

    [Fact]
    public void An_instance_goes_back_only_after_the_removal_handlers_have_seen_it()
    {
        var pool = NewPool();
        var group = pool.GetGroup(Matcher.AllOf(A));
        var entity = pool.CreateEntity().AddComponent(A, Value(7));
        var valueSeen = -1;
        group.OnEntityRemoved += (g, e, i, c) =>
        {
            // A handler that makes a new component of the same kind must not get the one being removed.
            var fresh = e.CreateComponent<ValueComponent>(A);
            fresh.value = 99;
            valueSeen = ((ValueComponent)c).value;
        };

        entity.RemoveComponent(A);

        Assert.Equal(7, valueSeen);
        // The stack holds the removed Value(7) alone; fresh was created but never attached, so
        // nothing released it.
        Assert.Single(pool.ComponentPools[A]);
    }

    [Fact]
    public void Shared_instances_and_a_replace_with_the_same_instance_are_not_put_up_for_reuse()
    {
        var pool = NewPool();
        var entity = pool.CreateEntity();
        for (var i = 0; i < 3; i++)
        {
            entity.AddComponent(Flag, FlagComponent.Shared);
            entity.RemoveComponent(Flag);
        }

        var same = Value(1);
        entity.AddComponent(A, same);
        // Releasing here would stack an object the entity still carries, and a later
        // CreateComponent could hand it to a second entity.
        entity.ReplaceComponent(A, same);

        Assert.Empty(pool.ComponentPools[Flag]);
        Assert.Empty(pool.ComponentPools[A]);
    }

    [Fact]
    public void Clearing_the_component_pools_forgets_the_released_instances()
    {
        var pool = NewPool();
        var entity = pool.CreateEntity().AddComponent(A, Value(1)).AddComponent(C, new OtherComponent());
        pool.DestroyEntity(entity);
        Assert.Single(pool.ComponentPools[A]);

        pool.ClearComponentPools();

        Assert.All(pool.ComponentPools, stack => Assert.Empty(stack));
    }
}
