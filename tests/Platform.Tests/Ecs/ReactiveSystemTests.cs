/*
 * Checks how reactive systems collect entities from group events and receive them in batches.
 * CreateSystem wraps a system and binds it to its triggers, so changes count from that call on;
 * Systems.Execute then runs the list in order and hands each reactive system what it has
 * collected, or skips it if there is nothing. Collected entities are retained until the system has
 * run or is cleared, which keeps a destroyed one from being reused too early. The nested classes
 * at the end record runs and steps for the assertions.
 */
using Tumbra.Ecs;
using Xunit;
using static Tumbra.Platform.Tests.Ecs.EcsFixture;

namespace Tumbra.Platform.Tests.Ecs;

public sealed class ReactiveSystemTests
{
    [Fact]
    public void Changes_reach_a_reactive_system_at_its_next_execution_once_per_entity()
    {
        var pool = NewPool();
        var system = new RecordingSystem(Matcher.AllOf(A).OnEntityAdded());
        var systems = new Systems().Add(pool.CreateSystem(system));
        var entity = pool.CreateEntity().AddComponent(A, Value(1));
        // A replace counts as an added event, so this entity triggers twice but must appear once
        // in the batch.
        entity.ReplaceComponent(A, Value(2));
        var other = pool.CreateEntity().AddComponent(A, Value(3));
        Assert.Empty(system.Runs);

        systems.Execute();
        // The first pass emptied the collection, so the second adds no run.
        systems.Execute();

        Assert.Equal([[entity, other]], system.Runs);
    }

    [Fact]
    public void What_a_system_triggers_itself_waits_for_its_next_run_while_later_systems_see_it_in_the_same_pass()
    {
        var pool = NewPool();
        // Starts at 0 and raises the value by one per pass until it is 2. Pass 1 sets 1 and pass 2
        // sets 2, each time collecting the entity again for the next pass; pass 3 reads 2 and
        // changes nothing, so pass 4 has nothing to run.
        var bumper = new RecordingSystem(Matcher.AllOf(A).OnEntityAdded())
        {
            OnRun = entities =>
            {
                foreach (var e in entities)
                {
                    var v = ((ValueComponent)e.GetComponent(A)).value;
                    // Without this limit each run would trigger another, and the bumper would
                    // never come to rest.
                    if (v < 2)
                    {
                        e.ReplaceComponent(A, Value(v + 1));
                    }
                }
            },
        };
        var follower = new RecordingSystem(Matcher.AllOf(A).OnEntityAdded());
        // The order matters: the follower comes after the bumper, so it sees each replace in the
        // pass that made it.
        var systems = new Systems().Add(pool.CreateSystem(bumper)).Add(pool.CreateSystem(follower));
        pool.CreateEntity().AddComponent(A, Value(0));

        systems.Execute();
        Assert.Single(bumper.Runs);
        Assert.Single(follower.Runs);

        systems.Execute();
        Assert.Equal(2, bumper.Runs.Count);
        Assert.Equal(2, follower.Runs.Count);

        // The bumper's own last replace brings it round once more; nobody else hears of it.
        systems.Execute();
        Assert.Equal(3, bumper.Runs.Count);
        Assert.Equal(2, follower.Runs.Count);

        systems.Execute();
        Assert.Equal(3, bumper.Runs.Count);
    }

    [Fact]
    public void Destroyed_entities_and_those_failing_ensure_or_exclude_are_left_out()
    {
        var pool = NewPool();
        var system = new FilteringSystem();
        var systems = new Systems().Add(pool.CreateSystem(system));
        // A is added before B, so the entity is collected while it still lacks B. It gets through,
        // which shows that the filters are applied when the system runs and not when the change
        // happens.
        var kept = pool.CreateEntity().AddComponent(A, Value(1)).AddComponent(B, Value(1));
        var destroyed = pool.CreateEntity().AddComponent(A, Value(2)).AddComponent(B, Value(2));
        var lostB = pool.CreateEntity().AddComponent(A, Value(3)).AddComponent(B, Value(3));
        var excluded = pool.CreateEntity().AddComponent(A, Value(4)).AddComponent(B, Value(4)).AddComponent(C, new OtherComponent());
        pool.DestroyEntity(destroyed);
        // This one had B at first and loses it before the pass, so it is left out.
        lostB.RemoveComponent(B);

        systems.Execute();

        Assert.Equal([[kept]], system.Runs);
        Assert.DoesNotContain(excluded, system.Runs[0]);
        // The collected hold must be released even for entities that are filtered out; otherwise
        // this object could not come back in the next check.
        Assert.Equal(0, destroyed.RetainCount);
        Assert.Same(destroyed, pool.CreateEntity());
    }

    [Fact]
    public void An_entity_destroyed_during_the_step_is_not_reused_before_the_step_ends()
    {
        var pool = NewPool();
        Entity? created = null;
        var system = new RecordingSystem(Matcher.AllOf(A).OnEntityAdded())
        {
            OnRun = entities =>
            {
                pool.DestroyEntity(entities[0]);
                // The destroyed entity is still held for the running step, so its count is not 0
                // and the pool has to supply another object.
                created = pool.CreateEntity();
            },
        };
        var systems = new Systems().Add(pool.CreateSystem(system));
        var entity = pool.CreateEntity().AddComponent(A, Value(1));

        systems.Execute();

        Assert.NotSame(entity, created);
        Assert.Equal(0, entity.RetainCount);
        Assert.Same(entity, pool.CreateEntity());
    }

    [Fact]
    public void Removed_triggers_and_several_triggers_collect_from_their_groups()
    {
        var pool = NewPool();
        var removed = new RecordingSystem(Matcher.AllOf(A).OnEntityRemoved());
        var multi = new MultiSystem(Matcher.AllOf(A).OnEntityAdded(), Matcher.AllOf(B).OnEntityAdded());
        var systems = new Systems().Add(pool.CreateSystem(removed)).Add(pool.CreateSystem(multi));
        var entity = pool.CreateEntity().AddComponent(A, Value(1)).AddComponent(B, Value(1));
        // The entity no longer matches the A trigger, but multi still receives it: what was
        // collected is not checked against the trigger again. It was collected through both A and
        // B and still arrives once.
        entity.RemoveComponent(A);

        systems.Execute();

        Assert.Equal([[entity]], removed.Runs);
        Assert.Equal([[entity]], multi.Runs);
    }

    [Fact]
    public void Clearing_reactive_systems_forgets_and_releases_what_was_collected()
    {
        var pool = NewPool();
        var system = new RecordingSystem(Matcher.AllOf(A).OnEntityAdded());
        var nested = new Systems().Add(pool.CreateSystem(system));
        var systems = new Systems().Add(nested);
        var entity = pool.CreateEntity().AddComponent(A, Value(1));
        // One hold is the pool's and the other belongs to the system's collection.
        Assert.Equal(2, entity.RetainCount);

        // The call goes in at the outer list and has to reach the system inside the nested one.
        systems.ClearReactiveSystems();
        systems.Execute();

        Assert.Empty(system.Runs);
        Assert.Equal(1, entity.RetainCount);
        // Would throw if the collection still held the entity.
        pool.Reset();
    }

    [Fact]
    public void Deactivated_systems_collect_nothing_until_activated_again()
    {
        var pool = NewPool();
        var system = new RecordingSystem(Matcher.AllOf(A).OnEntityAdded());
        var systems = new Systems().Add(pool.CreateSystem(system));

        systems.DeactivateReactiveSystems();
        // This change falls in the inactive time and is lost for good; activating later does not
        // make up for it.
        pool.CreateEntity().AddComponent(A, Value(1));
        systems.Execute();
        systems.ActivateReactiveSystems();
        // Repeating the activation must do no harm: the entity below still arrives once, in one
        // run.
        systems.ActivateReactiveSystems();
        var entity = pool.CreateEntity().AddComponent(A, Value(2));
        systems.Execute();

        Assert.Equal([[entity]], system.Runs);
    }

    [Fact]
    public void Initialise_runs_every_initialise_step_in_list_order_including_those_of_reactive_systems()
    {
        var pool = NewPool();
        var order = new List<string>();
        var systems = new Systems()
            .Add(pool.CreateSystem(new StepSystem("first", order)))
            .Add(pool.CreateSystem(new InitialisingReactiveSystem("second", order)))
            .Add(pool.CreateSystem(new StepSystem("third", order)));

        systems.Initialize();
        systems.Execute();

        Assert.Equal(["init first", "init second", "init third", "execute first", "execute third"], order);
    }

    [Fact]
    public void An_unwrapped_reactive_system_is_refused_by_a_list()
    {
        // CreateSystem does the wrapping that a list needs, so adding the bare system fails at Add
        // and not later at Execute.
        var error = Assert.Throws<EcsException>(() => new Systems().Add(new RecordingSystem(Matcher.AllOf(A).OnEntityAdded())));
        Assert.Equal("Cannot add RecordingSystem to a system list as it is!", error.Message);
    }

    [Fact]
    public void Systems_that_ask_for_their_pool_are_given_it()
    {
        var pool = NewPool();
        var system = new StepSystem("s", []);
        // The pool is handed over during this call, before the system is in a list or initialised.
        pool.CreateSystem(system);
        Assert.Same(pool, system.Pool);
    }

    /// <summary>
    /// Keeps one array per run. Runs that were skipped for lack of entities leave no entry, so the
    /// length of Runs is the number of real executions.
    /// </summary>
    private class RecordingSystem(TriggerOnEvent trigger) : IReactiveSystem
    {
        public List<Entity[]> Runs { get; } = new();

        public Action<List<Entity>>? OnRun { get; init; }

        public TriggerOnEvent Trigger => trigger;

        public void Execute(List<Entity> entities)
        {
            // Copied before OnRun is called, so the record stays as delivered whatever happens to
            // the list afterwards.
            Runs.Add(entities.ToArray());
            OnRun?.Invoke(entities);
        }
    }

    /// <summary>
    /// Triggers on A, then demands B and rejects C, so an entity needs A's event plus both filters
    /// to be delivered.
    /// </summary>
    private sealed class FilteringSystem() : RecordingSystem(Matcher.AllOf(A).OnEntityAdded()), IEnsureComponents, IExcludeComponents
    {
        public IMatcher EnsureComponents => Matcher.AllOf(B);

        public IMatcher ExcludeComponents => Matcher.AllOf(C);
    }

    private sealed class MultiSystem(params TriggerOnEvent[] triggers) : IMultiReactiveSystem
    {
        public List<Entity[]> Runs { get; } = new();

        public TriggerOnEvent[] Triggers => triggers;

        public void Execute(List<Entity> entities) => Runs.Add(entities.ToArray());
    }

    /// <summary>
    /// Writes both steps to a list shared between systems, which makes their relative order
    /// visible.
    /// </summary>
    private sealed class StepSystem(string name, List<string> order) : IInitializeSystem, IExecuteSystem, ISetPool
    {
        public Pool? Pool { get; private set; }

        public void Initialize() => order.Add("init " + name);

        public void Execute() => order.Add("execute " + name);

        public void SetPool(Pool pool) => Pool = pool;
    }

    private sealed class InitialisingReactiveSystem(string name, List<string> order) : IReactiveSystem, IInitializeSystem
    {
        public TriggerOnEvent Trigger => Matcher.AllOf(A).OnEntityAdded();

        public void Initialize() => order.Add("init " + name);

        public void Execute(List<Entity> entities) => order.Add("execute " + name);
    }
}
