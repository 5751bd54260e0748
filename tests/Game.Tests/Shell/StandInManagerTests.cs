using System.Text.Json;
using Tumbra.Engine;
using Tumbra.Game.Tests.Content;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Game.Tests.Shell;

public sealed class StandInManagerTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void The_challenge_manager_reads_the_shipped_list_into_the_game_records()
    {
        using var host = new TestHost();
        var manager = new ChallengeManager();

        manager.Init();

        var challenges = manager.challengeGenerator.challengeData;
        using var shipped = JsonDocument.Parse(ShippedResources.Store.LoadText(ChallengeManager.ChallengesResource)!);
        var expected = shipped.RootElement.GetProperty("challengeData");
        Assert.Equal(expected.GetArrayLength(), challenges.Count);
        for (var i = 0; i < challenges.Count; i++)
        {
            var row = expected[i];
            Assert.Equal(row.GetProperty("id").GetInt32(), challenges[i].id);
            Assert.Equal(row.GetProperty("star").GetInt32(), challenges[i].star);
            Assert.Equal(
                row.GetProperty("challengePatternData").EnumerateArray().Select(p => (p.GetProperty("challenge").GetInt32(), p.GetProperty("challengePattern").GetInt32())),
                challenges[i].challengePatternData.Select(p => (p.challenge, p.challengePattern)));
        }
    }

    [Theory]
    [InlineData(null, "No challenge list at")]
    [InlineData("{\"challengeData\":[{\"id\":", "cannot be read")]
    [InlineData("{\"challengeData\":null}", "holds no challengeData")]
    public void A_missing_or_unreadable_challenge_list_is_logged_and_leaves_no_challenges(string? text, string logged)
    {
        using var resources = new TempFolder("tumbra-shell");
        if (text != null)
        {
            Directory.CreateDirectory(Path.Combine(resources.Path, "ChallengeLevels"));
            File.WriteAllText(Path.Combine(resources.Path, "ChallengeLevels", "Challenges.json"), text);
        }

        using var host = new TestHost(resourcesPath: resources.Path);
        var manager = new ChallengeManager();

        manager.Init();

        Assert.Empty(manager.challengeGenerator.challengeData);
        Assert.True(_log.Contains(LogChannel.Error, logged));
    }

    [Fact]
    public void Without_a_theme_table_the_theme_manager_logs_and_keeps_one_built_in_table()
    {
        using var resources = new TempFolder("tumbra-shell");
        using var host = new TestHost(resourcesPath: resources.Path);
        var manager = new ThemeManager();

        var table = manager.getThemeObject();

        Assert.Same(table, manager.getThemeObject());
        Assert.NotEmpty(table.themes[manager.GetThemeId()].pieceColors);
        Assert.Single(_log.Messages(LogChannel.Error), m => m.Contains("No theme table at \"Themes\"", StringComparison.Ordinal));
    }
}
