using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.GameService;
using Velmora.Framework.Services.Persistence;

namespace Velmora.Framework.Services.HiScore;

/// <summary>
/// The NORMAL endless best: kept under "highscore", mirrored to the platform leaderboard and the ui pool, and told
/// to every listener.
/// </summary>
/// <remarks>
/// It lives beside the game core rather than in the framework because a new best is written to the game's ui pool,
/// which the framework cannot see. It catches nothing: a throwing listener reaches the caller of
/// <see cref="NewScore"/>, after the store, the leaderboard and the pool were already updated.
/// </remarks>
public class HSProvider : AbstractService, HighScoreService
{
    public const string HIGH_SCORE_DB_KEY = "highscore";

    private readonly List<Action<int>> _listeners = [];

    private int _highScore;

    public virtual void NewScore(int score)
    {
        if (score <= _highScore)
        {
            return;
        }

        _highScore = score;
        ServiceLocator.Instance.GetService<IPersistencyService>().SetInt(HIGH_SCORE_DB_KEY, score, true);
        ServiceLocator.Instance.GetService<IGameService>().PostScore(score);
        var entity = Pools.ui.highScoreEntity;
        entity?.ReplaceHighScore(score);

        // A listener that adds or removes listeners must not change who hears of this best.
        foreach (var listener in _listeners.ToList())
        {
            listener(_highScore);
        }
    }

    public virtual int GetHighScore() => _highScore;

    public virtual void AddListener(Action<int> listener)
    {
        if (!_listeners.Contains(listener))
        {
            _listeners.Add(listener);
        }
    }

    public virtual void RemoveListener(Action<int> listener) => _listeners.Remove(listener);

    public virtual void Awake()
    {
    }

    public virtual void Start() => _highScore = ServiceLocator.Instance.GetService<IPersistencyService>().GetInt(HIGH_SCORE_DB_KEY, 0);

    public virtual void Destroy()
    {
    }
}
