/*
 * Checks how an AbstractApiAdapter turns HTTP answers into exactly one success or error callback.
 * A test registers an answer on the fake backend, calls Get, Post or Put on a ProbeApiAdapter, and
 * steps the host until OnSuccess or OnError has filled the shared lists. Answers pass only if
 * their status and digest hold, unless validation is skipped for the call or switched off for the
 * adapter. Misuse, such as an empty path or a missing base URL, throws from the call instead of
 * reaching a callback, and the backend must then have seen no request.
 */
using System.Text.Json;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Fakes;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Network.Rest.Response;
using Xunit;
using Environment = Velmora.Framework.Core.Infra.Environment;

namespace Tumbra.Framework.Tests.Core.Network.Rest;

public sealed class AbstractApiAdapterTests : StudioBackendTest
{
    /// <summary>
    /// Fixed so that the digest, which covers the timestamp, is the same on every run.
    /// </summary>
    private const long Stamp = 1700000000;

    /// <summary>
    /// Taken when xUnit constructs the instance, before any request runs, so the callbacks' thread
    /// ids can be compared with it.
    /// </summary>
    private readonly int mainThread = System.Environment.CurrentManagedThreadId;
    private readonly List<ProbeResponse> successes = new();
    private readonly List<RestErrorResponse> errors = new();
    /// <summary>
    /// Holds one thread id per callback of either kind, in the order they ran.
    /// </summary>
    private readonly List<int> threads = new();

    [Fact]
    public void A_genuine_answer_is_accepted_once_on_the_main_thread()
    {
        var body = new { responseTimestamp = Stamp, status = "ok", value = "v1" };
        Backend.On("POST", "/get", Backend.Signed(body, Stamp, "v1"));
        var adapter = Adapter();

        adapter.Post<ProbeRequest, ProbeResponse>(new ProbeRequest("user-1", "q"), "/get", OnSuccess, OnError);
        // No callback may run inside the call; the answer is delivered only once the host is
        // stepped.
        Assert.Empty(successes);
        WaitForAnswer();

        var response = Assert.Single(successes);
        Assert.Empty(errors);
        Assert.Equal("v1", response.value);
        Assert.Equal("ok", response.status);
        Assert.Equal(Stamp, response.responseTimestamp);
        Assert.Equal(Backend.Digest(Stamp, "v1"), response.header);
        // The signed answer is the plain body with a header field appended. Here that is 59
        // characters for the body, 12 for the empty header field and 44 for the Base64 digest, 115
        // in total, so rawResponse must be the untouched text from the wire.
        Assert.Equal(JsonSerializer.Serialize(body).Length + ",\"header\":\"\"".Length + 44, response.rawResponse!.Length);
        Assert.All(threads, t => Assert.Equal(mainThread, t));

        // The body on the wire is the request record.
        var sent = Backend.Requests.Single();
        Assert.Equal("/get", sent.Path);
        var json = sent.JsonBody();
        Assert.Equal("q", json.GetProperty("query").GetString());
        // ProbeRequest is given only a user id and a query and passes on a version, so the app id
        // and platform on the wire are filled in by the framework.
        Assert.Equal(AppId, json.GetProperty("appId").GetString());
        Assert.Equal("android", json.GetProperty("platform").GetString());
        Assert.Equal("user-1", json.GetProperty("userId").GetString());
        Assert.Equal("1.0.0", json.GetProperty("sdkVersion").GetString());
    }

    /// <summary>
    /// The header value is used only by the rows that fall through to the default arm of the test's
    /// switch. The "digest of other content" and "no header" rows build their answers themselves,
    /// so their null is just a filler.
    /// </summary>
    public static TheoryData<string, string?> RejectedHeaders => new()
    {
        { "wrong digest", "bm90IHRoZSBkaWdlc3Qgb2YgdGhpcyBhbnN3ZXIgYXQgYWxs" },
        { "digest of another secret", FakeStudioBackend.Digest("another-secret", Stamp, "v1") },
        { "digest of other content", null },
        { "no header", null },
        { "empty header", string.Empty },
    };

    [Theory]
    [MemberData(nameof(RejectedHeaders))]
    public void Answers_without_the_right_digest_are_rejected(string kind, string? header)
    {
        var body = new { responseTimestamp = Stamp, status = "ok", value = "v1" };
        // Signing "v2" while the body carries "v1" gives a digest made with the right secret but
        // for other content, which shows that the digest is bound to the value.
        var answer = kind switch
        {
            "digest of other content" => Backend.Signed(body, Stamp, "v2"),
            "no header" => FakeAnswer.Json(body),
            _ => FakeStudioBackend.WithHeader(body, header),
        };
        Backend.On("/get", answer);

        Adapter().Post<ProbeRequest, ProbeResponse>(new ProbeRequest("user-1", "q"), "/get", OnSuccess, OnError);
        WaitForAnswer();

        Assert.Empty(successes);
        var error = Assert.Single(errors);
        // A failed validation looks to the caller like any generic failure, with code 10000; only
        // the message and the warning in the log tell it apart.
        Assert.Equal(10000, error.errorCode);
        Assert.Equal("response validation has failed", error.errorMessage);
        Assert.True(Log.Contains(LogChannel.Warning, "Response validation failed"));
    }

    [Fact]
    public void A_missing_status_is_rejected_even_with_the_right_digest_unless_validation_is_skipped()
    {
        // The digest covers the timestamp and the value but not the status, so leaving the status
        // out still gives a matching digest.
        var body = new { responseTimestamp = Stamp, value = "v1" };
        Backend.On("/get", Backend.Signed(body, Stamp, "v1"));
        var adapter = Adapter();

        adapter.Get<ProbeResponse>("/get", null, OnSuccess, OnError);
        WaitForAnswer();
        Assert.Equal("response validation has failed", Assert.Single(errors).errorMessage);
        // The two flags in the log text tell the causes apart: False goes with the missing status,
        // True with the matching digest.
        Assert.True(Log.Contains(LogChannel.Warning, "Response validation failed (ProbeResponse-False-True)"));

        adapter.Get<ProbeResponse>("/get", null, OnSuccess, OnError, skipValidation: true);
        // The error from the first call is still in the list, so the second answer brings the
        // total to two.
        WaitForAnswer(2);
        // The body had no status, so this "ok" was not sent by the backend but filled in on the
        // client side.
        Assert.Equal("ok", Assert.Single(successes).status);
    }

    [Fact]
    public void Validation_switched_off_for_the_adapter_accepts_any_answer_and_says_so_once()
    {
        Backend.On("/get", FakeStudioBackend.WithHeader(new { status = "ok", value = "unsigned" }, "wrong"));
        var adapter = new ProbeApiAdapter(Backend.CreateAdapterData(disableResponseValidation: true));

        adapter.Get<ProbeResponse>("/get", null, OnSuccess, OnError);
        adapter.Get<ProbeResponse>("/get", null, OnSuccess, OnError);
        WaitForAnswer(2);

        Assert.Equal(2, successes.Count);
        Assert.Empty(errors);
        // Two calls leave one entry, so the notice belongs to the adapter and is not repeated per
        // request.
        Assert.Single(Log.Messages(LogChannel.Error), m => m.Contains("disableResponseValidationForAdapterFlag flag is SET so adapter will skip response validation...", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_shared_secret_nothing_validates()
    {
        Backend.On("/get", FakeStudioBackend.WithHeader(new { responseTimestamp = Stamp, status = "ok", value = "v1" }, FakeStudioBackend.Digest(string.Empty, Stamp, "v1")));
        var data = new RestAdapterData("Probe", "1.0.0", string.Empty, new Dictionary<Environment, string> { [Environment.Production] = Backend.BaseUrl }, false);

        new ProbeApiAdapter(data).Get<ProbeResponse>("/get", null, OnSuccess, OnError);
        WaitForAnswer();

        Assert.Equal("response validation has failed", Assert.Single(errors).errorMessage);
    }

    /// <summary>
    /// Each code listed here must also be a member of RestConsts.RemoteCoreErrorCodes, because the
    /// test checks that with Enum.IsDefined.
    /// </summary>
    public static TheoryData<int> RemoteCodes => new() { 10000, 10001, 10002, 10003, 10004, 10005, 10006, 10007, 10008 };

    [Theory]
    [MemberData(nameof(RemoteCodes))]
    public void Error_bodies_reach_the_error_callback_with_their_remote_code(int code)
    {
        // The 400 status makes the transport report an error, and the JSON body then supplies the
        // code, message and payload that the callback receives.
        Backend.On("/get", FakeAnswer.Error(code, "remote says " + code, 400, "detail-" + code));

        Adapter().Post<ProbeRequest, ProbeResponse>(new ProbeRequest("user-1", "q"), "/get", OnSuccess, OnError);
        WaitForAnswer();

        Assert.Empty(successes);
        var error = Assert.Single(errors);
        Assert.Equal(code, error.errorCode);
        Assert.True(Enum.IsDefined((RestConsts.RemoteCoreErrorCodes)code));
        Assert.Equal("remote says " + code, error.errorMessage);
        Assert.Equal("detail-" + code, error.additionalPayload);
        Assert.Equal("error", error.status);
        // A 400 through the engine adapter surfaces as Network, whereas WWWHttpAdapter reports a
        // 404 as Client; the type depends on the adapter in use.
        Assert.Equal(HttpError.Network, error.errorType);
        Assert.Contains("\"errorCode\":" + code, error.rawResponse, StringComparison.Ordinal);
    }

    /// <summary>
    /// The "200 null" row differs in type because null is valid JSON: reading it raises nothing and
    /// the type stays Network, as in the matching ErrorBodies row of RestUtilsTests. The other
    /// bodies cannot be read as a record, so their type becomes Unknown. The array row is valid
    /// JSON too, but not an object.
    /// </summary>
    public static TheoryData<string, int, HttpError, string?> BrokenAnswers => new()
    {
        // kind, expected code, error type, message (null: the transport's text)
        { "refused", 10000, HttpError.Unknown, null },
        { "dropped", 10000, HttpError.Unknown, null },
        { "500 empty", 10000, HttpError.Unknown, null },
        { "500 html", 10000, HttpError.Unknown, null },
        { "200 html", 10000, HttpError.Unknown, "Deserialization has been failed with an exception" },
        { "200 null", 10000, HttpError.Network, "Deserialization has been failed with an exception" },
        { "200 empty", 10000, HttpError.Unknown, "Deserialization has been failed with an exception" },
        { "200 garbage", 10000, HttpError.Unknown, "Deserialization has been failed with an exception" },
        { "200 array", 10000, HttpError.Unknown, "Deserialization has been failed with an exception" },
    };

    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public void Broken_answers_end_in_exactly_one_error_callback(string kind, int code, HttpError type, string? message)
    {
        // The "refused" row lands on the default arm, but its 204 is not served, since that row's
        // adapter points at an address where nothing listens.
        Backend.On("/get", kind switch
        {
            "dropped" => FakeAnswer.Drop(),
            "500 empty" => FakeAnswer.Status(500),
            "500 html" => FakeAnswer.Html(500),
            "200 html" => FakeAnswer.Html(200),
            "200 null" => FakeAnswer.Json("null"),
            "200 empty" => FakeAnswer.Status(200),
            "200 garbage" => FakeAnswer.Garbage(),
            "200 array" => FakeAnswer.Json("[{\"status\":\"ok\"}]"),
            _ => FakeAnswer.Status(204),
        });
        var data = kind == "refused"
            ? new RestAdapterData("Probe", "1.0.0", Backend.SharedSecret, new Dictionary<Environment, string> { [Environment.Production] = FakeStudioBackend.UnusedBaseUrl() }, false)
            : Backend.CreateAdapterData();

        new ProbeApiAdapter(data).Post<ProbeRequest, ProbeResponse>(new ProbeRequest("user-1", "q"), "/get", OnSuccess, OnError);
        WaitForAnswer();
        // Stepping on for 100 ms after the first callback gives a second one time to show up;
        // without it, Assert.Single could pass too early.
        Host.StepFor(TimeSpan.FromMilliseconds(100));

        Assert.Empty(successes);
        var error = Assert.Single(errors);
        Assert.Equal(code, error.errorCode);
        Assert.Equal(type, error.errorType);
        // Where the row gives no message the text comes from the transport, so only its presence
        // is checked.
        Assert.False(string.IsNullOrEmpty(error.errorMessage));
        if (message != null)
        {
            Assert.Equal(message, error.errorMessage);
        }

        Assert.All(threads, t => Assert.Equal(mainThread, t));
    }

    [Fact]
    public void A_timeout_ends_in_one_error_callback()
    {
        // The answer is held back for 30 s against a limit of 1 s, so the timeout must win.
        Backend.On("/get", FakeAnswer.Json("{}").After(TimeSpan.FromSeconds(30)));

        new ProbeApiAdapter(Backend.CreateAdapterData(), timeoutSeconds: 1f).Get<ProbeResponse>("/get", null, OnSuccess, OnError);
        WaitForAnswer();

        var error = Assert.Single(errors);
        Assert.Equal(10000, error.errorCode);
        Assert.Contains("Request timeout", error.errorMessage, StringComparison.Ordinal);
        Assert.Empty(successes);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_path_is_misuse_and_nothing_is_sent(string? path)
    {
        var adapter = Adapter();

        // Get, Post and Put each throw at once with the same code, and OnError stays silent, so
        // callers meet a bad path as an exception and not as a failed request.
        Assert.Equal(VxCoreErrors.RestApiInvalidPathError, Assert.Throws<VxException>(() => adapter.Get<ProbeResponse>(path!, null, OnSuccess, OnError)).ErrorCode);
        Assert.Equal(VxCoreErrors.RestApiInvalidPathError, Assert.Throws<VxException>(() => adapter.Post<ProbeRequest, ProbeResponse>(new ProbeRequest(), path!, OnSuccess, OnError)).ErrorCode);
        Assert.Equal(VxCoreErrors.RestApiInvalidPathError, Assert.Throws<VxException>(() => adapter.Put<ProbeRequest, ProbeResponse>(new ProbeRequest(), path!, OnSuccess, OnError)).ErrorCode);
        // Requests may leave only while the host steps, so an immediate check for an empty list
        // would prove little.
        Host.StepFor(TimeSpan.FromMilliseconds(50));
        Assert.Empty(Backend.Requests);
        Assert.Empty(errors);
    }

    [Fact]
    public void An_environment_without_base_url_is_misuse_and_nothing_is_sent()
    {
        // The map holds only Development, while the adapters that reach the backend are given a
        // URL for Production, so the lookup for the current environment finds nothing.
        var data = new RestAdapterData("Probe", "1.0.0", Backend.SharedSecret, new Dictionary<Environment, string> { [Environment.Development] = Backend.BaseUrl }, false);
        var adapter = new ProbeApiAdapter(data);

        var failure = Assert.Throws<VxException>(() => adapter.Get<ProbeResponse>("/get", null, OnSuccess, OnError));
        Assert.Equal(VxCoreErrors.RestApiUrlUndefinedError, failure.ErrorCode);
        // The message names the type that raised the error, which points the reader to the adapter
        // data and not to the adapter.
        Assert.Contains("[source:" + typeof(RestAdapterData).FullName + "]", failure.Message, StringComparison.Ordinal);
        Assert.Equal(VxCoreErrors.RestApiUrlUndefinedError, Assert.Throws<VxException>(() => adapter.Post<ProbeRequest, ProbeResponse>(new ProbeRequest(), "/get", OnSuccess, OnError)).ErrorCode);
        // A null map gives the same error as a map that lacks the environment.
        Assert.Equal(VxCoreErrors.RestApiUrlUndefinedError, Assert.Throws<VxException>(() => new RestAdapterData("P", "1", "s", null, false).ApiUrl).ErrorCode);
        Host.StepFor(TimeSpan.FromMilliseconds(50));
        Assert.Empty(Backend.Requests);
    }

    [Fact]
    public void A_request_the_writer_cannot_write_raises_and_nothing_is_sent()
    {
        // Unlike a transport failure, an exception from the JSON writer leaves the call as it is:
        // it is neither wrapped in a VxException nor passed to OnError.
        Assert.Throws<InvalidOperationException>(() => Adapter().Post<UnwritableRequest, ProbeResponse>(new UnwritableRequest(), "/get", OnSuccess, OnError));
        Host.StepFor(TimeSpan.FromMilliseconds(50));
        Assert.Empty(Backend.Requests);
        Assert.Empty(errors);
    }

    [Fact]
    public void The_url_is_base_plus_path_and_only_the_query_is_escaped()
    {
        Backend.On("/v2/get", Backend.Signed(new { responseTimestamp = Stamp, status = "ok", value = "v" }, Stamp, "v"));
        var adapter = new ProbeApiAdapter(Backend.CreateAdapterData(basePath: "/v2"));
        // The first value holds the query's own separators: sent unescaped, "a b&c=d" would be
        // read as q plus a second parameter c.
        var parameters = new Dictionary<string, string> { ["q"] = "a b&c=d", ["user"] = "ü/1" };

        adapter.Get<ProbeResponse>("/get", parameters, OnSuccess, OnError);
        WaitForAnswer();

        Assert.Single(successes);
        var sent = Backend.Requests.Single();
        Assert.Equal("GET", sent.Method);
        Assert.Equal("/v2/get", sent.Path);
        // The space becomes %20 and not a plus sign, and "ü" becomes the two UTF-8 bytes C3 BC.
        // The path keeps its slashes, while the slash inside a value turns into %2F.
        Assert.Equal("?q=a%20b%26c%3Dd&user=%C3%BC%2F1", sent.RawQuery);
        Assert.Equal("a b&c=d", sent.Query["q"]);
        Assert.Equal("ü/1", sent.Query["user"]);
        Assert.Empty(sent.BodyBytes);
    }

    [Fact]
    public void Put_sends_the_record_with_put()
    {
        Backend.On("PUT", "/item", Backend.Signed(new { responseTimestamp = Stamp, status = "ok", value = "put" }, Stamp, "put"));

        Adapter().Put<ProbeRequest, ProbeResponse>(new ProbeRequest("user-1", "q"), "/item", OnSuccess, OnError);
        WaitForAnswer();

        Assert.Equal("put", Assert.Single(successes).value);
        Assert.Equal("PUT", Backend.Requests.Single().Method);
    }

    [Fact]
    public void A_synchronous_transport_failure_answers_inside_the_call()
    {
        // There is no host step between the call and the check, so the adapter has to catch the
        // exception and run OnError before Get returns.
        var adapter = new ProbeApiAdapter(Backend.CreateAdapterData(), http: new ThrowingHttpAdapter());

        adapter.Get<ProbeResponse>("/get", null, OnSuccess, OnError);

        var error = Assert.Single(errors);
        Assert.Equal(10000, error.errorCode);
        // The exception's own text is kept behind a fixed prefix, here "Exception: " followed by
        // "no network here".
        Assert.Equal("Exception: no network here", error.errorMessage);
    }

    [Fact]
    public void Calls_and_answers_are_logged_without_the_secret_or_the_validation_text()
    {
        LogEverything();
        Backend.On("/get", Backend.Signed(new { responseTimestamp = Stamp, status = "ok", value = "v1" }, Stamp, "v1"));
        var adapter = Adapter();

        adapter.Post<ProbeRequest, ProbeResponse>(new ProbeRequest("user-1", "q"), "/get", OnSuccess, OnError);
        WaitForAnswer();
        // Registering the path again replaces the earlier answer, so the second call fails
        // validation and both the accepted and the rejected route are in the log.
        Backend.On("/get", FakeStudioBackend.WithHeader(new { responseTimestamp = Stamp, status = "ok", value = "v1" }, "wrong"));
        adapter.Post<ProbeRequest, ProbeResponse>(new ProbeRequest("user-1", "q"), "/get", OnSuccess, OnError);
        WaitForAnswer(2);

        Assert.Single(successes);
        Assert.Single(errors);
        var url = Backend.BaseUrl + "/get";
        Assert.True(Log.Contains("Calling service FakeService url '" + url + "'\n\t-- URL          : " + url + "\n\t-- HTTP Method  : POST\n\t-- RequestData  : {"));
        Assert.True(Log.Contains("\n\t-- SDKVersion   : 1.0.0"));
        Assert.True(Log.Contains("Response received from service FakeService url '" + url + "'\n\t-- URL          : " + url + "\n\t-- ResponseData : {"));
        Assert.True(Log.Contains("\n\t-- HTTPError    : None\n\t-- ErrorPayload : "));
        Assert.True(Log.Contains("Response validation debug data:\n--- successResponse.Header: '"));
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(Backend.SharedSecret, StringComparison.Ordinal));
        // This is the start of the validation string, 1700000000-v1-, to which the secret is
        // appended. Finding it in the log would mean that the text fed to the digest had been
        // written out.
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(Stamp + "-v1-", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds a new adapter with validation on and the default timeout, aimed at this test's
    /// backend.
    /// </summary>
    private ProbeApiAdapter Adapter() => new(Backend.CreateAdapterData());

    private void OnSuccess(ProbeResponse response)
    {
        successes.Add(response);
        threads.Add(System.Environment.CurrentManagedThreadId);
    }

    private void OnError(RestErrorResponse error)
    {
        errors.Add(error);
        threads.Add(System.Environment.CurrentManagedThreadId);
    }

    /// <summary>
    /// Counts successes and errors together and from the start of the test, so a test with a second
    /// call must pass 2. Accepting more than the count means that a surplus callback does not hang
    /// the wait but fails in the assertions that follow.
    /// </summary>
    private void WaitForAnswer(int count = 1) => Host.StepUntil(() => successes.Count + errors.Count >= count, count + " answer(s)");
}
