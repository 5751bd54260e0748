using System.Globalization;
using Tumbra.Ecs;
using Tumbra.Engine;
using Velmora.Framework.Logging;

/// <summary>Builds a challenge's tower: its fixed segments top first and the ground below the last.</summary>
/// <remarks>
/// The first three patterns are built at the start, later ones as the camera nears the bottom, like the endless
/// tower. A challenge with fewer than three patterns builds the ones it has. A pattern whose level file cannot be
/// read leaves its segment empty.
/// </remarks>
public sealed class ChallengeLevelSystem : IInitializeSystem, IReactiveSystem
{
    /// <summary>Segments built at the start of a challenge.</summary>
    public const int INITIAL_PATTERNS = 3;

    private static readonly Logger logger = Logger.Factory.Create(typeof(ChallengeLevelSystem));

    private readonly Pool _pool;
    private List<ChallengePatternData> _patterns = new();

    public ChallengeLevelSystem(Pool pool) => _pool = pool ?? throw new ArgumentNullException(nameof(pool));

    /// <summary>Segments built so far in this game; the index of the next pattern.</summary>
    public int numberOfLoadedLevels { get; private set; }

    /// <summary>The challenge being built.</summary>
    public ChallengeData challengeData { get; private set; }

    public TriggerOnEvent Trigger => CoreMatcher.TargetCamera.OnEntityAdded();

    public void Initialize()
    {
        var challenge = _pool.challenge;
        if (challenge == null)
        {
            logger.Error("A challenge game without a Challenge entity; no tower is built");
            return;
        }

        challengeData = challenge.data;
        _patterns = challengeData.challengePatternData ?? new List<ChallengePatternData>();
        numberOfLoadedLevels = _pool.gameState?.data.numberOfLoadedLevels ?? 0;
        var count = _patterns.Count;
        EngineLog.Log("Level ->" + challengeData.id.ToString(CultureInfo.InvariantCulture) + " Size ->" + count.ToString(CultureInfo.InvariantCulture));
        LevelSegments.CreateStartTarget();
        for (var i = 0; i < INITIAL_PATTERNS && i < count; i++)
        {
            CreateLevel(_patterns[i].challenge, _patterns[i].challengePattern);
        }

        ObjectCreator.CreateGround(new CustomVector3(0f, -GameConfig.LEVEL_HEIGHT * count, 0f));
        ObjectCreator.CreateCamera(LevelSegments.CameraStart(_pool));
    }

    public void Execute(List<Entity> entities)
    {
        for (var i = 0; i < entities.Count; i++)
        {
            var camera = entities[i];
            if (camera.hasTargetCamera
                && LevelSegments.WantsAnother(camera.targetCamera.position.y, numberOfLoadedLevels)
                && numberOfLoadedLevels < _patterns.Count)
            {
                var pattern = _patterns[numberOfLoadedLevels];
                CreateLevel(pattern.challenge, pattern.challengePattern);
                return;
            }
        }
    }

    /// <summary>Builds level <paramref name="levelID"/> as the next segment, mirrored by <paramref name="levelType"/>.</summary>
    public void CreateLevel(int levelID, int levelType)
    {
        LevelSegments.Build(levelID, levelType, numberOfLoadedLevels);
        numberOfLoadedLevels++;
        LevelSegments.Record(_pool, numberOfLoadedLevels);
    }
}
