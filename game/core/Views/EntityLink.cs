using Tumbra.Ecs;
using Tumbra.Engine;

/// <summary>Records which entity a bound view shows, so that physics callbacks on the view can find it.</summary>
/// <remarks>
/// While linked the link retains the entity (the link is the owner), so the entity object is not reused under it. A
/// view destroyed while still linked (its scene ends, the application quits) lets go of its entity, so that the
/// pool's reset afterwards finds nothing retained.
/// </remarks>
public sealed class EntityLink : Behaviour
{
    private Entity? _entity;
    private Pool? _pool;

    public Entity? entity => _entity;

    public Pool? pool => _pool;

    /// <exception cref="InvalidOperationException">The link is linked already.</exception>
    public void Link(Entity entity, Pool pool)
    {
        ArgumentNullException.ThrowIfNull(entity);
        if (_entity != null)
        {
            throw new InvalidOperationException("EntityLink is already linked to " + _entity + " was not expected");
        }

        _entity = entity;
        _pool = pool;
        entity.Retain(this);
    }

    protected override void OnDestroy()
    {
        if (_entity != null)
        {
            Unlink();
        }
    }

    /// <exception cref="InvalidOperationException">The link is not linked.</exception>
    public void Unlink()
    {
        if (_entity == null)
        {
            throw new InvalidOperationException("EntityLink is already unlinked!");
        }

        _entity.Release(this);
        _entity = null;
        _pool = null;
    }
}
