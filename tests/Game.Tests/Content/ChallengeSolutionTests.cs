/*
 * Replays recorded taps against the shipped challenges to prove that they can be won and that the
 * simulation is deterministic. The solutions file supplies the session seed, the challenge type
 * and a tap list per challenge; each replay opens a session with that seed, starts the challenge
 * and hands the taps to TapScript. Both sides are matched by id, and a stored pattern text ties a
 * solution to the challenge it was found for.
 */
using System.Text.Json;
using Tumbra.Game.Tests.Modes;
using Xunit;

namespace Tumbra.Game.Tests.Content;

/// <summary>
/// Every shipped challenge is winnable: the taps the challenge bot found for it (tools/ContentGen/challenge-solutions.json,
/// made by "challenges play") win it when replayed through the real game, its physics and its input path.
/// </summary>
public sealed class ChallengeSolutionTests : SessionFixture
{
    private const string SolutionsFile = "challenge-solutions.json";

    /// <summary>
    /// Parsed once, on first use, and then shared by the tests of this class.
    /// </summary>
    private static readonly Lazy<ChallengeSolutions> Solutions = new(() =>
        ChallengeSolutions.FromJson(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, SolutionsFile))));

    /// <summary>
    /// Gives the theory one case per shipped id, so a failure names its challenge and the others
    /// still run.
    /// </summary>
    public static TheoryData<int> ShippedIds()
    {
        var ids = new TheoryData<int>();
        foreach (var challenge in ShippedChallenges())
        {
            ids.Add(challenge.id);
        }

        return ids;
    }

    [Theory]
    [MemberData(nameof(ShippedIds))]
    public void A_shipped_challenge_is_won_by_replaying_the_taps_the_bot_found_for_it(int id)
    {
        var challenge = ShippedChallenges().Single(c => c.id == id);
        var solution = Solutions.Value.Find(id);
        Assert.True(solution != null, "no recorded taps for challenge " + id + "; run: dotnet run --project tools/ContentGen -- challenges play --ids " + id);
        // Compared before playing, so a challenge edited since its taps were recorded is reported
        // as out of date and not as a loss.
        Assert.True(
            solution.patterns == ChallengeSolutions.PatternsOf(challenge),
            "challenge " + id + " is not the one its taps were found for (" + solution.patterns + "); run: challenges play --ids " + id);

        // The session must be opened with the recorded seed before the challenge starts, since the
        // taps were found under that seed.
        Open(Solutions.Value.sessionSeed);
        // StartChallenge takes the place in the list, counted from zero, so id 1 is started as 0.
        Session.StartChallenge(id - 1, Solutions.Value.type);
        var result = TapScript.Play(Session, solution.taps);

        // A replay that leaves its script shows where the game stopped being the one the bot played.
        Assert.Null(result.FirstMiss);
        Assert.Equal(solution.taps.Count, result.Landed);
        Assert.True(result.Outcome.Ended, "challenge " + id + " did not end");
        Assert.True(result.Outcome.Won, "challenge " + id + " was lost");
        Assert.Equal(id, result.Outcome.Level);
    }

    [Fact]
    public void The_recorded_taps_cover_exactly_the_shipped_challenges_each_in_step_order()
    {
        var shipped = ShippedChallenges().Select(c => c.id).ToList();
        // Equality of the two id sequences rules out missing, surplus and repeated solutions, and
        // also fixes their order.
        Assert.Equal(shipped, Solutions.Value.challenges.Select(c => c.id));
        foreach (var solution in Solutions.Value.challenges)
        {
            Assert.NotEmpty(solution.taps);
            for (var i = 1; i < solution.taps.Count; i++)
            {
                // Strictly later, so two taps may not share a step.
                Assert.True(solution.taps[i].Step > solution.taps[i - 1].Step, "challenge " + solution.id + ": tap " + i + " is not after tap " + (i - 1));
            }
        }
    }

    [Fact]
    public void Replaying_the_same_taps_twice_gives_the_same_game_frame_for_frame()
    {
        // The first challenge whose win takes more than one tap, played twice over in fresh sessions.
        var solution = Solutions.Value.challenges.First(c => c.taps.Count > 1);
        var first = Replay(solution);
        var second = Replay(solution);

        Assert.Equal(first, second);
    }

    /// <summary>
    /// Plays a solution in a newly opened session and returns what happened as text: a line per
    /// frame, then the result, then the analytics event names in order. Two runs can then be
    /// compared as plain lists, and the first differing entry points at the frame where they
    /// parted.
    /// </summary>
    private List<string> Replay(ChallengeSolution solution)
    {
        var trace = new List<string>();
        Open(Solutions.Value.sessionSeed);
        Session.StartChallenge(solution.id - 1, Solutions.Value.type);
        var result = TapScript.Play(Session, solution.taps, afterFrame: frame =>
        {
            // The R format writes floats so that they parse back to the same value, so even a
            // last-digit drift in the target's position shows.
            var at = Target.view.sceneObject.Position;
            trace.Add(FormattableString.Invariant($"{frame} {at.X:R} {at.Y:R} {Session.ClickablePieces().Count}"));
        });
        trace.Add(result.ToString());
        trace.Add(string.Join(",", Session.Analytics.Events.Select(e => e.Name)));
        return trace;
    }

    private static List<ChallengeData> ShippedChallenges()
    {
        var text = ShippedResources.Store.LoadText(ChallengeManager.ChallengesResource) ?? throw new InvalidOperationException("no shipped challenge list");
        // IncludeFields is needed because System.Text.Json skips public fields by default.
        return JsonSerializer.Deserialize<ChallengeGenerator>(text, new JsonSerializerOptions { IncludeFields = true })!.challengeData;
    }
}
