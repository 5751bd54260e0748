using System.Text;

namespace Tumbra.Ecs;

/// <summary>A thing of the game: a creation index and at most one component per component index of its pool.</summary>
/// <remarks>
/// Entities are made only by their pool and go back to it when destroyed, to be handed out again by a later
/// <see cref="Pool.CreateEntity"/>. A destroyed entity keeps its object until every owner that retained it has
/// released it; only then can the pool reuse it. Every component change is reported to the pool inside the call,
/// which updates its groups and so fires their events before the call returns.
/// </remarks>
public sealed class Entity
{
    private const string DestroyedHint = "The entity has been destroyed; keep no references to destroyed entities.";

    private readonly Pool _pool;
    private readonly IComponent?[] _components;
    private readonly Stack<IComponent>[] _componentPools;
    private readonly HashSet<object> _owners = new(ReferenceEqualityComparer.Instance);
    private IComponent[]? _componentsCache;
    private int[]? _indicesCache;
    private int _componentCount;

    internal Entity(Pool pool, int totalComponents, Stack<IComponent>[] componentPools)
    {
        _pool = pool;
        _components = new IComponent?[totalComponents];
        _componentPools = componentPools;
    }

    /// <summary>The number given by the pool when the entity was (re)created; unique among the pool's live entities.</summary>
    public int CreationIndex { get; private set; }

    /// <summary>False once the entity has been destroyed; a destroyed entity cannot be changed.</summary>
    public bool IsEnabled { get; private set; }

    public int TotalComponents => _components.Length;

    /// <summary>How many owners (the pool, view links, collectors, ...) hold the entity.</summary>
    public int RetainCount => _owners.Count;

    public Pool Pool => _pool;

    // ----- components ------------------------------------------------------------------------------------------

    /// <summary>Adds a component under an index the entity does not carry yet; returns the entity.</summary>
    public Entity AddComponent(int index, IComponent component)
    {
        CheckIndex(index);
        ArgumentNullException.ThrowIfNull(component);
        if (!IsEnabled)
        {
            throw new EntityIsNotEnabledException("Cannot add component '" + NameOf(index) + "' to " + this + "!", DestroyedHint);
        }

        if (_components[index] != null)
        {
            throw new EntityAlreadyHasComponentException(
                index,
                "Cannot add component '" + NameOf(index) + "' to " + this + "!",
                "You should check if an entity already has the component before adding it or use entity.ReplaceComponent().");
        }

        _components[index] = component;
        _componentCount++;
        InvalidateCaches();
        _pool.OnComponentAddedOrRemoved(this, index, component);
        return this;
    }

    /// <summary>Removes the component of an index the entity carries; returns the entity.</summary>
    /// <remarks>The removed instance goes onto its kind's reuse stack after the group events have run.</remarks>
    public Entity RemoveComponent(int index)
    {
        CheckIndex(index);
        if (!IsEnabled)
        {
            throw new EntityIsNotEnabledException("Cannot remove component '" + NameOf(index) + "' from " + this + "!", DestroyedHint);
        }

        if (_components[index] == null)
        {
            throw new EntityDoesNotHaveComponentException(
                index,
                "Cannot remove component '" + NameOf(index) + "' from " + this + "!",
                "You should check if an entity has the component before removing it.");
        }

        RemoveComponentUnchecked(index);
        return this;
    }

    /// <summary>
    /// Puts a component under an index: replaces the one there (groups fire removed with the old instance, then
    /// added with the new one, then updated), adds it when there is none, removes the old one when given null.
    /// </summary>
    public Entity ReplaceComponent(int index, IComponent? component)
    {
        CheckIndex(index);
        if (!IsEnabled)
        {
            throw new EntityIsNotEnabledException("Cannot replace component '" + NameOf(index) + "' on " + this + "!", DestroyedHint);
        }

        var previous = _components[index];
        if (previous == null)
        {
            if (component != null)
            {
                AddComponent(index, component);
            }

            return this;
        }

        if (component == null)
        {
            RemoveComponentUnchecked(index);
            return this;
        }

        _components[index] = component;
        if (!ReferenceEquals(previous, component))
        {
            _componentsCache = null;
        }

        _pool.OnComponentReplaced(this, index, previous, component);
        if (!ReferenceEquals(previous, component))
        {
            Recycle(index, previous);
        }

        return this;
    }

    /// <summary>The component under an index; the framework's error when the entity does not carry it.</summary>
    public IComponent GetComponent(int index)
    {
        CheckIndex(index);
        return _components[index] ?? throw new EntityDoesNotHaveComponentException(
            index,
            "Cannot get component '" + NameOf(index) + "' from " + this + "!",
            "You should check if an entity has the component before getting it.");
    }

    public bool HasComponent(int index)
    {
        CheckIndex(index);
        return _components[index] != null;
    }

    /// <summary>Whether the entity carries every one of the indices.</summary>
    public bool HasComponents(int[] indices)
    {
        for (var i = 0; i < indices.Length; i++)
        {
            if (_components[indices[i]] == null)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether the entity carries at least one of the indices.</summary>
    public bool HasAnyComponent(int[] indices)
    {
        for (var i = 0; i < indices.Length; i++)
        {
            if (_components[indices[i]] != null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The components in index order; the array is cached until the next change, do not modify it.</summary>
    public IComponent[] GetComponents()
    {
        if (_componentsCache == null)
        {
            var result = new IComponent[_componentCount];
            var n = 0;
            for (var i = 0; i < _components.Length; i++)
            {
                if (_components[i] is { } c)
                {
                    result[n++] = c;
                }
            }

            _componentsCache = result;
        }

        return _componentsCache;
    }

    /// <summary>The indices the entity carries, ascending; cached until the next change, do not modify it.</summary>
    public int[] GetComponentIndices()
    {
        if (_indicesCache == null)
        {
            var result = new int[_componentCount];
            var n = 0;
            for (var i = 0; i < _components.Length; i++)
            {
                if (_components[i] != null)
                {
                    result[n++] = i;
                }
            }

            _indicesCache = result;
        }

        return _indicesCache;
    }

    /// <summary>Removes every component, one by one in index order, each with its group events.</summary>
    public void RemoveAllComponents()
    {
        if (!IsEnabled)
        {
            throw new EntityIsNotEnabledException("Cannot remove the components of " + this + "!", DestroyedHint);
        }

        RemoveAllComponentsUnchecked();
    }

    // ----- component reuse -------------------------------------------------------------------------------------

    /// <summary>The reuse stack of a component index, shared by every entity of the pool.</summary>
    public Stack<IComponent> GetComponentPool(int index) => _componentPools[index];

    /// <summary>
    /// A component instance of the kind of <paramref name="index"/> to fill and add: a released one when the kind
    /// has one, else a new one. Its fields still hold whatever they held before; the caller writes all of them.
    /// </summary>
    public T CreateComponent<T>(int index)
        where T : class, IComponent, new()
    {
        CheckIndex(index);
        var stack = _componentPools[index];
        return stack.Count > 0 ? (T)stack.Pop() : new T();
    }

    // ----- ownership -------------------------------------------------------------------------------------------

    /// <summary>Keeps the entity object from being reused until <paramref name="owner"/> releases it.</summary>
    public Entity Retain(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!_owners.Add(owner))
        {
            throw new EntityIsAlreadyRetainedByOwnerException(owner, "'" + owner + "' cannot retain " + this + "!", "The entity is already retained by this owner.");
        }

        return this;
    }

    /// <summary>Gives up the hold of <paramref name="owner"/>; the last release of a destroyed entity frees it for reuse.</summary>
    public void Release(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!_owners.Remove(owner))
        {
            throw new EntityIsNotRetainedByOwnerException(owner, "'" + owner + "' cannot release " + this + "!", "The entity is not retained by this owner.");
        }

        if (_owners.Count == 0)
        {
            _pool.OnEntityReleased(this);
        }
    }

    /// <summary>Whether <paramref name="owner"/> holds the entity.</summary>
    public bool IsRetainedBy(object owner) => _owners.Contains(owner);

    // ----- life cycle (called by the pool) ---------------------------------------------------------------------

    internal void Reactivate(int creationIndex)
    {
        CreationIndex = creationIndex;
        IsEnabled = true;
    }

    internal void Destroy()
    {
        RemoveAllComponentsUnchecked();
        IsEnabled = false;
    }

    /// <summary>"Entity_7(*1)(Template, Transform)": creation index, retain count and the names of the components.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("Entity_").Append(CreationIndex).Append("(*").Append(_owners.Count).Append(")(");
        var first = true;
        for (var i = 0; i < _components.Length; i++)
        {
            if (_components[i] == null)
            {
                continue;
            }

            if (!first)
            {
                sb.Append(", ");
            }

            sb.Append(NameOf(i));
            first = false;
        }

        return sb.Append(')').ToString();
    }

    private void RemoveAllComponentsUnchecked()
    {
        // A removal handler may add a component back; go round again until the entity is empty.
        while (_componentCount > 0)
        {
            for (var i = 0; i < _components.Length && _componentCount > 0; i++)
            {
                if (_components[i] != null)
                {
                    RemoveComponentUnchecked(i);
                }
            }
        }
    }

    private void RemoveComponentUnchecked(int index)
    {
        var previous = _components[index]!;
        _components[index] = null;
        _componentCount--;
        InvalidateCaches();
        _pool.OnComponentAddedOrRemoved(this, index, previous);
        Recycle(index, previous);
    }

    private void Recycle(int index, IComponent component)
    {
        if (component is not ISharedComponent)
        {
            _componentPools[index].Push(component);
        }
    }

    private void InvalidateCaches()
    {
        _componentsCache = null;
        _indicesCache = null;
    }

    private string NameOf(int index) => _pool.MetaData.NameOf(index);

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)_components.Length)
        {
            throw new ComponentIndexOutOfRangeException(index, _pool);
        }
    }
}
