using Velmora.Framework.Core.Services.Base;

/// <summary>The local high score of the NORMAL endless mode, with listeners of every new best.</summary>
// Stands in for the high score service until social sign-in and high scores land: the stored best, the ui
// HighScore and the listeners; the platform leaderboard is not posted to.
public sealed class HSProvider : AbstractService, IService
{
    private int? _cached;

    /// <summary>Raised with every new best.</summary>
    public event Action<int>? NewHighScore;

    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }

    /// <summary>The stored best.</summary>
    public int HighScore => _cached ??= GameServices.GetDB().GetInt(GameConfig.HIGH_SCORE_KEY, 0);

    /// <summary>Records <paramref name="score"/> when it beats the best: stored under "highscore", the ui HighScore replaced, listeners told.</summary>
    public void NewScore(int score)
    {
        if (score <= HighScore)
        {
            return;
        }

        _cached = score;
        GameServices.GetDB().SetInt(GameConfig.HIGH_SCORE_KEY, score, true);
        Pools.ui.ReplaceHighScore(score);
        NewHighScore?.Invoke(score);
    }
}
