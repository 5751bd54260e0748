/*
 * Checks the KxApi request, response and body objects by themselves, with no server behind them.
 * Answers go in as text through PopulateFromJson and, for the envelope, on through Validate;
 * requests are judged by Validate alone; bodies are compared as the exact text of ToJson. Many
 * failures show up in two places, the returned value and an entry on the Error channel of the
 * captured log, so several tests check both. The expected strings pin key names, key order and
 * message wording, and a change to any of these in the adapters has to be matched here.
 */
using System.Text.Json;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Services.Kxt.Common;
using Velmora.Framework.Services.Kxt.KxApi.Adapters.Objects;
using Velmora.Framework.Services.Kxt.KxApi.Adapters.Request;
using Velmora.Framework.Services.Kxt.KxApi.Adapters.Response;
using Xunit;

namespace Tumbra.Framework.Tests.Services.KxApi;

public sealed class KxApiRecordsTests : EngineFrameworkTest
{
    /// <summary>
    /// A row with read false leaves UserIdMap null. A row with read true may still carry an Error
    /// line, because one bad entry does not spoil the rest: in {"u1":{"18":"k1","7":42}} the number
    /// under 7 is reported and dropped, while 18=k1 is kept. A user whose whole value is unusable
    /// stays in the list with nothing after the colon.
    /// </summary>
    public static TheoryData<string, bool, string?, string?> IdMapCases => new()
    {
        // answer, read, what the map holds ("user:network=id,..." per user, "|" between users), Error line
        { "{}", false, null, "Json data is empty." },
        { "[{\"u1\":{\"18\":\"k1\"}}]", false, null, "Json deserialization failed with an exception." },
        { "not json", false, null, "Json deserialization failed with an exception." },
        { string.Empty, false, null, "Json deserialization failed with an exception." },
        { "{\"u1\":{\"18\":\"k1\",\"50\":\"u1\"}}", true, "u1:18=k1,50=u1", null },
        {
            "{\"u1\":{\"18\":\"k1\",\"7\":42}}", true, "u1:18=k1",
            "Json data format cannot handle this implementation. It should be NetworkId (string) -> ID (string) mapped Json Object: {\"u1\":{\"18\":\"k1\",\"7\":42}}"
        },
        {
            "{\"u1\":\"k1\",\"u2\":{\"18\":\"k2\"}}", true, "u1:|u2:18=k2",
            "Json data format cannot handle this implementation. It should be NetworkId -> ID mapped Json Object: {\"u1\":\"k1\"}"
        },
        { "{\"u1\":null}", true, "u1:", "Json data did NOT return any KXID for User ID: u1" },
        { "{\"u1\":{}}", true, "u1:", null },
    };

    /// <summary>
    /// Runs one answer through the reader and compares three things: the return value, the
    /// flattened map and the log. The map is checked for refused answers too, where it has to be
    /// null and not an empty list.
    /// </summary>
    [Theory]
    [MemberData(nameof(IdMapCases))]
    public void The_id_map_reader(string answer, bool read, string? map, string? error)
    {
        var response = new KxPostKxIdsMapResponse();

        Assert.Equal(read, response.PopulateFromJson(answer));

        // Flattens the list to one string so that order is compared as well. A null NetworkIdMap
        // and an empty one both come out as "u1:", so the rows do not tell those two apart.
        Assert.Equal(map, response.UserIdMap == null ? null : string.Join("|", response.UserIdMap.Select(user =>
            user.UserId + ":" + string.Join(",", (user.NetworkIdMap ?? []).Select(n => n.NetworkId + "=" + n.Id)))));
        // A row without an error demands an empty Error channel. A row with one asks only that
        // some entry contains the text, so further entries and added detail are allowed.
        var errors = Log.Messages(LogChannel.Error).ToArray();
        if (error == null)
        {
            Assert.Empty(errors);
        }
        else
        {
            Assert.Contains(errors, line => line.Contains(error, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Damages a good answer 2000 times and feeds each result to three readers. Refusing and
    /// accepting are both fine; the test fails on an exception or on an accepted map that breaks
    /// its promises.
    /// </summary>
    [Fact]
    public void Mangled_answers_are_refused_or_read_but_never_raise()
    {
        const string good = "{\"u1\":{\"18\":\"k1\",\"50\":\"u1\"},\"u2\":null,\"status_code\":0,\"countryCode\":\"GB\"}";
        // Mostly JSON punctuation, so that an edit tends to change the structure and not just a
        // value, together with a NUL and U+FFFF as characters that rarely turn up in text.
        const string noise = "{}[]\":,\\ 0a\u0000\uFFFF";
        // The fixed seed repeats the same sequence of texts on each run, so a failure can be
        // reproduced.
        var random = new Random(2027);
        for (var i = 0; i < 2000; i++)
        {
            var text = good.ToCharArray();
            // Next(1, 4) excludes its upper bound, which gives one to three edits. Two edits may
            // hit the same position.
            for (var edits = random.Next(1, 4); edits > 0; edits--)
            {
                text[random.Next(text.Length)] = noise[random.Next(noise.Length)];
            }

            // The cut may fall anywhere from 0 to the full length, so the empty string and the
            // uncut text both occur.
            var answer = new string(text, 0, random.Next(text.Length + 1));
            var map = new KxPostKxIdsMapResponse();
            if (map.PopulateFromJson(answer))
            {
                // What an accepted map promises: at least one user, and no network entry with a
                // null Id. A null NetworkIdMap is allowed and is treated as empty here.
                Assert.NotEmpty(map.UserIdMap!);
                Assert.All(map.UserIdMap!, user => Assert.All(user.NetworkIdMap ?? [], n => Assert.NotNull(n.Id)));
                _ = map.DumpExport();
            }

            var envelope = new KxPutMessagingChannelEmailResponse();
            // Validate runs only on an envelope that was read. The outcome is discarded, since
            // only an exception matters at this point.
            _ = envelope.PopulateFromJson(answer) && envelope.Validate(out _);
            _ = new KxGetLocationResponse().PopulateFromJson(answer);
        }
    }

    /// <summary>
    /// Pins the dump text exactly, with "\n" as line break on every platform. A response that has
    /// read nothing gives the "No data" form; u2, whose value "x" is no object, still gets its own
    /// pair of braces with nothing between them.
    /// </summary>
    [Fact]
    public void Dump_of_the_id_map_with_and_without_a_list()
    {
        var response = new KxPostKxIdsMapResponse();
        Assert.Equal(" -- Begin KxPostKxIdsMapResponse Dump -- \n     No data    \n -- End of KxPostKxIdsMapResponse Dump -- ", response.DumpExport());

        Assert.True(response.PopulateFromJson("{\"u1\":{\"18\":\"k1\",\"50\":\"u1\"},\"u2\":\"x\"}"));
        Assert.Equal(
            " -- Begin KxPostKxIdsMapResponse Dump -- \n"
            + "    UserId=u1 {\n"
            + "        NetworkId=18 Id=k1\n"
            + "        NetworkId=50 Id=u1\n"
            + "    }\n"
            + "    UserId=u2 {\n"
            + "    }\n"
            + " -- End of KxPostKxIdsMapResponse Dump -- ",
            response.DumpExport());
    }

    /// <summary>
    /// Only status_code 1 fails validation. A 2 passes, and so does an answer with no status_code
    /// at all. The details in the log come from error_data and turn into N/A when that object is
    /// absent.
    /// </summary>
    [Theory]
    [InlineData("{\"status_code\":1,\"error_data\":{\"code\":7,\"category\":\"auth\",\"msg\":\"nope\"},\"data\":{\"email\":\"a@b.test\"}}", false,
        "Response validation failed because Server rejected the request. Details: KxApiErrorDetails(Code=7, Category=auth, Message=nope)")]
    [InlineData("{\"status_code\":1}", false, "Response validation failed because Server rejected the request. Details: N/A")]
    [InlineData("{\"status_code\":2}", true, null)]
    [InlineData("{\"status_code\":0,\"data\":{\"email\":\"a@b.test\",\"kxid\":12}}", true, null)]
    [InlineData("{}", true, null)]
    public void The_envelope_rejects_status_1_only(string answer, bool valid, string? error)
    {
        var response = new KxPutMessagingChannelEmailResponse();
        Assert.True(response.PopulateFromJson(answer));

        Assert.Equal(valid, response.Validate(out var reason));

        // The caller receives the bare sentence; code, category and message go to the log alone.
        Assert.Equal(valid ? null : "Response validation failed because Server rejected the request.", reason);
        // For a valid row the search falls back to the common start of the message and must find
        // nothing, which proves that no rejection was logged.
        Assert.Equal(error != null, Log.Contains(LogChannel.Error, error ?? "Response validation failed"));
    }

    /// <summary>
    /// Every key gets a value of its own except the two flags, which are both true. A mix-up
    /// between isEEA and isEU would therefore pass here and is caught by the test with a partial
    /// answer.
    /// </summary>
    [Fact]
    public void Location_answer_fills_every_field_under_its_wire_name()
    {
        var response = new KxGetLocationResponse();

        // Latitude and longitude arrive as JSON strings and stay strings, so no number parsing or
        // culture is involved.
        Assert.True(response.PopulateFromJson(
            "{\"countryCode\":\"US\",\"ip\":\"203.0.113.7\",\"areaCode\":\"415\",\"city\":\"San Francisco\",\"isEEA\":true,\"isEU\":true,"
            + "\"latitude\":\"37.77\",\"longitude\":\"-122.41\",\"metroCode\":\"807\",\"postalCode\":\"94103\",\"region\":\"CA\"}"));

        Assert.Equal(
            ("US", "203.0.113.7", "415", "San Francisco", true, true, "37.77", "-122.41", "807", "94103", "CA"),
            (response.CountryCode, response.Ip, response.AreaCode, response.City, response.IsEea, response.IsEu,
                response.Latitude, response.Longitude, response.MetroCode, response.PostalCode, response.Region));
    }

    /// <summary>
    /// Missing keys leave strings null and flags false, and an unknown key is ignored. Only isEU is
    /// set, which shows that the two flags are read from separate keys.
    /// </summary>
    [Fact]
    public void Location_answer_with_some_fields_leaves_the_others_empty()
    {
        var response = new KxGetLocationResponse();

        Assert.True(response.PopulateFromJson("{\"countryCode\":\"GB\",\"isEU\":true,\"unknown\":1}"));
        Assert.Equal(("GB", true, false, null, null), (response.CountryCode, response.IsEu, response.IsEea, response.City, response.Region));
    }

    /// <summary>
    /// Null means that the parameter is not used and is valid, while an empty string is refused.
    /// With both empty the address is reported, so it is checked before the field.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, null)]
    [InlineData("203.0.113.7", "country", true, null)]
    [InlineData("", null, false, "address cannot be an empty string.")]
    [InlineData(null, "", false, "field cannot be an empty string.")]
    [InlineData("", "", false, "address cannot be an empty string.")]
    public void Location_request_refuses_empty_parameters(string? address, string? field, bool valid, string? reason)
    {
        var request = new KxGetLocationRequest { Address = address, Field = field };

        Assert.Equal(valid, request.Validate(out var why));
        Assert.Equal(reason, why);
        // The time-out does not depend on the parameters and is the same for a refused request.
        Assert.Equal(20f, request.Timeout);
    }

    /// <summary>
    /// Null and empty count alike as missing. Each failing row lacks just one of the two values, so
    /// the rows do not fix which would be reported if both were missing.
    /// </summary>
    [Theory]
    [InlineData("app", "kx", true, null)]
    [InlineData(null, "kx", false, "KxApp Id is missing.")]
    [InlineData("", "kx", false, "KxApp Id is missing.")]
    [InlineData("app", null, false, "KxId is missing.")]
    [InlineData("app", "", false, "KxId is missing.")]
    public void Messaging_request_needs_application_and_user(string? appId, string? kxId, bool valid, string? reason)
    {
        Assert.Equal(valid, new KxPutMessagingChannelEmailRequest(appId, kxId).Validate(out var why));
        Assert.Equal(reason, why);
    }

    /// <summary>
    /// The token check sits in the shared base class, so a bare probe without any parameters of its
    /// own is enough to reach it.
    /// </summary>
    [Fact]
    public void An_expired_token_refuses_any_request_first()
    {
        var request = new KxPutMessagingChannelEmailRequestProbe(new KxJwtToken("t", new VqDateTime(DateTime.UtcNow.AddDays(-2))));

        Assert.False(request.Validate(out var why));
        Assert.Equal("JWT Token has expired. Cannot make any request.", why);
    }

    /// <summary>
    /// Compares whole strings, because which null is written and which is left out differs by key:
    /// a null email appears as null, whereas a null opt_out or player_ip drops its key.
    /// </summary>
    [Fact]
    public void Bodies_write_their_keys_and_leave_out_only_the_optional_ones()
    {
        Assert.Equal("{\"fromNetwork\":50,\"uids\":[\"u1\"]}", new KxIdsMapRequestData(50, ["u1"]).ToJson());

        Assert.Equal("{\"email\":null,\"locale\":\"de_DE\"}", new KxMessagingChannelEmailRequestData(null, "de_DE", null, null).ToJson());
        // A null locale is replaced by the current one. The expectation reads the same property,
        // so the test holds on a machine with any locale.
        Assert.Equal("{\"email\":\"a@b.test\",\"locale\":\"" + ApplicationInfo.CurrentLocale + "\",\"opt_out\":1,\"player_ip\":\"203.0.113.7\"}",
            new KxMessagingChannelEmailRequestData("a@b.test", null, 1, "203.0.113.7").ToJson());

        // The caller supplies only value, kingdom, client id and time; encryptFields and key are
        // added by the object itself. The plus sign must appear as it is and not as an escape
        // sequence.
        Assert.Equal(
            "{\"value\":\"+441234\",\"kingdom\":\"GB\",\"encryptFields\":[\"value\"],\"key\":\"encrypted_phone_number\",\"clientId\":\"3\",\"clientDeviceTs\":1700000000}",
            new KxLogEncryptAssociateRequestPhoneNumberData("+441234", "GB", "3", 1700000000).ToJson());
    }

    /// <summary>
    /// Covers both constructors, the one that wraps a single record and the one that takes a list.
    /// Either way the body holds one batch.
    /// </summary>
    [Fact]
    public void A_tracking_body_holds_one_new_batch_whose_records_write_their_own_fields()
    {
        // The null third argument is the state, whose key must be missing from the output. The
        // final 2 is the record's index.
        var record = new KxLogEventBatchRecordDemographicPlayer("Ann", "Lee", null, "GB", "a@b.test", "en_GB", "email", 1700000000, 2);
        var body = new KxLogEventsRequestData(record, "player", KxClientId.DeviceAndroidPhone.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // The elements read below belong to this document, so it has to stay undisposed until the
        // last of them has been checked.
        using var doc = JsonDocument.Parse(body.ToJson()!);
        var batch = Assert.Single(doc.RootElement.GetProperty("batches").EnumerateArray());
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", batch.GetProperty("batchUuid").GetString());
        var written = Assert.Single(batch.GetProperty("records").EnumerateArray());
        Assert.Equal("demographic.player_demographics.1.0.0", written.GetProperty("kxtrackEvent").GetString());
        Assert.Equal(2, written.GetProperty("index").GetInt32());
        // firstName exists on the player record and not on the plain one, so finding it shows that
        // records are written with the fields of their actual type.
        Assert.Equal("Ann", written.GetProperty("firstName").GetString());
        Assert.Equal(1700000000, written.GetProperty("clientDeviceTs").GetInt64());
        Assert.False(written.TryGetProperty("state", out _));
        Assert.Equal("player", doc.RootElement.GetProperty("playerId").GetString());
        Assert.Equal("3", doc.RootElement.GetProperty("clientId").GetString());

        // Two records share one batch, and a second body gets a different batchUuid, so the id is
        // made per body and is no constant.
        var two = new KxLogEventsRequestData([new KxLogEventBatchRecord(), new KxLogEventBatchRecord()], "p", "3");
        var other = new KxLogEventsRequestData([new KxLogEventBatchRecord()], "p", "3");
        Assert.Equal(2, two.Batches![0].Records!.Count);
        Assert.NotEqual(two.Batches[0].BatchUuid, other.Batches![0].BatchUuid);
        // A plain record has index 1 by default and writes its event name even when that is null.
        Assert.Equal("{\"kxtrackEvent\":null,\"index\":1}", new KxLogEventBatchRecord().ToJson());
    }

    /// <summary>
    /// The least a concrete request needs: a path and a token. The token is set in the constructor,
    /// so it is in place when Validate is called.
    /// </summary>
    private sealed class KxPutMessagingChannelEmailRequestProbe : KxApiInternalBaseRequest
    {
        public KxPutMessagingChannelEmailRequestProbe(KxJwtToken token)
            : base(null, null)
        {
            SetJwtToken(token);
        }

        public override string UrlPath => "/probe";
    }
}
