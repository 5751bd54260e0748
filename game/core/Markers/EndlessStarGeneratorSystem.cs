using Tumbra.Ecs;

/// <summary>Places the endless star rulers, one every 10 depth units, each as the target reaches the one above it.</summary>
/// <remarks>
/// The first ruler goes to the next multiple of 10 below the starting depth; each later one is made in a step whose
/// recorded depth is exactly a multiple of 10, 10 units below it. A fall fast enough to skip that depth skips the
/// ruler too.
/// </remarks>
public sealed class EndlessStarGeneratorSystem : IInitializeSystem, IReactiveSystem
{
    private readonly Pool _pool;

    public EndlessStarGeneratorSystem(Pool pool) => _pool = pool ?? throw new ArgumentNullException(nameof(pool));

    /// <summary>The last depth seen.</summary>
    public int distance { get; private set; }

    /// <summary>Rulers created beyond the first.</summary>
    public int createdStar { get; private set; }

    public TriggerOnEvent Trigger => CoreMatcher.TargetCamera.OnEntityAdded();

    public void Initialize()
    {
        var camera = _pool.targetCamera;
        var d = camera == null ? 0 : Markers.Depth(camera.position.y);
        distance = d;
        createdStar = d / 10;
        ObjectCreator.CreateStar(new CustomVector3(GameConfig.RULER_STAR_POSITION_X, GameConfig.START_POINT - ((d / 10) * 10) - 10, 0f));
    }

    public void Execute(List<Entity> entities)
    {
        for (var i = 0; i < entities.Count; i++)
        {
            var camera = entities[i];
            if (!camera.hasTargetCamera)
            {
                continue;
            }

            var d = Markers.Depth(camera.targetCamera.position.y);
            distance = d;
            if (d % 10 == 0 && createdStar < d / 10)
            {
                createdStar++;
                ObjectCreator.CreateStar(new CustomVector3(GameConfig.RULER_STAR_POSITION_X, GameConfig.START_POINT - d - 10, 0f));
            }
        }
    }
}
