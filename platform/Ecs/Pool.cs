namespace Tumbra.Ecs;

/// <summary>Called by a pool about one of its entities.</summary>
public delegate void PoolEntityChanged(Pool pool, Entity entity);

/// <summary>Called by a pool about one of its groups.</summary>
public delegate void PoolGroupChanged(Pool pool, Group group);

/// <summary>A set of entities of one component table, with the groups that watch them and the reuse stacks.</summary>
/// <remarks>
/// <para>
/// Everything runs on the main thread; nothing is locked. A component change of an entity reaches every group whose
/// matcher mentions that index, in the order in which the groups were first requested, and each group fires its
/// own handlers in the order in which they were bound, all inside the call that made the change.
/// </para>
/// <para>
/// Entities and component instances are recycled: a destroyed entity object that no owner holds any more and a
/// removed or replaced component instance are kept and handed out again, so that a running game allocates
/// nothing once its pools have grown to their working size.
/// </para>
/// </remarks>
public sealed class Pool
{
    private readonly HashSet<Entity> _entities = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Entity> _reusableEntities = new();
    private readonly HashSet<Entity> _retainedEntities = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<IMatcher, Group> _groups = new();
    private readonly List<Group> _groupList = new();
    private readonly List<Group>?[] _groupsForIndex;
    private readonly Stack<IComponent>[] _componentPools;
    private readonly int _startCreationIndex;
    private Entity[]? _entitiesCache;
    private int _creationIndex;

    public Pool(int totalComponents)
        : this(totalComponents, 0, null)
    {
    }

    /// <summary>A pool for <paramref name="totalComponents"/> component indices whose first entity gets <paramref name="startCreationIndex"/>.</summary>
    public Pool(int totalComponents, int startCreationIndex, PoolMetaData? metaData)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(totalComponents);
        metaData ??= PoolMetaData.Unnamed(totalComponents);
        if (metaData.ComponentNames.Length != totalComponents)
        {
            throw new EcsException(
                "Invalid pool metadata for '" + metaData.PoolName + "': " + metaData.ComponentNames.Length + " component names for " + totalComponents + " components!",
                "The names array must have one name per component index.");
        }

        TotalComponents = totalComponents;
        MetaData = metaData;
        _startCreationIndex = startCreationIndex;
        _creationIndex = startCreationIndex;
        _groupsForIndex = new List<Group>?[totalComponents];
        _componentPools = new Stack<IComponent>[totalComponents];
        for (var i = 0; i < totalComponents; i++)
        {
            _componentPools[i] = new Stack<IComponent>();
        }
    }

    /// <summary>Raised after an entity was created (or taken back from the reuse stack).</summary>
    public event PoolEntityChanged? OnEntityCreated;

    /// <summary>Raised when an entity is about to be destroyed, while it still has its components.</summary>
    public event PoolEntityChanged? OnEntityWillBeDestroyed;

    /// <summary>Raised after an entity has lost its components, before the pool lets go of it.</summary>
    public event PoolEntityChanged? OnEntityDestroyed;

    /// <summary>Raised when a matcher is asked for the first time and its group has been filled.</summary>
    public event PoolGroupChanged? OnGroupCreated;

    public int TotalComponents { get; }

    public PoolMetaData MetaData { get; }

    /// <summary>Number of live entities.</summary>
    public int Count => _entities.Count;

    /// <summary>Destroyed entity objects waiting to be handed out again.</summary>
    public int ReusableEntitiesCount => _reusableEntities.Count;

    /// <summary>Destroyed entities that an owner still holds.</summary>
    public int RetainedEntitiesCount => _retainedEntities.Count;

    /// <summary>The reuse stacks, one per component index.</summary>
    public Stack<IComponent>[] ComponentPools => _componentPools;

    /// <summary>The creation index the next new entity gets.</summary>
    public int NextCreationIndex => _creationIndex;

    // ----- entities --------------------------------------------------------------------------------------------

    /// <summary>A fresh entity: a destroyed one that nobody holds when there is one, else a new object.</summary>
    public Entity CreateEntity()
    {
        var entity = _reusableEntities.Count > 0 ? _reusableEntities.Pop() : new Entity(this, TotalComponents, _componentPools);
        entity.Reactivate(_creationIndex++);
        entity.Retain(this);
        _entities.Add(entity);
        _entitiesCache = null;
        OnEntityCreated?.Invoke(this, entity);
        return entity;
    }

    /// <summary>Removes every component of the entity (with their group events), then lets go of it.</summary>
    public void DestroyEntity(Entity? entity)
    {
        if (entity == null || !_entities.Contains(entity))
        {
            throw new PoolDoesNotContainEntityException(
                "'" + this + "' cannot destroy " + (entity?.ToString() ?? "null") + "!",
                "The entity is not in this pool: it was destroyed already or belongs to another pool.");
        }

        OnEntityWillBeDestroyed?.Invoke(this, entity);
        _entities.Remove(entity);
        _entitiesCache = null;
        entity.Destroy();
        OnEntityDestroyed?.Invoke(this, entity);

        if (entity.RetainCount > 1)
        {
            _retainedEntities.Add(entity);
        }

        entity.Release(this);
    }

    /// <summary>Destroys every entity; the framework's error afterwards when an owner still holds one of them.</summary>
    public void DestroyAllEntities()
    {
        // Handlers may destroy or even create entities while others go; repeat until the pool is empty.
        while (_entities.Count > 0)
        {
            var entities = GetEntities();
            for (var i = 0; i < entities.Length; i++)
            {
                if (_entities.Contains(entities[i]))
                {
                    DestroyEntity(entities[i]);
                }
            }
        }

        if (_retainedEntities.Count > 0)
        {
            throw new PoolStillHasRetainedEntitiesException(
                "'" + this + "' detected retained entities although all entities got destroyed: " + _retainedEntities.Count + "!",
                "Every owner that retains an entity (view links, collectors) must release it before the pool is reset.");
        }
    }

    public bool HasEntity(Entity entity) => _entities.Contains(entity);

    /// <summary>The live entities; the array is cached until the next creation or destruction, do not modify it.</summary>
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

    // ----- groups ----------------------------------------------------------------------------------------------

    /// <summary>The group of a matcher: made on the first request and filled with the matching entities present then.</summary>
    public Group GetGroup(IMatcher matcher)
    {
        if (_groups.TryGetValue(matcher, out var group))
        {
            return group;
        }

        var indices = matcher.Indices;
        for (var i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)TotalComponents)
            {
                throw new MatcherException(
                    "Cannot get a group for " + matcher + " from '" + this + "'!",
                    "The matcher names component index " + indices[i] + " but the pool has " + TotalComponents + " components; use this pool's own matchers.");
            }
        }

        group = new Group(matcher);
        foreach (var entity in _entities)
        {
            group.HandleEntitySilently(entity);
        }

        _groups.Add(matcher, group);
        _groupList.Add(group);
        for (var i = 0; i < indices.Length; i++)
        {
            (_groupsForIndex[indices[i]] ??= new List<Group>()).Add(group);
        }

        OnGroupCreated?.Invoke(this, group);
        return group;
    }

    /// <summary>Drops every handler bound to any group of the pool (the groups themselves stay and keep matching).</summary>
    /// <remarks>
    /// The group objects are kept so that whoever holds one can bind to it again in the next game and still be
    /// reached; only the subscriptions of the game that ended are gone.
    /// </remarks>
    public void ClearGroups()
    {
        for (var i = 0; i < _groupList.Count; i++)
        {
            _groupList[i].RemoveAllEventHandlers();
        }
    }

    /// <summary>Number of groups made so far.</summary>
    public int GroupCount => _groupList.Count;

    // ----- reuse and reset -------------------------------------------------------------------------------------

    /// <summary>Forgets every released component instance kept for reuse.</summary>
    public void ClearComponentPools()
    {
        for (var i = 0; i < _componentPools.Length; i++)
        {
            _componentPools[i].Clear();
        }
    }

    /// <summary>Forgets the released component instances of one index.</summary>
    public void ClearComponentPool(int index) => _componentPools[index].Clear();

    /// <summary>The next entity gets the first creation index again.</summary>
    public void ResetCreationIndex() => _creationIndex = _startCreationIndex;

    /// <summary>
    /// Ends a pool's use: drops every group subscription first (so no handler sees the teardown), then destroys
    /// every entity, then returns the creation index to its start.
    /// </summary>
    /// <remarks>
    /// When an owner still holds a destroyed entity the reset still finishes, and then raises
    /// <see cref="PoolStillHasRetainedEntitiesException"/>: the leak is reported without leaving the pool half reset.
    /// </remarks>
    public void Reset()
    {
        ClearGroups();
        PoolStillHasRetainedEntitiesException? retained = null;
        try
        {
            DestroyAllEntities();
        }
        catch (PoolStillHasRetainedEntitiesException e)
        {
            retained = e;
        }

        ResetCreationIndex();
        if (retained != null)
        {
            throw retained;
        }
    }

    /// <summary>The pool's name.</summary>
    public override string ToString() => MetaData.PoolName;

    // ----- notifications from entities -------------------------------------------------------------------------

    internal void OnComponentAddedOrRemoved(Entity entity, int index, IComponent component)
    {
        var groups = _groupsForIndex[index];
        if (groups == null)
        {
            return;
        }

        // By index: a handler may request a new group, which is appended and already knows the entity.
        for (var i = 0; i < groups.Count; i++)
        {
            groups[i].HandleEntity(entity, index, component);
        }
    }

    internal void OnComponentReplaced(Entity entity, int index, IComponent previous, IComponent component)
    {
        var groups = _groupsForIndex[index];
        if (groups == null)
        {
            return;
        }

        for (var i = 0; i < groups.Count; i++)
        {
            groups[i].UpdateEntity(entity, index, previous, component);
        }
    }

    internal void OnEntityReleased(Entity entity)
    {
        if (entity.IsEnabled)
        {
            // Only a destroyed entity may be handed out again; a live one that lost all owners stays where it is.
            return;
        }

        _retainedEntities.Remove(entity);
        _reusableEntities.Push(entity);
    }
}
