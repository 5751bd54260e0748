/*
 * Checks the shipped challenge list as raw JSON, without the game's own record types, so an extra,
 * missing or reordered key shows up. LoadChallenges parses the resource afresh for each test, and
 * Segments flattens it into level and mirror pairs for the tests that don't care which challenge a
 * segment belongs to. The limits on segment counts and level numbers come from
 * ChallengeGenerationRule.
 */
using System.Text.Json;
using Xunit;

namespace Tumbra.Game.Tests.Content;

public sealed class ChallengeListContentTests
{
    private const int ChallengeCount = 100;

    [Fact]
    public void TheListLoadsFromItsResourcePathWithExactlyTheRecordKeys()
    {
        var challenges = LoadChallenges();
        Assert.Equal(ChallengeCount, challenges.Count);
        foreach (var challenge in challenges)
        {
            // Sequence equality also fixes the order of the keys, not only their names.
            Assert.Equal(["id", "star", "challengePatternData"], challenge.EnumerateObject().Select(p => p.Name));
            Assert.Equal(0, challenge.GetProperty("star").GetInt32());
            foreach (var pattern in challenge.GetProperty("challengePatternData").EnumerateArray())
            {
                Assert.Equal(["challenge", "challengePattern"], pattern.EnumerateObject().Select(p => p.Name));
            }
        }
    }

    [Fact]
    public void IdsRunFromOneWithoutGapsInListOrder()
    {
        // The shell treats a challenge's place in the list as its id minus one.
        var ids = LoadChallenges().Select(c => c.GetProperty("id").GetInt32());
        // Comparing with the range 1 to 100 catches a gap, a duplicate and a swap in one step.
        Assert.Equal(Enumerable.Range(1, ChallengeCount), ids);
    }

    [Fact]
    public void EveryChallengeHasTheSegmentCountOfTheGenerationRule()
    {
        foreach (var challenge in LoadChallenges())
        {
            var id = challenge.GetProperty("id").GetInt32();
            var count = challenge.GetProperty("challengePatternData").GetArrayLength();
            // The floor of three holds for short and long challenges alike; the branch below then
            // narrows it by id.
            Assert.True(count >= 3, "challenge " + id + " has " + count + " segments");
            if (id > ChallengeGenerationRule.LastShortId)
            {
                Assert.InRange(count, ChallengeGenerationRule.MinLongPatterns, ChallengeGenerationRule.MaxLongPatterns);
            }
            else
            {
                Assert.Equal(ChallengeGenerationRule.ShortPatternCount(id), count);
            }
        }
    }

    [Fact]
    public void SegmentsUseOnlyChallengeLevelNumbersAndMirrorTypesZeroOrOne()
    {
        foreach (var (level, mirror) in Segments())
        {
            Assert.InRange(level, ChallengeGenerationRule.FirstLevel, ChallengeGenerationRule.LastLevel);
            Assert.True(mirror is 0 or 1, "mirror type " + mirror);
        }
    }

    [Fact]
    public void EveryLevelTheListUsesHasALevelFile()
    {
        // Distinct loads a level once however many segments use it, and sorting makes the lowest
        // missing level the one reported.
        foreach (var level in Segments().Select(s => s.Level).Distinct().Order())
        {
            Assert.True(ShippedResources.Store.LoadText("EndlessLevels/level_" + level) != null, "no level file for level " + level);
        }
    }

    private static List<JsonElement> LoadChallenges()
    {
        var text = ShippedResources.Store.LoadText("ChallengeLevels/Challenges");
        Assert.NotNull(text);
        using var document = JsonDocument.Parse(text);
        // Clone detaches the elements from the document, which is disposed on return; without it,
        // reading them later would throw.
        return document.RootElement.GetProperty("challengeData").EnumerateArray().Select(c => c.Clone()).ToList();
    }

    private static IEnumerable<(int Level, int Mirror)> Segments() =>
        LoadChallenges()
            .SelectMany(c => c.GetProperty("challengePatternData").EnumerateArray())
            .Select(p => (p.GetProperty("challenge").GetInt32(), p.GetProperty("challengePattern").GetInt32()));
}
