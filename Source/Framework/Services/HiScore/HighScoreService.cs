using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Services.HiScore;

/// <summary>The player's best score of the game's leaderboard, and who hears of a new one.</summary>
public interface HighScoreService : IService
{
    /// <summary>Offers a score; it becomes the best only when greater than the current one.</summary>
    void NewScore(int score);

    int GetHighScore();

    /// <summary>Registers a callback taking every new best; a listener already registered stays registered once.</summary>
    void AddListener(Action<int> listener);

    void RemoveListener(Action<int> listener);
}
