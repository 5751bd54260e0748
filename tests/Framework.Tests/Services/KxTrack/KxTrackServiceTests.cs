/*
 * Checks what KxTrackService sends for player events and for phone number records, and how each
 * call reports its end. The constructor pins the device time and loads the service, so timestamps
 * in the request bodies can be compared with one constant. Tests choose the fake answer first,
 * start the call, step the host until it ends, and then read the captured requests and log lines.
 * Input that fails validation is expected to throw before any request leaves.
 */
using System.Globalization;
using System.Text.Json;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Services.Common;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Services.Kxt.Common;
using Velmora.Framework.Services.Kxt.Common.Validation;
using Velmora.Framework.Services.Kxt.KxTrack;
using Xunit;

namespace Tumbra.Framework.Tests.Services.KxTrack;

public sealed class KxTrackServiceTests : SuiteClientTest
{
    private static readonly DateTime DeviceNow = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Epoch seconds of DeviceNow, written out instead of computed, so the conversion in the code
    /// under test is checked against an independent number.
    /// </summary>
    private const long DeviceNowEpoch = 1_772_366_400;

    private readonly KxTrackService track;

    public KxTrackServiceTests()
    {
        // The provider is static and is set before the service is loaded, so events tracked by the
        // tests read this time instead of the real clock.
        DateTimeUtils.Provider = new DebuggableDateTimeProvider { UtcNow = DeviceNow };
        track = Load<IKxTrackService, KxTrackService>(new KxTrackService());
    }

    /// <summary>
    /// The request bodies carry the client id as a JSON string, hence the culture-independent text
    /// form for the comparison.
    /// </summary>
    private static string ClientIdText => KxClientId.Value.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void Two_events_go_out_in_one_request_as_one_batch_at_one_device_time()
    {
        var outcome = new Outcome(Log);
        track.TrackEvents([Player("Ada"), Player("Grace", state: null, isInternal: false)], outcome.Ok, outcome.Fail);
        Host.StepUntil(() => outcome.Calls > 0, "the tracking call");
        Host.StepFrames(10);

        Assert.Equal((1, 0), (outcome.Successes, outcome.Failures));
        Assert.True(LoggedBefore(outcome, LogChannel.Log, "KxEvent tracking success: 1"));
        var sent = Assert.Single(Sent(TrackEventsPath));
        Assert.Equal("JWT." + Gateway.IntegrationToken, sent.Headers["Authorization"]);
        // Tracking requests authenticate with the Authorization header alone; the e-mail channel
        // request, in contrast, carries app-id and auth-type too.
        Assert.False(sent.Headers.ContainsKey("auth-type"));
        Assert.False(sent.Headers.ContainsKey("app-id"));

        var body = sent.JsonBody();
        // Compares the names as a sequence, so an extra, missing or reordered property in the body
        // fails here.
        Assert.Equal(["batches", "playerId", "clientId"], body.EnumerateObject().Select(p => p.Name));
        Assert.Equal(KxId, body.GetProperty("playerId").GetString());
        Assert.Equal(ClientIdText, body.GetProperty("clientId").GetString());
        var batch = Assert.Single(body.GetProperty("batches").EnumerateArray().ToList());
        // The batch id differs from run to run, so only its shape is checked: lower-case hex in
        // groups of 8, 4, 4, 4 and 12.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", batch.GetProperty("batchUuid").GetString());
        var records = batch.GetProperty("records").EnumerateArray().ToList();
        // Record numbers start at 1, not 0, and follow the order of the list passed in: Ada is 1,
        // Grace is 2.
        Assert.Equal([1, 2], records.Select(r => r.GetProperty("index").GetInt32()));
        Assert.All(records, r => Assert.Equal(DeviceNowEpoch, r.GetProperty("clientDeviceTs").GetInt64()));
        Assert.All(records, r => Assert.Equal("demographic.player_demographics.1.0.0", r.GetProperty("kxtrackEvent").GetString()));
        Assert.All(records, r => Assert.Equal(ApplicationInfo.CurrentLocale, r.GetProperty("locale").GetString()));

        // Built with the mandatory setters only, a player is internal; the channel is application id, surface and kind.
        Assert.Equal("tessar-test-app_shop_internal", records[0].GetProperty("channel").GetString());
        Assert.Equal("tessar-test-app_shop_external", records[1].GetProperty("channel").GetString());
        Assert.Equal(("Ada", "Lovelace", "CA", "US", "ada@example.test"), Names(records[0]));
        // A null state is left out of the record altogether, unlike the phone record's kingdom,
        // which is written as a JSON null.
        Assert.False(records[1].TryGetProperty("state", out _));
        Assert.Equal("Grace", records[1].GetProperty("firstName").GetString());
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(Gateway.IntegrationToken, StringComparison.Ordinal));
    }

    [Fact]
    public void A_player_built_with_the_mandatory_setters_only_is_internal_and_an_empty_list_sends_a_batch_without_records()
    {
        var player = new KxEventDemographicPlayer.Builder().SetName("Ada", "Lovelace").SetEmail("a@example.test").SetCountry("US").SetSurfaceName("hub").Build();
        Assert.True(player.IsInternal);
        Assert.Null(player.State);
        // The channel joins application id, surface and kind with underscores, so "x" and "hub"
        // give "x_hub_internal". A null application id does not throw and leaves the leading
        // underscore, as the next assertion shows.
        Assert.Equal("x_hub_internal", ((Velmora.Framework.Services.Kxt.KxApi.Adapters.Objects.KxLogEventBatchRecordDemographicPlayer)player.BuildBatch("x", "en_GB", 1, 1)).Channel);
        Assert.Equal("_hub_internal", ((Velmora.Framework.Services.Kxt.KxApi.Adapters.Objects.KxLogEventBatchRecordDemographicPlayer)player.BuildBatch(null, "en_GB", 1, 1)).Channel);

        // An empty list is not refused: one request still goes out, holding one batch whose
        // records array is empty.
        var task = track.TrackEventsAsync([]);
        Host.StepUntil(() => task.IsCompleted, "the empty call");

        Assert.True(ResultOf(task));
        var batch = Assert.Single(Assert.Single(Sent(TrackEventsPath)).JsonBody().GetProperty("batches").EnumerateArray().ToList());
        Assert.Empty(batch.GetProperty("records").EnumerateArray());
    }

    [Theory]
    [InlineData("FirstName", null)]
    [InlineData("LastName", "")]
    [InlineData("Email", null)]
    [InlineData("Country", "")]
    [InlineData("SurfaceName", null)]
    public void A_missing_mandatory_field_is_refused_with_its_name_before_anything_is_sent(string field, string? blank)
    {
        // All five values start out filled and only the row's field is blanked, so the exception
        // can name no other field. The rows mix null and the empty string because both count as
        // missing.
        var values = new Dictionary<string, string?>
        {
            ["FirstName"] = "Ada", ["LastName"] = "Lovelace", ["Email"] = "a@example.test", ["Country"] = "US", ["SurfaceName"] = "shop",
        };
        values[field] = blank;
        var builder = new KxEventDemographicPlayer.Builder()
            .SetName(values["FirstName"], values["LastName"]).SetEmail(values["Email"]).SetCountry(values["Country"]).SetSurfaceName(values["SurfaceName"]);

        var error = Assert.Throws<ValidationException>(() => builder.Build());
        Assert.Equal(field, error.FieldName);
        Assert.Equal(field + " value is mandatory. But non-provided.", error.Message);

        // The first missing one in the checked order wins.
        builder.SetName(null, null).SetSurfaceName(null);
        Assert.Equal("FirstName", Assert.Throws<ValidationException>(() => builder.Build()).FieldName);
        // SurfaceName is still null from the step above, so Email, Country and SurfaceName are all
        // missing here, and Email is the one reported.
        builder.SetName("Ada", "Lovelace").SetEmail(null).SetCountry(null);
        Assert.Equal("Email", Assert.Throws<ValidationException>(() => builder.Build()).FieldName);

        foreach (var number in new[] { null, string.Empty })
        {
            // The phone record checks its number in the constructor, so an instance without a
            // number cannot be built this way, and there is no separate validation call to forget.
            var phone = Assert.Throws<ValidationException>(() => new KxLogEncryptAssociatePhoneNumber(number, "evening"));
            Assert.Equal(("PhoneNumber", "PhoneNumber value is mandatory. But non-provided."), (phone.FieldName, phone.Message));
        }

        // A few frames pass before the request lists are read, so a request that had merely been
        // queued would show up.
        Host.StepFrames(5);
        Assert.Empty(Sent(TrackEventsPath));
        Assert.Empty(Sent(LogEncryptAssociatePath));
    }

    [Theory]
    [InlineData("true", true, "KxLogEncryptAssociate request success. Success=True")]
    [InlineData("false", false, "KxLogEncryptAssociate request result in failure from KxApi. Success=False")]
    [InlineData("500", false, "An error occurred during requesting a KxLogEncryptAssociate: ")]
    public void The_phone_number_record_succeeds_only_on_the_word_true(string answer, bool succeeds, string line)
    {
        // "true" and "false" are both delivered as plain text answers, so the word in the body
        // decides the result. The 500 row covers the path where the request itself fails; it logs
        // a different line from the "false" row, though both use the error channel.
        LogEncryptAssociateAnswer = answer == "500" ? FakeAnswer.Status(500) : FakeAnswer.Text(answer);
        var outcome = new Outcome(Log);

        track.TrackLogEncryptAssociate(new KxLogEncryptAssociatePhoneNumber("+44 7700 900123", "evening"), outcome.Ok, outcome.Fail);
        Host.StepUntil(() => outcome.Calls > 0, "the association");
        Host.StepFrames(10);

        Assert.Equal(succeeds ? (1, 0) : (0, 1), (outcome.Successes, outcome.Failures));
        Assert.True(LoggedBefore(outcome, succeeds ? LogChannel.Log : LogChannel.Error, line));
        var sent = Assert.Single(Sent(LogEncryptAssociatePath));
        Assert.Equal("JWT." + Gateway.IntegrationToken, sent.Headers["Authorization"]);
        Assert.False(sent.Headers.ContainsKey("auth-type"));
        Assert.False(sent.Headers.ContainsKey("app-id"));
        var body = sent.JsonBody();
        // The body names the property to be encrypted, "value", which is the one holding the phone
        // number.
        Assert.Equal(["value"], body.GetProperty("encryptFields").EnumerateArray().Select(f => f.GetString()));
        Assert.Equal("encrypted_phone_number", body.GetProperty("key").GetString());
        Assert.Equal("+44 7700 900123", body.GetProperty("value").GetString());
        Assert.Equal("evening", body.GetProperty("kingdom").GetString());
        Assert.Equal(ClientIdText, body.GetProperty("clientId").GetString());
        Assert.Equal(DeviceNowEpoch, body.GetProperty("clientDeviceTs").GetInt64());

        // The second call leaves the kingdom null. It is the second captured request, hence index
        // 1 below, where the property must be present with a JSON null.
        var awaited = track.TrackLogEncryptAssociateAsync(new KxLogEncryptAssociatePhoneNumber("+44 7700 900123", null));
        Host.StepUntil(() => awaited.IsCompleted, "the awaited association");
        Assert.Equal(succeeds, ResultOf(awaited));
        Assert.Equal(JsonValueKind.Null, Sent(LogEncryptAssociatePath)[1].JsonBody().GetProperty("kingdom").ValueKind);
    }

    [Theory]
    [InlineData("server error")]
    [InlineData("garbage")]
    [InlineData("dropped connection")]
    public void A_failed_tracking_request_ends_in_one_failure_after_the_error_line(string failure)
    {
        // A server error, an unreadable answer and a dropped connection must be indistinguishable
        // to the caller: one failure callback, preceded by the same error line.
        switch (failure)
        {
            case "server error": TrackEventsAnswer = FakeAnswer.Html(500); break;
            case "garbage": TrackEventsAnswer = FakeAnswer.Garbage(); break;
            default: TrackEventsAnswer = FakeAnswer.Drop(); break;
        }

        var outcome = new Outcome(Log);
        track.TrackEvent(Player(), outcome.Ok, outcome.Fail);
        Host.StepUntil(() => outcome.Calls > 0, "the failure");
        Host.StepFrames(10);

        Assert.Equal((0, 1), (outcome.Successes, outcome.Failures));
        Assert.True(LoggedBefore(outcome, LogChannel.Error, "An error occurred during tracking a KxEvent: "));
        var awaited = track.TrackEventAsync(Player());
        Host.StepUntil(() => awaited.IsCompleted, "the awaited failure");
        Assert.False(ResultOf(awaited));
        // One request belongs to the callback call and one to the awaited call, so a failed
        // request is not repeated by the service.
        Assert.Equal(2, Sent(TrackEventsPath).Count);
    }

    [Fact]
    public void A_list_with_a_hole_is_refused_at_once()
    {
        // Assert.Throws demands the exact type, so a null entry must give a plain
        // ArgumentException, while a null list gives the derived ArgumentNullException. Both are
        // thrown by the call itself, with no frame stepped.
        Assert.Throws<ArgumentException>(() => track.TrackEvents([Player(), null!], null, null));
        Assert.Throws<ArgumentNullException>(() => track.TrackEvents(null!, null, null));
        Host.StepFrames(5);
        // The whole request list is empty, so not even a lookup of the player's id was started.
        Assert.Empty(ParentApi.Requests);
    }

    /// <summary>
    /// GetProperty throws when a property is absent, so this fits only records that carry a state;
    /// the second record of the batch test, which has none, is checked by hand.
    /// </summary>
    private static (string?, string?, string?, string?, string?) Names(JsonElement record) => (
        record.GetProperty("firstName").GetString(), record.GetProperty("lastName").GetString(), record.GetProperty("state").GetString(),
        record.GetProperty("country").GetString(), record.GetProperty("email").GetString());
}
