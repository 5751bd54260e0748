/*
 * Checks the shipped skin table as the game's own reader builds it, together with the templates
 * its decorations point to. The constructor resets the scene templates and reads the table once
 * for each test; the tests then look at row identity and themes, at decorations, and at the date
 * windows of seasonal skins. Theme ids are checked against a row count taken from the raw theme
 * file, so the two shipped files must agree.
 */
using System.Globalization;
using System.Text.Json;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Game.Tests.Content;

/// <summary>The shipped skin table: whole, tied to the theme table, its decorations and windows sound.</summary>
public sealed class SkinTableContentTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly LogCapture _log = new();
    private readonly SkinGenerator _table;

    public SkinTableContentTests()
    {
        // The reset comes before the read, because the table's rows hold templates and must not
        // pick up state left by another test.
        SceneTemplates.ResetForTests();
        _table = SkinTableReader.Read(ShippedResources.Store.LoadText(SkinGenerator.Resource)!);
    }

    public void Dispose()
    {
        SceneTemplates.ResetForTests();
        _log.Dispose();
        _host.Dispose();
    }

    private static int ThemeRows()
    {
        // Counts the rows in the JSON itself rather than through game code, which keeps the upper
        // bound for theme ids independent of the code under test.
        using var doc = JsonDocument.Parse(ShippedResources.Store.LoadText("Themes")!);
        return doc.RootElement.GetProperty("themes").GetArrayLength();
    }

    [Fact]
    public void Every_row_is_its_own_id_with_a_picture_a_price_an_opaque_hit_colour_and_a_theme_of_the_theme_table()
    {
        var themes = ThemeRows();
        Assert.True(_table.skinData.Length >= 16);
        for (var i = 0; i < _table.skinData.Length; i++)
        {
            var row = _table.skinData[i];
            // A row's id must equal its position, so inserting or reordering rows without
            // renumbering them fails here.
            Assert.Equal(i, row.id);
            Assert.NotNull(row.sprite);
            Assert.InRange(row.price, 0, 10_000);
            Assert.Equal(1f, row.particleColor.A);
            Assert.InRange(row.themeId, 0, themes - 1);
        }

        Assert.Equal(0, _table.skinData[0].price);
        Assert.False(_table.skinData[0].isFiller || _table.skinData[0].isSpecial);

        // The first six skins wear the six themes in order: a new player can see every theme in the shop.
        Assert.Equal(Enumerable.Range(0, themes), _table.skinData.Take(themes).Select(r => r.themeId));

        // Every skin a player can ever see (all but the undated fillers) looks like no other.
        var shown = _table.skinData.Where(r => !r.isFiller || r.startDate.Length > 0 || r.endDate.Length > 0).ToList();
        Assert.Equal(shown.Count, shown.Select(r => r.sprite).Distinct().Count());
    }

    [Fact]
    public void Special_skins_bring_a_decoration_with_its_controller_and_plain_skins_none()
    {
        var controllers = new List<Type>();
        foreach (var row in _table.skinData)
        {
            if (!row.isSpecial)
            {
                Assert.Null(row.extraGo);
                continue;
            }

            var decoration = row.extraGo!.Instantiate();
            var controller = decoration.GetBehaviour<ISpecialSkinController>();
            Assert.NotNull(controller);
            controller.Init(new SceneObject("target"));
            // One entry per special row, repeats included: the minimum of three below counts
            // decorated skins, not different controller types.
            controllers.Add(controller.GetType());
        }

        Assert.True(controllers.Count >= 3);
        Assert.Contains(typeof(StPatricksDaySkinController), controllers);
        // Init has run on a bare target object by now, so a controller that logs an error while
        // binding to it fails the test.
        Assert.Empty(_log.Messages(LogChannel.Error));
    }

    [Fact]
    public void Seasonal_windows_parse_exactly_end_after_they_start_and_start_as_fillers_and_fillers_without_a_window_stay_hidden()
    {
        // Either date is enough to get in, so a row with only one of them reaches ParseExact with
        // an empty string and throws.
        var dated = _table.skinData.Where(r => r.startDate.Length > 0 || r.endDate.Length > 0).ToList();
        Assert.True(dated.Count >= 3);
        foreach (var row in dated)
        {
            var start = DateTime.ParseExact(row.startDate, ThemeManager.DateFormat, CultureInfo.InvariantCulture);
            var end = DateTime.ParseExact(row.endDate, ThemeManager.DateFormat, CultureInfo.InvariantCulture);
            Assert.True(end > start, row.startDate + " to " + row.endDate);
            Assert.True(row.isFiller, "a seasonal skin is hidden until its window is first seen");
        }

        Assert.Contains(_table.skinData, r => r.isFiller && r.startDate.Length == 0 && r.endDate.Length == 0);
        Assert.Contains(dated, r => r.isSpecial && r.extraGo == SceneTemplates.Load(SkinTemplates.LuckyHat));
    }
}
