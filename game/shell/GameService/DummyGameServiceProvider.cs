/*
 * Answers the game service calls locally, without reaching the platform's social layer. The
 * leaderboard id is kept for subclasses and read by nothing here. Listeners hear of a sign-in only
 * when a subclass calls FireAuthenticateEvent, and of a rank whenever SyncPlayerData runs, before
 * that call returns.
 */
using Tumbra.Engine;
using Velmora.Framework.Services.GameService;

/// <summary>A game service that pretends: fixed ranks, posts and views only logged, achievement loads never answered.</summary>
/// <remarks>Outside the framework's service base; this game never creates one. Subclasses supply the sign-in.</remarks>
public abstract class DummyGameServiceProvider : IGameService
{
    protected readonly string _leaderboardID;

    protected DummyGameServiceProvider(string leaderboardID) => _leaderboardID = leaderboardID;

    public event EventHandler? OnAuthenticate;

    public event EventHandler<RankContainer>? OnRankAcquired;

    /// <summary>
    /// Stays false even after FireAuthenticateEvent; a subclass that signs in must override it to
    /// report so.
    /// </summary>
    public virtual bool isAuthenticated => false;

    public virtual int PlayerRank => 1;

    public virtual int TotalRanks => 5;

    public abstract void Authenticate();

    public abstract void SignOut();

    public abstract void ShowAchievements();

    public virtual void ShowLeaderboard() => EngineLog.Log("[DummyGameServiceProvider] Fake showing leaderboard");

    public virtual void PostScore(long score) => EngineLog.Log("[DummyGameServiceProvider] Fake posting score of: " + score.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public virtual void SyncPlayerData()
    {
        EngineLog.Log("[DummyGameServiceProvider] User data acquired.");
        // Sends constants (rank 1 of 1, succeeded), so overriding PlayerRank or TotalRanks does
        // not change what listeners receive.
        OnRankAcquired?.Invoke(this, new RankContainer(1, 1, true));
    }

    public virtual void LoadReportedAchievements(Action<PlatformAchievement[]?> callback)
    {
    }

    public virtual void LoadAllAchievements(Action<PlatformAchievementDescription[]?> callback)
    {
    }

    public virtual void Awake()
    {
    }

    public virtual void Start()
    {
    }

    public virtual void Destroy()
    {
    }

    /// <summary>
    /// C# lets only the declaring class raise an event, so subclasses go through this method.
    /// </summary>
    protected void FireAuthenticateEvent()
    {
        EngineLog.Log("[DummyGameServiceProvider] Authenticated");
        OnAuthenticate?.Invoke(this, EventArgs.Empty);
    }
}
