using System.Globalization;
using Tumbra.DevicePlugins.GameServiceSdk;
using Tumbra.Engine;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.GameService;

/// <summary>
/// The platform game service as the game uses it: the leaderboard of the NORMAL best, reconciled with the high score
/// service after every read, and the player's achievements; each platform provides the sign-in.
/// </summary>
/// <remarks>
/// Talks to the platform through its social layer (<see cref="GameServiceSdk"/>), whose answers arrive on later
/// frames on the main thread. Raising an event without listeners does nothing.
/// </remarks>
public abstract class GameServiceProvider : AbstractService, IGameService
{
    /// <summary>Key in the engine's own preference store, set once the first sign-in on the device succeeded.</summary>
    public const string CONNECTED = "CONNECTED";

    protected const string Tag = "[GameServiceProvider] ";

    /// <summary>The local player's rank from the last successful query; −1 before one.</summary>
    protected int _playerRank = -1;

    /// <summary>How many scores the last successful query returned.</summary>
    protected int _totalRanks;

    protected GameServiceProvider(string leaderboardID) => _leaderboardID = leaderboardID ?? string.Empty;

    public virtual event EventHandler? OnAuthenticate;

    public virtual event EventHandler<RankContainer>? OnRankAcquired;

    public virtual bool isAuthenticated => Platform.IsAuthenticated;

    public virtual int PlayerRank => _playerRank;

    public virtual int TotalRanks => _totalRanks;

    /// <summary>Whether a leaderboard query has succeeded.</summary>
    public bool HasPlayerRank => _playerRank != -1;

    /// <summary>The leaderboard's platform id.</summary>
    protected string _leaderboardID { get; }

    /// <summary>The platform's social layer.</summary>
    protected static GameServiceSdk Platform => GameServiceSdk.Instance;

    public abstract void Authenticate();

    public abstract void SignOut();

    public abstract void ShowAchievements();

    public virtual void ShowLeaderboard()
    {
        if (isAuthenticated)
        {
            Platform.ShowLeaderboardUI();
        }
        else
        {
            Authenticate();
        }
    }

    public virtual void PostScore(long score)
    {
        if (!isAuthenticated)
        {
            return;
        }

        Platform.ReportScore(score, _leaderboardID, ok => EngineLog.Log(Tag + "Score submmision completed?: " + (ok ? "True" : "False")));
    }

    public abstract void SyncPlayerData();

    /// <summary>The player's reported achievements. Signed out, the answer is no list, at once and only that.</summary>
    public virtual void LoadReportedAchievements(Action<PlatformAchievement[]?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var signedIn = isAuthenticated;
        if (!signedIn)
        {
            callback(null);
        }

        Platform.LoadAchievements(records =>
        {
            // Asked while signed out, the caller already has its answer; a later one would be a second.
            if (signedIn)
            {
                callback(records?.Select(r => new PlatformAchievement(r.Id, r.PercentCompleted, r.Completed)).ToArray());
            }
        });
    }

    /// <summary>Descriptions of every achievement. Signed out, the answer is no list, at once and only that.</summary>
    public virtual void LoadAllAchievements(Action<PlatformAchievementDescription[]?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var signedIn = isAuthenticated;
        if (!signedIn)
        {
            callback(null);
        }

        Platform.LoadAchievementDescriptions(infos =>
        {
            if (signedIn)
            {
                callback(infos?.Select(i => new PlatformAchievementDescription(i.Id, i.Title, i.Description)).ToArray());
            }
        });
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

    /// <summary>Sends "gamecenter" the first time a sign-in succeeds on the device, then raises <see cref="OnAuthenticate"/>.</summary>
    protected void FireAuthenticateEvent()
    {
        var preferences = EngineRuntime.Current.Preferences;
        if (!preferences.HasKey(CONNECTED))
        {
            if (ServiceLocator.Instance.HasService<Velmora.Framework.Services.Analytics.IAnalyticsService>())
            {
                GameServices.GetAnalytics().TrackEvent("gamecenter", new Dictionary<string, string> { ["type"] = "connected" });
            }

            preferences.SetInt(CONNECTED, 1);
        }

        OnAuthenticate?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>Raises <see cref="OnRankAcquired"/>; with nobody listening nothing happens, not even the log line.</summary>
    protected void FireRankEvent(int rank, int totalScores, bool succeeded)
    {
        var handlers = OnRankAcquired;
        if (handlers == null)
        {
            return;
        }

        EngineLog.Log(Tag + "Firing rank acquired event for " + rank.ToString(CultureInfo.InvariantCulture) + "!");
        handlers(this, new RankContainer(rank, totalScores, succeeded));
    }

    /// <summary>Loads the leaderboard's scores and processes them when they arrive.</summary>
    protected void LoadScoresForLeaderBoard(LeaderboardQuery leaderboard)
    {
        ArgumentNullException.ThrowIfNull(leaderboard);
        leaderboard.LoadScores(ok => ProcessLeaderBoard(ok, leaderboard));
    }

    /// <summary>Reconciles the leaderboard with the local best: a higher remote score becomes the best, a lower one is overwritten.</summary>
    protected void ProcessLeaderBoard(bool requestSuccessful, LeaderboardQuery leaderboard)
    {
        if (!requestSuccessful)
        {
            EngineLog.Log(Tag + "Could not load leaderboard data!");
            FireRankEvent(0, 1, false);
            return;
        }

        // A player with no score on the board counts as 0 there; a score the game could never have set is not taken.
        var remote = leaderboard.LocalUserScore?.Value ?? 0;
        var value = remote is >= int.MinValue and <= int.MaxValue ? (int)remote : 0;
        var highScores = GameServices.GetHighScoreManager();
        var best = highScores.GetHighScore();
        if (value != 0 && value > best)
        {
            EngineLog.Log(Tag + "Game service top score (" + value.ToString(CultureInfo.InvariantCulture) + ") is higher than default (" + best.ToString(CultureInfo.InvariantCulture) + "), replacing...");
            highScores.NewScore(value);
        }
        else if (value < best)
        {
            PostScore(best);
        }

        _playerRank = leaderboard.LocalUserScore?.Rank ?? 0;
        _totalRanks = leaderboard.Scores.Count;
        FireRankEvent(_playerRank, _totalRanks, true);
    }
}
