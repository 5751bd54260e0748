namespace Tumbra.Ecs;

/// <summary>Runs a reactive step with the entities its collector gathered since the step last ran.</summary>
/// <remarks>
/// <para>
/// Changes become visible at the next execution: the collected entities are taken (and the collector emptied)
/// before the step runs, so what the step itself triggers waits for its next run, while a change made by an
/// earlier system of the same list is seen in the same pass.
/// </para>
/// <para>
/// The step receives only entities that are still alive and pass the system's ensure and exclude matchers; it
/// is not called when none is left. The entities stay retained while the step runs, so that one destroyed by the
/// step is not handed out again as a new entity before the step has finished with the list.
/// </para>
/// </remarks>
public sealed class ReactiveSystem : IExecuteSystem
{
    private readonly List<Entity> _buffer = new();
    private readonly IMatcher? _ensure;
    private readonly IMatcher? _exclude;

    /// <summary>Wraps a system for <paramref name="pool"/>, collecting its trigger from the trigger's group.</summary>
    public ReactiveSystem(Pool pool, IReactiveSystem subsystem)
        : this(subsystem, CreateCollector(pool, [subsystem.Trigger]))
    {
    }

    /// <summary>Wraps a system with several triggers for <paramref name="pool"/>.</summary>
    public ReactiveSystem(Pool pool, IMultiReactiveSystem subsystem)
        : this(subsystem, CreateCollector(pool, subsystem.Triggers))
    {
    }

    /// <summary>Wraps a reactive step with a collector made by the caller.</summary>
    public ReactiveSystem(IReactiveExecuteSystem subsystem, Collector collector)
    {
        Subsystem = subsystem ?? throw new ArgumentNullException(nameof(subsystem));
        Collector = collector ?? throw new ArgumentNullException(nameof(collector));
        _ensure = (subsystem as IEnsureComponents)?.EnsureComponents;
        _exclude = (subsystem as IExcludeComponents)?.ExcludeComponents;
    }

    public IReactiveExecuteSystem Subsystem { get; }

    public Collector Collector { get; }

    public void Activate() => Collector.Activate();

    public void Deactivate() => Collector.Deactivate();

    /// <summary>Forgets what was collected without running the step.</summary>
    public void Clear() => Collector.ClearCollectedEntities();

    public void Execute()
    {
        var collected = Collector.CollectedEntities;
        if (collected.Count == 0)
        {
            return;
        }

        for (var i = 0; i < collected.Count; i++)
        {
            var entity = collected[i];
            if (entity.IsEnabled && (_ensure == null || _ensure.Matches(entity)) && (_exclude == null || !_exclude.Matches(entity)))
            {
                entity.Retain(this);
                _buffer.Add(entity);
            }
        }

        Collector.ClearCollectedEntities();
        if (_buffer.Count == 0)
        {
            return;
        }

        try
        {
            Subsystem.Execute(_buffer);
        }
        finally
        {
            for (var i = 0; i < _buffer.Count; i++)
            {
                _buffer[i].Release(this);
            }

            _buffer.Clear();
        }
    }

    public override string ToString() => "ReactiveSystem(" + Subsystem.GetType().Name + ")";

    private static Collector CreateCollector(Pool pool, TriggerOnEvent[] triggers)
    {
        ArgumentNullException.ThrowIfNull(pool);
        var groups = new Group[triggers.Length];
        var types = new GroupEventType[triggers.Length];
        for (var i = 0; i < triggers.Length; i++)
        {
            groups[i] = pool.GetGroup(triggers[i].Trigger);
            types[i] = triggers[i].EventType;
        }

        return new Collector(groups, types);
    }
}
