/*
 * Follows entities through creation, destruction, retention and reuse, and checks what Reset
 * leaves behind and which errors misuse raises. A pool holds each live entity once; destroying it
 * gives up that hold, and the object can be reused when the retain count reaches 0. Other owners
 * delay this with Retain and must call Release with the same owner. The misuse rows all run
 * through one theory, with DestroyedEntity supplying entities that are already gone.
 */
using Tumbra.Ecs;
using Xunit;
using static Tumbra.Platform.Tests.Ecs.EcsFixture;

namespace Tumbra.Platform.Tests.Ecs;

public sealed class PoolLifecycleTests
{
    [Fact]
    public void Entities_get_consecutive_creation_indices_and_destroyed_objects_come_back()
    {
        var pool = NewPool(startCreationIndex: 10);
        var first = pool.CreateEntity();
        var second = pool.CreateEntity();
        Assert.Equal([10, 11], new[] { first.CreationIndex, second.CreationIndex });

        pool.DestroyEntity(first);
        // The object of first comes back under a new number: 10 and 11 are taken, so it gets 12. A
        // creation index therefore tells apart two lives of one object, which a reference cannot.
        var third = pool.CreateEntity();

        Assert.Same(first, third);
        Assert.Equal(12, third.CreationIndex);
        Assert.True(third.IsEnabled);
        Assert.Empty(third.GetComponents());
        // Counts live entities, here second and third; the destroyed first life no longer adds to
        // it.
        Assert.Equal(2, pool.Count);
    }

    [Fact]
    public void A_retained_destroyed_entity_is_reused_only_after_its_last_owner_releases_it()
    {
        var pool = NewPool();
        var entity = pool.CreateEntity();
        var link = new object();
        entity.Retain(link);

        // Gives up the pool's hold, but the link's hold remains, so the object waits among the
        // retained ones and the next CreateEntity must supply another.
        pool.DestroyEntity(entity);
        Assert.Equal(1, pool.RetainedEntitiesCount);
        Assert.NotSame(entity, pool.CreateEntity());

        // The last hold goes, which moves the object over to the reusable ones at once, with no
        // further call on the pool.
        entity.Release(link);
        Assert.Equal(0, pool.RetainedEntitiesCount);
        Assert.Same(entity, pool.CreateEntity());
    }

    [Fact]
    public void Reset_drops_subscriptions_before_destroying_the_entities()
    {
        var pool = NewPool();
        var group = pool.GetGroup(Matcher.AllOf(A));
        var calls = new List<string>();
        group.OnEntityRemoved += (g, e, i, c) => calls.Add("removed");
        group.OnEntityAdded += (g, e, i, c) => calls.Add("added");
        pool.CreateEntity().AddComponent(A, Value(1));
        pool.CreateEntity().AddComponent(A, Value(2));
        calls.Clear();

        // Two entities carrying A are destroyed here, yet neither reaches the "removed" handler,
        // since the subscriptions went first.
        pool.Reset();

        Assert.Empty(calls);
        Assert.Equal(0, pool.Count);
        Assert.Equal(0, group.Count);
        Assert.Equal(0, pool.NextCreationIndex);

        // The group object stays valid: whoever binds to it again in the next game is reached.
        Assert.Same(group, pool.GetGroup(Matcher.AllOf(A)));
        group.OnEntityAdded += (g, e, i, c) => calls.Add("added again");
        var next = pool.CreateEntity().AddComponent(A, Value(3));
        Assert.Equal(["added again"], calls);
        Assert.Equal(0, next.CreationIndex);
    }

    [Fact]
    public void Reset_with_an_entity_still_retained_finishes_and_then_reports_it()
    {
        var pool = NewPool();
        var entity = pool.CreateEntity().AddComponent(A, Value(1));
        // Nobody else holds this second entity, so the error below counts 1 retained entity and
        // not 2.
        pool.CreateEntity();
        entity.Retain("view link");

        // Reset throws at the end of its work, so the pool is already empty and its index back at
        // 0 when the caller gets the exception.
        var error = Assert.Throws<PoolStillHasRetainedEntitiesException>(pool.Reset);

        Assert.Equal("'Test Pool' detected retained entities although all entities got destroyed: 1!", error.Message);
        Assert.Equal(0, pool.Count);
        Assert.Equal(0, pool.NextCreationIndex);
        // An owner may still release after the reset, and the pool's count of retained entities
        // follows.
        entity.Release("view link");
        Assert.Equal(0, pool.RetainedEntitiesCount);
    }

    /// <summary>
    /// Each row gives a label, the misuse, the exact error type and the message. The action gets a
    /// new pool, so its first entity prints as Entity_0. The starred number is the retain count: 1
    /// with the pool's hold, 0 once destroyed, and 2 in "retain twice", where the first Retain
    /// succeeded. Matchers built without names print bare indices, as in AllOf(0, 9).
    /// </summary>
    public static TheoryData<string, Action<Pool>, Type, string> Misuse => new()
    {
        { "add twice", p => p.CreateEntity().AddComponent(A, Value(1)).AddComponent(A, Value(2)), typeof(EntityAlreadyHasComponentException), "Cannot add component 'A' to Entity_0(*1)(A)!" },
        { "get missing", p => p.CreateEntity().GetComponent(B), typeof(EntityDoesNotHaveComponentException), "Cannot get component 'B' from Entity_0(*1)()!" },
        { "remove missing", p => p.CreateEntity().RemoveComponent(C), typeof(EntityDoesNotHaveComponentException), "Cannot remove component 'C' from Entity_0(*1)()!" },
        { "change destroyed", p => DestroyedEntity(p).AddComponent(A, Value(1)), typeof(EntityIsNotEnabledException), "Cannot add component 'A' to Entity_0(*0)()!" },
        { "replace on destroyed", p => DestroyedEntity(p).ReplaceComponent(A, Value(1)), typeof(EntityIsNotEnabledException), "Cannot replace component 'A' on Entity_0(*0)()!" },
        { "destroy twice", p => p.DestroyEntity(DestroyedEntity(p)), typeof(PoolDoesNotContainEntityException), "'Test Pool' cannot destroy Entity_0(*0)()!" },
        { "destroy none", p => p.DestroyEntity(null), typeof(PoolDoesNotContainEntityException), "'Test Pool' cannot destroy null!" },
        { "retain twice", p => p.CreateEntity().Retain("link").Retain("link"), typeof(EntityIsAlreadyRetainedByOwnerException), "'link' cannot retain Entity_0(*2)()!" },
        { "release by stranger", p => p.CreateEntity().Release("link"), typeof(EntityIsNotRetainedByOwnerException), "'link' cannot release Entity_0(*1)()!" },
        { "index of another table", p => p.CreateEntity().AddComponent(7, Value(1)), typeof(ComponentIndexOutOfRangeException), "Component index 7 is out of range for 'Test Pool'!" },
        { "group of another table", p => p.GetGroup(Matcher.AllOf(A, 9)), typeof(MatcherException), "Cannot get a group for AllOf(0, 9) from 'Test Pool'!" },
        { "merge none-of matcher", p => Matcher.AllOf(Matcher.AllOf(A).NoneOf(B)), typeof(MatcherException), "Cannot use AllOf(0).NoneOf(1) in AllOf!" },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void Misuse_raises_the_frameworks_error_with_a_message_and_a_hint(string what, Action<Pool> misuse, Type errorType, string message)
    {
        // Assert.Throws demands the exact type, so a row that names a base class would fail.
        var error = Assert.Throws(errorType, () => misuse(NewPool()));

        var ecs = Assert.IsAssignableFrom<EcsException>(error);
        Assert.Equal(message, ecs.Message);
        Assert.False(string.IsNullOrWhiteSpace(ecs.Hint), what);
        // The hint must be part of the printed exception, so that it shows up in a log and not
        // just through the property.
        Assert.Contains(ecs.Hint, ecs.ToString());
    }

    [Fact]
    public void Metadata_with_the_wrong_number_of_names_is_refused()
    {
        // The pool is told of 2 components but the metadata names 1, and the constructor refuses
        // the mismatch.
        var error = Assert.Throws<EcsException>(() => new Pool(2, 0, new PoolMetaData("P", ["A"], [typeof(ValueComponent)])));
        Assert.Equal("Invalid pool metadata for 'P': 1 component names for 2 components!", error.Message);
    }

    [Fact]
    public void The_pool_prints_its_name()
    {
        Assert.Equal("Test Pool", NewPool().ToString());
        Assert.Equal("Unnamed Pool", new Pool(2).ToString());
    }

    /// <summary>
    /// Returns an entity with no components and a retain count of 0, which prints as Entity_0(*0)()
    /// in a new pool. The object is already up for reuse, so the next CreateEntity on that pool
    /// would bring it back to life.
    /// </summary>
    private static Entity DestroyedEntity(Pool pool)
    {
        var entity = pool.CreateEntity();
        pool.DestroyEntity(entity);
        return entity;
    }
}
