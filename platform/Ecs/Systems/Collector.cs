namespace Tumbra.Ecs;

/// <summary>Gathers the entities that hit one or more group events, until they are taken.</summary>
/// <remarks>
/// Each entity is collected once however often it is hit, in the order of its first hit. A collected entity is
/// retained by the collector, so that its object is not handed out again while it waits, even when it is
/// destroyed meanwhile; <see cref="ClearCollectedEntities"/> lets go of all of them.
/// </remarks>
public sealed class Collector
{
    private readonly Group[] _groups;
    private readonly GroupEventType[] _eventTypes;
    private readonly List<Entity> _collected = new();
    private readonly HashSet<Entity> _collectedSet = new(ReferenceEqualityComparer.Instance);
    private readonly GroupChanged _collect;

    /// <summary>Collects the entities that hit <paramref name="eventType"/> of <paramref name="group"/>; starts active.</summary>
    public Collector(Group group, GroupEventType eventType)
        : this([group], [eventType])
    {
    }

    /// <summary>Collects from several groups, group i by event type i; starts active.</summary>
    public Collector(Group[] groups, GroupEventType[] eventTypes)
    {
        ArgumentNullException.ThrowIfNull(groups);
        ArgumentNullException.ThrowIfNull(eventTypes);
        if (groups.Length != eventTypes.Length)
        {
            throw new EcsException(
                "Cannot create a collector for " + groups.Length + " groups and " + eventTypes.Length + " event types!",
                "Give one event type per group.");
        }

        _groups = groups;
        _eventTypes = eventTypes;
        _collect = Collect;
        Activate();
    }

    /// <summary>The collected entities in the order of their first hit; do not modify or keep the list.</summary>
    public List<Entity> CollectedEntities => _collected;

    public int Count => _collected.Count;

    /// <summary>Binds to the groups' events (again); binding twice does not collect twice.</summary>
    public void Activate()
    {
        for (var i = 0; i < _groups.Length; i++)
        {
            var group = _groups[i];
            group.OnEntityAdded -= _collect;
            group.OnEntityRemoved -= _collect;
            if (_eventTypes[i] != GroupEventType.OnEntityRemoved)
            {
                group.OnEntityAdded += _collect;
            }

            if (_eventTypes[i] != GroupEventType.OnEntityAdded)
            {
                group.OnEntityRemoved += _collect;
            }
        }
    }

    /// <summary>Unbinds from the groups and lets go of what was collected.</summary>
    public void Deactivate()
    {
        for (var i = 0; i < _groups.Length; i++)
        {
            _groups[i].OnEntityAdded -= _collect;
            _groups[i].OnEntityRemoved -= _collect;
        }

        ClearCollectedEntities();
    }

    /// <summary>Forgets the collected entities and releases them.</summary>
    public void ClearCollectedEntities()
    {
        for (var i = 0; i < _collected.Count; i++)
        {
            _collected[i].Release(this);
        }

        _collected.Clear();
        _collectedSet.Clear();
    }

    public override string ToString() => "Collector(" + string.Join(", ", _groups.Select(g => g.ToString())) + ")";

    private void Collect(Group group, Entity entity, int index, IComponent component)
    {
        if (_collectedSet.Add(entity))
        {
            _collected.Add(entity);
            entity.Retain(this);
        }
    }
}
