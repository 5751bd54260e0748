using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Services.GameService;

/// <summary>The platform game service: sign-in, the game's leaderboard and its achievements.</summary>
public interface IGameService : IService
{
    /// <summary>Raised once the player is signed in.</summary>
    event EventHandler? OnAuthenticate;

    /// <summary>Raised after every leaderboard query, a failed one too.</summary>
    event EventHandler<RankContainer>? OnRankAcquired;

    /// <summary>Whether the player is signed in now.</summary>
    bool isAuthenticated { get; }

    /// <summary>The player's rank from the last successful query.</summary>
    int PlayerRank { get; }

    /// <summary>Number of scores of the last successful query.</summary>
    int TotalRanks { get; }

    /// <summary>Starts the sign-in; success raises <see cref="OnAuthenticate"/>.</summary>
    void Authenticate();

    void SignOut();

    /// <summary>Opens the platform's achievements view.</summary>
    void ShowAchievements();

    /// <summary>Opens the leaderboard view when signed in, else starts the sign-in.</summary>
    void ShowLeaderboard();

    /// <summary>Reports a score to the game's leaderboard; ignored while not signed in.</summary>
    void PostScore(long score);

    /// <summary>Loads the leaderboard, reconciles it with the local best and raises <see cref="OnRankAcquired"/>.</summary>
    void SyncPlayerData();

    /// <summary>Delivers the player's reported achievements.</summary>
    void LoadReportedAchievements(Action<PlatformAchievement[]?> callback);

    /// <summary>Delivers the descriptions of every achievement of the game.</summary>
    void LoadAllAchievements(Action<PlatformAchievementDescription[]?> callback);
}
