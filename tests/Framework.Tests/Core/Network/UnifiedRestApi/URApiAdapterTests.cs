/*
 * Drives the shared URApiAdapter against a fake gateway and checks what its callbacks receive, on
 * which thread, and how many requests went out. A test registers answers with Gateway.On, sends
 * through Adapter and steps host frames until a callback has added to successes or errors. An
 * outcome present before a frame is stepped was delivered inside the call, from the cache or by a
 * refusal. The length of Gateway.Requests separates cached answers from sent ones, so tests assert
 * it beside the outcomes.
 */
using System.Text;
using Tumbra.Framework.Tests.Fakes;
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Network.UnifiedRestApi.Adapter;
using Velmora.Framework.Core.Network.UnifiedRestApi.Common;
using Velmora.Framework.Core.Network.UnifiedRestApi.Request;
using Velmora.Framework.Core.Network.UnifiedRestApi.Response;
using Xunit;

namespace Tumbra.Framework.Tests.Core.Network.UnifiedRestApi;

public sealed class URApiAdapterTests : SuiteGatewayTest
{
    /// <summary>
    /// What LookupRequest builds while AppId keeps its default "tumbra"; a test that sets another
    /// AppId has to register its own path.
    /// </summary>
    private const string LookupPath = "/v1/apps/tumbra/lookup";
    /// <summary>
    /// The record's message when an answer is rejected or a call is refused before sending. The
    /// specific reason is in the text argument, so tests compare both; transport errors carry their
    /// own message instead.
    /// </summary>
    private const string Generic = "Cannot parse error response";

    /// <summary>
    /// Taken while the test object is constructed, as the reference that AllOnMainThread compares
    /// the callback threads with.
    /// </summary>
    private readonly int mainThread = System.Environment.CurrentManagedThreadId;
    /// <summary>
    /// Response is typed as object because answers of several response types land in the same list.
    /// </summary>
    private readonly List<(object Response, string Text)> successes = new();
    private readonly List<(URErrorResponse<LookupRequest> Record, string Text, long? Status)> errors = new();
    private readonly List<int> threads = new();

    public URApiAdapterTests()
    {
        // ProbeGateway.BaseUrl is static and a test here overwrites it with an ftp address. xUnit
        // constructs the class anew for each test, so this assignment also undoes that change.
        ProbeGateway.BaseUrl = Gateway.BaseUrl;
    }

    private static URApiAdapter Adapter => URApiAdapter.Shared;

    /// <summary>
    /// Counts failures as well as successes, so that a wait ends on an unexpected error and the
    /// assertions can show it.
    /// </summary>
    private int Outcomes => successes.Count + errors.Count;

    [Fact]
    public void A_good_answer_comes_once_on_the_main_thread_with_status_headers_and_raw_body()
    {
        const string body = "{\"value\":\"v1\",\"responseCode\":3}";
        Gateway.On("GET", LookupPath, FakeAnswer.Json(body).WithHeader("x-trace", "t1"));
        var request = Lookup(URRequestOptionsFlags.IncludeHeadersInResponse);
        request.First = "1";
        request.Locale = "en_US";

        Adapter.Get<LookupRequest, LookupResponse>(request, OnSuccess, OnError);
        // A call that needs the network must return before its callback runs; the answer arrives
        // only on stepped frames.
        Assert.Equal(0, Outcomes);
        Host.StepUntil(() => Outcomes > 0, "the answer");
        // The extra frames give a second callback time to show up, which Assert.Single below would
        // then catch.
        Host.StepFrames(5);

        var (got, text) = Assert.Single(successes);
        var response = Assert.IsType<LookupResponse>(got);
        Assert.Empty(errors);
        Assert.Equal(body, text);
        Assert.Equal("v1", response.Value);
        // Two different codes: ResponseCode is read from the JSON member, here 3, while StatusCode
        // is the HTTP status, here 200.
        Assert.Equal(3, response.ResponseCode);
        Assert.Equal(200, response.StatusCode);
        Assert.Equal("t1", response.Headers!["x-trace"]);
        Assert.Equal(body, Encoding.UTF8.GetString(response.RawResponse!));
        Assert.Same(request, response.Request);
        AllOnMainThread();

        var sent = Assert.Single(Gateway.Requests);
        Assert.Equal("GET", sent.Method);
        // Second was left null, so it adds nothing to the query, not even an empty "second=".
        Assert.Equal("?first=1", sent.RawQuery);
        Assert.Equal("en_US", sent.Headers["x-locale"]);
        Assert.Equal("Bearer " + Gateway.Token, sent.Headers["Authorization"]);
    }

    [Fact]
    public void A_cached_answer_is_served_inside_the_call_as_a_new_object()
    {
        Gateway.On("GET", LookupPath, FakeAnswer.Json("{\"value\":\"v1\"}"));
        Adapter.Get<LookupRequest, LookupResponse>(Lookup(URRequestOptionsFlags.CacheInMemory), OnSuccess, OnError);
        Host.StepUntil(() => Outcomes > 0, "the first answer");

        Adapter.Get<LookupRequest, LookupResponse>(Lookup(URRequestOptionsFlags.CacheInMemory), OnSuccess, OnError);

        // No frame was stepped after the second Get, so a count of 2 proves that its callback ran
        // inside the call.
        Assert.Equal(2, successes.Count);
        Assert.Single(Gateway.Requests);
        var first = (LookupResponse)successes[0].Response;
        var second = (LookupResponse)successes[1].Response;
        // With separate objects, a caller that sets Value on its response does not change the one
        // another caller holds.
        Assert.NotSame(first, second);
        Assert.Equal("v1", second.Value);
        Assert.Equal(successes[0].Text, successes[1].Text);
        AllOnMainThread();
    }

    /// <summary>
    /// The last row matches no condition in Make, so there the two requests differ in Locale alone.
    /// Its ending is tested below, so renaming it changes the expected request count.
    /// </summary>
    public static TheoryData<string> Differences => new() { "query", "placeholder", "token", "header-only member stays shared" };

    [Theory]
    [MemberData(nameof(Differences))]
    public void Cached_answers_are_shared_only_by_the_same_call(string difference)
    {
        // The requests carry the made-up tokens tok-1 and tok-2, so the gateway's bearer check is
        // switched off to let both through.
        Gateway.On("GET", "/v1/apps/a/lookup", request => FakeSuiteGateway.Ok(new { value = "a:" + request.Query.GetValueOrDefault("first") }), requireBearer: false);
        Gateway.On("GET", "/v1/apps/b/lookup", request => FakeSuiteGateway.Ok(new { value = "b:" + request.Query.GetValueOrDefault("first") }), requireBearer: false);
        LookupRequest Make(bool other)
        {
            var request = Lookup(URRequestOptionsFlags.CacheInMemory);
            request.AppId = other && difference == "placeholder" ? "b" : "a";
            request.First = other && difference == "query" ? "2" : "1";
            // Locale differs in every row. The three rows that send twice therefore owe it to
            // their other difference, and the last row proves that a header member is not part of
            // the cache key.
            request.Locale = other ? "de_DE" : "en_US";
            request.SetJwtToken(new ProbeToken(other && difference == "token" ? "tok-2" : "tok-1"));
            return request;
        }

        Adapter.Get<LookupRequest, LookupResponse>(Make(false), OnSuccess, OnError);
        Host.StepUntil(() => Outcomes == 1, "the first answer");
        Adapter.Get<LookupRequest, LookupResponse>(Make(true), OnSuccess, OnError);
        Host.StepUntil(() => Outcomes == 2, "the second answer");

        var shared = difference.EndsWith("stays shared", StringComparison.Ordinal);
        // In the token row both answers read "a:1", as they do when the answer is shared; the
        // request count is what tells the two cases apart.
        Assert.Equal(shared ? 1 : 2, Gateway.Requests.Count);
        var expected = difference switch { "query" => "a:2", "placeholder" => "b:1", _ => "a:1" };
        Assert.Equal(expected, ((LookupResponse)successes[1].Response).Value);
        AllOnMainThread();
    }

    [Fact]
    public void Bodies_and_methods_are_part_of_the_cache_key()
    {
        Gateway.On("POST", "/v1/store", request => FakeSuiteGateway.Ok(new { stored = "post:" + request.Body }));
        Gateway.On("PUT", "/v1/store", request => FakeSuiteGateway.Ok(new { stored = "put:" + request.Body }));
        var stored = new List<string?>();
        void Send(bool put, string name)
        {
            var request = new StoreRequest();
            request.SetOptions(URRequestOptionsFlags.CacheInMemory);
            request.SetJwtToken(new ProbeToken(Gateway.Token));
            request.SetBody(new StoreBody { Name = name });
            URApiHandlers.OnSuccess<StoreRequest, StoreResponse> ok = (r, _) => { threads.Add(System.Environment.CurrentManagedThreadId); stored.Add(r.Stored); };
            URApiHandlers.OnError<StoreRequest> fail = (_, text, _) => stored.Add("error " + text);
            // Taken before sending because a cached answer is added inside Put or Post. Read
            // afterwards, the count would already include it and the wait below would never see it
            // grow.
            var before = stored.Count;
            if (put)
            {
                Adapter.Put(request, ok, fail);
            }
            else
            {
                Adapter.Post(request, ok, fail);
            }

            Host.StepUntil(() => stored.Count > before, "the answer");
        }

        Send(false, "a");
        Send(false, "b");
        Send(true, "a");
        Send(false, "a");

        // Four sends make three requests: the fourth repeats the first in method and body and is
        // served from the cache. The second differs by body and the third by method, so both go
        // out.
        Assert.Equal(3, Gateway.Requests.Count);
        Assert.Equal(
            ["post:{\"name\":\"a\",\"count\":0}", "post:{\"name\":\"b\",\"count\":0}", "put:{\"name\":\"a\",\"count\":0}", "post:{\"name\":\"a\",\"count\":0}"],
            stored);
        AllOnMainThread();
    }

    /// <summary>
    /// A 201 with a readable body still goes to OnError. Neither flag alone keeps such an answer:
    /// the rows show that ForcedCache has an effect on it only together with CacheInMemory.
    /// </summary>
    [Theory]
    [InlineData(URRequestOptionsFlags.None, false)]
    [InlineData(URRequestOptionsFlags.CacheInMemory, false)]
    [InlineData(URRequestOptionsFlags.ForcedCache, false)]
    [InlineData(URRequestOptionsFlags.CacheInMemory | URRequestOptionsFlags.ForcedCache, true)]
    public void Status_201_is_rejected_and_cached_only_when_forced(URRequestOptionsFlags options, bool cached)
    {
        Gateway.On("GET", LookupPath, FakeAnswer.Json("{\"value\":\"created\"}", 201));

        Adapter.Get<LookupRequest, LookupResponse>(Lookup(options), OnSuccess, OnError);
        Host.StepUntil(() => Outcomes > 0, "the answer");
        Adapter.Get<LookupRequest, LookupResponse>(Lookup(options), OnSuccess, OnError);
        // For the cached row no frames are stepped, so the count of 2 below also requires the
        // second error to have come inside the call.
        if (!cached)
        {
            Host.StepUntil(() => Outcomes > 1, "the second answer");
        }

        Assert.Empty(successes);
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e =>
        {
            Assert.Equal(HttpError.Unknown, e.Record.ErrorType);
            Assert.Equal(Generic, e.Record.ErrorMessage);
            Assert.Equal("{\"value\":\"created\"}", e.Text);
            // The status is kept with the cached answer: the error served without a request
            // reports 201 as well.
            Assert.Equal(201, e.Status);
        });
        Assert.Equal(cached ? 1 : 2, Gateway.Requests.Count);
        AllOnMainThread();
    }

    /// <summary>
    /// Columns are the kind, which selects the response type in Send, the body, the text OnError
    /// gets and its status. In the last row the check with a reason passes and the plain Validate
    /// refuses afterwards. The text is then the raw body, and the status is the JSON responseCode,
    /// 7, not the HTTP 200 of the other rows.
    /// </summary>
    public static TheoryData<string, string, string, long?> UnreadableAnswers => new()
    {
        { "not json", "<html>", "Response could not be deserialized.", 200 },
        { "json null", "null", "Response could not be deserialized.", 200 },
        { "refused with a reason", "{\"other\":1}", "Response could not be validated: value is missing", 200 },
        { "refused without a reason", "{\"responseCode\":7}", "Response could not be validated: ", 200 },
        { "refused by the plain check only", "{\"responseCode\":7}", "{\"responseCode\":7}", 7 },
    };

    [Theory]
    [MemberData(nameof(UnreadableAnswers))]
    public void An_accepted_answer_that_does_not_read_is_cached_only_when_forced(string kind, string body, string text, long? status)
    {
        Gateway.On("GET", LookupPath, FakeAnswer.Json(body));

        // Without ForcedCache the broken answer is not kept: the next call asks again.
        Send(URRequestOptionsFlags.CacheInMemory, kind);
        Host.StepUntil(() => Outcomes > 0, "the first answer");
        Send(URRequestOptionsFlags.CacheInMemory, kind);
        Host.StepUntil(() => Outcomes > 1, "the second answer");
        Assert.Equal(2, Gateway.Requests.Count);

        // With it, the answer is kept before it is read, and fails the same way without a request.
        Send(URRequestOptionsFlags.CacheInMemory | URRequestOptionsFlags.ForcedCache, kind);
        Host.StepUntil(() => Outcomes > 2, "the third answer");
        Send(URRequestOptionsFlags.CacheInMemory | URRequestOptionsFlags.ForcedCache, kind);
        // Nothing was stepped since the fourth Send, so this outcome came inside the call. The
        // requests stay at three: two unforced sends and the first forced one.
        Assert.Equal(4, Outcomes);
        Assert.Equal(3, Gateway.Requests.Count);

        Assert.Empty(successes);
        Assert.All(errors, e =>
        {
            Assert.Equal(Generic, e.Record.ErrorMessage);
            Assert.Equal(text, e.Text);
            Assert.Equal(status, e.Status);
        });
        AllOnMainThread();
    }

    [Fact]
    public void A_timeout_is_reported_with_its_type_and_never_cached()
    {
        Gateway.On("GET", LookupPath, FakeAnswer.Json("{\"value\":\"late\"}").After(TimeSpan.FromSeconds(30)));
        var request = Lookup(URRequestOptionsFlags.CacheInMemory | URRequestOptionsFlags.ForcedCache);
        // Replaces the 20 s default of LookupRequest. The answer is held back for 30 s, so the one
        // second runs out first.
        request.SetTimeout(1f);

        Adapter.Get<LookupRequest, LookupResponse>(request, OnSuccess, OnError);
        Host.StepUntil(() => Outcomes > 0, "the time-out");

        var (record, text, status) = Assert.Single(errors);
        Assert.Equal(HttpError.Timeout, record.ErrorType);
        Assert.Equal("Request timeout", record.ErrorMessage);
        Assert.Equal(string.Empty, text);
        // A time-out has status 0, not null; null marks a call that was refused before sending.
        Assert.Equal(0, status);

        Gateway.On("GET", LookupPath, FakeAnswer.Json("{\"value\":\"now\"}"));
        // Uses the same options as the timed-out call, so a kept failure would come back here as a
        // second error. Receiving "now" proves that the gateway was asked again.
        Adapter.Get<LookupRequest, LookupResponse>(Lookup(URRequestOptionsFlags.CacheInMemory | URRequestOptionsFlags.ForcedCache), OnSuccess, OnError);
        Host.StepUntil(() => Outcomes > 1, "the second answer");
        Assert.Equal("now", ((LookupResponse)Assert.Single(successes).Response).Value);
        AllOnMainThread();
    }

    [Fact]
    public void A_refusal_of_the_gateway_is_a_transport_error_with_its_status()
    {
        Gateway.On("GET", LookupPath, FakeSuiteGateway.Ok(new { value = "v" }));
        var request = Lookup();
        // This token is not expired, so the call passes the check made before sending and it is
        // the gateway that answers 401.
        request.SetJwtToken(new ProbeToken("not-the-gateway-token"));

        Adapter.Get<LookupRequest, LookupResponse>(request, OnSuccess, OnError);
        Host.StepUntil(() => Outcomes > 0, "the answer");

        var (record, text, status) = Assert.Single(errors);
        // A 401 is reported as Network with the status in the message, unlike the rejected 201,
        // which is Unknown with the generic message.
        Assert.Equal(HttpError.Network, record.ErrorType);
        Assert.Contains("401", record.ErrorMessage, StringComparison.Ordinal);
        Assert.Contains("Unauthorized", text, StringComparison.Ordinal);
        Assert.Equal(401, status);
    }

    public static TheoryData<string, string> RefusedBeforeSending => new()
    {
        { "expired token", "Request cannot be validated." },
        { "placeholder without value", "URL variable injection has failed. No need to make a request at this point." },
        { "not an http url", "Invalid URL. Cannot make a request." },
    };

    [Theory]
    [MemberData(nameof(RefusedBeforeSending))]
    public void A_call_refused_before_sending_fails_inside_the_call_without_a_request(string kind, string text)
    {
        // Both cache flags are set, and the refusal still has to come from the checks before
        // sending, with no request made.
        var request = Lookup(URRequestOptionsFlags.CacheInMemory | URRequestOptionsFlags.ForcedCache);
        switch (kind)
        {
            case "expired token":
                request.SetJwtToken(new ProbeToken(Gateway.Token, expired: true));
                break;
            case "placeholder without value":
                request.AppId = null;
                break;
            default:
                ProbeGateway.BaseUrl = "ftp://gw.example";
                break;
        }

        Adapter.Get<LookupRequest, LookupResponse>(request, OnSuccess, OnError);

        // The error is asserted before any frame is stepped, because these refusals are delivered
        // inside Get.
        var (record, got, status) = Assert.Single(errors);
        Assert.Equal(HttpError.Unknown, record.ErrorType);
        Assert.Equal(Generic, record.ErrorMessage);
        Assert.Equal(text, got);
        Assert.Null(status);
        // Ten frames give a request that was queued by mistake time to reach the gateway before
        // the list is checked for being empty.
        Host.StepFrames(10);
        Assert.Empty(Gateway.Requests);
        Assert.Empty(successes);
    }

    [Fact]
    public void A_token_and_a_json_body_go_as_headers_beside_the_markers_and_the_token_is_never_logged()
    {
        // Has to precede the call, so that the search for the token further down covers what is
        // logged while sending.
        LogEverything();
        var token = Gateway.Token;
        Gateway.On("POST", "/v1/store", FakeSuiteGateway.Ok(new { stored = "yes" }));
        var request = new StoreRequest();
        request.SetJwtToken(new ProbeToken(token));
        request.SetBody(new StoreBody { Name = "n", Count = 1 });
        string? stored = null;

        Adapter.Post<StoreRequest, StoreResponse>(request, (r, _) => stored = r.Stored, (_, text, _) => stored = "error " + text);
        Host.StepUntil(() => stored != null, "the answer");

        Assert.Equal("yes", stored);
        var sent = Assert.Single(Gateway.Requests);
        Assert.Equal("Bearer " + token, sent.Headers["Authorization"]);
        Assert.StartsWith("application/json", sent.Headers["Content-Type"], StringComparison.Ordinal);
        Assert.Equal("{\"name\":\"n\",\"count\":1}", sent.Body);
        // The adapter writes its headers into the request's own map, so the caller can see them
        // there after the call.
        Assert.Equal("Bearer " + token, request.Headers!["Authorization"]);
        Assert.Equal("application/json", request.Headers["Content-Type"]);
        // With an empty log the next check would pass without proving anything.
        Assert.NotEmpty(Log.Entries);
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(token, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Authorization")]
    [InlineData("authorization")]
    [InlineData("Content-Type")]
    public void A_header_map_that_already_holds_an_adapter_header_is_misuse(string name)
    {
        // Token and body are both set, so that the adapter has an Authorization and a Content-Type
        // header to add. The lower-case row shows that the clash ignores case, although the
        // dictionary passed in compares case-sensitively.
        var request = new StoreRequest { Headers = new Dictionary<string, string> { { name, "x" } } };
        request.SetJwtToken(new ProbeToken(Gateway.Token));
        request.SetBody(new StoreBody());
        var told = false;

        // Misuse is raised to the caller and not reported as an outcome, so neither callback may
        // run, not even on later frames.
        Assert.Throws<ArgumentException>(() => Adapter.Post<StoreRequest, StoreResponse>(request, (_, _) => told = true, (_, _, _) => told = true));

        Host.StepFrames(10);
        Assert.False(told);
        Assert.Empty(Gateway.Requests);
    }

    /// <summary>
    /// Locale and token both become header values. A line break inside one would end that header,
    /// and the rest, such as "X-Injected: 1", would go out as a header of its own. The second row
    /// shows that a single trailing \n is enough to refuse the call.
    /// </summary>
    [Theory]
    [InlineData("en\r\nX-Injected: 1", "tok")]
    [InlineData("en\n", "tok")]
    [InlineData("en", "tok\r\nX-Injected: 1")]
    public void A_header_with_a_line_break_fails_the_call_instead_of_being_sent(string locale, string token)
    {
        var request = Lookup();
        request.Locale = locale;
        request.SetJwtToken(new ProbeToken(token));

        Adapter.Get<LookupRequest, LookupResponse>(request, OnSuccess, OnError);

        var (record, text, status) = Assert.Single(errors);
        Assert.Equal(Generic, record.ErrorMessage);
        Assert.Equal("Invalid header. Cannot make a request.", text);
        Assert.Null(status);
        Host.StepFrames(10);
        Assert.Empty(Gateway.Requests);
        // The refused value must not get into the log either, where its line break would split an
        // entry.
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("Injected", StringComparison.Ordinal));
    }

    [Fact]
    public void Flushing_empties_the_cache_of_every_response_type()
    {
        Gateway.On("GET", LookupPath, FakeAnswer.Json("{\"value\":\"v\"}"));
        Adapter.Get<LookupRequest, LookupResponse>(Lookup(URRequestOptionsFlags.CacheInMemory), OnSuccess, OnError);
        // Same URL, token and options as the call above but another response type; the count of 2
        // shows that each type gets its own entry.
        Adapter.Get<LookupRequest, CheckedLookupResponse>(Lookup(URRequestOptionsFlags.CacheInMemory), (r, t) => OnSuccess(r, t), OnError);
        Host.StepUntil(() => Outcomes == 2, "both answers");
        Assert.Equal(2, Adapter.CachedResponseCount);

        Adapter.FlushInMemoryCache();

        Assert.Equal(0, Adapter.CachedResponseCount);
        Adapter.Get<LookupRequest, LookupResponse>(Lookup(URRequestOptionsFlags.CacheInMemory), OnSuccess, OnError);
        Host.StepUntil(() => Outcomes == 3, "the answer after the flush");
        // The first two calls made one request each. The third repeats the first and would have
        // been served from the cache without the flush.
        Assert.Equal(3, Gateway.Requests.Count);
    }

    /// <summary>
    /// Builds a request the gateway accepts, carrying its own token. Tests that need a refusal
    /// replace one part of it afterwards.
    /// </summary>
    private LookupRequest Lookup(URRequestOptionsFlags options = URRequestOptionsFlags.None)
    {
        var request = new LookupRequest();
        request.SetOptions(options);
        request.SetJwtToken(new ProbeToken(Gateway.Token));
        return request;
    }

    /// <summary>
    /// The refusal lies in the Validate overrides of the response type, so the kind has to choose
    /// the type argument. "not json" and "json null" take the default branch, because they fail in
    /// deserialization, before validation matters.
    /// </summary>
    private void Send(URRequestOptionsFlags options, string kind)
    {
        var request = Lookup(options);
        switch (kind)
        {
            case "refused with a reason":
                Adapter.Get<LookupRequest, CheckedLookupResponse>(request, (r, t) => OnSuccess(r, t), OnError);
                break;
            case "refused without a reason":
                Adapter.Get<LookupRequest, SilentlyCheckedLookupResponse>(request, (r, t) => OnSuccess(r, t), OnError);
                break;
            case "refused by the plain check only":
                Adapter.Get<LookupRequest, LateCheckedLookupResponse>(request, (r, t) => OnSuccess(r, t), OnError);
                break;
            default:
                Adapter.Get<LookupRequest, LookupResponse>(request, OnSuccess, OnError);
                break;
        }
    }

    private void OnSuccess(object response, string text)
    {
        threads.Add(System.Environment.CurrentManagedThreadId);
        successes.Add((response, text));
    }

    private void OnError(URErrorResponse<LookupRequest> record, string text, long? status)
    {
        threads.Add(System.Environment.CurrentManagedThreadId);
        errors.Add((record, text, status));
    }

    private void AllOnMainThread()
    {
        // Assert.All passes on an empty list, so a test whose callbacks never ran would otherwise
        // succeed here.
        Assert.NotEmpty(threads);
        Assert.All(threads, t => Assert.Equal(mainThread, t));
    }
}
