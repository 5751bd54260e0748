/*
 * Checks how the two advertised games are built from JSON settings, and that the shipped settings
 * name real links and pictures. The theory parses literal JSON, the fact loads the resources
 * folder beside the test binaries, and both pass the result to CrossPromotionSettings.From. The
 * link variable belongs to the whole process, so the theory clears it in a finally block.
 */
using Velmora.Framework.Util;
using Xunit;

namespace Tumbra.Game.Tests.Shell;

/// <summary>The two advertised games as release settings: the resource's values, each overridden by its environment variable.</summary>
public sealed class CrossPromotionSettingsTests
{
    /// <summary>
    /// Expected texts read tag|link|picture. In the second row the variable beats the link in the
    /// JSON, the absent picture becomes empty, and the untagged game is called "second". Unparsable
    /// text gives the same result as an empty object.
    /// </summary>
    [Theory]
    [InlineData("{\"firstTag\":\"a\",\"firstLink\":\"https://a.test/\",\"firstImage\":\"P/a\",\"secondTag\":\"b\",\"secondLink\":\"https://b.test/\",\"secondImage\":\"P/b\"}", null, "a|https://a.test/|P/a", "b|https://b.test/|P/b")]
    [InlineData("{\"firstTag\":\"a\",\"firstLink\":\"https://a.test/\"}", "https://env.test/x", "a|https://env.test/x|", "second||")]
    [InlineData("{}", null, "first||", "second||")]
    [InlineData("not json", null, "first||", "second||")]
    public void Each_game_takes_its_tag_link_and_picture_and_a_game_without_a_tag_is_named_by_its_place(string json, string? firstLinkVariable, string first, string second)
    {
        Environment.SetEnvironmentVariable("TUMBRA_CROSSPROMO_FIRST_LINK", firstLinkVariable);
        try
        {
            var settings = CrossPromotionSettings.From(DeploymentSettings.FromJson(CrossPromotionSettings.SettingsName, json, logProblems: false));
            Assert.Equal(first, Text(settings.First));
            Assert.Equal(second, Text(settings.Second));
        }
        finally
        {
            Environment.SetEnvironmentVariable("TUMBRA_CROSSPROMO_FIRST_LINK", null);
        }
    }

    [Fact]
    public void The_shipped_games_have_tags_web_links_and_pictures_that_exist()
    {
        var resources = new Tumbra.Engine.ResourceStore(Path.Combine(AppContext.BaseDirectory, "resources"));
        var settings = CrossPromotionSettings.From(DeploymentSettings.Load(resources, CrossPromotionSettings.SettingsName));
        foreach (var game in new[] { settings.First, settings.Second })
        {
            Assert.NotEqual(string.Empty, game.Tag);
            // The reason is passed as the assertion's message, so a refused link fails with its
            // cause.
            Assert.True(Tumbra.Engine.PageOpener.TryCheck(game.Link, out _, out var reason), reason);
            Assert.NotNull(resources.ImageFile(game.Image));
        }
    }

    private static string Text(PromotedGame game) => game.Tag + "|" + game.Link + "|" + game.Image;
}
