using Tumbra.Ecs;

/// <summary>Destroys the entities that fell out of the play area; their views go back to the object pool.</summary>
public sealed class RemoveFallenObjectSystem : IReactiveSystem
{
    private readonly Pool _pool;

    public RemoveFallenObjectSystem(Pool pool) => _pool = pool ?? throw new ArgumentNullException(nameof(pool));

    public TriggerOnEvent Trigger => CoreMatcher.Fallen.OnEntityAdded();

    public void Execute(List<Entity> entities)
    {
        for (var i = 0; i < entities.Count; i++)
        {
            var entity = entities[i];
            if (entity.IsEnabled && _pool.HasEntity(entity))
            {
                _pool.DestroyEntity(entity);
            }
        }
    }
}
