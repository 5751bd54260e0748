/*
 * Checks how analytics records are built from a session, a type, a payload and a config, and how
 * they are written to JSON and read back. The constructor puts a fixed clock and fixed system
 * information in place and seeds a stored session, so expected texts can be spelled out in full.
 * Tests build records through Create, then compare members, payload key order or the warnings
 * captured in the log. The later tests hand altered, foreign or damaged text to Event.FromJson,
 * which has to give a record or throw a JsonException.
 */
using System.Text.Json;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Analytics.SDK;
using Velmora.Framework.Services.Analytics.SDK.Enums;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Analytics.SDK;

public sealed class EventFactoryTests : FrameworkStateTest
{
    /// <summary>
    /// Epoch seconds at which the replaced clock starts; the expected "t" and "st" values are
    /// worked out from it.
    /// </summary>
    private const long Now = 1700000000;

    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();
    private readonly DebuggableDateTimeProvider _clock = new() { UtcNow = DateTimeUtils.FromEpochSeconds(Now) };
    private readonly VqAConfig _config = new VqAConfig(true).SetUserId("user-1").SetApplicationId("app-1").SetApplicationVersion("1.2.3");
    private readonly Session _session;

    /// <summary>
    /// The clock is replaced before the session is built from the store. With the start 100 s and
    /// the last end 10 s before Now, records carry index "2" and "st" "100".
    /// </summary>
    public EventFactoryTests()
    {
        DateTimeUtils.Provider = _clock;
        AppSystemInfo.Current = new FixedSystemInfo("Test Device", "Test OS 1");

        // A session that continues: index 2, started 100 s ago.
        var store = AnalyticsStores.Open(_folder.Path);
        store.SetLong(Session.SessionIndexKey, 2, false);
        store.SetLong(Session.SessionStartKey, Now - 100, false);
        store.SetLong(Session.LastSessionEndTime, Now - 10, true);
        _session = new Session(store);
    }

    public override void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The session and config are shared by the records of one test, so a change to _config or
    /// _clock shows in the next record created.
    /// </summary>
    private Event Create(EventType type, Dictionary<string, string?>? payload = null, string? name = null, int amount = 0) =>
        EventFactory.CreateEvent(_session, type, payload, name, amount, _config);

    /// <summary>
    /// Counts matches instead of testing for one, so a warning that is logged twice for the same
    /// record makes a test fail.
    /// </summary>
    private int Warnings(string fragment) => _log.Messages(LogChannel.Warning).Count(m => m.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// Comparing the whole text pins the member order and shows that a missing payload is written
    /// as null, not left out. "st" is 1700000000 - 1699999900 = 100, written as text, while the
    /// top-level "t" is a number.
    /// </summary>
    [Fact]
    public void A_login_record_is_written_byte_for_byte_with_every_member_in_order()
    {
        Assert.Equal(
            "{\"t\":1700000000,\"u\":\"user-1\",\"a\":\"app-1\",\"e\":\"l\",\"s\":{\"i\":\"2\",\"st\":\"100\"},"
            + "\"d\":{\"app_version\":\"1.2.3\",\"sdk_version\":\"4.11.0\"},\"p\":null}",
            Create(EventType.Login).ToJson());
    }

    [Theory]
    [InlineData(EventType.Install, "i")]
    [InlineData(EventType.Login, "l")]
    [InlineData(EventType.Event, "c")]
    [InlineData(EventType.Revenue, "r")]
    [InlineData(EventType.ServerRevenue, "s")]
    public void Each_type_has_its_letter(EventType type, string letter)
    {
        Assert.Equal(letter, EventFactory.GetEventTypeName(type));
        Assert.Equal(letter, Create(type, new Dictionary<string, string?>()).e);
    }

    [Fact]
    public void A_type_outside_the_table_is_not_implemented()
    {
        // The casts give values on either side of the table; both the name lookup and the creation
        // of a whole record must throw.
        Assert.Equal("Event type not implemented.", Assert.Throws<NotImplementedException>(() => EventFactory.GetEventTypeName((EventType)5)).Message);
        Assert.Throws<NotImplementedException>(() => Create((EventType)(-1), new Dictionary<string, string?>()));
    }

    [Fact]
    public void An_event_without_parameters_carries_the_additions_then_o_and_t_while_install_and_login_carry_no_payload()
    {
        var calls = 0;
        // The counter goes into the value, so a record shows which evaluation it got: a result
        // cached after the first record would repeat "variant-1".
        _config.AddToPayload("test_key", () => "variant-" + ++calls);

        var record = Create(EventType.Event, new Dictionary<string, string?>(), "level_up");
        // Five seconds on, "t" moves to 1700000005 and the session time "st" from 100 to 105, so
        // both follow the clock at creation.
        _clock.UtcNow = _clock.UtcNow.AddSeconds(5);
        var later = Create(EventType.Event, new Dictionary<string, string?>(), "level_up");

        Assert.Equal(["test_key", "o", "t"], record.p!.Keys);
        Assert.Equal(("variant-1", "1", "1700000000"), (record.p["test_key"], record.p["o"], record.p["t"]));
        Assert.Equal(("variant-2", "1700000005", "105"), (later.p!["test_key"], later.p["t"], later.s!["st"]));
        Assert.Equal(new Dictionary<string, string?> { ["ev"] = "level_up", ["app_version"] = "1.2.3" }, record.d);

        _config.SetSDKOffline();
        Assert.Equal("0", Create(EventType.Revenue, new Dictionary<string, string?>(), amount: 1).p!["o"]);
        Assert.Null(Create(EventType.Install).p);
        Assert.Null(Create(EventType.Login).p);

        // Computed once per record that has a payload, never for Install or Login.
        Assert.Equal(3, calls);
    }

    [Fact]
    public void A_parameter_named_like_an_addition_keeps_the_callers_value_with_one_warning_per_record()
    {
        _config.AddToPayload("variant_key", () => "from-addition").AddToPayload("test_key", () => "t1");

        var record = Create(EventType.Event, new Dictionary<string, string?> { ["variant_key"] = "from-caller" }, "e");

        // The caller's keys come first, then the additions, then "o" and "t". The clashing
        // addition is dropped without moving the caller's key.
        Assert.Equal(["variant_key", "test_key", "o", "t"], record.p!.Keys);
        Assert.Equal("from-caller", record.p["variant_key"]);
        Assert.Equal(1, Warnings("Key collusion on key: variant_key. Ignoring payload addition, continue with parameter provided."));
    }

    [Fact]
    public void A_callers_or_an_additions_o_and_t_are_replaced_with_one_warning_per_key_and_keep_the_order()
    {
        // Both the additions and the caller supply "o" and "t", yet one warning per key is
        // expected, not one per source.
        _config.AddToPayload("o", () => "from-addition").AddToPayload("extra", () => "x").AddToPayload("t", () => "from-addition");

        // The reserved keys sit among ordinary ones on purpose. A Dictionary may reuse the slots
        // of removed entries for new ones, so removing "t" and "o" and adding them again would not
        // by itself put them last.
        var record = Create(EventType.Event, new Dictionary<string, string?> { ["t"] = "42", ["level"] = "3", ["o"] = "yes", ["mode"] = "hard" }, "e");

        Assert.Equal(["level", "mode", "extra", "o", "t"], record.p!.Keys);
        Assert.Equal(("1", "1700000000"), (record.p["o"], record.p["t"]));
        Assert.Equal(1, Warnings("Key 'o' is set by the SDK itself. Ignoring the value provided."));
        Assert.Equal(1, Warnings("Key 't' is set by the SDK itself. Ignoring the value provided."));
        Assert.Equal("{\"level\":\"3\",\"mode\":\"hard\",\"extra\":\"x\",\"o\":\"1\",\"t\":\"1700000000\"}", JsonSerializer.Serialize(record.p));
    }

    [Fact]
    public void Install_details_take_device_and_os_from_the_replaced_system_information()
    {
        // The session exists already when this is replaced, so the new device and os can appear
        // only if they are read as the record is created.
        AppSystemInfo.Current = new FixedSystemInfo("Pixel 9", "Android OS 15 / API-35");
        // A fixed zone five hours behind UTC makes "tz" come out as "-05:00:00" whatever the zone
        // of the machine running the test.
        VqAConfig.LocalTimeZone = () => TimeZoneInfo.CreateCustomTimeZone("t", TimeSpan.FromHours(-5), "t", "t");
        _config.SetIDFV("vendor");

        var record = Create(EventType.Install);

        Assert.Equal(
            "{\"t\":1700000000,\"u\":\"user-1\",\"a\":\"app-1\",\"e\":\"i\",\"s\":{\"i\":\"2\",\"st\":\"100\"},"
            + "\"d\":{\"idfa_gaid\":null,\"idfv\":\"vendor\",\"device\":\"Pixel 9\",\"os\":\"Android OS 15 / API-35\",\"app_version\":\"1.2.3\",\"tz\":\"-05:00:00\"},\"p\":null}",
            record.ToJson());
    }

    [Fact]
    public void Revenue_writes_its_amount_with_its_sign_and_a_missing_event_name_is_null()
    {
        Assert.Equal(new Dictionary<string, string?> { ["amount"] = "-250", ["app_version"] = "1.2.3" }, Create(EventType.ServerRevenue, new Dictionary<string, string?>(), amount: -250).d);
        Assert.Contains("\"d\":{\"ev\":null,\"app_version\":\"1.2.3\"}", Create(EventType.Event, new Dictionary<string, string?>()).ToJson(), StringComparison.Ordinal);
        // Without a session the record is still created, with "s" null.
        Assert.Null(EventFactory.CreateEvent(null, EventType.Login, null, null, 0, _config).s);
    }

    [Fact]
    public void A_record_reads_back_whatever_the_case_of_its_member_names_and_copies_are_independent()
    {
        // The default encoder of System.Text.Json would escape é, <, & and >. The text has to hold
        // them as they are, while the quotes must still be escaped for it to read back.
        var record = Create(EventType.Event, new Dictionary<string, string?> { ["name"] = "é <&> \"q\"", ["none"] = null }, "e");
        var json = record.ToJson();
        Assert.Contains("é <&>", json, StringComparison.Ordinal);

        // Only the top-level "t" and "p" change case, as the search text includes the neighbouring
        // brace or comma. Writing the record again restores the lower-case names.
        var back = Event.FromJson(json.Replace("{\"t\":", "{\"T\":", StringComparison.Ordinal).Replace(",\"p\":", ",\"P\":", StringComparison.Ordinal));
        Assert.Equal(json, back.ToJson());

        // Changing the copy must leave the first record's text alone, so "p" and "s" need
        // dictionaries of their own; a null payload stays null.
        var copy = record.Copy();
        copy.p!["name"] = "changed";
        copy.s!["i"] = "9";
        Assert.Equal(json, record.ToJson());
        Assert.Null(Create(EventType.Login).Copy().p);
    }

    /// <summary>
    /// After the two texts that are no object, each case breaks one rule: "t" must be a whole
    /// number, "e" a known letter, "p" present, names unique even across case, texts and map values
    /// strings, maps objects, and the last brace present.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("{\"t\":1.5,\"u\":null,\"a\":null,\"e\":\"c\",\"s\":null,\"d\":null,\"p\":null}")]
    [InlineData("{\"t\":\"1\",\"u\":null,\"a\":null,\"e\":\"c\",\"s\":null,\"d\":null,\"p\":null}")]
    [InlineData("{\"t\":1,\"u\":null,\"a\":null,\"e\":\"x\",\"s\":null,\"d\":null,\"p\":null}")]
    [InlineData("{\"t\":1,\"u\":null,\"a\":null,\"e\":null,\"s\":null,\"d\":null,\"p\":null}")]
    [InlineData("{\"t\":1,\"u\":null,\"a\":null,\"e\":\"c\",\"s\":null,\"d\":null}")]
    [InlineData("{\"t\":1,\"T\":2,\"u\":null,\"a\":null,\"e\":\"c\",\"s\":null,\"d\":null,\"p\":null}")]
    [InlineData("{\"t\":1,\"u\":5,\"a\":null,\"e\":\"c\",\"s\":null,\"d\":null,\"p\":null}")]
    [InlineData("{\"t\":1,\"u\":null,\"a\":null,\"e\":\"c\",\"s\":null,\"d\":null,\"p\":{\"k\":1}}")]
    [InlineData("{\"t\":1,\"u\":null,\"a\":null,\"e\":\"c\",\"s\":null,\"d\":null,\"p\":{\"k\":\"a\",\"k\":\"b\"}}")]
    [InlineData("{\"t\":1,\"u\":null,\"a\":null,\"e\":\"c\",\"s\":null,\"d\":[],\"p\":null}")]
    [InlineData("{\"t\":1,\"u\":null,\"a\":null,\"e\":\"c\",\"s\":null,\"d\":null,\"p\":null")]
    public void A_text_the_sdk_could_not_have_written_is_refused(string json)
    {
        // ThrowsAny also accepts subclasses, which is needed because the System.Text.Json reader
        // throws a type derived from JsonException.
        Assert.ThrowsAny<JsonException>(() => Event.FromJson(json));
    }

    [Fact]
    public void Unknown_members_are_skipped()
    {
        // The unknown member holds a nested object and array, so skipping must pass over the whole
        // value. Empty maps stay empty and do not become null.
        var record = Event.FromJson("{\"t\":7,\"u\":\"u\",\"a\":\"a\",\"e\":\"r\",\"x\":{\"deep\":[1]},\"s\":{},\"d\":{},\"p\":{}}");

        Assert.Equal("{\"t\":7,\"u\":\"u\",\"a\":\"a\",\"e\":\"r\",\"s\":{},\"d\":{},\"p\":{}}", record.ToJson());
    }

    [Fact]
    public void Randomly_damaged_record_texts_read_as_a_record_or_fail_with_a_json_error_only()
    {
        var json = Create(EventType.Event, new Dictionary<string, string?> { ["level"] = "3", ["none"] = null }, "level_up").ToJson();
        // Mostly JSON punctuation, so that replacements tend to hit the structure and not just the
        // letters inside a value.
        const string Alphabet = "{}[]\":,0a-\\ \u00e9";
        // The fixed seed makes a failing round come up again on the next run.
        var random = new Random(4121);
        for (var round = 0; round < 2000; round++)
        {
            var chars = json.ToCharArray();
            // Replaces one to three characters, as the upper bound of Next is exclusive.
            for (var cut = random.Next(1, 4); cut > 0; cut--)
            {
                chars[random.Next(chars.Length)] = Alphabet[random.Next(Alphabet.Length)];
            }

            // Keeps from half to all of the text; the + 1 lets the full length occur.
            var damaged = new string(chars, 0, random.Next(chars.Length / 2, chars.Length + 1));
            try
            {
                // Text that is still valid may be read, but then it must have a type letter. An
                // exception other than JsonException is not caught and fails the test.
                var record = Event.FromJson(damaged);
                Assert.NotNull(record.e);
            }
            catch (JsonException)
            {
            }
        }
    }
}
