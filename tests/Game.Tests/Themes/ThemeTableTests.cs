/*
 * Checks the theme table that ThemeManager loads from the Themes resource: the shipped one for
 * completeness, and broken ones for the fallback to a built-in theme. The broken tables are made
 * from the text of the shipped first row with one thing spoiled, so each fails for a single
 * reason. A TestHost must exist before the table is asked for, since its resources path decides
 * which Themes.json is read. The last test needs no host, as it looks up ids in a table built in
 * memory.
 */
using System.Reflection;
using System.Text.Json;
using Tumbra.Engine;
using Tumbra.Game.Tests.Content;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Game.Tests.Themes;

public sealed class ThemeTableTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void The_shipped_table_has_several_complete_themes_indexed_by_their_id()
    {
        using var host = new TestHost();

        var table = new ThemeManager().getThemeObject();

        Assert.Empty(_log.Messages(LogChannel.Error));
        Assert.True(table.themes.Length >= 4, "several palettes");
        for (var i = 0; i < table.themes.Length; i++)
        {
            var row = table.themes[i];
            // Rows are fetched by position, so a row that is moved without a new id fails here.
            Assert.Equal(i, row.id);
            Assert.True(row.pieceColors.Count >= 2, "theme " + i + " blends at least two piece colours");
            Assert.NotNull(row.backgroundSprite);
        }

        // Every element colour is visible, and any two themes differ in most of them, so a skin change shows.
        var fields = typeof(Theme.ThemeStruct).GetFields().Where(f => f.FieldType == typeof(Color)).ToList();
        // The fields are found by reflection, and the exact count guards that search. Adding or
        // removing a colour field means changing this number; the list of piece colours is not
        // counted, being of another type.
        Assert.Equal(65, fields.Count);
        Assert.All(table.themes, r => Assert.All(fields, f => Assert.True(((Color)f.GetValue(r)!).A > 0f, f.Name + " is visible")));
        for (var a = 0; a < table.themes.Length; a++)
        {
            for (var b = a + 1; b < table.themes.Length; b++)
            {
                var differing = fields.Count(f => !f.GetValue(table.themes[a])!.Equals(f.GetValue(table.themes[b])));
                // The division is between integers: 65 / 2 is 32, so two themes must differ in at
                // least 33 colours.
                Assert.True(differing > fields.Count / 2, "themes " + a + " and " + b + " differ in " + differing + " colours");
            }
        }
    }

    /// <summary>
    /// Each entry pairs a table with a part of the message it must log. Replace changes nothing
    /// when its text is not found, so if the shipped first theme loses "#F26B5B" or "gradient",
    /// that entry is a valid table again and its test fails.
    /// </summary>
    public static TheoryData<string, string> BrokenTables => new()
    {
        { "{\"themes\":[]}", "has no rows" },
        { "{\"themes\":[" + RowWithout("mainMenu_playButtonColor") + "]}", "mainMenu_playButtonColor" },
        { "{\"themes\":[" + ShippedRow(0).Replace("\"#F26B5B\"", "\"coral\"", StringComparison.Ordinal) + "]}", "\"coral\" is not a colour" },
        { "{\"themes\":[" + ShippedRow(0).Replace("\"gradient\"", "\"stripes\"", StringComparison.Ordinal) + "]}", "a background is an image path" },
        { "{\"themes\":[" + ShippedRow(0) + ",", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_broken_table_is_logged_and_the_built_in_neutral_theme_is_used(string text, string logged)
    {
        using var resources = new TempFolder("tumbra-themes");
        File.WriteAllText(Path.Combine(resources.Path, "Themes.json"), text);
        using var host = new TestHost(resourcesPath: resources.Path);

        var table = new ThemeManager().getThemeObject();

        // The fallback must be usable as it stands: one row, at least one piece colour and a
        // visible play button.
        Assert.Single(table.themes);
        Assert.NotEmpty(table.themes[0].pieceColors);
        Assert.True(table.themes[0].mainMenu_playButtonColor.A > 0f);
        Assert.True(_log.Contains(LogChannel.Error, logged), string.Join(" | ", _log.Messages(LogChannel.Error)));
    }

    /// <summary>
    /// The table holds ids 0 and 1. Id 2 is the first one past the end and -1 lies below the start;
    /// both give row 0 and a log entry, while id 1 gives its own row and logs nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(2, 0, true)]
    [InlineData(-1, 0, true)]
    public void A_theme_id_beyond_the_table_is_logged_and_the_first_theme_is_used(int id, int row, bool logged)
    {
        var table = new Theme { themes = [new Theme.ThemeStruct { id = 0 }, new Theme.ThemeStruct { id = 1 }] };

        Assert.Equal(row, table.GetTheme(id).id);
        Assert.Equal(logged, _log.Contains(LogChannel.Error, "Theme " + id + " is not in the theme table; the first theme is used"));
    }

    private static string ShippedRow(int index)
    {
        using var doc = JsonDocument.Parse(ShippedResources.Store.LoadText("Themes")!);
        // GetRawText returns a string of its own, which stays valid after the document is disposed
        // on return.
        return doc.RootElement.GetProperty("themes")[index].GetRawText();
    }

    private static string RowWithout(string field)
    {
        using var doc = JsonDocument.Parse(ShippedRow(0));
        // The row is put together again from the raw text of its other properties, so the named
        // field is the only difference from the shipped row.
        return "{" + string.Join(",", doc.RootElement.EnumerateObject().Where(p => p.Name != field).Select(p => JsonSerializer.Serialize(p.Name) + ":" + p.Value.GetRawText())) + "}";
    }
}
