/*
 * Pins down which events a group raises when entities change, in what order and with which
 * component, and how the group's entity list and single entity follow its membership. Most tests
 * take a group from a new pool, bind recorders to it, change an entity and compare the log line by
 * line. Events run synchronously inside the changing call, so a handler may change the entity
 * again before that call returns. Groups must exist and be bound before the change that is to be
 * logged.
 */
using Tumbra.Ecs;
using Xunit;
using static Tumbra.Platform.Tests.Ecs.EcsFixture;

namespace Tumbra.Platform.Tests.Ecs;

public sealed class GroupEventTests
{
    [Fact]
    public void Replace_fires_removed_with_the_old_then_added_with_the_new_then_updated()
    {
        var pool = NewPool();
        var log = new List<string>();
        pool.GetGroup(Matcher.AllOf(A)).Record(log, "g");
        var entity = pool.CreateEntity().AddComponent(A, Value(1));
        // Drops the "added" line from the setup, so the log holds the replace alone.
        log.Clear();

        entity.ReplaceComponent(A, Value(2));

        Assert.Equal(["g removed A Value(1)", "g added A Value(2)", "g updated A Value(1)->Value(2)"], log);
        Assert.Equal(2, ((ValueComponent)entity.GetComponent(A)).value);
    }

    [Fact]
    public void Replace_of_a_missing_component_adds_it_and_null_removes_it()
    {
        var pool = NewPool();
        var log = new List<string>();
        pool.GetGroup(Matcher.AllOf(A)).Record(log, "g");
        var entity = pool.CreateEntity();

        entity.ReplaceComponent(A, Value(3));
        // Null stands for removal: the component leaves without an "updated" line, because there
        // is no new value to report.
        entity.ReplaceComponent(A, null);

        Assert.Equal(["g added A Value(3)", "g removed A Value(3)"], log);
        Assert.False(entity.HasComponent(A));
    }

    [Fact]
    public void Add_and_remove_move_entities_in_and_out_of_all_of_and_none_of_groups()
    {
        var pool = NewPool();
        var log = new List<string>();
        pool.GetGroup(Matcher.AllOf(A).NoneOf(B)).Record(log, "a-not-b");
        pool.GetGroup(Matcher.AllOf(A, B)).Record(log, "a-and-b");
        var entity = pool.CreateEntity();

        entity.AddComponent(A, Value(1));
        // Gaining B takes the entity out of the first group and into the second. Both events carry
        // B, the component that changed, even though the first group is entered through A. The
        // groups are told in the order they were created, which is why "a-and-b removed" comes
        // last after the next step.
        entity.AddComponent(B, Value(2));
        entity.RemoveComponent(B);

        Assert.Equal(
            [
                "a-not-b added A Value(1)",
                "a-not-b removed B Value(2)",
                "a-and-b added B Value(2)",
                "a-not-b added B Value(2)",
                "a-and-b removed B Value(2)",
            ],
            log);
    }

    [Fact]
    public void Handlers_run_inside_the_change_in_the_order_they_were_bound()
    {
        var pool = NewPool();
        var group = pool.GetGroup(Matcher.AllOf(A));
        var order = new List<string>();
        Entity? seen = null;
        group.OnEntityAdded += (g, e, i, c) => order.Add("first");
        group.OnEntityAdded += (g, e, i, c) =>
        {
            order.Add("second");
            seen = e;
        };
        group.OnEntityAdded += (g, e, i, c) => order.Add("third");

        var entity = pool.CreateEntity();
        entity.AddComponent(A, Value(1));
        // Marks the moment AddComponent has returned; handlers that ran later would be listed
        // after it.
        order.Add("after add");

        Assert.Equal(["first", "second", "third", "after add"], order);
        Assert.Same(entity, seen);
    }

    [Fact]
    public void A_handler_that_changes_the_entity_leaves_every_group_consistent()
    {
        // The view binding pattern: the handler of "A without B" adds B, so the entity leaves that group at once.
        var pool = NewPool();
        var withoutB = pool.GetGroup(Matcher.AllOf(A).NoneOf(B));
        var withB = pool.GetGroup(Matcher.AllOf(B));
        var log = new List<string>();
        withB.Record(log, "b");
        // Runs while A is still being added. The nested AddComponent removes the entity from this
        // group and puts it into withB, then the outer call resumes and must not bring it back or
        // announce B twice.
        withoutB.OnEntityAdded += (g, e, i, c) => e.AddComponent(B, Value(9));

        var entity = pool.CreateEntity().AddComponent(A, Value(1));

        Assert.Equal(0, withoutB.Count);
        Assert.Same(entity, withB.GetSingleEntity());
        Assert.Equal(["b added B Value(9)"], log);
    }

    [Fact]
    public void Destroying_removes_the_components_one_by_one_with_events_then_releases_the_entity()
    {
        var pool = NewPool();
        var log = new List<string>();
        pool.GetGroup(Matcher.AllOf(A)).Record(log, "a");
        pool.GetGroup(Matcher.AllOf(C)).Record(log, "c");
        // C goes on before A, yet the expected log removes A first: destruction goes by component
        // index, 0 before 2, and not by the order of adding.
        var entity = pool.CreateEntity().AddComponent(C, new OtherComponent { value = 5 }).AddComponent(A, Value(1));
        var stillInPool = new List<bool>();
        // By the time the removal handlers run, the pool no longer counts the entity as its own,
        // so HasEntity gives false.
        pool.GetGroup(Matcher.AllOf(C)).OnEntityRemoved += (g, e, i, c) => stillInPool.Add(pool.HasEntity(e));
        log.Clear();

        pool.DestroyEntity(entity);

        Assert.Equal(["a removed A Value(1)", "c removed C Other(5)"], log);
        Assert.Equal([false], stillInPool);
        Assert.False(entity.IsEnabled);
        // The pool's own hold was the last one, so the count falls to 0 and the object goes
        // straight to the reusable ones.
        Assert.Equal(0, entity.RetainCount);
        Assert.Equal(1, pool.ReusableEntitiesCount);
    }

    [Fact]
    public void A_new_group_holds_the_matching_entities_present_at_its_creation()
    {
        var pool = NewPool();
        var first = pool.CreateEntity().AddComponent(A, Value(1));
        pool.CreateEntity().AddComponent(B, Value(2));
        var group = pool.GetGroup(Matcher.AllOf(A));

        Assert.Equal([first], group.GetEntities());
        // A newly built but equal matcher finds the existing group, so no second group is filled.
        Assert.Same(group, pool.GetGroup(Matcher.AllOf(A)));
    }

    [Fact]
    public void Entity_lists_are_cached_until_membership_changes()
    {
        var pool = NewPool();
        var group = pool.GetGroup(Matcher.AllOf(A));
        var entity = pool.CreateEntity().AddComponent(A, Value(1));
        var entities = group.GetEntities();
        var poolEntities = pool.GetEntities();

        // The replace raises removed and added events, but membership is the same afterwards, so
        // both cached arrays must survive it.
        entity.ReplaceComponent(A, Value(2));
        Assert.Same(entities, group.GetEntities());
        Assert.Same(poolEntities, pool.GetEntities());

        pool.CreateEntity().AddComponent(A, Value(3));
        Assert.NotSame(entities, group.GetEntities());
        Assert.Equal(2, group.GetEntities().Length);
        Assert.Equal(2, pool.GetEntities().Length);
    }

    [Fact]
    public void Single_entity_is_none_the_one_or_the_frameworks_error()
    {
        var pool = NewPool();
        // Named supplies the component names for the error text below; without it the group would
        // print as AllOf(0).
        var group = pool.GetGroup(Matcher.AllOf(A).Named());
        Assert.Null(group.GetSingleEntity());

        var one = pool.CreateEntity().AddComponent(A, Value(1));
        Assert.Same(one, group.GetSingleEntity());

        pool.CreateEntity().AddComponent(A, Value(2));
        var error = Assert.Throws<GroupSingleEntityException>(() => group.GetSingleEntity());
        Assert.Equal("Cannot get the single entity from Group(AllOf(A))!", error.Message);
        // Each entity prints as its creation index, its retain count after the star and its
        // components in brackets. The count is 1 for the pool's hold, so being in a group adds
        // none.
        Assert.StartsWith("The group contains 2 entities: Entity_0(*1)(A), Entity_1(*1)(A)", error.Hint);

        pool.DestroyEntity(one);
        Assert.NotSame(one, group.GetSingleEntity());
        Assert.NotNull(group.GetSingleEntity());
    }
}
