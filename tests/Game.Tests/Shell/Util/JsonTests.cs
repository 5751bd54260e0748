/*
 * Pins the exact text that the Json helper writes and what it reads back, using a record with
 * public fields, a renamed field and a computed property. Stored data depends on these forms, so a
 * change of options that alters them shows up here as a failure.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Tumbra.Util;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Util;

public sealed class JsonTests
{
    public enum Kind
    {
        First,
        Second,
    }

    public sealed class Record
    {
        public DateTime when;
        public TimeSpan length;
        public Kind kind;
        public bool on;
        public float ratio;
        public string? name;

        [JsonPropertyName("stars")]
        public int starCount;

        /// <summary>
        /// Has no setter, so reading a text cannot assign it; it follows from length alone.
        /// </summary>
        public bool isExpired => length < TimeSpan.FromHours(1);
    }

    [Fact]
    public void A_record_round_trips_in_the_default_forms_and_its_computed_property_is_written_but_not_read()
    {
        // 86,400 seconds is one day, written as "1.00:00:00". The name is left unset to show that
        // a null is written out and not skipped.
        var record = new Record
        {
            when = new DateTime(2026, 12, 27, 10, 30, 15, DateTimeKind.Utc),
            length = TimeSpan.FromSeconds(86_400),
            kind = Kind.Second,
            on = true,
            ratio = 0.5f,
            starCount = 3,
        };

        var text = Json.Serialize(record);
        // The fields in declaration order; the library writes properties ahead of fields.
        Assert.Equal("{\"isExpired\":false,\"when\":\"2026-12-27T10:30:15Z\",\"length\":\"1.00:00:00\",\"kind\":1,\"on\":true,\"ratio\":0.5,\"name\":null,\"stars\":3}", text);

        // The text now claims true, but the length read back is a day, so isExpired must still
        // come out false.
        var back = Json.Deserialize<Record>(text.Replace("\"isExpired\":false", "\"isExpired\":true", StringComparison.Ordinal))!;
        // Checked on its own because DateTime equality ignores the kind.
        Assert.Equal(DateTimeKind.Utc, back.when.Kind);
        Assert.Equal((record.when, record.length, record.kind, record.on, record.ratio, record.name, record.starCount, false),
            (back.when, back.length, back.kind, back.on, back.ratio, back.name, back.starCount, back.isExpired));
    }

    [Fact]
    public void Short_spans_and_fractions_of_a_second_keep_their_forms_and_a_date_stored_alone_is_a_quoted_string()
    {
        Assert.Equal("\"02:00:00\"", Json.Serialize(TimeSpan.FromSeconds(7_200)));
        // A tick is 100 nanoseconds, so 1,230,000 ticks are 0.123 seconds; trailing zeros are not
        // written.
        var precise = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc).AddTicks(1_230_000);
        Assert.Equal("\"2026-01-02T03:04:05.123Z\"", Json.Serialize(precise));
        Assert.Equal(precise, Json.Deserialize<DateTime>(Json.Serialize(precise)));
    }

    [Theory]
    [InlineData("{\"stars\":\"three\"}")]
    [InlineData("{\"when\":")]
    [InlineData("[]")]
    public void A_text_that_is_not_json_of_the_record_raises(string text)
    {
        // The three texts fail differently: a wrong value type, an end in mid-object and an array
        // in place of an object. ThrowsAny also accepts types derived from JsonException.
        Assert.ThrowsAny<JsonException>(() => Json.Deserialize<Record>(text));
    }
}
