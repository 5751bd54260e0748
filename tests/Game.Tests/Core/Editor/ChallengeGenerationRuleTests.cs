/*
 * Pins down how many segments a challenge gets from its id, and which levels and mirrors they use.
 * Short challenges have a fixed count; long towers draw theirs, so one test scripts the random
 * source and records each call, while another samples many ids with a seeded one.
 */
using Xunit;

namespace Tumbra.Game.Tests.Core.Editor;

public sealed class ChallengeGenerationRuleTests
{
    [Theory]
    [InlineData(1, 3)]
    [InlineData(5, 3)]
    [InlineData(6, 4)]
    [InlineData(12, 5)]
    [InlineData(53, 11)]
    public void ShortChallengesGrowOneSegmentEverySixIds(int id, int expected)
    {
        // The expected counts follow 3 + id / 6 in whole numbers: 5 gives 3, 6 gives 4 and 53
        // gives 11.
        var random = new Random(id);
        Assert.Equal(expected, ChallengeGenerationRule.CreatePatterns(id, random.Next).Count);
    }

    [Fact]
    public void ALongTowerDrawsItsHeightAgainBeforeEverySegment()
    {
        // Heights 24 for the first 18 draws, then 17: a rule that drew the height once would build 24 segments.
        var heightDraws = 0;
        var calls = new List<(int Min, int Max)>();
        int Range(int min, int max)
        {
            calls.Add((min, max));
            // Height draws are recognised by their lower bound, since level and mirror draws start
            // at 1 and 0.
            if (min == ChallengeGenerationRule.MinLongPatterns)
            {
                return ++heightDraws <= 18 ? 24 : 17;
            }

            // The upper bound is exclusive, so this is the largest legal draw: level 49, mirror 1.
            return max - 1;
        }

        var patterns = ChallengeGenerationRule.CreatePatterns(54, Range);

        // Draw 19 returns 17 when 18 segments already stand, which ends the loop.
        Assert.Equal(18, patterns.Count);
        Assert.All(patterns, p => Assert.Equal((49, 1), p));
        Assert.Equal(19, heightDraws);
        // Height, then level and mirror, for every segment; one last height that stops the loop.
        var oneSegment = new[] { (17, 25), (1, 50), (0, 2) };
        Assert.Equal(Enumerable.Repeat(oneSegment, 18).SelectMany(s => s).Append((17, 25)), calls);
    }

    [Fact]
    public void TheEditorsDefaultRangeGivesLongTowersOfChallengeLevels()
    {
        var random = new Random(5);
        for (var id = 199; id <= 297; id++)
        {
            var patterns = ChallengeGenerationRule.CreatePatterns(id, random.Next);
            Assert.InRange(patterns.Count, 17, 24);
            Assert.All(patterns, p =>
            {
                Assert.InRange(p.Challenge, 1, 49);
                Assert.InRange(p.ChallengePattern, 0, 1);
            });
        }
    }
}
