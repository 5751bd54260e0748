using Tumbra.Ecs;
using Velmora.Framework.Services.Persistence;

/// <summary>Owns the ui Score and HighScore: reads them for the last selected endless mode and stores every new best at once.</summary>
/// <remarks>Run by the game scene root every frame, so a best reached during a fixed step is stored in the next frame.</remarks>
public sealed class ScoreSystem : IInitializeSystem, IReactiveSystem
{
    private readonly Pool _pool;
    private readonly IPersistencyService _db;

    /// <summary>A score system over the ui pool <paramref name="pool"/>, storing through <paramref name="db"/>.</summary>
    public ScoreSystem(Pool pool, IPersistencyService db)
    {
        _pool = pool ?? throw new ArgumentNullException(nameof(pool));
        _db = db ?? throw new ArgumentNullException(nameof(db));
    }

    public TriggerOnEvent Trigger => UiMatcher.Score.OnEntityAdded();

    /// <summary>The high score key of <paramref name="type"/>, or null for a mode without one.</summary>
    public static string? HighScoreKeyOf(EndlessType type) => type switch
    {
        EndlessType.NORMAL => GameConfig.HIGH_SCORE_KEY,
        EndlessType.HARD => GameConfig.HARD_HIGH_SCORE_KEY,
        EndlessType.SPEED => GameConfig.SPEED_HIGH_SCORE_KEY,
        _ => null,
    };

    /// <summary>The start score key of <paramref name="type"/>, or null for a mode without one.</summary>
    public static string? TempScoreKeyOf(EndlessType type) => type switch
    {
        EndlessType.NORMAL => GameConfig.TEMP_SCORE_KEY,
        EndlessType.HARD => GameConfig.HARD_TEMP_SCORE_KEY,
        EndlessType.SPEED => GameConfig.SPEED_TEMP_SCORE_KEY,
        _ => null,
    };

    public void Initialize()
    {
        var type = (EndlessType)_db.GetInt(GameConfig.LAST_ENDLESS_MODE_KEY, (int)EndlessType.NORMAL);
        var highKey = HighScoreKeyOf(type);
        var tempKey = TempScoreKeyOf(type);
        if (highKey == null || tempKey == null)
        {
            return;
        }

        _pool.ReplaceHighScore(_db.GetInt(highKey, 0));
        _pool.ReplaceScore(_db.GetInt(tempKey, 0));
    }

    public void Execute(List<Entity> entities)
    {
        for (var i = 0; i < entities.Count; i++)
        {
            var entity = entities[i];
            if (!entity.hasScore)
            {
                continue;
            }

            var score = entity.score.value;
            var high = _pool.highScore;
            if (high != null && high.value >= score)
            {
                continue;
            }

            _pool.ReplaceHighScore(score);
            var key = HighScoreKeyOf(_pool.endlessInfo?.type ?? EndlessType.NONE);
            if (key != null)
            {
                _db.SetInt(key, score, true);
            }
        }
    }
}
