/*
 * Sends real requests from the adapter to a local fake backend and checks the answers handed to
 * the callback. A test sets a route, starts a call with Record as callback and then steps the
 * host's frames through Wait, since answers arrive only while frames run. Record collects each
 * answer with its thread, and Single asserts that exactly one came, on the main thread. What the
 * backend received is read from Backend.Requests.
 */
using System.Text;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Fakes;
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Routine;
using Xunit;

namespace Tumbra.Framework.Tests.Core.Network.Http;

public sealed class EngineWebRequestHttpAdapterTests : StudioBackendTest
{
    /// <summary>
    /// Taken while the test object is built, on the thread that later steps the frames; callbacks
    /// must run on this one.
    /// </summary>
    private readonly int mainThread = Environment.CurrentManagedThreadId;
    /// <summary>
    /// Filled by Record and never cleared, so its count is the total for the whole test.
    /// </summary>
    private readonly List<(ResponseData Response, int Thread)> answers = new();

    [Fact]
    public void Get_answers_once_on_the_main_thread_in_a_later_frame()
    {
        Backend.On("GET", "/hello", FakeAnswer.Text("héllo").WithHeader("X-Probe", "1"));
        var adapter = Adapter(15f);

        adapter.Get(Backend.BaseUrl + "/hello", Record, includeHttpHeadersInCallback: true);
        // No frame has been stepped yet, so an entry here would mean the callback ran inside Get.
        Assert.Empty(answers);
        Wait();

        var response = Single();
        Assert.Equal(HttpError.None, response.ErrorType);
        Assert.Equal(200, response.StatusCode);
        Assert.Equal("héllo", response.Body);
        // The raw bytes are the UTF-8 form: "é" takes two, so the five characters make six bytes.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), response.RawBody);
        Assert.Null(response.ErrorMessage);
        // Sent as X-Probe and found as x-probe: header lookup ignores case.
        Assert.Equal("1", response.Headers!["x-probe"]);
        Assert.Equal("GET", Backend.Requests.Single().Method);
    }

    /// <summary>
    /// The line break may sit in the name or in the value. The refusal comes through the callback
    /// as a Client error, not as an exception, and the route exists so that a request sent after
    /// all would be recorded.
    /// </summary>
    [Theory]
    [InlineData("X-Trace", "a\r\nX-Injected: yes")]
    [InlineData("X-Trace\n", "a")]
    public void A_header_with_a_line_break_is_refused_and_never_sent(string name, string value)
    {
        Backend.On("/echo", FakeAnswer.Json("{}"));
        var adapter = Adapter(15f);

        adapter.Get(Backend.BaseUrl + "/echo", Record, headers: new Dictionary<string, string> { [name] = value });
        Wait();

        Assert.Equal(HttpError.Client, Single().ErrorType);
        Assert.Empty(Backend.Requests);
    }

    [Fact]
    public void Bytes_only_and_headers_only_when_asked()
    {
        Backend.On("/bytes", FakeAnswer.Bytes(200, [1, 2, 3], "application/octet-stream"));
        Backend.On("/missing", FakeAnswer.Text("nothing here", 404));
        var adapter = Adapter(15f);

        adapter.Get(Backend.BaseUrl + "/bytes", Record, onlyBytes: true);
        adapter.Get(Backend.BaseUrl + "/missing", Record, onlyBytes: true);
        Wait(2);

        // Both requests are under way together and may finish in either order, so the answers are
        // told apart by status and not by position.
        var bytes = answers.Select(a => a.Response).Single(r => r.StatusCode == 200);
        Assert.Equal(string.Empty, bytes.Body);
        Assert.Equal(new byte[] { 1, 2, 3 }, bytes.RawBody);
        Assert.Null(bytes.Headers);

        // An error answer still carries its text.
        var missing = answers.Select(a => a.Response).Single(r => r.StatusCode == 404);
        Assert.Equal(HttpError.Network, missing.ErrorType);
        Assert.Equal("nothing here", missing.Body);
        Assert.Contains("404", missing.ErrorMessage, StringComparison.Ordinal);
    }

    [Fact]
    public void Post_and_put_send_the_body_and_exactly_the_callers_headers()
    {
        Backend.On("/echo", FakeAnswer.Json("{}"));
        var adapter = Adapter(15f);
        var headers = new Dictionary<string, string> { ["X-Trace"] = "t1", ["Content-Type"] = "application/json" };

        adapter.Post(Backend.BaseUrl + "/echo", "{\"a\":1}", Record, headers: headers);
        // Each request is awaited before the next starts, so that Backend.Requests keeps the
        // sending order used below. The counts passed to Wait are running totals: 1, 2, 3.
        Wait();
        adapter.Put(Backend.BaseUrl + "/echo", new byte[] { 7, 8 }, Record);
        Wait(2);
        adapter.Post(Backend.BaseUrl + "/echo", string.Empty, Record);
        Wait(3);

        var post = Backend.Requests[0];
        Assert.Equal("POST", post.Method);
        Assert.Equal("{\"a\":1}", post.Body);
        Assert.Equal("t1", post.Headers["X-Trace"]);
        Assert.Equal("application/json", post.Headers["Content-Type"]);
        Assert.False(post.Headers.ContainsKey("User-Agent"));

        var put = Backend.Requests[1];
        Assert.Equal("PUT", put.Method);
        Assert.Equal(new byte[] { 7, 8 }, put.BodyBytes);
        // The caller gave no content type for the bytes, so the engine's default for uploads is
        // sent.
        Assert.Equal(EngineWebRequest.DefaultUploadContentType, put.Headers["Content-Type"]);

        // An empty text is no content at all.
        var empty = Backend.Requests[2];
        Assert.Equal("POST", empty.Method);
        Assert.Empty(empty.BodyBytes);
        Assert.False(empty.Headers.ContainsKey("Content-Type"));
    }

    /// <summary>
    /// Only the 500 row gets an HTTP answer, hence Network with its status. In the others no
    /// response arrives, which gives Client and status 0.
    /// </summary>
    public static TheoryData<string, HttpError, long> Failures => new()
    {
        { "refused", HttpError.Client, 0 },
        { "dropped", HttpError.Client, 0 },
        { "500", HttpError.Network, 500 },
        { "malformed", HttpError.Client, 0 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_arrive_as_one_classified_answer(string kind, HttpError error, long status)
    {
        Backend.On("/drop", FakeAnswer.Drop());
        Backend.On("/fail", FakeAnswer.Html(500));
        var url = kind switch
        {
            "refused" => FakeStudioBackend.UnusedBaseUrl() + "/x",
            "dropped" => Backend.BaseUrl + "/drop",
            "500" => Backend.BaseUrl + "/fail",
            _ => "not a url",
        };

        Adapter(15f).Get(url, Record);
        Wait();
        // Keeps the frames running after the first answer, so that a wrongly repeated callback
        // would be collected and make Single fail.
        Host.StepFor(TimeSpan.FromMilliseconds(100));

        var response = Single();
        Assert.Equal(error, response.ErrorType);
        Assert.Equal(status, response.StatusCode);
        Assert.False(string.IsNullOrEmpty(response.ErrorMessage));
        Assert.Equal(kind == "500" ? FakeAnswer.HtmlPage : string.Empty, response.Body);
    }

    /// <summary>
    /// The first row uses the adapter's own 1 second; in the second the call's 1 second overrides
    /// the adapter's 15. Both end long before the backend's answer at 30 seconds.
    /// </summary>
    [Theory]
    [InlineData(1f, null)]
    [InlineData(15f, 1f)]
    public void A_slow_answer_times_out_at_the_adapters_or_the_calls_timeout(float adapterTimeout, float? callTimeout)
    {
        Backend.On("/slow", FakeAnswer.Json("{}").After(TimeSpan.FromSeconds(30)));

        Adapter(adapterTimeout).Post(Backend.BaseUrl + "/slow", "{}", Record, timeoutOverride: callTimeout);
        Wait();

        var response = Single();
        Assert.Equal(HttpError.Timeout, response.ErrorType);
        Assert.Contains(EngineWebRequest.TimeoutErrorText, response.ErrorMessage, StringComparison.Ordinal);
        Assert.Equal(0, response.StatusCode);
    }

    /// <summary>
    /// Fractions round up to whole seconds, so 2.5 gives 3 and 0.1 gives 1 instead of 0. Zero,
    /// negative and NaN timeouts are replaced by 5.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 3)]
    [InlineData(15f, 15)]
    [InlineData(0.1f, 1)]
    [InlineData(0f, 5)]
    [InlineData(-3f, 5)]
    [InlineData(float.NaN, 5)]
    public void Engine_timeout_is_the_requests_timeout_rounded_up(float seconds, int engineSeconds)
    {
        Assert.Equal(engineSeconds, EngineWebRequestHttpAdapter.ToEngineTimeout(seconds));
    }

    [Fact]
    public void Unsupported_methods_fail_before_anything_is_sent()
    {
        // The constructor itself raises, so the caller gets an exception here and not an answer
        // through a callback.
        var failure = Assert.Throws<NotSupportedException>(() => new EngineWebRequest(HttpRequestMethod.DELETE.ToString(), Backend.BaseUrl));
        Assert.Equal("Method not supported: DELETE", failure.Message);
    }

    [Fact]
    public void Requests_run_side_by_side_and_each_answers_once()
    {
        // Echoes the index so that each answer can be matched to its request; the delay keeps the
        // requests overlapping.
        Backend.On("/n", request => FakeAnswer.Text(request.Query["i"]).After(TimeSpan.FromMilliseconds(50)));
        var adapter = Adapter(15f);

        for (var i = 0; i < 12; i++)
        {
            adapter.Get(Backend.BaseUrl + "/n?i=" + i, Record);
        }

        Wait(12);
        Host.StepFor(TimeSpan.FromMilliseconds(100));

        Assert.Equal(12, answers.Count);
        // Answers may arrive in any order, so both sides are sorted as text ("10" before "2"). A
        // lost or doubled answer would still show.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Order(), answers.Select(a => a.Response.Body).Order());
        Assert.All(answers, a => Assert.Equal(mainThread, a.Thread));
    }

    [Fact]
    public void A_throwing_callback_is_logged_by_the_routine_host()
    {
        Backend.On("/ok", FakeAnswer.Text("ok"));
        var called = false;

        Adapter(15f).Get(Backend.BaseUrl + "/ok", _ =>
        {
            called = true;
            throw new InvalidOperationException("callback failed");
        });
        // This callback does not use Record, so the flag is awaited instead of an answer count.
        Host.StepUntil(() => called, "the callback");
        // The flag is set before the throw; one more frame lets the routine host finish handling
        // the failure before the log is read.
        Host.Step();

        Assert.True(Log.Contains(LogChannel.Error, "A routine of '_SceneAttachment/SceneAttachment' failed and was stopped."));
    }

    private static EngineWebRequestHttpAdapter Adapter(float timeout) => new(new RoutineController(), timeout);

    private void Record(ResponseData response) => answers.Add((response, Environment.CurrentManagedThreadId));

    /// <summary>
    /// Steps frames until at least this many answers have come since the test began, not since the
    /// last call.
    /// </summary>
    private void Wait(int count = 1) => Host.StepUntil(() => answers.Count >= count, count + " answer(s)");

    /// <summary>
    /// Use only where one answer is expected in the whole test; a second one fails the assertion.
    /// </summary>
    private ResponseData Single()
    {
        var only = Assert.Single(answers);
        Assert.Equal(mainThread, only.Thread);
        return only.Response;
    }
}
