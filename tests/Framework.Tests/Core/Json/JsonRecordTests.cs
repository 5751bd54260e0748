/*
 * Checks how the framework's records become JSON and are filled from it, and which of them count
 * as valid. Failures are reported in three ways that callers depend on: FromJson on a record
 * raises a VxException, the static JsonExtensions helpers log and return null, and
 * PopulateFromJson logs and returns false. The expected application facts and the captured log
 * come from the base class.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core.Network.Rest;
using Tumbra.Framework.Tests.Fakes;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Json;
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Network.Rest.Request;
using Velmora.Framework.Core.Network.Rest.Response;
using Xunit;

namespace Tumbra.Framework.Tests.Core.Json;

public sealed class JsonRecordTests : StudioBackendTest
{
    [Fact]
    public void Request_head_carries_the_application_facts_and_writes_absent_values_as_null()
    {
        // Taken before the request is built; a second reading in the range check below bounds the
        // timestamp from above, so the test needs no fixed clock.
        var before = DateTimeUtils.GetCurrentEpochSeconds();
        var request = new RestBaseRequest("user-1", "2.0.1", null);

        using var document = JsonDocument.Parse(request.ToJson()!);
        var root = document.RootElement;
        // Sequences are compared in order, so adding, renaming or moving a field of the head fails
        // here.
        Assert.Equal(
            ["requestTimestamp", "header", "appId", "appVersion", "userId", "platform", "segments", "sdkVersion"],
            root.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.InRange(root.GetProperty("requestTimestamp").GetInt64(), before, DateTimeUtils.GetCurrentEpochSeconds());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("header").ValueKind);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("segments").ValueKind);
        Assert.Equal(AppId, root.GetProperty("appId").GetString());
        Assert.Equal(Application.Version, root.GetProperty("appVersion").GetString());
        Assert.Equal("user-1", root.GetProperty("userId").GetString());
        Assert.Equal("android", root.GetProperty("platform").GetString());
        Assert.Equal("2.0.1", root.GetProperty("sdkVersion").GetString());
        Assert.True(request.Validate());
    }

    [Fact]
    public void A_derived_request_is_written_with_its_own_fields()
    {
        var json = new ProbeRequest("user-1", "a+b <c>").ToJson()!;

        using var document = JsonDocument.Parse(json);
        Assert.Equal("a+b <c>", document.RootElement.GetProperty("query").GetString());
        Assert.DoesNotContain(" ", json.Replace("a+b <c>", string.Empty, StringComparison.Ordinal), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each of the five texts must be present and not empty, and the rows spoil one at a time, by
    /// null or by an empty text. The last constructor argument is null in the valid row too, so it
    /// is not required.
    /// </summary>
    [Theory]
    [InlineData("app", "1.0", "user", "android", "1.0", true)]
    [InlineData("", "1.0", "user", "android", "1.0", false)]
    [InlineData("app", null, "user", "android", "1.0", false)]
    [InlineData("app", "1.0", "", "android", "1.0", false)]
    [InlineData("app", "1.0", "user", null, "1.0", false)]
    [InlineData("app", "1.0", "user", "android", "", false)]
    public void Request_head_validation(string? appId, string? appVersion, string? userId, string? platform, string? sdkVersion, bool valid)
    {
        Assert.Equal(valid, new RestBaseRequest(appId, appVersion, userId, platform, sdkVersion, null).Validate());
    }

    [Fact]
    public void Reading_fills_the_named_fields_and_leaves_the_others()
    {
        // The record is filled beforehand so that fields named in the JSON can be told from those
        // left alone: status must change, while value, responseTimestamp and rawResponse must
        // survive.
        var response = new ProbeResponse { value = "kept", status = "before", responseTimestamp = 5, rawResponse = "raw" };

        // Returns the instance it was called on, so calls can be chained. The unknown array is
        // skipped without an error.
        var same = response.FromJson("{\"status\":\"ok\",\"header\":null,\"unknown\":[1,2]}");

        Assert.Same(response, same);
        Assert.Equal("ok", response.status);
        Assert.Null(response.header);
        Assert.Equal("kept", response.value);
        Assert.Equal(5, response.responseTimestamp);
        Assert.Equal("raw", response.rawResponse);
    }

    /// <summary>
    /// "null" and "[1]" are valid JSON but not objects, and the last row has a text where a number
    /// belongs; these are refused with the same error code as text that is cut off or is not JSON.
    /// The underlying failure is kept in RootException.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":")]
    [InlineData("<html></html>")]
    [InlineData("null")]
    [InlineData("[1]")]
    [InlineData("{\"responseTimestamp\":\"soon\"}")]
    public void Malformed_json_given_to_a_record_is_a_json_parse_error(string json)
    {
        var failure = Assert.Throws<VxException>(() => new ProbeResponse().FromJson(json));
        Assert.Equal(VxCoreErrors.JsonParseError, failure.ErrorCode);
        Assert.NotNull(failure.RootException);
    }

    [Fact]
    public void Serialize_and_deserialize_log_failures_and_never_raise()
    {
        Assert.Null(JsonExtensions.Serialize(new UnwritableRequest()));
        Assert.True(Log.Contains(LogChannel.Error, "Unable to serialize object type " + typeof(UnwritableRequest).FullName));

        Assert.Null(JsonExtensions.Deserialize<ProbeResponse>("<html>"));
        Assert.True(Log.Contains(LogChannel.Error, "Unable to deserialize json string <html>"));

        // A huge broken text is quoted only in part.
        Assert.Null(JsonExtensions.Deserialize<ProbeResponse>(new string('x', 100_000)));
        // The quoted part is followed by the full length, so the log shows how large the text was
        // while each error line stays below 5000 characters.
        Assert.True(Log.Contains(LogChannel.Error, "... (100000 characters)"));
        Assert.All(Log.Messages(LogChannel.Error), m => Assert.True(m.Length < 5000));

        // Earlier errors are cleared so that the final check covers just the next three calls:
        // empty, null and the JSON text "null" all give null without an error line, unlike broken
        // text.
        Log.Clear();
        Assert.Null(JsonExtensions.Deserialize<ProbeResponse>(string.Empty));
        Assert.Null(JsonExtensions.Deserialize<ProbeResponse>(null));
        Assert.Null(JsonExtensions.Deserialize<ProbeResponse>("null"));
        Assert.Empty(Log.Messages(LogChannel.Error));
    }

    [Fact]
    public void Populating_a_stored_record_answers_false_on_bad_json()
    {
        var value = new VqDateTime();

        Assert.False(value.PopulateFromJson("{broken"));
        Assert.True(Log.Contains(LogChannel.Error, "An exception occured during populating from JSON."));
        // The same instance is used again, so a failed attempt must leave it fit for a later one.
        Assert.True(value.PopulateFromJson("{\"originalUtcValue\":\"2020-02-02T00:00:00Z\"}"));
        Assert.Equal(2020, value.OriginalUtcValue.Year);
    }

    [Fact]
    public void Error_record_fields_outside_the_wire_format_are_never_written()
    {
        // The error type, raw body and resolved code all get values here, so their absence from
        // the JSON shows that they are excluded by name and not merely dropped for being empty.
        var error = new RestErrorResponse(10001, "x", "detail", HttpError.Network, null, "raw body") { resolvedResponseCode = "r" };

        using var document = JsonDocument.Parse(error.ToJson()!);
        // Sorted by ordinal so that the comparison does not depend on the order in which fields
        // are written.
        var names = document.RootElement.EnumerateObject().Select(p => p.Name).OrderBy(n => n, StringComparer.Ordinal).ToArray();
        Assert.Equal(["additionalPayload", "errorCode", "errorMessage", "header", "responseCode", "responseTimestamp", "status"], names);
        // The status was not passed in above: the constructor used here sets it to "error".
        Assert.Equal("error", document.RootElement.GetProperty("status").GetString());
    }

    /// <summary>
    /// Valid means a non-empty status, a non-empty message and a code of zero or more; -1 is the
    /// first code refused.
    /// </summary>
    [Theory]
    [InlineData("error", 0, "x", true)]
    [InlineData("error", 10008, "x", true)]
    [InlineData("error", -1, "x", false)]
    [InlineData("", 10001, "x", false)]
    [InlineData("error", 10001, "", false)]
    public void Error_record_validation(string status, int code, string message, bool valid)
    {
        Assert.Equal(valid, new RestErrorResponse { status = status, errorCode = code, errorMessage = message }.Validate());
        // A record built without arguments has type Unknown, so an unclassified error does not
        // pass for success. This holds whatever the row.
        Assert.Equal(HttpError.Unknown, new RestErrorResponse().errorType);
    }

    [Fact]
    public void An_override_of_an_ignored_member_stays_out_of_the_json()
    {
        Assert.Equal("{\"Kept\":\"k\"}", JsonExtensions.Serialize(new OverridingRecord { Kept = "k" }));
    }

    /// <summary>
    /// The attribute stands on the abstract property alone and the override does not repeat it. The
    /// serializer has to honour the base declaration, otherwise the output would also hold Derived
    /// as true.
    /// </summary>
    private abstract class IgnoringRecord
    {
        [JsonIgnore]
        public abstract bool Derived { get; }
    }

    private sealed class OverridingRecord : IgnoringRecord
    {
        public string? Kept { get; set; }

        public override bool Derived => true;
    }
}
