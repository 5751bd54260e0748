namespace Tumbra.DevicePlugins.GameServiceSdk;

/// <summary>
/// One read of a leaderboard: set its <see cref="Id"/>, load it, then read the local player's score and the scores
/// it loaded. What it shows is what the service held when the load was answered.
/// </summary>
public sealed class LeaderboardQuery
{
    private readonly GameServiceSdk _sdk;

    internal LeaderboardQuery(GameServiceSdk sdk) => _sdk = sdk;

    /// <summary>The leaderboard to read.</summary>
    public string? Id { get; set; }

    /// <summary>True once a load was answered with success.</summary>
    public bool Loaded { get; private set; }

    /// <summary>The local player's score on the leaderboard; null before a load, or when the player has none there.</summary>
    public LeaderboardEntry? LocalUserScore { get; private set; }

    /// <summary>The scores of the last successful load, best first.</summary>
    public IReadOnlyList<LeaderboardEntry> Scores { get; private set; } = [];

    /// <summary>Loads the scores; the callback says on a later frame whether it worked.</summary>
    public void LoadScores(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _sdk.Load(this, callback);
    }

    internal void Fill(IReadOnlyList<LeaderboardEntry> scores, string playerId)
    {
        Loaded = true;
        Scores = scores;
        LocalUserScore = scores.FirstOrDefault(s => s.PlayerId == playerId);
    }
}
