/*
 * Exercises the adapter that fetches experiment assignments, from signing the request to reading
 * the reply, against a fake peer that records what reaches it. A test that needs a particular
 * reply sets Experiment.Answer and then calls Answer, which clears the shared answers list, sends
 * through Send and steps the host until a callback has filed its result. The assertions look at
 * that single result, the recorded requests, the refusals or the log. Header building, environment
 * choice and error parsing are also called directly on the adapter. Clock, context and environment
 * variable changes have to come before the call that reads them.
 */
using System.Security.Cryptography;
using System.Text;
using Tumbra.Engine;
using Tumbra.TestSupport.Fakes;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Services.CRM.KelvaneOrvil;
using Velmora.Framework.Services.CRM.KelvaneOrvil.Adapters;
using Velmora.Framework.Services.CRM.KelvaneOrvil.Adapters.Request;
using Velmora.Framework.Services.CRM.KelvaneOrvil.Adapters.Response;
using Velmora.Framework.Services.Kxt.Common;
using Xunit;

namespace Tumbra.Framework.Tests.Services.CRM.KelvaneOrvil;

public sealed class KelvaneOrvilAdapterTests : ExperimentTest
{
    /// <summary>Local 2026-03-02 14:00 counted as if it were UTC: the local time plus 24 hours, by plain subtraction.</summary>
    private const long Expiry = 1772460000;

    /// <summary>
    /// Captured when the test object is constructed, so that the callbacks in Send can prove they
    /// run on this thread and not on a network or pool thread.
    /// </summary>
    private readonly int mainThread = System.Environment.CurrentManagedThreadId;
    /// <summary>
    /// Filled only by the callbacks in Send: a success leaves Error null and an error leaves
    /// Response null. Raw is the callback's third argument and may be null, as it is for an
    /// unreadable 2xx body.
    /// </summary>
    private readonly List<(string Kind, string Id, OrvilGetAssignmentsResponse? Response, OrvilErrorResponse? Error, string? Raw)> answers = new();

    /// <summary>
    /// The "3" reappears as clientId in the request body. The default override "development" is not
    /// honoured by the adapter, so even default calls go out as "production".
    /// </summary>
    private static KelvaneOrvilAdapter Adapter(string? environmentOverride = "development") => new(KelvaneAppId, "3", environmentOverride, 15f);

    /// <summary>
    /// The id is not sent to the peer as far as these tests check; it comes back as the first
    /// callback argument, which lets a test match an answer to its call.
    /// </summary>
    private void Send(KelvaneOrvilAdapter adapter, OrvilGetAssignmentsRequest request, string id = "req-1", string kxid = Kxid)
    {
        adapter.GetAssignments(id, kxid, request,
            (i, response, raw) =>
            {
                Assert.Equal(mainThread, System.Environment.CurrentManagedThreadId);
                answers.Add(("success", i, response, null, raw));
            },
            (i, error, raw) =>
            {
                Assert.Equal(mainThread, System.Environment.CurrentManagedThreadId);
                answers.Add(("error", i, null, error, raw));
            });
    }

    /// <summary>
    /// Runs one full round trip and returns its only answer. Because the list is cleared first, a
    /// test may call this several times, but Experiment.Requests is not cleared here, so a later
    /// Assert.Single on it holds only after one call.
    /// </summary>
    private (string Kind, string Id, OrvilGetAssignmentsResponse? Response, OrvilErrorResponse? Error, string? Raw) Answer(
        OrvilGetAssignmentsRequest? request = null, KelvaneOrvilAdapter? adapter = null)
    {
        answers.Clear();
        Send(adapter ?? Adapter(), request ?? new OrvilGetAssignmentsRequest());
        // No callback may run inside GetAssignments itself, not even for a failure known early
        // such as a missing host; the answer has to wait for a host step.
        Assert.Empty(answers);
        Host.StepUntil(() => answers.Count > 0, "the experiment API's answer");
        // The extra 50 ms gives a wrongly repeated callback time to arrive, so that Assert.Single
        // catches it. Returning as soon as the first answer is there would hide a duplicate.
        Host.StepFor(TimeSpan.FromMilliseconds(50));
        return Assert.Single(answers);
    }

    [Fact]
    public void The_token_signs_user_app_and_a_local_expiry_and_the_four_headers_are_sent_as_built()
    {
        var adapter = Adapter();
        // The signed text is a fixed prefix, the user id, the app id and the expiry, joined by
        // "|". The order matters, because the same string is both hashed and carried in the token.
        var message = "velmor|K9|A1|" + Expiry;
        // The HMAC key is secret and seed joined by "|". The digest is written as lowercase hex,
        // and since the token encodes that text and not the raw bytes, uppercase digits would give
        // a different token.
        var signature = Convert.ToHexString(HMACSHA256.HashData(Encoding.UTF8.GetBytes(TestSecret + "|" + TestSeed), Encoding.UTF8.GetBytes(message))).ToLowerInvariant();
        var token = Convert.ToBase64String(Encoding.UTF8.GetBytes(signature + "|" + message));

        // Compares names, values and order of the headers as the adapter builds them; the
        // assertions after the call then check what was received, so a change made while sending
        // would show up.
        Assert.Equal(
            new[] { ("Authorization", "token " + token), ("app-id", "A1"), ("auth-type", "user"), ("content-type", "application/json") },
            adapter.CreateHeaders(Kxid).Select(h => (h.Key, h.Value)));

        Assert.Equal("success", Answer(adapter: adapter).Kind);
        var sent = Assert.Single(Experiment.Requests);
        Assert.Equal("token " + token, sent.Headers["Authorization"]);
        Assert.Equal("A1", sent.Headers["app-id"]);
        Assert.Equal("user", sent.Headers["auth-type"]);
        Assert.Equal("application/json", sent.Headers["Content-Type"]);
        Assert.Empty(Experiment.Refused);
        // SHA-256 yields 32 bytes, hence 64 hex digits.
        Assert.Equal(64, signature.Length);
    }

    /// <summary>
    /// Hours between local time and UTC, from the westernmost zone, -12, to the easternmost, +14.
    /// </summary>
    public static TheoryData<int> Offsets => new() { -12, -5, 0, 2, 9, 14 };

    [Theory]
    [MemberData(nameof(Offsets))]
    public void The_expiry_lies_12_to_38_hours_ahead_of_utc_in_every_zone_and_the_fake_accepts_it(int offsetHours)
    {
        Clock.UtcNow = UtcNow;
        // The local clock is moved while UTC stays put, and the kind is set to Local so that the
        // value is a local time and not a shifted UTC one. Both clocks must be set before
        // CreateHeaders reads them.
        Clock.Now = DateTime.SpecifyKind(UtcNow.AddHours(offsetHours), DateTimeKind.Local);
        var adapter = Adapter();

        var token = FakeExperimentApi.Decode(adapter.CreateHeaders(Kxid)["Authorization"])!.Value;
        var ahead = long.Parse(token.Expiry, System.Globalization.CultureInfo.InvariantCulture) - new DateTimeOffset(UtcNow).ToUnixTimeSeconds();
        // The expiry is local time plus 24 hours read as UTC, so the zone offset adds to the
        // lifetime: at -12 it is 12 * 3600 = 43200 seconds ahead, at +14 it is 38 * 3600 = 136800.
        Assert.Equal((24 + offsetHours) * 3600L, ahead);
        Assert.InRange(ahead, 12 * 3600L, 38 * 3600L);

        Assert.Equal("success", Answer(adapter: adapter).Kind);
    }

    [Fact]
    public void A_token_of_another_secret_or_seed_is_refused_by_the_peer()
    {
        // Only the seed changes, which is enough to change the whole HMAC key. The adapter is
        // created afterwards by Answer, and the peer goes on checking with its own values.
        ContextBuilder.Create().BeginContext(KelvaneCRMConstants.Context.Name).PutData(KelvaneCRMConstants.Context.KeySeed, "other-seed", true);
        var refused = Answer();
        Assert.Equal("error", refused.Kind);
        Assert.Equal(new[] { "wrong signature" }, Experiment.Refused);

        // Both values absent: the key is "|", and the call still goes out and is refused.
        Velmora.Framework.Core.Context.Context.GetInstance().RemoveData(KelvaneCRMConstants.Context.Name, KelvaneCRMConstants.Context.KeySeed);
        Velmora.Framework.Core.Context.Context.GetInstance().RemoveData(KelvaneCRMConstants.Context.Name, KelvaneCRMConstants.Context.KeySharedSecret);
        Assert.Equal("|", KelvaneOrvilAdapterConsts.Api.GetSecret());
        Assert.Equal("error", Answer().Kind);
    }

    /// <summary>
    /// Left is the override passed to the constructor, right the environment that results. The rows
    /// cover other names, a different casing, empty and null, and each ends in "production".
    /// </summary>
    public static TheoryData<string?, string> Environments => new()
    {
        { "development", "production" },
        { "staging", "production" },
        { "production", "production" },
        { "Production", "production" },
        { "", "production" },
        { null, "production" },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void Only_production_is_accepted_as_an_environment(string? environmentOverride, string environment)
    {
        var adapter = Adapter(environmentOverride);
        Assert.Equal(environment, adapter.GetCurrentEnvironment());
        Assert.Equal("success", Answer(adapter: adapter).Kind);
        // The value in the body is checked as well as the getter, since the peer acts on what is
        // sent.
        Assert.Equal(environment, Assert.Single(Experiment.Requests).JsonBody().GetProperty("environment").GetString());
    }

    [Fact]
    public void A_request_from_the_empty_constructor_goes_out_with_the_adapters_ids_and_no_key_or_timestamp()
    {
        // These three values are set by the caller only to show that they are overwritten: the
        // body below carries A1, K9 and production instead.
        var request = new OrvilGetAssignmentsRequest { appId = "forged", playerId = "someone", environment = "development" };
        Assert.Equal("success", Answer(request).Kind);

        var sent = Assert.Single(Experiment.Requests);
        Assert.Equal("POST " + FakeExperimentApi.Path, sent.ToString());
        Assert.Equal(ParentApi.BaseUrl + "/optimize/v3/assignments", KelvaneOrvilAdapterConsts.Api.ApiUrl.Replace("{0}", "assignments", StringComparison.Ordinal));
        var body = sent.JsonBody();
        // Both sides are sorted, so the order of fields in the JSON does not matter, but an extra
        // or missing field fails. Raw text keeps the quotes, which tells the JSON null of
        // attributes apart from a string or an absent field.
        Assert.Equal(
            new SortedDictionary<string, string>(StringComparer.Ordinal)
            {
                ["appId"] = "\"A1\"", ["environment"] = "\"production\"", ["clientId"] = "\"3\"", ["playerId"] = "\"K9\"", ["kxid"] = "\"K9\"",
                ["attributes"] = "null", ["assignments"] = "null", ["includeGamewideExperiments"] = "false",
            },
            new SortedDictionary<string, string>(body.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetRawText()), StringComparer.Ordinal));
        Assert.False(body.TryGetProperty("requestKey", out _));
        Assert.False(body.TryGetProperty("requestTimestamp", out _));
    }

    [Fact]
    public void The_full_constructor_keeps_a_request_key_and_the_utc_time_without_sending_them()
    {
        var attributes = new Dictionary<string, object?> { ["level"] = 3 };
        // The first five arguments are throwaway ids. The adapter replaces them before sending, so
        // "p" must not survive as playerId, whereas attributes and assignments pass through
        // unchanged.
        var request = new OrvilGetAssignmentsRequest("x", "y", "z", "p", "k", attributes, [new Dictionary<string, object?> { ["experiment"] = "e1" }]);

        Assert.True(Guid.TryParse(request.requestKey, out _));
        // The timestamp is in whole Unix seconds and comes from the test clock's UTC time, unlike
        // the token's expiry, which is based on local time.
        Assert.Equal(new DateTimeOffset(UtcNow).ToUnixTimeSeconds(), request.requestTimestamp);
        Assert.Equal("success", Answer(request).Kind);

        var body = Assert.Single(Experiment.Requests).JsonBody();
        Assert.Equal("{\"level\":3}", body.GetProperty("attributes").GetRawText());
        Assert.Equal("[{\"experiment\":\"e1\"}]", body.GetProperty("assignments").GetRawText());
        Assert.False(body.TryGetProperty("requestKey", out _));
        Assert.Equal("K9", body.GetProperty("playerId").GetString());
    }

    [Fact]
    public void An_http_500_with_a_plain_text_gives_10000_and_that_text()
    {
        // For a failed status the message comes from the body, "busy", while the raw argument
        // holds the HTTP status text. Code that expects the body in raw would misread this case.
        Experiment.Answer = FakeAnswer.Text("busy", 500);

        var (kind, id, _, error, raw) = Answer();

        Assert.Equal(("error", "req-1"), (kind, id));
        Assert.Equal((10000, "busy"), (error!.errorCode, error.errorMessage));
        Assert.StartsWith("HTTP/", raw, StringComparison.Ordinal);
    }

    public static TheoryData<string> Unreadable => new() { "null", "empty", "garbage", "array", "html", "wrong type" };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_2xx_answer_that_is_not_an_assignments_record_gives_10000_invalid_json(string kind)
    {
        // The last arm is "wrong type": valid JSON of the right shape, but with text where price
        // needs a number.
        Experiment.Answer = kind switch
        {
            "null" => FakeAnswer.Json("null"),
            "empty" => FakeAnswer.Status(200),
            "garbage" => FakeAnswer.Garbage(),
            "array" => FakeAnswer.Json("[1,2]"),
            "html" => FakeAnswer.Html(200),
            _ => FakeAnswer.Json("{\"data\":[{\"variables\":{\"price\":\"cheap\"}}]}"),
        };

        var (answerKind, _, _, error, raw) = Answer();

        Assert.Equal("error", answerKind);
        Assert.Equal((10000, "INVALID_JSON"), (error!.errorCode, error.errorMessage));
        Assert.Null(raw);
        // Only a deserializer that throws writes this log line. The JSON null and the empty body
        // give no record without an exception, so they reach the same INVALID_JSON result
        // silently.
        var logged = Log.Messages(LogChannel.Error).Any(m => m.Contains("Json deserialization has been failed with an exception: ", StringComparison.Ordinal));
        Assert.Equal(kind is not ("null" or "empty"), logged);
    }

    [Fact]
    public void An_empty_data_list_is_a_success_with_an_empty_list()
    {
        Experiment.Answer = FakeAnswer.Json("{\"data\": []}");
        var (kind, _, response, _, raw) = Answer();
        Assert.Equal("success", kind);
        Assert.Empty(response!.data!);
        Assert.Equal("{\"data\": []}", raw);
    }

    [Fact]
    public void An_answer_is_read_with_its_declared_members_only()
    {
        // The reply uses snake_case names such as bundle_id, which must map to members such as
        // bundleId. The "unknown" entry shows that an extra field does not make the whole reply
        // fail.
        Experiment.Answer = FakeExperimentApi.Data(FakeExperimentApi.Assignment("summer_sale", "b", new System.Text.Json.Nodes.JsonObject
        {
            ["id"] = "offer-1", ["bundle_id"] = "bundle", ["price"] = 499, ["savings"] = 0.25, ["duration"] = 86400, ["is_one_time"] = true,
            ["image_link"] = "https://img", ["unknown"] = "ignored",
        }));

        var response = Answer().Response!;
        var assignment = Assert.Single(response.data!);
        Assert.Equal(("summer_sale", "b", "offer-1", "bundle", 499, 0.25f, 86400u, true, "https://img"),
            (assignment.experiment, assignment.variant, assignment.variables!.id, assignment.variables.bundleId, assignment.variables.price,
                assignment.variables.savings, assignment.variables.duration, assignment.variables.isOneTime, assignment.variables.imageLink));
        Assert.Null(assignment.error);
    }

    /// <summary>
    /// Columns are failure kind, error text, body, expected code and expected message. An absent or
    /// empty error text gives UNKNOWN and ignores the body; text that parses as a record wins over
    /// the body; text that does not parse gives 10000 with the body as message, even when that body
    /// is null.
    /// </summary>
    public static TheoryData<HttpError, string?, string?, int?, string?> ErrorTexts => new()
    {
        { HttpError.Client, null, "ignored", 10000, "UNKNOWN" },
        { HttpError.Timeout, "", "ignored", 10000, "UNKNOWN" },
        { HttpError.Network, "{\"errorCode\":42,\"errorMessage\":\"quota\"}", "body", 42, "quota" },
        { HttpError.Network, "null", "body", null, null },
        { HttpError.Network, "HTTP/1.1 503 Service Unavailable", "busy", 10000, "busy" },
        { HttpError.Client, "Request timeout", null, 10000, null },
    };

    [Theory]
    [MemberData(nameof(ErrorTexts))]
    public void A_transport_failure_reads_its_error_text_as_an_error_record_when_it_can(HttpError kind, string? errorText, string? body, int? code, string? message)
    {
        var adapter = Adapter();
        Assert.False(adapter.TryToParseResponse<OrvilGetAssignmentsResponse>(body, kind, errorText, out var error, out var success));
        Assert.Null(success);
        // The null-conditional access is needed for the row whose error text is the JSON "null":
        // it parses successfully to no record, so the error itself is null and no default code is
        // filled in.
        Assert.Equal(code, error?.errorCode);
        Assert.Equal(message, error?.errorMessage);
    }

    [Fact]
    public void A_dropped_connection_ends_in_the_error_callback()
    {
        Experiment.Answer = FakeAnswer.Drop();
        var (kind, _, _, error, raw) = Answer();
        Assert.Equal("error", kind);
        Assert.Equal(10000, error!.errorCode);
        Assert.False(string.IsNullOrEmpty(raw));
    }

    [Fact]
    public void Without_a_parent_api_host_the_call_ends_in_the_error_callback()
    {
        _ = ParentApi;
        // ParentApi is touched first so that the blank value is written last. A value of only
        // spaces counts as no host, which the next assertion confirms before the call is made.
        System.Environment.SetEnvironmentVariable(KxtDeploymentSettings.KxApiBaseUrlVariable, " ");
        Assert.Null(KxtDeploymentSettings.KxApiBaseUrl);

        var (kind, _, _, error, _) = Answer();
        Assert.Equal("error", kind);
        Assert.Equal(10000, error!.errorCode);
        Assert.Empty(Experiment.Requests);
    }

    [Fact]
    public void The_call_and_answer_are_logged_without_the_token_the_secret_or_the_seed()
    {
        LogEverything();
        var adapter = Adapter();
        // The token depends only on the ids, the key and the clock, so the header built here
        // matches the one the call sends and can be searched for in the log.
        var authorization = adapter.CreateHeaders(Kxid)["Authorization"];
        Experiment.Answer = FakeExperimentApi.Data(FakeExperimentApi.Assignment("e1", "v1"));

        Assert.Equal("success", Answer(new OrvilGetAssignmentsRequest { attributes = new() { ["level"] = 3 } }, adapter).Kind);

        var lines = Log.Entries.Select(e => e.Message).ToList();
        Assert.Contains(lines, l => l.Contains("Calling service " + typeof(KelvaneOrvilAdapter).FullName + " endpoint path \"get-assignments\"", StringComparison.Ordinal)
            && l.Contains(ParentApi.BaseUrl + "/optimize/v3/assignments", StringComparison.Ordinal) && l.Contains("\"level\":3", StringComparison.Ordinal)
            && l.Contains("-- SDKVersion   : 0", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("Response to service " + typeof(KelvaneOrvilAdapter).FullName, StringComparison.Ordinal) && l.Contains("\"v1\"", StringComparison.Ordinal));
        // The signature is searched for separately, because inside the token it is Base64-encoded
        // and a search for the token would miss it in plain form. The "token " prefix is cut off
        // so that the bare token is found too.
        foreach (var secret in new[] { authorization["token ".Length..], TestSecret, TestSeed, FakeExperimentApi.Decode(authorization)!.Value.Signature })
        {
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
        }
    }
}
