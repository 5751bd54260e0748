/*
 * Checks through ProbeSuiteClient how the client base turns outcomes into callbacks and tasks.
 * Tests register fake answers, start a call and step host frames until the task completes or a
 * callback runs. The test thread drives those frames itself, so blocking on an unfinished task
 * would stop the steps that complete it. A failed call faults its task with a URApiException
 * holding a URApiError, while misuse yields an exception without one.
 */
using System.Text;
using Tumbra.Framework.Tests.Fakes;
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Network.UnifiedRestApi.Common;
using Velmora.Framework.Core.Network.UnifiedRestApi.Error;
using Xunit;

namespace Tumbra.Framework.Tests.Core.Network.UnifiedRestApi;

public sealed class URApiInternalAbstractTests : SuiteGatewayTest
{
    private const string LookupPath = "/v1/apps/tumbra/lookup";

    private readonly int mainThread = System.Environment.CurrentManagedThreadId;
    private readonly ProbeSuiteClient client;

    public URApiInternalAbstractTests()
    {
        ProbeGateway.BaseUrl = Gateway.BaseUrl;
        client = new ProbeSuiteClient();
    }

    /// <summary>
    /// Creates a new token at each read, so a test that compares identity has to keep one in a
    /// local.
    /// </summary>
    private ProbeToken Token => new(Gateway.Token);

    /// <summary>The value of a task that has completed on the frames already stepped; never waits.</summary>
    private static T ResultOf<T>(Task<T> task)
    {
        // Checked first because Result would block the thread that steps the frames if the task
        // were unfinished, and would wrap a failure in an AggregateException.
        Assert.True(task.IsCompletedSuccessfully, "the task was expected to have completed with a value");
        return task.Result;
    }

    [Fact]
    public void An_expired_token_fails_the_task_on_return_without_a_request()
    {
        var task = client.LookupAsync(URRequestOptionsFlags.None, new ProbeToken(Gateway.Token, expired: true));

        // No frame has been stepped, so the refusal must have faulted the task before it was
        // returned.
        Assert.True(task.IsFaulted);
        var exception = Assert.IsType<URApiException>(task.Exception!.InnerException);
        Assert.Equal(new URApiError(HttpError.Unknown, "Cannot parse error response", null), exception.ApiError);
        Assert.Equal("Unknown - Cannot parse error response", exception.Message);
        Host.StepFrames(10);
        Assert.Empty(Gateway.Requests);

        // Without callbacks the outcome is dropped, silently.
        client.Lookup(null, null, URRequestOptionsFlags.None, new ProbeToken(Gateway.Token, expired: true));
    }

    [Fact]
    public void Absent_bytes_are_misuse_that_fails_the_task_and_sends_nothing()
    {
        var posted = client.StoreBytesAsync(null, Token);
        var put = client.ReplaceBytesAsync(null, Token);

        foreach (var task in new[] { posted, put })
        {
            Assert.True(task.IsFaulted);
            var exception = Assert.IsType<URApiException>(task.Exception!.InnerException);
            Assert.Equal("Data cannot be null.", exception.Message);
            // The absent ApiError sets misuse apart from a call that was made and failed.
            Assert.Null(exception.ApiError);
        }

        // With callbacks there is no task to carry the exception, so it goes straight to the
        // caller and onFail is not used.
        Assert.Throws<URApiException>(() => client.StoreBytes(null, _ => { }, _ => { }, Token));
        Host.StepFrames(10);
        Assert.Empty(Gateway.Requests);
    }

    [Fact]
    public void A_header_clash_fails_the_task_instead_of_raising()
    {
        var request = client.MakeLookup(URRequestOptionsFlags.None, Token, null);
        // Puts the clashing header in before sending, which is possible because the request comes
        // from MakeLookup.
        request.Headers!["Authorization"] = "Bearer somebody-else";

        var task = client.LookupAsync(request);

        Assert.True(task.IsFaulted);
        // The adapter raises this exception to its caller; the task form passes it on as it is,
        // not wrapped in a URApiException.
        Assert.IsType<ArgumentException>(task.Exception!.InnerException);
        Host.StepFrames(10);
        Assert.Empty(Gateway.Requests);
    }

    [Fact]
    public void An_absent_record_sends_no_body_and_bytes_go_without_a_content_type()
    {
        // The answer echoes the body length, so "len 0" below shows that the gateway received an
        // empty body.
        Gateway.On("POST", "/v1/store", request => FakeSuiteGateway.Ok(new { stored = "len " + request.BodyBytes.Length }));

        var empty = client.StoreAsync(null, Token);
        var bytes = client.StoreBytesAsync(Encoding.UTF8.GetBytes("{\"raw\":1}"), Token);
        Host.StepUntil(() => empty.IsCompleted && bytes.IsCompleted, "both answers");

        Assert.Equal("len 0", ResultOf(empty).Stored);

        // Bytes get no content type from the client (the engine sends its octet-stream default), so the gateway's
        // JSON check refuses them.
        var refused = Assert.IsType<URApiException>(bytes.Exception!.InnerException);
        // The expected message is copied from the actual error, so the comparison pins the type
        // and status 415 but not the wording.
        Assert.Equal(new URApiError(HttpError.Network, refused.ApiError!.Value.ErrorMessage, 415), refused.ApiError);
        var sentBytes = Assert.Single(Gateway.Requests, r => r.BodyBytes.Length > 0);
        Assert.Equal("application/octet-stream", sentBytes.Headers["Content-Type"]);
    }

    [Fact]
    public void A_record_body_completes_the_task_on_the_main_thread()
    {
        Gateway.On("PUT", "/v1/store", request => FakeSuiteGateway.Ok(new { stored = request.JsonBody().GetProperty("name").GetString() }));
        int? continuationThread = null;
        int? afterAwaitThread = null;
        string? afterAwait = null;

        var task = client.ReplaceAsync(new StoreBody { Name = "n" }, Token);
        // ExecuteSynchronously runs the continuation on the thread that completes the task, so the
        // recorded id is that thread's. Without it the continuation could be queued to a pool
        // thread.
        _ = task.ContinueWith(_ => continuationThread = System.Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously);
        _ = Chain();
        // Proves that both continuations were attached while the task was still pending; on a
        // completed task they would run at once and say nothing about the completing thread.
        Assert.False(task.IsCompleted);
        // Waits for afterAwait too, since the code behind the await need not have run at the
        // moment the task completes.
        Host.StepUntil(() => task.IsCompleted && afterAwait != null, "the answer");

        Assert.Equal("n", ResultOf(task).Stored);
        Assert.Equal("n", afterAwait);
        Assert.Equal(mainThread, continuationThread);
        Assert.Equal(mainThread, afterAwaitThread);
        var sent = Assert.Single(Gateway.Requests);
        Assert.Equal("PUT", sent.Method);
        Assert.Equal("{\"name\":\"n\",\"count\":0}", sent.Body);

        async Task Chain()
        {
            var response = await task;
            afterAwaitThread = System.Environment.CurrentManagedThreadId;
            afterAwait = response.Stored;
        }
    }

    [Fact]
    public void A_rejected_answer_fails_the_task_with_its_status()
    {
        Gateway.On("GET", LookupPath, FakeAnswer.Json("{\"value\":\"v\"}", 201));

        var task = client.LookupAsync(URRequestOptionsFlags.None, Token);
        Host.StepUntil(() => task.IsCompleted, "the answer");

        var exception = Assert.IsType<URApiException>(task.Exception!.InnerException);
        // The body was readable, yet the 201 fails the task; the HTTP status survives in the
        // error.
        Assert.Equal(new URApiError(HttpError.Unknown, "Cannot parse error response", 201), exception.ApiError);
    }

    [Fact]
    public void A_transport_timeout_reaches_onFail_with_its_type_message_and_status()
    {
        Gateway.On("GET", LookupPath, FakeSuiteGateway.Ok(new { value = "late" }).After(TimeSpan.FromSeconds(30)));
        var failures = new List<URApiError>();
        var threads = new List<int>();

        client.Lookup(_ => Assert.Fail("no answer was expected"), e =>
        {
            threads.Add(System.Environment.CurrentManagedThreadId);
            failures.Add(e);
        }, URRequestOptionsFlags.None, Token, timeout: 1f);
        Host.StepUntil(() => failures.Count > 0, "the time-out");
        // Further frames let a repeated onFail appear, which Assert.Single on the failures would
        // catch.
        Host.StepFrames(5);

        Assert.Equal(new URApiError(HttpError.Timeout, "Request timeout", 0), Assert.Single(failures));
        Assert.Equal(mainThread, Assert.Single(threads));
    }

    [Fact]
    public void Created_requests_take_options_and_token_and_keep_their_own_timeout_unless_given_one()
    {
        var token = Token;

        var given = client.MakeLookup(URRequestOptionsFlags.CacheInMemory, token, 5f);
        // A null timeout leaves the 20 s set by the LookupRequest constructor, while the 5 above
        // replaces it.
        var kept = client.MakeLookup(URRequestOptionsFlags.None, null, null);

        Assert.Equal(URRequestOptionsFlags.CacheInMemory, given.Options);
        Assert.Same(token, given.Token);
        Assert.Equal(5f, given.Timeout);
        Assert.Null(kept.Token);
        Assert.Equal(LookupRequest.DefaultTimeout, kept.Timeout);
    }

    [Fact]
    public void A_cached_call_returns_a_completed_task()
    {
        Gateway.On("GET", LookupPath, FakeSuiteGateway.Ok(new { value = "v" }));
        var first = client.LookupAsync(URRequestOptionsFlags.CacheInMemory, Token);
        Host.StepUntil(() => first.IsCompleted, "the first answer");

        var second = client.LookupAsync(URRequestOptionsFlags.CacheInMemory, Token);

        // No frame was stepped since the second call, so the cached answer completed the task
        // before it was returned.
        Assert.True(second.IsCompletedSuccessfully);
        Assert.Equal("v", ResultOf(second).Value);
        Assert.NotSame(ResultOf(first), ResultOf(second));
        Assert.Single(Gateway.Requests);
    }
}
