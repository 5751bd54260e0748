using Tumbra.Engine;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.GameService;

/// <summary>The platform game service on this machine: sign-in is simulated and succeeds at once.</summary>
// Stands in for the shell's platform game service until it lands: no achievements or leaderboards reach a platform.
public sealed class LocalGameService : AbstractService, IGameService
{
    /// <summary>Key of the first sign-in of a run.</summary>
    public const string InitialAuthKey = "GPGSInitialAuth";

    private bool _asked;

    public event EventHandler? OnAuthenticate;

    public event EventHandler<RankContainer>? OnRankAcquired
    {
        add { }
        remove { }
    }

    /// <summary>The local player is signed in.</summary>
    public bool IsSignedIn { get; private set; }

    public bool isAuthenticated => IsSignedIn;

    public int PlayerRank => -1;

    public int TotalRanks => 0;

    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }

    public void Authenticate()
    {
        if (!_asked)
        {
            _asked = true;
            GameServices.GetDB().SetBool(InitialAuthKey, false, true);
        }

        if (!IsSignedIn)
        {
            IsSignedIn = true;
            EngineLog.Log("[GameService] signed in as the local player (simulated)");
            OnAuthenticate?.Invoke(this, EventArgs.Empty);
        }
    }

    public void SignOut() => IsSignedIn = false;

    public void ShowAchievements() => EngineLog.Log("[GameService] the achievements view is not available on this machine");

    public void ShowLeaderboard() => EngineLog.Log("[GameService] the leaderboard view is not available on this machine");

    // No leaderboard exists here: a post has nowhere to go.
    public void PostScore(long score)
    {
    }

    public void SyncPlayerData()
    {
    }

    public void LoadReportedAchievements(Action<PlatformAchievement[]?> callback) => callback(null);

    public void LoadAllAchievements(Action<PlatformAchievementDescription[]?> callback) => callback(null);
}
