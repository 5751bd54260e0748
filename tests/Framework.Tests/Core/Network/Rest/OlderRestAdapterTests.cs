/*
 * Covers the older REST base class, AbstractRestAdapter, and the static validation helper. The
 * helper test builds records by hand and needs no network. The adapter test posts through the
 * nested OlderProbeAdapter, steps the host, and collects both callback kinds in one list of
 * tuples. Unlike the newer base, this one takes full URLs and hands the raw body to the callbacks
 * beside the record.
 */
using Tumbra.Framework.Tests.Fakes;
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Network.Rest.Response;
using Velmora.Framework.Core.Routine;
using Xunit;
using Environment = Velmora.Framework.Core.Infra.Environment;

namespace Tumbra.Framework.Tests.Core.Network.Rest;

// The older adapter base stays for services written against it; its own warning is the point here.
#pragma warning disable CS0618
public sealed class OlderRestAdapterTests : StudioBackendTest
{
    private const long Stamp = 1700000000;

    [Fact]
    public void Helper_applies_the_digest_test_for_a_given_secret()
    {
        // Built to pass with the backend's secret, so each later check changes one thing, such as
        // the secret or the missing status, and must fail because of it.
        var genuine = new ProbeResponse { responseTimestamp = Stamp, status = "ok", value = "v", header = Backend.Digest(Stamp, "v") };

        Assert.True(RestAdapterHelper.ValidateApiResponse(genuine, Backend.SharedSecret));
        Assert.False(RestAdapterHelper.ValidateApiResponse(genuine, "another secret"));
        Assert.False(RestAdapterHelper.ValidateApiResponse(genuine, string.Empty));
        Assert.False(RestAdapterHelper.ValidateApiResponse(null, Backend.SharedSecret));
        // The digest still matches, as it does not cover the status; the missing status alone
        // causes the refusal.
        Assert.False(RestAdapterHelper.ValidateApiResponse(new ProbeResponse { responseTimestamp = Stamp, value = "v", header = genuine.header }, Backend.SharedSecret));
        Assert.False(RestAdapterHelper.ValidateApiResponse(new RestErrorResponse(10001, "x", null, HttpError.Network, "h", null), Backend.SharedSecret));
    }

    [Fact]
    public void Older_base_posts_with_the_platform_and_hands_over_the_raw_body()
    {
        Backend.On("/get", Backend.Signed(new { responseTimestamp = Stamp, status = "ok", value = "v" }, Stamp, "v"));
        Backend.On("/bad", FakeStudioBackend.WithHeader(new { responseTimestamp = Stamp, status = "ok", value = "v" }, "wrong"));
        var adapter = new OlderProbeAdapter(new Dictionary<Environment, string> { [Environment.Production] = Backend.BaseUrl }, Backend.SharedSecret);
        var answers = new List<(ProbeResponse? Record, RestErrorResponse? Error, string? Raw)>();

        // An empty path gives null here and does not throw, so callers must check the result
        // before they post.
        Assert.Null(adapter.GetApiMethodEndpointUrl(string.Empty));
        // The caller asks for "ios" on purpose: the check on the sent bodies expects "android" for
        // both requests, so the adapter overwrites the platform.
        adapter.Post(new ProbeRequest { platform = "ios", userId = "u" }, adapter.GetApiMethodEndpointUrl("/get")!, answers);
        adapter.Post(new ProbeRequest(), adapter.GetApiMethodEndpointUrl("/bad")!, answers);
        Host.StepUntil(() => answers.Count == 2, "two answers");

        // The answers are told apart by which part of the tuple is set, as their order of arrival
        // is not fixed.
        var accepted = answers.Single(a => a.Record != null);
        Assert.Equal("ok", accepted.Record!.status);
        Assert.Equal(accepted.Record.rawResponse, accepted.Raw);
        Assert.All(Backend.Requests, r => Assert.Equal("android", r.JsonBody().GetProperty("platform").GetString()));
        var rejected = answers.Single(a => a.Error != null);
        // The refused body is well-formed JSON, but it carries no error message, so the caller
        // gets the generic parse text and needs the raw body to see what came back.
        Assert.Equal("Cannot parse error response", rejected.Error!.errorMessage);
        Assert.Contains("wrong", rejected.Raw, StringComparison.Ordinal);
    }

    private sealed class OlderProbeAdapter : AbstractRestAdapter
    {
        public OlderProbeAdapter(IReadOnlyDictionary<Environment, string> urls, string secret)
            : base(urls, secret)
        {
            // The base class sends through this field, so it has to be set before the first Post;
            // the constructor is the place that ensures it.
            httpAdapter = new EngineWebRequestHttpAdapter(new RoutineController(), 15f);
        }

        public void Post(ProbeRequest request, string url, List<(ProbeResponse? Record, RestErrorResponse? Error, string? Raw)> answers)
        {
            // Each callback adds one tuple and leaves the other side null, which is what lets the
            // test sort accepted from rejected.
            DoHttpAdapterPOST<ProbeRequest, ProbeResponse>(request, url, (record, raw) => answers.Add((record, null, raw)), (error, raw) => answers.Add((null, error, raw)));
        }
    }
}
#pragma warning restore CS0618
