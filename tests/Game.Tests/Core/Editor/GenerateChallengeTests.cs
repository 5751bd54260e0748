/*
 * Runs the challenge generator in a headless host and checks the list it leaves behind and the
 * lines it logs. Start builds the host if none exists, clears the log, adds a generator with the
 * wanted id range and steps one frame; the tests then read challenges, GeneratedCount and the
 * captured messages. Unless a test asks for the shipped resources, the host reads a temporary
 * folder, so WriteList has to run before the load it is meant to affect. The shared RandomSource
 * is global: the constructor seeds it and Dispose resets it.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Game.Tests.Core.Editor;

public sealed class GenerateChallengeTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly TempFolder _resources = new("tumbra-challenges");
    private TestHost? _host;

    /// <summary>
    /// A fixed seed makes the drawn heights and patterns repeatable, so the checks on ranges and on
    /// variety cannot pass or fail by chance.
    /// </summary>
    public GenerateChallengeTests() => RandomSource.Shared = new RandomSource(91);

    public void Dispose()
    {
        // The host goes before the folder it may read from and the log it writes to. The shared
        // source is reset last, so that later tests do not inherit seed 91.
        _host?.Dispose();
        _resources.Dispose();
        _log.Dispose();
        RandomSource.ResetForTests();
    }

    /// <summary>
    /// Only the Log channel: errors and warnings are asserted apart and do not disturb the exact
    /// comparisons made with this.
    /// </summary>
    private IEnumerable<string> Lines => _log.Messages(LogChannel.Log);

    [Fact]
    public void With_the_defaults_it_appends_99_long_challenges_with_ids_199_to_297_after_the_shipped_list()
    {
        var generator = Start(shippedResources: true);

        var list = generator.challenges!.challengeData;
        // The end id is exclusive: 298 - 199 = 99 new entries, ids 199 to 297, behind the shipped
        // ids 1 to 100. Ids 101 to 198 stay unused.
        Assert.Equal(100 + 99, list.Count);
        Assert.Equal(Enumerable.Range(1, 100), list.Take(100).Select(c => c.id));
        var generated = list.Skip(100).ToArray();
        Assert.Equal(Enumerable.Range(199, 99), generated.Select(c => c.id));
        Assert.All(generated, c =>
        {
            Assert.Equal(0, c.star);
            Assert.InRange(c.challengePatternData.Count, 17, 24);
            Assert.All(c.challengePatternData, p =>
            {
                Assert.InRange(p.challenge, 1, 49);
                Assert.InRange(p.challengePattern, 0, 1);
            });
        });
        // The range check above would also pass if one height were drawn and reused for the whole
        // run; this one would not.
        Assert.True(generated.Select(c => c.challengePatternData.Count).Distinct().Count() > 1, "each height is drawn");
        // One line per appended challenge, telling whether the list's array was still missing at
        // that moment. The shipped list has its array, so the answer is False throughout.
        Assert.Equal(Enumerable.Repeat("False", 99), Lines);
        Assert.Equal(99, generator.GeneratedCount);
        Assert.Empty(_log.Messages(LogChannel.Error));
    }

    /// <summary>
    /// The division is an integer one: 12 / 6 + 3 = 5, 0 / 6 + 3 = 3, and 53 / 6 = 8, which gives
    /// 11.
    /// </summary>
    [Theory]
    [InlineData(12, 5)]
    [InlineData(0, 3)]
    [InlineData(53, 11)]
    public void A_short_challenge_gets_id_over_6_plus_3_segments(int id, int segments)
    {
        var generator = Start(startID: id, endID: id + 1);

        var challenge = Assert.Single(generator.challenges!.challengeData);
        Assert.Equal(id, challenge.id);
        Assert.Equal(segments, challenge.challengePatternData.Count);
    }

    [Fact]
    public void A_missing_list_logs_null_twice_and_starts_an_empty_one()
    {
        // Equal start and end ids make no challenge, so the lines that remain come from handling
        // the list and not from appending.
        var generator = Start(startID: 5, endID: 5);

        Assert.Empty(generator.challenges!.challengeData);
        Assert.Equal(new[] { "null", "null" }, Lines);
        Assert.Empty(_log.Messages(LogChannel.Error));
    }

    /// <summary>
    /// The texts are a document cut off midway, a root of the wrong kind, no text, a string in
    /// place of the array, and control characters.
    /// </summary>
    [Theory]
    [InlineData("{\"challengeData\":[{\"id\":1,")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    [InlineData("{\"challengeData\":\"secret-ish text\"}")]
    [InlineData("\u0000\u0001garbage")]
    public void An_unreadable_list_logs_one_error_naming_it_then_null_twice_and_starts_an_empty_one(string text)
    {
        WriteList(text);

        var generator = Start(startID: 5, endID: 5);

        Assert.Empty(generator.challenges!.challengeData);
        var error = Assert.Single(_log.Messages(LogChannel.Error));
        // The error has to say which resource failed without quoting what was in it.
        Assert.Contains("\"ChallengeLevels/Challenges\"", error, StringComparison.Ordinal);
        Assert.DoesNotContain("secret-ish", error, StringComparison.Ordinal);
        Assert.DoesNotContain("garbage", error, StringComparison.Ordinal);
        Assert.Equal(new[] { "null", "null" }, Lines);
    }

    [Fact]
    public void A_list_of_null_logs_null_once_and_a_list_without_its_array_logs_true_for_the_first_challenge()
    {
        // The JSON word null parses without an error but yields no object. That logs "null" once,
        // against twice for a missing or unreadable list, and by the first append an array exists,
        // hence two times False.
        WriteList("null");
        var fromNull = Start(startID: 1, endID: 3);
        Assert.Equal(new[] { "null", "False", "False" }, Lines);
        Assert.Equal(2, fromNull.challenges!.challengeData.Count);

        _log.Clear();
        WriteList("{\"challengeData\":null}");
        // The generator has already started, so both steps are called by hand, load before create.
        // Ending with ids 1 and 2 alone, not four entries, shows that the load replaces the
        // earlier list.
        fromNull.LoadChallenges();
        fromNull.CreateChallenges();

        Assert.Equal(new[] { "True", "False" }, Lines);
        Assert.Equal(new[] { 1, 2 }, fromNull.challenges!.challengeData.Select(c => c.id));
    }

    /// <summary>
    /// The second row guards against overflow: int.MinValue - int.MaxValue wraps to 1 in 32 bits,
    /// yet the range is empty. The third ends at the largest int and must still stop after one
    /// challenge; the last is cut at the cap.
    /// </summary>
    [Theory]
    [InlineData(298, 199, 0)]
    [InlineData(int.MaxValue, int.MinValue, 0)]
    [InlineData(int.MaxValue - 1, int.MaxValue, 1)]
    [InlineData(0, int.MaxValue, GenerateChallenge.MAX_CHALLENGES_PER_RUN)]
    public void An_id_range_that_is_empty_or_too_wide_makes_no_or_a_bounded_number_of_challenges(int startID, int endID, int made)
    {
        var generator = Start(startID: startID, endID: endID);

        Assert.Equal(made, generator.challenges!.challengeData.Count);
        Assert.Equal(made, generator.GeneratedCount);
        // Cutting a range at the cap is reported by one warning; an empty range passes without
        // any.
        Assert.Equal(made == GenerateChallenge.MAX_CHALLENGES_PER_RUN ? 1 : 0, _log.Messages(LogChannel.Warning).Count());
        if (made > 0)
        {
            Assert.Equal(startID, generator.challenges.challengeData[0].id);
        }
    }

    [Fact]
    public void A_damaged_list_is_read_or_refused_and_the_generator_always_appends_its_challenges()
    {
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", "ChallengeLevels", "Challenges.json"));
        for (var i = 0; i < 60; i++)
        {
            File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(Path.Combine(_resources.Path, "ChallengeLevels")).FullName, "Challenges.json"), Tumbra.ContentGen.Fuzz.JsonMutator.Mutate(shipped, 91, i, out var kind));
            // Start keeps an existing host, so it is dropped here to have the newly damaged list
            // read by a new one.
            _host?.Dispose();
            _host = null;

            var generator = Start(startID: 60, endID: 62);

            var list = generator.challenges!.challengeData;
            // However many entries survive the damage, the two new ones must stand at the end;
            // kind names the mutation in the failure message.
            Assert.True(list.Count >= 2, kind);
            Assert.Equal(new[] { 60, 61 }, list.TakeLast(2).Select(c => c.id));
            Assert.Empty(_log.Messages(LogChannel.Exception));
            Assert.True(_log.Messages(LogChannel.Error).Count() <= 1, kind);
        }
    }

    [Fact]
    public void A_seeded_source_generates_the_same_challenges_again()
    {
        var first = Start(shippedResources: true).challenges!.challengeData.Skip(100).ToArray();
        _host!.Dispose();
        _host = null;
        // The first run has advanced the shared source, so it must be seeded again for the second
        // to draw the same sequence.
        RandomSource.Shared = new RandomSource(91);

        var second = Start(shippedResources: true).challenges!.challengeData.Skip(100).ToArray();

        Assert.Equal(
            first.Select(c => string.Join(",", c.challengePatternData.Select(p => p.challenge + ":" + p.challengePattern))),
            second.Select(c => string.Join(",", c.challengePatternData.Select(p => p.challenge + ":" + p.challengePattern))));
    }

    private void WriteList(string text)
    {
        var folder = Path.Combine(_resources.Path, "ChallengeLevels");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Challenges.json"), text);
    }

    /// <summary>The generator started in a headless scene over the test's own resources, or the shipped ones.</summary>
    private GenerateChallenge Start(bool shippedResources = false, int startID = 199, int endID = 298)
    {
        // shippedResources counts only when no host exists yet; a test that wants to switch must
        // dispose the host and set the field to null first.
        _host ??= shippedResources ? new TestHost() : new TestHost(resourcesPath: _resources.Path);
        // Cleared after the host is built, so that the captured lines belong to the generator's
        // own start.
        _log.Clear();
        var generator = new SceneObject(_host.Runtime, "Generator").AddBehaviour(new GenerateChallenge { startID = startID, endID = endID });
        _host.Step();
        return generator;
    }
}
