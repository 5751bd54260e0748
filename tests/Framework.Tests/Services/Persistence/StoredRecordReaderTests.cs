/*
 * Checks how StoredRecordReader treats stored text that does not yield a record: the text moves to
 * a second key, an error names the keys without quoting the text, and the caller gets null as if
 * nothing were stored. Each test writes through a started PersistencyService backed by player
 * preferences, then reads with Parse or a variant of it. The outcome is checked through the
 * service, the log and, for moved text, a fresh PreferenceStore over the same file.
 */
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Persistence;

public sealed class StoredRecordReaderTests : EngineFrameworkTest
{
    private const string Key = "PROBE_RECORD";
    /// <summary>
    /// Planted in the stored texts so that a log line quoting any of their content can be
    /// recognised by searching for this one value.
    /// </summary>
    private const string Secret = "s3cr3t-value";

    private readonly PersistencyService persistency;

    public StoredRecordReaderTests()
    {
        persistency = new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)]);
        persistency.Awake();
        persistency.Start();
    }

    /// <summary>
    /// The last two flags are never both true, and both are false for missing or empty text. Empty
    /// text therefore counts as absence, not as damage.
    /// </summary>
    public static TheoryData<string?, bool, bool> Cases => new()
    {
        // stored text (null: no key), read as a record, kept aside
        { null, false, false },
        { string.Empty, false, false },
        { "{\"name\":\"n\",\"count\":2}", true, false },
        { "{\"name\":\"" + Secret + "\"", false, true }, // cut short
        { "[\"" + Secret + "\"]", false, true }, // another kind of JSON
        { "null", false, true }, // parses to nothing
        { "{\"name\":\"" + Secret + "\",\"count\":-1}", false, true }, // parses, but nothing this program writes
        { "{\"name\":\"" + Secret + "\",\"count\":\"two\"}", false, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_record_that_does_not_read_is_logged_by_key_kept_aside_and_treated_as_absent(string? stored, bool read, bool keptAside)
    {
        // Leaves the key missing for the null case, because writing null would create the key and
        // test something else.
        if (stored != null)
        {
            persistency.SetString(Key, stored, true);
        }

        var record = StoredRecordReader.Read(persistency, Key, Parse);

        Assert.Equal(read, record != null);
        var aside = Key + StoredRecordReader.UnreadableSuffix;
        Assert.Equal(keptAside, persistency.HasKey(aside));
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(Secret, StringComparison.Ordinal));
        if (!keptAside)
        {
            Assert.Empty(Log.Messages(LogChannel.Error));
            // Text that was read or is empty must stay under its own key; only unreadable text is
            // moved.
            Assert.Equal(stored != null, persistency.HasKey(Key));
            return;
        }

        Assert.Contains(Log.Messages(LogChannel.Error), line => line.Contains("\"" + Key + "\"", StringComparison.Ordinal) && line.Contains(aside, StringComparison.Ordinal));
        Assert.Equal(stored, persistency.GetString(aside, null));
        Assert.False(persistency.HasKey(Key));

        // Both the copy and the removal are on disk, as a restart reads them.
        var reloaded = new PreferenceStore(Host.Runtime.Preferences.FilePath);
        // Reading through a new store bypasses the service's cache, so a move that was never
        // flushed would be caught here.
        Assert.Equal(stored, reloaded.GetString(aside));
        Assert.False(reloaded.HasKey(Key));

        // Absent from now on: the next read is quiet.
        Log.Clear();
        Assert.Null(StoredRecordReader.Read(persistency, Key, Parse));
        Assert.Empty(Log.Messages(LogChannel.Error));
    }

    [Fact]
    public void A_text_of_another_type_under_the_key_is_absent_and_left_alone()
    {
        // The int is not text at all, so it must neither be moved aside nor lost: it may belong to
        // another user of the key.
        persistency.SetInt(Key, 7, true);

        Assert.Null(StoredRecordReader.Read(persistency, Key, Parse));
        Assert.Equal(7, persistency.GetInt(Key, 0));
        Assert.False(persistency.HasKey(Key + StoredRecordReader.UnreadableSuffix));
    }

    [Fact]
    public void A_parse_that_names_its_reason_has_it_logged_and_the_text_still_kept_aside()
    {
        persistency.SetString(Key, "{\"name\":\"" + Secret + "\",\"count\":-1}", true);

        // Parse returns null for the count of -1, and the lambda turns that into an exception
        // whose message must appear in the log in parentheses.
        Assert.Null(StoredRecordReader.Read<ProbeRecord>(persistency, Key, static text =>
            Parse(text) ?? throw new UnreadableRecordException("its count is negative")));

        var line = Assert.Single(Log.Messages(LogChannel.Error));
        Assert.Contains("(its count is negative)", line, StringComparison.Ordinal);
        Assert.DoesNotContain(Secret, line, StringComparison.Ordinal);
        Assert.True(persistency.HasKey(Key + StoredRecordReader.UnreadableSuffix));
        Assert.False(persistency.HasKey(Key));
    }

    /// <summary>
    /// Returning null rejects a record that is valid JSON but has a negative count. Zero passes, so
    /// a record with nothing counted is still readable.
    /// </summary>
    private static ProbeRecord? Parse(string text)
    {
        var record = StoredRecordReader.ParseJson<ProbeRecord>(text);
        return record is { Count: >= 0 } ? record : null;
    }

    private sealed class ProbeRecord
    {
        [System.Text.Json.Serialization.JsonPropertyName("name")]
        public string? Name { get; set; }

        [System.Text.Json.Serialization.JsonPropertyName("count")]
        public int Count { get; set; }
    }
}
