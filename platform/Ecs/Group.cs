namespace Tumbra.Ecs;

/// <summary>Handler of a group's entity-added or entity-removed event.</summary>
/// <param name="group">The group that changed.</param>
/// <param name="entity">The entity that joined or left it.</param>
/// <param name="index">The component index whose change moved the entity.</param>
/// <param name="component">The component added, or the one removed.</param>
public delegate void GroupChanged(Group group, Entity entity, int index, IComponent component);

/// <summary>Handler of a group's entity-updated event: a component of a member was replaced.</summary>
public delegate void GroupUpdated(Group group, Entity entity, int index, IComponent previousComponent, IComponent newComponent);

/// <summary>The live set of a pool's entities that match one matcher, with events as entities come and go.</summary>
/// <remarks>
/// Made by <see cref="Pool.GetGroup"/> only. A replaced component of a member counts as removed and then added:
/// entity-removed fires with the previous instance, entity-added with the new one, then entity-updated with both.
/// </remarks>
public sealed class Group
{
    private readonly HashSet<Entity> _entities = new(ReferenceEqualityComparer.Instance);
    private Entity[]? _entitiesCache;
    private Entity? _singleEntityCache;
    private bool _singleEntityKnown;

    internal Group(IMatcher matcher) => Matcher = matcher;

    /// <summary>Raised when an entity starts to match (and after a replace, see the class remarks).</summary>
    public event GroupChanged? OnEntityAdded;

    /// <summary>Raised when an entity stops matching (and before the added event of a replace).</summary>
    public event GroupChanged? OnEntityRemoved;

    /// <summary>Raised last when a component of a member was replaced.</summary>
    public event GroupUpdated? OnEntityUpdated;

    public IMatcher Matcher { get; }

    public int Count => _entities.Count;

    public bool ContainsEntity(Entity entity) => _entities.Contains(entity);

    /// <summary>The members; the array is cached until the membership changes, do not modify it.</summary>
    /// <remarks>A change makes the next call build a new array, so a caller may change the group while walking one.</remarks>
    public Entity[] GetEntities()
    {
        if (_entitiesCache == null)
        {
            var result = new Entity[_entities.Count];
            _entities.CopyTo(result);
            _entitiesCache = result;
        }

        return _entitiesCache;
    }

    /// <summary>Fills <paramref name="buffer"/> with the members (after clearing it), for callers that walk a group whose
    /// membership changes every step and want no new array each time.</summary>
    public List<Entity> GetEntities(List<Entity> buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        buffer.Clear();
        foreach (var entity in _entities)
        {
            buffer.Add(entity);
        }

        return buffer;
    }

    /// <summary>The one member, none when the group is empty, the framework's error when it holds more than one.</summary>
    public Entity? GetSingleEntity()
    {
        if (!_singleEntityKnown)
        {
            var count = _entities.Count;
            if (count > 1)
            {
                throw new GroupSingleEntityException(
                    "Cannot get the single entity from " + this + "!",
                    "The group contains " + count + " entities: " + string.Join(", ", GetEntities().Select(e => e.ToString())) + ".");
            }

            _singleEntityCache = null;
            if (count == 1)
            {
                foreach (var entity in _entities)
                {
                    _singleEntityCache = entity;
                }
            }

            _singleEntityKnown = true;
        }

        return _singleEntityCache;
    }

    /// <summary>Drops every handler of the three events.</summary>
    public void RemoveAllEventHandlers()
    {
        OnEntityAdded = null;
        OnEntityRemoved = null;
        OnEntityUpdated = null;
    }

    public override string ToString() => "Group(" + Matcher + ")";

    /// <summary>Takes the entity in or out according to the matcher, without firing anything.</summary>
    internal void HandleEntitySilently(Entity entity)
    {
        if (Matcher.Matches(entity))
        {
            if (_entities.Add(entity))
            {
                Invalidate();
            }
        }
        else if (_entities.Remove(entity))
        {
            Invalidate();
        }
    }

    /// <summary>After an add or a removal of <paramref name="index"/>: moves the entity and fires the matching event.</summary>
    internal void HandleEntity(Entity entity, int index, IComponent component)
    {
        if (Matcher.Matches(entity))
        {
            if (_entities.Add(entity))
            {
                Invalidate();
                OnEntityAdded?.Invoke(this, entity, index, component);
            }
        }
        else if (_entities.Remove(entity))
        {
            Invalidate();
            OnEntityRemoved?.Invoke(this, entity, index, component);
        }
    }

    /// <summary>After a replace of <paramref name="index"/> on a member: removed, added, then updated.</summary>
    internal void UpdateEntity(Entity entity, int index, IComponent previousComponent, IComponent newComponent)
    {
        if (!_entities.Contains(entity))
        {
            return;
        }

        OnEntityRemoved?.Invoke(this, entity, index, previousComponent);
        OnEntityAdded?.Invoke(this, entity, index, newComponent);
        OnEntityUpdated?.Invoke(this, entity, index, previousComponent, newComponent);
    }

    private void Invalidate()
    {
        _entitiesCache = null;
        _singleEntityKnown = false;
        _singleEntityCache = null;
    }
}
