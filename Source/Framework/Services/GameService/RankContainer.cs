namespace Velmora.Framework.Services.GameService;

/// <summary>The outcome of one leaderboard query.</summary>
public sealed class RankContainer : EventArgs
{
    public RankContainer(int rank, int scores, bool valid)
    {
        Rank = rank;
        TotalScores = scores;
        QuerySuccessful = valid;
    }

    /// <summary>The local player's rank in the leaderboard.</summary>
    public int Rank { get; }

    /// <summary>How many scores the query returned.</summary>
    public int TotalScores { get; }

    /// <summary>False when the leaderboard could not be loaded.</summary>
    public bool QuerySuccessful { get; }
}
