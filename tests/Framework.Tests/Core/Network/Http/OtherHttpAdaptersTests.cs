/*
 * Exercises the HTTP adapters that work without the REST layer, plus the retry delay calculator.
 * The WWWHttpAdapter tests queue requests against the fake backend, step the fake host frame by
 * frame so that routines can run, and then read what the callbacks put into the shared answers
 * list. The AsyncHttpAdapter test awaits real tasks and needs no stepping. The backoff tests use
 * neither backend nor host and only compare number sequences.
 */
using Tumbra.Framework.Tests.Fakes;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Routine;
using Xunit;

namespace Tumbra.Framework.Tests.Core.Network.Http;

public sealed class OtherHttpAdaptersTests : StudioBackendTest
{
    private readonly List<ResponseData> answers = new();

    [Fact]
    public void Older_request_adapter_picks_get_or_post_by_the_body_and_always_gives_headers()
    {
        // Echoing the request method as the body lets the test read the verb from the answer
        // itself.
        Backend.On("/any", request => FakeAnswer.Text(request.Method));
        Backend.On("/missing", FakeAnswer.Text("gone", 404));
        var adapter = new WWWHttpAdapter(new RoutineController(), 15f);

        adapter.Get(Backend.BaseUrl + "/any", answers.Add);
        adapter.Post(Backend.BaseUrl + "/any", "body", answers.Add);
        // A post with an empty body goes out as GET, which is why two GETs and one POST are
        // expected from one Get and two Post calls.
        adapter.Post(Backend.BaseUrl + "/any", string.Empty, answers.Add);
        adapter.Get(Backend.BaseUrl + "/missing", answers.Add);
        Host.StepUntil(() => answers.Count == 4, "four answers");

        // Sorting the bodies keeps the check independent of the order in which the answers arrive.
        Assert.Equal(["GET", "GET", "POST"], answers.Where(a => a.StatusCode == 200).Select(a => a.Body).Order());
        Assert.All(answers, a => Assert.NotNull(a.Headers));
        var missing = answers.Single(a => a.StatusCode == 404);
        Assert.Equal(HttpError.Client, missing.ErrorType);
        Assert.Equal("gone", missing.Body);
    }

    [Fact]
    public void Older_request_adapter_times_out_by_frame_time()
    {
        Backend.On("/slow", FakeAnswer.Text("late").After(TimeSpan.FromSeconds(30)));
        var adapter = new WWWHttpAdapter(new RoutineController(), 0.5f);

        adapter.Get(Backend.BaseUrl + "/slow", answers.Add);

        // Frames of 1/60 s: the half second is over after about 30 frames, whatever the wall clock says.
        Host.StepFrames(25);
        // The two steps bracket the limit: 25 frames are about 0.42 s, so nothing may have
        // arrived, and 35 frames are about 0.58 s, so the timeout must have fired.
        Assert.Empty(answers);
        Host.StepFrames(10);
        var response = Assert.Single(answers);
        Assert.Equal(HttpError.Timeout, response.ErrorType);
        Assert.Equal("Timeout", response.Body);
        Assert.Equal("Timeout", response.ErrorMessage);
        Assert.Null(response.RawBody);
    }

    [Fact]
    public void Older_request_adapter_puts_through_the_engine_request_without_headers_or_status()
    {
        Backend.On("PUT", "/item", FakeAnswer.Text("stored"));
        var adapter = new WWWHttpAdapter(new RoutineController(), 15f);

        adapter.Put(Backend.BaseUrl + "/item", "x", answers.Add, includeHttpHeadersInCallback: true);
        Host.StepUntil(() => answers.Count == 1, "the answer");

        var response = answers.Single();
        Assert.Equal(HttpError.None, response.ErrorType);
        Assert.Equal("stored", response.Body);
        // Headers stay null and the status stays 0 although the call asks for headers, so callers
        // of Put can judge the outcome only by ErrorType and Body.
        Assert.Null(response.Headers);
        Assert.Equal(0, response.StatusCode);
        Assert.Equal("PUT", Backend.Requests.Single().Method);
    }

    [Fact]
    public async Task Task_adapter_answers_and_wraps_transport_failures()
    {
        Backend.On("/async", FakeAnswer.Text("fine"));
        var adapter = new AsyncHttpAdapter(5f, manualCertificateValidation: true);
        adapter.SetDefaultRequestHeaders(new Dictionary<string, string> { ["X-Default"] = "d" });

        using (var response = await adapter.Get(Backend.BaseUrl + "/async"))
        {
            Assert.Equal("fine", await response.Content.ReadAsStringAsync());
        }

        using (var response = await adapter.Put(Backend.BaseUrl + "/async", "{}", "application/json", new Dictionary<string, string> { ["X-Extra"] = "e" }))
        {
            Assert.True(response.IsSuccessStatusCode);
        }

        // Each call is awaited before the next begins, so index 0 is surely the GET and index 1
        // the PUT.
        Assert.Equal("d", Backend.Requests[0].Headers["X-Default"]);
        Assert.Equal("e", Backend.Requests[1].Headers["X-Extra"]);
        Assert.StartsWith("application/json", Backend.Requests[1].Headers["Content-Type"], StringComparison.Ordinal);

        // Nothing answers at this address, so the connection itself fails. The caller sees a
        // VxException, with the HttpRequestException kept as its root for diagnosis.
        var failure = await Assert.ThrowsAsync<VxException>(() => adapter.Get(FakeStudioBackend.UnusedBaseUrl() + "/x"));
        Assert.Equal(VxCoreErrors.HttpAdapterException, failure.ErrorCode);
        Assert.IsType<HttpRequestException>(failure.RootException);
    }

    [Fact]
    public void Backoff_from_the_defaults_grows_fourfold_up_to_an_hour()
    {
        var backOff = new ExponentialBackOff();

        var values = Enumerable.Range(0, 10).Select(_ => backOff.Next()).ToArray();

        // Starting at 500, each value is four times the last: 2048000 * 4 = 8192000 would pass
        // 3600000, so the eighth value and those after it stay at that ceiling.
        Assert.Equal([500, 2000, 8000, 32000, 128000, 512000, 2048000, 3600000, 3600000, 3600000], values);
    }

    [Fact]
    public void Backoff_rounds_down_and_never_passes_its_ceiling()
    {
        var backOff = new ExponentialBackOff(2000, 120000, 1.5f);

        var values = Enumerable.Range(0, 20).Select(_ => backOff.Next()).ToArray();

        // 10125 * 1.5 = 15187.5 is cut to 15187. Growth passes 120000 at the twelfth value, so
        // twenty draws are enough to end on the ceiling.
        Assert.Equal([2000, 3000, 4500, 6750, 10125, 15187], values[..6]);
        Assert.All(values, v => Assert.InRange(v, 2000, 120000));
        Assert.Equal(120000, values[^1]);

        // A product beyond the integer range ends at the ceiling, not at a negative number.
        var huge = new ExponentialBackOff(int.MaxValue / 2, int.MaxValue, 10f);
        // The first draw returns the start value, 1073741823; only the second multiplies by ten
        // and leaves the int range.
        huge.Next();
        Assert.Equal(int.MaxValue, huge.Next());
    }
}
