using Tumbra.Engine;

/// <summary>The Android platform game service: sign-in, the leaderboard read back after it, and the achievements view.</summary>
/// <remarks>
/// Remembers on the device whether the player has signed in (and not out since) and whether the first attempt has
/// happened. Every start of the game scene asks to sign in; a player already signed in is left alone.
/// </remarks>
public class GooglePlayServicesProvider : GameServiceProvider
{
    /// <summary>Persisted key of <see cref="initialAuth"/>.</summary>
    public const string INITIAL_AUTH = "GPGSInitialAuth";

    /// <summary>Persisted key of <see cref="_isAuthenticated"/>.</summary>
    public const string SIGNED_IN = "GPGSIsSignedIn";

    /// <summary>No sign-in attempt has been made yet on this device.</summary>
    protected static bool initialAuth = true;

    /// <summary>A sign-in has succeeded on this device and no sign-out followed.</summary>
    protected static bool _isAuthenticated;

    public GooglePlayServicesProvider(string leaderboardID)
        : base(leaderboardID)
    {
    }

    /// <summary>What the provider last read or stored of the first attempt (for the game's diagnostics and tests).</summary>
    public static bool InitialAuth => initialAuth;

    /// <summary>What the provider last read or stored of the sign-in.</summary>
    public static bool WasAuthenticated => _isAuthenticated;

    /// <summary>Forgets what was read of the device, as a fresh process has it.</summary>
    internal static void ResetProcessState()
    {
        initialAuth = true;
        _isAuthenticated = false;
    }

    public override void Awake()
    {
        Platform.Activate();
        Platform.SetDefaultLeaderboardForUI(_leaderboardID);
        var db = GameServices.GetDB();
        initialAuth = db.GetBool(INITIAL_AUTH, true);
        _isAuthenticated = db.GetBool(SIGNED_IN, false);
    }

    public override void Start()
    {
    }

    public override void Authenticate()
    {
        if (initialAuth)
        {
            initialAuth = false;
            GameServices.GetDB().SetBool(INITIAL_AUTH, false, true);
        }

        if (Platform.IsAuthenticated)
        {
            return;
        }

        Platform.Authenticate(OnPlayerAuthenticated);
    }

    public override void SignOut()
    {
        Platform.SignOut();
        GameServices.GetDB().SetBool(SIGNED_IN, false, true);
        _isAuthenticated = false;
    }

    public override void ShowAchievements()
    {
        if (isAuthenticated)
        {
            Platform.ShowAchievementsUI();
        }
        else
        {
            Authenticate();
        }
    }

    public override void SyncPlayerData()
    {
        var leaderboard = Platform.CreateLeaderboard();
        leaderboard.Id = _leaderboardID;
        LoadScoresForLeaderBoard(leaderboard);
    }

    private void OnPlayerAuthenticated(bool success)
    {
        if (success)
        {
            PostScore(GameServices.GetHighScoreManager().GetHighScore());
            SyncPlayerData();
            _isAuthenticated = true;
            FireAuthenticateEvent();
        }
        else
        {
            EngineLog.Log("[GooglePlayServicesProvider] Could not authenticate with GooglePlay!");
        }

        // A failure after an earlier success keeps what was stored.
        GameServices.GetDB().SetBool(SIGNED_IN, _isAuthenticated, true);
    }
}
