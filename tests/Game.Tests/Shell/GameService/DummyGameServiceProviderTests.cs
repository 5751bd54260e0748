/*
 * Calls a small subclass of DummyGameServiceProvider through its whole surface in one run, then
 * compares its state, the events it raised and the lines it logged. Nothing is stepped or awaited,
 * because the answers arrive inside the calls.
 */
using Tumbra.TestSupport;
using Velmora.Framework.Services.GameService;
using Xunit;

namespace Tumbra.Game.Tests.Shell.GameService;

/// <summary>The pretend game service that this game never creates: fixed ranks, logged posts and views, silent achievement loads.</summary>
public sealed class DummyGameServiceProviderTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void It_answers_fixed_ranks_logs_what_it_pretends_and_never_answers_an_achievement_load()
    {
        var game = new PretendService("board");
        var ranks = new List<RankContainer>();
        var authenticated = 0;
        var loads = 0;

        // This call has no listener yet: it logs its line but adds no rank, so the log below holds
        // two "User data acquired." lines against a single collected rank.
        game.SyncPlayerData();
        game.OnRankAcquired += (_, r) => ranks.Add(r);
        game.OnAuthenticate += (_, _) => authenticated++;
        game.SyncPlayerData();
        game.PostScore(42);
        game.ShowLeaderboard();
        game.Authenticate();
        game.LoadReportedAchievements(_ => loads++);
        game.LoadAllAchievements(_ => loads++);

        // The properties say rank 1 of 5 while the raised event says 1 of 1; the two are separate
        // fixed values.
        Assert.Equal((false, 1, 5, "board"), (game.isAuthenticated, game.PlayerRank, game.TotalRanks, game.Board));
        Assert.Equal((1, 1, true), (ranks.Single().Rank, ranks.Single().TotalScores, ranks.Single().QuerySuccessful));
        Assert.Equal((1, 0), (authenticated, loads));
        Assert.Equal(2, _log.Entries.Count(e => e.Message == "[DummyGameServiceProvider] User data acquired."));
        Assert.True(_log.Contains("[DummyGameServiceProvider] Fake posting score of: 42"));
        Assert.True(_log.Contains("[DummyGameServiceProvider] Fake showing leaderboard"));
        Assert.True(_log.Contains("[DummyGameServiceProvider] Authenticated"));
    }

    /// <summary>
    /// Exposes the inherited board id, and raises the sign-in event without touching
    /// isAuthenticated, which therefore stays false above.
    /// </summary>
    private sealed class PretendService(string board) : DummyGameServiceProvider(board)
    {
        public string Board => _leaderboardID;

        public override void Authenticate() => FireAuthenticateEvent();

        public override void SignOut()
        {
        }

        public override void ShowAchievements()
        {
        }
    }
}
