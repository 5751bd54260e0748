using Tumbra.Ecs;
using Velmora.Framework.Logging;

/// <summary>Builds the endless tower: the target and four random segments at the start, one more each time the camera nears the bottom.</summary>
/// <remarks>
/// Segments are level files 1 to <see cref="GameConfig.MAX_LEVEL"/> drawn from <see cref="RandomSource.Shared"/>,
/// mirrored or not; two consecutive segments are never the same level. A first-time player's tower starts with
/// the tutorial's level 17, mirrored. A resumed game re-creates its saved tower instead of building segments.
/// A level file that cannot be read leaves its segment empty: the count moves on and the tower goes on below it.
/// </remarks>
public sealed class EndlessLevelSystem : IInitializeSystem, IReactiveSystem
{
    /// <summary>The level of the tutorial's tower.</summary>
    public const int TUTORIAL_LEVEL = 17;

    /// <summary>The mirror type of the tutorial's tower.</summary>
    public const int TUTORIAL_LEVEL_TYPE = 1;

    private static readonly Logger logger = Logger.Factory.Create(typeof(EndlessLevelSystem));

    private readonly Pool _pool;
    private readonly GameSaveData? _resumed;

    /// <summary>A system for <paramref name="pool"/>; <paramref name="resumed"/> is the saved game the start resumed, whose tower it re-creates.</summary>
    public EndlessLevelSystem(Pool pool, GameSaveData? resumed = null)
    {
        _pool = pool ?? throw new ArgumentNullException(nameof(pool));
        _resumed = resumed;
    }

    /// <summary>Segments built so far in this game; the index of the next one.</summary>
    public int numberOfLoadedLevels { get; private set; }

    /// <summary>Level number of the last segment built; 0 for none.</summary>
    public int lastLevel { get; private set; }

    public TriggerOnEvent Trigger => CoreMatcher.TargetCamera.OnEntityAdded();

    public void Initialize()
    {
        lastLevel = 0;
        numberOfLoadedLevels = _pool.gameState?.data.numberOfLoadedLevels ?? 0;
        if (numberOfLoadedLevels > 0 && !Resume())
        {
            numberOfLoadedLevels = 0;
            LevelSegments.Record(_pool, 0);
        }

        if (numberOfLoadedLevels == 0)
        {
            LevelSegments.CreateStartTarget();
            var tutorial = _pool.GetGroup(CoreMatcher.Tutorial).Count > 0;
            for (var i = 0; i < GameConfig.INITIAL_LEVEL; i++)
            {
                if (i == 0 && tutorial)
                {
                    CreateLevel(TUTORIAL_LEVEL, TUTORIAL_LEVEL_TYPE);
                }
                else
                {
                    CreateRandomLevel();
                }
            }
        }

        ObjectCreator.CreateCamera(LevelSegments.CameraStart(_pool));
    }

    public void Execute(List<Entity> entities)
    {
        for (var i = 0; i < entities.Count; i++)
        {
            var camera = entities[i];
            if (camera.hasTargetCamera && LevelSegments.WantsAnother(camera.targetCamera.position.y, numberOfLoadedLevels))
            {
                CreateRandomLevel();
                return;
            }
        }
    }

    /// <summary>Builds level <paramref name="levelID"/> (another one when it repeats the last) as the next segment, mirrored by <paramref name="levelType"/>.</summary>
    public void CreateLevel(int levelID, int levelType)
    {
        while (levelID == lastLevel)
        {
            levelID = RandomSource.Shared.Range(1, GameConfig.MAX_LEVEL + 1);
        }

        LevelSegments.Build(levelID, levelType, numberOfLoadedLevels);
        lastLevel = levelID;
        numberOfLoadedLevels++;
        LevelSegments.Record(_pool, numberOfLoadedLevels);
    }

    private void CreateRandomLevel()
    {
        var level = RandomSource.Shared.Range(1, GameConfig.MAX_LEVEL + 1);
        var type = RandomSource.Shared.Range(0, 2);
        CreateLevel(level, type);
    }

    // The saved tower, pieces and target in their saved order; false when there is no usable save to resume.
    private bool Resume()
    {
        var type = Pools.ui.endlessInfo?.type ?? EndlessType.NONE;
        var save = _resumed;
        if (save?.piecesData == null || !HasTarget(save.piecesData))
        {
            logger.Error("The game resumes {0} segments but there is no saved {1} tower with a target; a new tower is built", numberOfLoadedLevels, type);
            return false;
        }

        foreach (var piece in save.piecesData)
        {
            if (piece == null)
            {
                continue;
            }

            if (piece.pieceType == PieceType.PIECE)
            {
                ObjectCreator.CreatePieceFromSaved(piece);
            }
            else
            {
                ObjectCreator.CreateTargetFromSaved(piece);
            }
        }

        return true;
    }

    private static bool HasTarget(List<PieceData> pieces)
    {
        foreach (var piece in pieces)
        {
            if (piece != null && piece.pieceType != PieceType.PIECE)
            {
                return true;
            }
        }

        return false;
    }
}
