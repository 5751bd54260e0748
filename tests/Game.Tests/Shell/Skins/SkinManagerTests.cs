/*
 * Checks how the skin manager keeps its record of owned skins, its skin in use and its table,
 * including damaged input. SkinManagerTests prepares the store first and then calls StartServices,
 * because the manager reads and completes its record at that point; a listener notes each write of
 * the record in order. BrokenSkinTableTests replaces the table itself through a small fixture and
 * expects a usable fallback with a logged reason. In both classes bad data must not stop the
 * services from being registered.
 */
using System.Text.Json;
using Tumbra.Engine;
using Tumbra.Game.Tests.Content;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Skins;

/// <summary>The skin manager over the shipped skin table: the owned record, the skin in use and bad stored data.</summary>
public sealed class SkinManagerTests : SkinFixture
{
    private readonly List<string> _writes = new();

    public SkinManagerTests()
    {
        // Registered before the services start, so that the writes made during start-up are seen.
        // It listens on this Db object; Restart creates another one.
        Db.AddListener(SkinManager.SKIN_DATA_KEY, (_, value) => _writes.Add((string)value!));
    }

    private static int ShippedRows()
    {
        // Counted from the raw JSON, so the expected number does not depend on the reader that the
        // manager uses.
        using var doc = JsonDocument.Parse(ShippedResources.Store.LoadText(SkinGenerator.Resource)!);
        return doc.RootElement.GetProperty("skinData").GetArrayLength();
    }

    /// <summary>
    /// Builds the exact stored text, without spaces and in the given order: (0, true), (3, false)
    /// gives {"savedData":{"0":true,"3":false}}. Tests compare it as a string, so the order of the
    /// entries matters.
    /// </summary>
    private static string Record(params (int Id, bool Owned)[] entries) =>
        "{\"savedData\":{" + string.Join(",", entries.Select(e => "\"" + e.Id + "\":" + (e.Owned ? "true" : "false"))) + "}}";

    [Fact]
    public void The_first_start_writes_skindata_twice_with_skin_0_owned_then_every_id_as_a_key()
    {
        StartServices();

        var rows = ShippedRows();
        Assert.Equal(rows, Skins.GetSkinGenerator().skinData.Length);
        var complete = Record([.. Enumerable.Range(0, rows).Select(id => (id, id == 0))]);
        // The order is part of the expectation: first a record with only skin 0, then the one
        // completed with the remaining ids as false.
        Assert.Equal([Record((0, true)), complete], _writes);
        Assert.Equal(complete, Db.GetString(SkinManager.SKIN_DATA_KEY, null));
        Assert.Equal(2, Log.Entries.Count(e => e.Message.StartsWith("{\"savedData\":", StringComparison.Ordinal)));

        // The next start finds the record whole and writes nothing.
        Restart();
        Assert.Equal(rows, Skins.GetSavedSkinData().savedData.Count);
        Assert.Equal(complete, Db.GetString(SkinManager.SKIN_DATA_KEY, null));
    }

    [Fact]
    public void A_record_shorter_than_the_table_gets_the_missing_ids_as_not_owned_and_ids_gone_from_the_table_stay()
    {
        Db.SetString(SkinManager.SKIN_DATA_KEY, Record((3, true), (99, true)), true);

        StartServices();

        var owned = Skins.GetSavedSkinData().savedData;
        // The table's ids plus the foreign id 99 make one more entry than there are rows; 3 was in
        // the record already and is not counted twice.
        Assert.Equal(ShippedRows() + 1, owned.Count);
        Assert.True(owned[3] && owned[99]);
        Assert.False(owned[0]);
        // Stored entries keep their place at the front, and the missing ids follow in ascending
        // order. Skin 0 is added as not owned, since only a fresh record grants it.
        Assert.StartsWith("{\"savedData\":{\"3\":true,\"99\":true,\"0\":false,\"1\":false,", Db.GetString(SkinManager.SKIN_DATA_KEY, null), StringComparison.Ordinal);
    }

    [Fact]
    public void Marking_a_skin_owned_logs_changed_or_added_and_writes_the_record_again()
    {
        StartServices();
        // Drops the writes of the start-up, so that the count below covers the three calls alone.
        _writes.Clear();

        // Id 3 exists already, so both calls log a change and write, even though the second alters
        // nothing. Id 500 is outside the table and is still added, at the end of the record.
        Skins.SetSkinSavedData(3);
        Skins.SetSkinSavedData(3);
        Skins.SetSkinSavedData(500);

        Assert.Equal(2, Log.Entries.Count(e => e.Message == "Changed key 3"));
        Assert.Single(Log.Entries, e => e.Message == "Added key 500");
        Assert.Equal(3, _writes.Count);
        Assert.True(Skins.GetSavedSkinData().savedData[3]);
        Assert.EndsWith(",\"500\":true}}", _writes[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void The_skin_in_use_is_stored_and_gives_its_picture_decoration_colour_and_theme()
    {
        StartServices();
        Assert.Equal(0, Skins.GetSkinId());

        Skins.SetSkin(5);

        Assert.Equal(5, Db.GetInt(SkinManager.CURRENT_SKIN_KEY, -1));
        var row = Skins.GetSkinAtIndex(5);
        Assert.Equal(row, Skins.GetSkin());
        Assert.Same(row.sprite, Skins.GetSkinSprite());
        Assert.Same(row.extraGo, Skins.GetSkinExtraGo());
        Assert.Equal(row.particleColor, Skins.GetCollisionColors());
        Assert.Equal(row.themeId, Themes.GetThemeId());
        // Two calls return the same object, so the table is not read anew for each request.
        Assert.Same(Skins.GetSkinGenerator(), Skins.GetSkinGenerator());
    }

    [Fact]
    public void A_stored_skin_id_outside_the_table_wears_skin_0_and_is_reported_once()
    {
        // Stored before the start, as a value left by an earlier run would be. The getters below
        // look the skin up several times, yet the error must appear once.
        Db.SetInt(SkinManager.CURRENT_SKIN_KEY, 57, true);
        StartServices();

        Assert.Equal(Skins.GetSkinAtIndex(0), Skins.GetSkin());
        Assert.Same(Skins.GetSkinAtIndex(0).sprite, Skins.GetSkinSprite());
        Assert.Equal(Themes.GetThemeId(), Skins.GetSkinAtIndex(0).themeId);
        Assert.Single(Log.Messages(LogChannel.Error), m => m.Contains("The skin in use, 57, is not in the skin table", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases are a text cut off in the middle, a JSON null, a record whose map is null, a key
    /// that is not a number and an array in place of an object.
    /// </summary>
    [Theory]
    [InlineData("{\"savedData\":{\"0\":tr")]
    [InlineData("null")]
    [InlineData("{\"savedData\":null}")]
    [InlineData("{\"savedData\":{\"zero\":true}}")]
    [InlineData("[true,false]")]
    public void An_unreadable_skindata_is_logged_by_key_kept_aside_and_a_new_record_starts(string text)
    {
        Db.SetString(SkinManager.SKIN_DATA_KEY, text, true);

        StartServices();

        Assert.True(ServiceLocator.Instance.HasService<SkinManager>());
        Assert.True(Skins.GetSavedSkinData().savedData[0]);
        Assert.Equal(ShippedRows(), Skins.GetSavedSkinData().savedData.Count);
        // The unreadable text survives unchanged under the key with the suffix added, so starting
        // a new record does not lose it.
        Assert.Equal(text, Db.GetString(SkinManager.SKIN_DATA_KEY + StoredRecordReader.UnreadableSuffix, null));
        Assert.Single(Log.Messages(LogChannel.Error), m => m.Contains("\"skindata\"", StringComparison.Ordinal));
        // The message names the key but must not quote the stored text.
        Assert.DoesNotContain(Log.Messages(LogChannel.Error), m => m.Contains(text, StringComparison.Ordinal));
    }
}

/// <summary>The skin manager over a skin table of the test's own that is missing, broken or not whole.</summary>
public sealed class BrokenSkinTableTests
{
    /// <summary>
    /// Each case gives a table and a part of the reason expected in the log. The table must parse,
    /// have at least one row, and its first row must have id 0. A row needs a picture in an
    /// accepted form; a special row needs a decoration, and a named decoration must exist.
    /// </summary>
    [Theory]
    [InlineData("{\"skinData\":[{\"id\":0,", "cannot be read")]
    [InlineData("{\"skinData\":[]}", "has no rows")]
    [InlineData("{\"skinData\":[{\"id\":1,\"sprite\":{\"face\":[\"#FFFFFF\",\"#000000\"]}}]}", "has id 1")]
    [InlineData("{\"skinData\":[{\"id\":0}]}", "has no picture")]
    [InlineData("{\"skinData\":[{\"id\":0,\"sprite\":{\"face\":[\"#FFFFFF\",\"#000000\"]},\"isSpecial\":true}]}", "has no decoration")]
    [InlineData("{\"skinData\":[{\"id\":0,\"sprite\":{\"face\":[\"#FFFFFF\",\"#000000\"]},\"extraGo\":\"Skins/Nothing\"}]}", "no decoration template at")]
    [InlineData("{\"skinData\":[{\"id\":0,\"sprite\":{\"face\":[\"white\",\"#000000\"]}}]}", "a picture is an image path")]
    public void A_broken_table_is_logged_and_one_built_in_skin_stands_in(string table, string why)
    {
        using var fixture = new TableFixture(table);

        fixture.Start();

        Assert.True(ServiceLocator.Instance.HasService<SkinManager>());
        var skins = GameServices.GetSkinManager();
        // One row shows that the whole table was replaced and not merely the bad row dropped.
        Assert.Single(skins.GetSkinGenerator().skinData);
        Assert.NotNull(skins.GetSkinSprite());
        Assert.Equal(0, GameServices.GetThemeManager().GetThemeId());
        // Both parts must stand in the same message, so the fallback is reported together with its
        // cause.
        Assert.Contains(fixture.Errors, m => m.Contains("one built-in skin stands in", StringComparison.Ordinal) && m.Contains(why, StringComparison.Ordinal));
    }

    /// <summary>
    /// Hands the table text to the base fixture, which writes it in place of the shipped one, and
    /// leaves the start to the test through Start.
    /// </summary>
    private sealed class TableFixture(string table) : SkinFixture(table)
    {
        public IEnumerable<string> Errors => Log.Messages(LogChannel.Error);

        public void Start() => StartServices();
    }
}
