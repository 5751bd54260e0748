using System.Diagnostics;
using System.Globalization;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Game.Tests.Modes;

/// <summary>A game process killed in the middle of things never comes back as a game that had ended.</summary>
public sealed class KillTests(Xunit.Abstractions.ITestOutputHelper output) : SessionFixture
{
    private static string PlayerDll => Path.Combine(AppContext.BaseDirectory, "Tumbra.GamePlayer.dll");

    [Theory]
    [InlineData("greyout", 3)]
    [InlineData("result", 4)]
    [InlineData("tapped", 5)]
    public void A_game_killed_during_its_end_sequence_is_never_resumed_as_the_ended_game(string moment, int seed)
    {
        using var data = new TempFolder("tumbra-kill");
        var lines = RunAndKill(["end", data.Path, seed.ToString(CultureInfo.InvariantCulture), moment], "at " + moment, new Random(seed), 150);
        var ended = EndedIndexes(lines);
        Assert.Single(ended);

        Open(seed + 50, dataFolder: data.Path);
        var save = GameServices.GetSaveGameManager().LoadGame(EndlessType.NORMAL);
        Assert.True(save == null, $"killed at {moment}: the ended game {ended[0]} came back as a save of game {save?.gameState.gameIndex}");
        Session.StartEndless();
        Assert.Equal("newg", Session.Analytics.EventsNamed("start").Single()["type"]);
        Assert.False(State.lastCallTriggered);
    }

    [Fact]
    public void Twenty_kills_at_random_moments_of_play_resume_only_games_that_were_running_each_with_its_tower_and_target()
    {
        using var data = new TempFolder("tumbra-kill");
        var random = new Random(20);
        var resumed = 0;
        var resumedSoonAfterLeaving = 0;
        for (var kill = 0; kill < 20; kill++)
        {
            // Every other kill comes soon after the player left a game to the menu, so some kills are sure to meet a
            // saved game running (at random moments alone, most of twenty could land before any save).
            var soonAfterLeaving = kill % 2 == 1;
            var lines = RunAndKill(["random", data.Path, (100 + kill).ToString(CultureInfo.InvariantCulture)],
                soonAfterLeaving ? "left" : "ready", random, soonAfterLeaving ? 300 : 2500);

            // Game indexes are counted without a flush, so a later child may give an index again; only the last
            // child's ended games are the ones its save could be.
            var ended = EndedIndexes(lines);

            Log.Clear();
            Open(200 + kill, dataFolder: data.Path);
            var save = GameServices.GetSaveGameManager().LoadGame(EndlessType.NORMAL);
            Assert.DoesNotContain(Log.Entries, e => e.Channel >= LogChannel.Error && !OfflineSuiteLines.IsOne(e.Message));
            if (save != null)
            {
                Assert.True(!ended.Contains(save.gameState.gameIndex), "kill " + kill + ": " + string.Join(" | ", lines) + " save " + Velmora.Tumbra.Util.Json.Serialize(save.gameState));
                Session.StartEndless();
                Assert.Equal(save.gameState.gameIndex, State.gameIndex);
                Assert.False(State.lastCallTriggered);
                Assert.NotNull(GameSession.Target);
                Assert.NotEmpty(Session.ClickablePieces());
                resumed++;
                resumedSoonAfterLeaving += soonAfterLeaving ? 1 : 0;
            }

            // The next child finds the folder as this run leaves it (a running game saved on quit).
            CloseSession();
        }

        output.WriteLine($"20 kills: {resumed} resumed a running game ({resumedSoonAfterLeaving} of the 10 soon after leaving one), {20 - resumed} found no saved game");
        Assert.True(resumed > 0, "some kill landed while a saved game was running");
    }

    // Starts the player, waits for the line, kills it within the given milliseconds; returns everything it said.
    private static List<string> RunAndKill(string[] args, string waitFor, Random random, int withinMs)
    {
        Assert.True(File.Exists(PlayerDll), "the game player is built beside the tests");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(PlayerDll);
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        using var child = Process.Start(info)!;
        var lines = new List<string>();
        try
        {
            string? line;
            while ((line = child.StandardOutput.ReadLine()) != null)
            {
                lines.Add(line);
                if (line == waitFor)
                {
                    break;
                }
            }

            Assert.True(line != null, "the player ended before \"" + waitFor + "\": " + string.Join(" | ", lines));
            Thread.Sleep(random.Next(0, withinMs));
        }
        finally
        {
            child.Kill();
            child.WaitForExit();
        }

        string? rest;
        while ((rest = child.StandardOutput.ReadLine()) != null)
        {
            lines.Add(rest);
        }

        return lines;
    }

    private static List<int> EndedIndexes(List<string> lines) =>
        lines.Where(l => l.StartsWith("ended ", StringComparison.Ordinal)).Select(l => int.Parse(l[6..], CultureInfo.InvariantCulture)).ToList();
}
