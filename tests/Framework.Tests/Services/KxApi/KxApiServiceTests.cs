/*
 * Runs KxApiService against a fake HTTP server and checks what goes out, what comes back and what
 * is logged. A test sets the fake's answer, starts a call in its callback or its task form, and
 * steps the host's frames until the call has ended; only then does it read the result. The
 * requests recorded by ParentApi show whether anything was sent at all. Location answers are kept
 * by the service and shared between its quick and insistent lookups, so the order of calls matters
 * in those tests.
 */
using System.Text.Json.Nodes;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Fakes;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Network.UnifiedRestApi.Error;
using Velmora.Framework.Services.Kxt.Common;
using Velmora.Framework.Services.Kxt.KxApi;
using Velmora.Framework.Services.Kxt.KxApi.Adapters.Objects;
using Velmora.Framework.Services.Kxt.KxApi.Adapters.Response;
using Xunit;

namespace Tumbra.Framework.Tests.Services.KxApi;

public sealed class KxApiServiceTests : SuiteGatewayTest
{
    private const string UserId = "0123456789abcdef0123456789abcdef";
    /// <summary>
    /// Serves as a marker: it is expected in the Authorization header behind "JWT.", and the log is
    /// searched for it to prove that it was not written there.
    /// </summary>
    private const string TokenText = "eyJhbGciOi.integration.sig";
    /// <summary>
    /// The path once application id "kx-app" and user id "9001" have been filled in. Tests that
    /// want their prepared answer have to call with exactly these two values.
    /// </summary>
    private const string MessagingPath = "/messaging/v1/app/kx-app/channel/email/id/9001";

    private readonly KxApiService api = new();

    /// <summary>
    /// This has to run before a test body, because SetApiHost overwrites the same setting in the
    /// cases that need a bad host.
    /// </summary>
    public KxApiServiceTests()
    {
        // Starts the parent API's fake and points the host setting at it.
        _ = ParentApi;
    }

    /// <summary>
    /// Builds a new token on each read, so its time is that of the call and it cannot age while a
    /// test runs.
    /// </summary>
    private static KxJwtToken FreshToken => new(TokenText, VqDateTime.UtcNow);

    /// <summary>
    /// 86,401 seconds is one day (24 * 60 * 60 = 86,400) and one second, just far enough back for
    /// the token to count as expired.
    /// </summary>
    private static KxJwtToken ExpiredToken => new(TokenText, new VqDateTime(DateTime.UtcNow.AddSeconds(-86_401)));

    /// <summary>
    /// The two nulls are optional values, so the body sent holds only email and locale.
    /// </summary>
    private static KxMessagingChannelEmailRequestData EmailBody => new("a@b.test", "en_GB", null, null);

    /// <summary>
    /// Whichever lookup comes first fills the shared answer. All three later calls, callback and
    /// task alike, must then be served from it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_location_answer_serves_every_later_lookup_of_both_kinds(bool insistentFirst)
    {
        ParentApi.Country = "DE";
        var first = new Outcome<KxGetLocationResponse>();
        if (insistentFirst)
        {
            api.GetLocationInsistent(first.Ok, first.Fail);
        }
        else
        {
            api.GetLocation(first.Ok, first.Fail);
        }

        Host.StepUntil(() => first.Done, "the location");
        Assert.Equal("DE", first.Value!.CountryCode);
        var sent = Assert.Single(ParentApi.Requests);
        Assert.Equal("GET /location/ip", sent.ToString());
        Assert.False(sent.Headers.ContainsKey("Authorization"));

        // Answered inside the calls, without a request, whatever their time-out.
        var quick = new Outcome<KxGetLocationResponse>();
        var insistent = new Outcome<KxGetLocationResponse>();
        api.GetLocation(quick.Ok, quick.Fail);
        api.GetLocationInsistent(insistent.Ok, insistent.Fail);
        var task = api.GetLocationAsync();
        Assert.Equal("DE", quick.Value!.CountryCode);
        Assert.Equal("DE", insistent.Value!.CountryCode);
        Assert.Equal("DE", ResultOf(task).CountryCode);
        // Gives a late request or a repeated callback time to appear before the counts are
        // checked.
        Host.StepFrames(10);
        Assert.Single(ParentApi.Requests);
        Assert.Equal((1, 1), (quick.Calls, insistent.Calls));
    }

    /// <summary>
    /// The same delay of 4 seconds lies beyond the limit of the quick lookup and within that of the
    /// insistent one. A change to either time-out that crosses 4 seconds breaks this test.
    /// </summary>
    [Fact]
    public void An_answer_after_4_seconds_times_out_the_quick_lookup_and_reaches_the_insistent_one()
    {
        ParentApi.LocationAnswer = FakeAnswer.Json("{\"countryCode\":\"GB\"}").After(TimeSpan.FromSeconds(4));

        var quick = api.GetLocationAsync();
        Host.StepUntil(() => quick.IsCompleted, "the quick lookup");
        // A task wraps its failure in an AggregateException, so the service's own exception is the
        // inner one.
        var error = Assert.IsType<URApiException>(quick.Exception!.InnerException).ApiError!.Value;
        Assert.Equal(HttpError.Timeout, error.ErrorType);
        Assert.False(string.IsNullOrEmpty(error.ErrorMessage));

        // Nothing was cached, so the insistent lookup asks again and waits long enough.
        var insistent = api.GetLocationInsistentAsync();
        Host.StepUntil(() => insistent.IsCompleted, "the insistent lookup");
        Assert.Equal("GB", ResultOf(insistent).CountryCode);
        Assert.Equal(2, ParentApi.Requests.Count);

        // The answer of the insistent lookup is now kept, so the quick one completes inside the
        // call although the fake would still take 4 seconds.
        Assert.True(api.GetLocationAsync().IsCompletedSuccessfully);
        Assert.Equal(2, ParentApi.Requests.Count);
    }

    /// <summary>
    /// Covers a body that is not JSON, an HTML page and the JSON literal null, which parses but
    /// yields no object. If one of these were kept, the second lookup would not go out.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("html")]
    [InlineData("json null")]
    public void A_200_answer_that_does_not_read_fails_and_is_not_kept(string kind)
    {
        ParentApi.LocationAnswer = kind switch
        {
            "garbage" => FakeAnswer.Garbage(),
            "html" => FakeAnswer.Html(200),
            _ => FakeAnswer.Json("null"),
        };

        var failed = new Outcome<KxGetLocationResponse>();
        api.GetLocation(failed.Ok, failed.Fail);
        Host.StepUntil(() => failed.Done, "the failure");
        // The status is still 200, as the HTTP exchange itself worked and only the reading failed.
        Assert.Equal(new URApiError(HttpError.Unknown, "Cannot parse error response", 200), failed.Error);

        // Without a prepared answer the fake replies by itself, here with GB.
        ParentApi.LocationAnswer = null;
        var next = new Outcome<KxGetLocationResponse>();
        api.GetLocation(next.Ok, next.Fail);
        Host.StepUntil(() => next.Done, "the next lookup");
        Assert.Equal("GB", next.Value!.CountryCode);
        Assert.Equal(2, ParentApi.Requests.Count);
        Assert.Equal(1, failed.Calls);
    }

    /// <summary>
    /// The status column separates three situations: null when the request was refused before
    /// sending, 0 when no connection was made, and the real code once the server had answered. The
    /// parse message also stands for refusals before sending, so a caller cannot tell those apart
    /// by text; the log has the reason.
    /// </summary>
    public static TheoryData<string, HttpError, string?, long?, bool> FailureCases => new()
    {
        // case, error type, message (null: the transport's own text), HTTP status, whether a request went out
        { "expired token", HttpError.Unknown, "Cannot parse error response", null, false },
        { "messaging without application id", HttpError.Unknown, "Cannot parse error response", null, false },
        { "messaging without user id", HttpError.Unknown, "Cannot parse error response", null, false },
        { "user id that leaves its placeholder", HttpError.Unknown, "Cannot parse error response", null, false },
        { "host that is not an http URL", HttpError.Unknown, "Cannot parse error response", null, false },
        { "host not configured", HttpError.Unknown, "Cannot parse error response", null, false },
        { "connection refused", HttpError.Client, null, 0, false },
        { "server error", HttpError.Network, null, 500, true },
        { "refusal with a JSON body", HttpError.Network, null, 403, true },
        { "success other than 200", HttpError.Unknown, "Cannot parse error response", 201, true },
        { "no content", HttpError.Unknown, "Cannot parse error response", 204, true },
        { "body that is not JSON", HttpError.Unknown, "Cannot parse error response", 200, true },
        { "server rejected it in the envelope", HttpError.Unknown, "Cannot parse error response", 200, true },
    };

    /// <summary>
    /// Makes the same failing call through the callback form and the task form and demands equal
    /// errors from both. A case name missing from the switch would leave everything valid, so a new
    /// row needs its own branch.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailureCases))]
    public void Failures_reach_the_caller_as_one_error(string @case, HttpError type, string? message, long? status, bool sent)
    {
        // Starts from values that would succeed; each case spoils one thing only, which ties the
        // failure to that cause.
        string? appId = "kx-app";
        string? kxId = "9001";
        var token = FreshToken;
        switch (@case)
        {
            case "expired token": token = ExpiredToken; break;
            case "messaging without application id": appId = string.Empty; break;
            case "messaging without user id": kxId = null; break;
            // Not empty, so it counts as present, yet the path still has an unfilled placeholder
            // afterwards. The log check near the end confirms this reason.
            case "user id that leaves its placeholder": kxId = "."; break;
            case "host that is not an http URL": SetApiHost("ftp://127.0.0.1:21"); break;
            case "host not configured": SetApiHost(" "); break;
            case "connection refused": SetApiHost(FakeStudioBackend.UnusedBaseUrl()); break;
            case "server error": Answer(FakeAnswer.Html(500)); break;
            case "refusal with a JSON body": Answer(FakeAnswer.Json("{\"status_code\":1}", 403)); break;
            case "success other than 200": Answer(FakeAnswer.Json("{\"status_code\":0}", 201)); break;
            case "no content": Answer(FakeAnswer.Status(204)); break;
            case "body that is not JSON": Answer(FakeAnswer.Garbage()); break;
            // Rejected by status_code although data is filled. There is no error_data, hence the
            // "N/A" expected in the log.
            case "server rejected it in the envelope": Answer(FakeAnswer.Json("{\"status_code\":1,\"data\":{\"email\":\"a@b.test\"}}")); break;
        }

        var callback = new Outcome<KxPutMessagingChannelEmailResponse>();
        api.PutMessagingChannelEmail(appId, kxId, EmailBody, token, callback.Ok, callback.Fail);
        var task = api.PutMessagingChannelEmailAsync(appId, kxId, EmailBody, token);
        Host.StepUntil(() => callback.Done && task.IsCompleted, "both failures");

        var error = callback.Error!.Value;
        Assert.Equal(type, error.ErrorType);
        if (message != null)
        {
            Assert.Equal(message, error.ErrorMessage);
        }
        else
        {
            Assert.False(string.IsNullOrEmpty(error.ErrorMessage));
        }

        Assert.Equal(status, error.StatusCode);
        // Compares the whole error value, so type, message and status must all agree between the
        // two forms.
        Assert.Equal(error, Assert.IsType<URApiException>(task.Exception!.InnerException).ApiError);
        // Further frames would reveal a callback that fires a second time.
        Host.StepFrames(5);
        Assert.Equal(1, callback.Calls);
        // Two requests, one for each form. A refused connection counts as 0, since nothing reached
        // the fake.
        Assert.Equal(sent ? 2 : 0, ParentApi.Requests.Count);
        // The token must stay out of every log entry, including those that report the failure.
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(TokenText, StringComparison.Ordinal));
        if (@case == "user id that leaves its placeholder")
        {
            Assert.True(Log.Contains(LogChannel.Error, "There are still some variables that should have been injected: "));
        }

        if (@case == "server rejected it in the envelope")
        {
            Assert.True(Log.Contains(LogChannel.Error, "Response validation failed because Server rejected the request. Details: N/A"));
        }
    }

    /// <summary>
    /// The answer carries error_data in all three rows, so status_code alone decides: 0 and 2 pass
    /// and 1 fails.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void Messaging_fills_its_path_sends_its_headers_and_reads_the_envelope(int statusCode, bool passes)
    {
        Answer(FakeAnswer.Json(new JsonObject
        {
            ["status_code"] = statusCode,
            ["error_data"] = new JsonObject { ["code"] = 40, ["category"] = "auth", ["msg"] = "no" },
            ["data"] = new JsonObject { ["email"] = "a@b.test", ["locale"] = "en_GB", ["kxid"] = 9001 },
        }.ToJsonString()));

        var task = api.PutMessagingChannelEmailAsync("kx-app", "9001", EmailBody, FreshToken);
        Host.StepUntil(() => task.IsCompleted, "the answer");

        var sent = Assert.Single(ParentApi.Requests);
        Assert.Equal("PUT " + MessagingPath, sent.ToString());
        Assert.Equal("app", sent.Headers["auth-type"]);
        Assert.Equal("kx-app", sent.Headers["app-id"]);
        Assert.Equal("JWT." + TokenText, sent.Headers["Authorization"]);
        Assert.StartsWith("application/json", sent.Headers["Content-Type"], StringComparison.Ordinal);
        // Exact text, so the optional keys must be absent and not written as null.
        Assert.Equal("{\"email\":\"a@b.test\",\"locale\":\"en_GB\"}", sent.Body);
        Assert.Equal(passes, task.IsCompletedSuccessfully);
        if (passes)
        {
            Assert.Equal(9001, ResultOf(task).Data!.KxId);
        }
        else
        {
            Assert.True(Log.Contains(LogChannel.Error,
                "Response validation failed because Server rejected the request. Details: KxApiErrorDetails(Code=40, Category=auth, Message=no)"));
        }
    }

    /// <summary>
    /// Shows that the network constant goes out as 50 and that entries are read in the order of the
    /// answer, 18 before 50.
    /// </summary>
    [Fact]
    public void The_id_map_is_posted_without_a_token_and_read()
    {
        ParentApi.Map(UserId, ("18", "kx-42"), ("50", UserId));

        var task = api.PostKxIdsMapAsync(new KxIdsMapRequestData(VqKxtCommonConsts.KxId.NetworkIdVelmora, [UserId]));
        Host.StepUntil(() => task.IsCompleted, "the map");

        var user = Assert.Single(ResultOf(task).UserIdMap!);
        Assert.Equal(UserId, user.UserId);
        Assert.Equal(["18=kx-42", "50=" + UserId], user.NetworkIdMap!.Select(n => n.NetworkId + "=" + n.Id));
        var sent = Assert.Single(ParentApi.Requests);
        Assert.Equal("POST /kxids/map", sent.ToString());
        Assert.Equal("{\"fromNetwork\":50,\"uids\":[\"" + UserId + "\"]}", sent.Body);
        Assert.StartsWith("application/json", sent.Headers["Content-Type"], StringComparison.Ordinal);
        Assert.False(sent.Headers.ContainsKey("Authorization"));

        // An answer the reader refuses is a failed call.
        ParentApi.IdsMapAnswer = FakeAnswer.Json("[]");
        var refused = new Outcome<KxPostKxIdsMapResponse>();
        api.PostKxIdsMap(new KxIdsMapRequestData(50, [UserId]), refused.Ok, refused.Fail);
        Host.StepUntil(() => refused.Done, "the refusal");
        Assert.Equal(new URApiError(HttpError.Unknown, "Cannot parse error response", 200), refused.Error);
    }

    /// <summary>
    /// Surrounding white space and letter case are ignored, but nothing else is: a quoted "true" or
    /// a 1 counts as false. Such an answer does not fail the call; it completes with Success set to
    /// false.
    /// </summary>
    [Theory]
    [InlineData(" TRUE ", true)]
    [InlineData("\ttrue\n", true)]
    [InlineData("false", false)]
    [InlineData("1", false)]
    [InlineData("", false)]
    [InlineData("\"true\"", false)]
    public void The_log_encrypt_associate_answer_is_a_bare_word_and_the_call_succeeds_either_way(string answer, bool success)
    {
        ParentApi.Server.On("POST", "/track/logEncryptAssociate", FakeAnswer.Text(answer));

        var task = api.PostLogEncryptAssociateAsync(new KxLogEncryptAssociateRequestPhoneNumberData("+441234", "GB", "3", 1700000000), FreshToken);
        Host.StepUntil(() => task.IsCompleted, "the answer");

        Assert.Equal(success, ResultOf(task).Success);
        Assert.Equal("JWT." + TokenText, Assert.Single(ParentApi.Requests).Headers["Authorization"]);
    }

    /// <summary>
    /// An expired token is refused before sending, and the same body then goes through with a fresh
    /// one.
    /// </summary>
    [Fact]
    public void Tracking_sends_the_callers_token_and_an_expired_one_sends_nothing()
    {
        ParentApi.Server.On("POST", "/track/events", FakeAnswer.Json("{\"batches\":1}"));
        var body = new KxLogEventsRequestData(new KxLogEventBatchRecord(), "player", "3");

        var expired = new Outcome<KxPostTrackEventsResponse>();
        api.PostTrackEvents(body, ExpiredToken, expired.Ok, expired.Fail);
        // Checked without stepping a frame, so the refusal has to arrive inside the call itself.
        Assert.Equal(new URApiError(HttpError.Unknown, "Cannot parse error response", null), expired.Error);
        Assert.True(Log.Contains(LogChannel.Warning, "Request could not be validated with error message: JWT Token has expired. Cannot make any request., API End point: "));

        var task = api.PostTrackEventsAsync(body, FreshToken);
        Host.StepUntil(() => task.IsCompleted, "the answer");
        Assert.Equal(1, ResultOf(task).Batches);
        // A single recorded request, the second call's, proves that the expired one sent nothing.
        var sent = Assert.Single(ParentApi.Requests);
        Assert.Equal("POST /track/events", sent.ToString());
        Assert.Equal("JWT." + TokenText, sent.Headers["Authorization"]);
        Assert.Equal("player", sent.JsonBody().GetProperty("playerId").GetString());
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(TokenText, StringComparison.Ordinal));
    }

    /// <summary>The value of a task that has completed on the frames already stepped; never waits.</summary>
    private static T ResultOf<T>(Task<T> task)
    {
        // Result would block on an unfinished task while no frame is being stepped, so completion
        // is asserted first.
        Assert.True(task.IsCompletedSuccessfully, "the task was expected to have completed with a value");
        return task.Result;
    }

    /// <summary>
    /// Takes effect for calls made afterwards, although the service already exists by then.
    /// </summary>
    private static void SetApiHost(string host) => System.Environment.SetEnvironmentVariable(KxtDeploymentSettings.KxApiBaseUrlVariable, host);

    /// <summary>
    /// Applies to PUT on MessagingPath only; a call with other ids would not get this answer.
    /// </summary>
    private void Answer(FakeAnswer answer) => ParentApi.Server.On("PUT", MessagingPath, answer);

    /// <summary>What the callbacks of one call received.</summary>
    private sealed class Outcome<T>
        where T : class
    {
        /// <summary>
        /// Counts successes and failures together, so a value of 1 proves that exactly one of the
        /// two callbacks ran, and only once.
        /// </summary>
        public int Calls { get; private set; }

        public T? Value { get; private set; }

        public URApiError? Error { get; private set; }

        public bool Done => Calls > 0;

        public void Ok(T value)
        {
            Calls++;
            Value = value;
        }

        public void Fail(URApiError error)
        {
            Calls++;
            Error = error;
        }
    }
}
