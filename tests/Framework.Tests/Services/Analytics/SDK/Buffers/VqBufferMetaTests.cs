/*
 * Checks how VqBufferMeta keeps small values in the meta table: as JSON bytes, one row per name,
 * with a cache in each accessor. Raw SQL changes the table behind the accessor, and a fresh
 * VqBufferMeta on the same store shows what the table holds, free of the first one's cache.
 * Missing, null and unreadable values must all give the default, but only the last two log an
 * error.
 */
using System.Text;
using Velmora.Framework.Services.Analytics.SDK.Buffers;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Analytics.SDK.Buffers;

public sealed class VqBufferMetaTests : SqliteStoreTest
{
    [Fact]
    public void A_new_database_has_revision_0_and_says_nothing_about_it()
    {
        var store = OpenStore();
        // Opening the store already writes meta rows, so they are removed to get the case of a
        // missing row.
        Execute("DELETE FROM meta");
        LogEverything();
        Log.Clear();

        Assert.Equal(0, new VqBufferMeta(store).GetRevision());
        Assert.False(new VqBufferMeta(store).IsMigrationSuccess());
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void Every_value_is_stored_as_its_json_bytes_and_read_back_by_a_new_accessor()
    {
        var store = OpenStore();
        Assert.True(store.Meta.SetMigrationSuccess(true));
        Assert.True(store.Meta.SetMigrationDatelineUtc(1709827509L));
        Assert.True(store.Meta.SetMigratedEventCount(250));
        Assert.True(store.Meta.SetRevision(1));

        // The cast to byte[] also proves that the value is stored as a blob and not as text.
        Assert.Equal("true", Encoding.UTF8.GetString((byte[])Scalar("SELECT value FROM meta WHERE name = 'migration_success'")!));
        Assert.Equal("1709827509", Encoding.UTF8.GetString((byte[])Scalar("SELECT value FROM meta WHERE name = 'migration_dateline_utc'")!));
        // Opening had already written a revision, so a count of 1 shows that the setter replaces
        // the row.
        Assert.Equal(1L, Scalar("SELECT COUNT(*) FROM meta WHERE name = 'revision'"));

        // Reopening gives an accessor with an empty cache, so the values below must come from the
        // file.
        store.Dispose();
        var meta = OpenStore().Meta;
        Assert.True(meta.IsMigrationSuccess());
        Assert.Equal(1709827509L, meta.GetMigrationDatelineUtc());
        Assert.Equal(250, meta.GetMigratedEventCount());
        Assert.Equal(1, meta.GetRevision());
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_null_value_gives_the_default_and_an_error()
    {
        var store = OpenStore();
        Execute("INSERT OR REPLACE INTO meta (name, value) VALUES ('migration_success', NULL)");

        // The default passed is true, so the result cannot be mistaken for a null read as false.
        Assert.True(new VqBufferMeta(store).GetValue("migration_success", true));
        Assert.Contains("Meta 'migration_success' is not returned a valid data: ", Assert.Single(Errors));
    }

    [Fact]
    public void A_text_value_that_is_not_json_gives_the_default_and_an_error_listing_its_bytes()
    {
        var store = OpenStore();
        Execute("UPDATE meta SET value = @value WHERE name = 'revision'", ("@value", "abc"));
        // Makes sure that the column kept the string as text and did not convert it, or the test
        // would cover the wrong case.
        Assert.Equal("text", Scalar("SELECT typeof(value) FROM meta WHERE name = 'revision'"));

        Assert.Equal(0, new VqBufferMeta(store).GetRevision());
        // 97, 98, 99 are the UTF-8 bytes of "abc".
        Assert.Contains("An exception occurred while deserializing the data for Meta Key 'revision'. Value=97, 98, 99: ", Assert.Single(Errors));
    }

    [Fact]
    public void A_text_value_that_is_json_reads_like_bytes()
    {
        var store = OpenStore();
        Execute("UPDATE meta SET value = @value WHERE name = 'revision'", ("@value", "7"));

        Assert.Equal(7, new VqBufferMeta(store).GetRevision());
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_written_value_is_served_from_the_cache()
    {
        var store = OpenStore();
        var meta = new VqBufferMeta(store);
        meta.SetMigratedEventCount(3);
        // Written past the accessor, which still holds 3. Only an uncached read or a new accessor
        // finds the 99.
        Execute("UPDATE meta SET value = @value WHERE name = 'migrated_event_count'", ("@value", Encoding.UTF8.GetBytes("99")));

        Assert.Equal(3, meta.GetMigratedEventCount());
        Assert.True(meta.TryGetValue<int>("migrated_event_count", out var fresh, cached: false));
        Assert.Equal(99, fresh);
        Assert.Equal(99, new VqBufferMeta(store).GetMigratedEventCount());
    }

    [Fact]
    public void A_failed_write_is_logged_and_still_serves_the_meant_value()
    {
        // The store is never initialized, so the write reaches no row. The accessor caches 5 all
        // the same, while a new one finds nothing and returns the default 0.
        var store = NewStore();
        Assert.False(store.Meta.SetRevision(5));
        Assert.Contains(Errors, m => m.Contains("Setting meta data 'revision' query seems failed. Affected rows=0, Value=5", StringComparison.Ordinal));
        Assert.Equal(5, store.Meta.GetRevision());
        Assert.Equal(0, new VqBufferMeta(store).GetRevision());
    }
}
