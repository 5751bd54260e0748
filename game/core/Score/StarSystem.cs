using Tumbra.Ecs;
using Velmora.Framework.Services.Persistence;

/// <summary>Owns the star wallet (the ui Star): reads it at start and stores every change without flushing.</summary>
public sealed class StarSystem : IInitializeSystem, IReactiveSystem
{
    private readonly Pool _pool;
    private readonly IPersistencyService _db;

    /// <summary>A wallet over the ui pool <paramref name="pool"/>, storing through <paramref name="db"/>.</summary>
    public StarSystem(Pool pool, IPersistencyService db)
    {
        _pool = pool ?? throw new ArgumentNullException(nameof(pool));
        _db = db ?? throw new ArgumentNullException(nameof(db));
    }

    public TriggerOnEvent Trigger => UiMatcher.Star.OnEntityAdded();

    public void Initialize() => _pool.ReplaceStar(_db.GetInt(GameConfig.STAR_KEY, 0));

    public void Execute(List<Entity> entities)
    {
        for (var i = 0; i < entities.Count; i++)
        {
            if (entities[i].hasStar)
            {
                _db.SetInt(GameConfig.STAR_KEY, entities[i].star.value, false);
            }
        }
    }
}
