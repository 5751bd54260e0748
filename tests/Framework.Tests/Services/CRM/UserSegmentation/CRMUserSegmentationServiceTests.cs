/*
 * Tests fetching a user's segments from a fake studio backend, including the service's cache, its
 * analytics event and its callbacks. A test registers a reply with Backend.On, gets the service
 * from Load and runs Fetch, which steps the host until one outcome is noted. Success replaces the
 * cached segments, and a non-empty list is also reported to analytics; failure leaves the cache as
 * it was. Replies are signed over the timestamp and the segment count, so Segments keeps both in
 * step with the body.
 */
using System.Text.Json;
using Tumbra.Framework.Tests.Services.Compliance.Adapters;
using Tumbra.TestSupport.Fakes;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.CRM.UserSegmentation;
using Xunit;
using Environment = Velmora.Framework.Core.Infra.Environment;

namespace Tumbra.Framework.Tests.Services.CRM.UserSegmentation;

public sealed class CRMUserSegmentationServiceTests : CRMTest
{
    private const string Path = "/v1/user-segmentation/segments";
    /// <summary>
    /// Used both inside the body and for the signature, so the two agree in every reply built with
    /// it.
    /// </summary>
    private const long Ts = 1700000000L;
    private readonly int mainThread = System.Environment.CurrentManagedThreadId;
    private readonly List<string> outcomes = new();

    /// <summary>
    /// Registers a new service in the locator and resolves it by its interface, so each call starts
    /// with an empty cache.
    /// </summary>
    private static ICRMUserSegmentationService Load()
    {
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(ICRMUserSegmentationService), new CRMUserSegmentationService())]);
        return ServiceLocator.Instance.GetService<ICRMUserSegmentationService>();
    }

    /// <summary>
    /// Serves as the body of both callbacks, so that a callback on another thread fails the test as
    /// well as a wrong outcome does.
    /// </summary>
    private void Note(string outcome)
    {
        Assert.Equal(mainThread, System.Environment.CurrentManagedThreadId);
        outcomes.Add(outcome);
    }

    /// <summary>
    /// Clearing first allows several fetches in one test. The 50 ms of further stepping lets a
    /// second callback show itself before Assert.Single counts the outcomes.
    /// </summary>
    private string Fetch(ICRMUserSegmentationService service)
    {
        outcomes.Clear();
        service.FetchUserSegments(() => Note("success"), () => Note("error"));
        Host.StepUntil(() => outcomes.Count > 0, "the segments");
        Host.StepFor(TimeSpan.FromMilliseconds(50));
        return Assert.Single(outcomes);
    }

    /// <summary>
    /// The count given to the signature is the array's length; with no arguments it signs 0.
    /// </summary>
    private FakeAnswer Segments(params string[] segments) =>
        Backend.Signed(new { responseTimestamp = Ts, status = "ok", userSegments = segments }, Ts, segments.Length);

    [Fact]
    public void Two_segments_are_kept_in_order_and_reported_as_one_compact_json_array()
    {
        // The second name contains quotes to exercise escaping: in the event they appear as \"
        // inside one JSON array string, while the cached name stays unescaped.
        Backend.On("POST", Path, Segments("lapsed_payer", "eu \"west\""));
        var service = Load();
        Assert.Empty(service.GetUserSegments());

        Assert.Equal("success", Fetch(service));

        Assert.Equal(new[] { "lapsed_payer", "eu \"west\"" }, service.GetUserSegments());
        var (name, payload) = Assert.Single(Analytics.Events);
        Assert.Equal("segment", name);
        Assert.Equal(new Dictionary<string, string> { ["segments"] = "[\"lapsed_payer\",\"eu \\\"west\\\"\"]" }, payload);

        // The request carries the common fields only, under the CRM's module.
        var body = OnlyBody();
        // Names are compared in order, so a reordered, added or missing request field fails here.
        Assert.Equal(new[] { "requestTimestamp", "header", "appId", "appVersion", "userId", "platform", "segments", "sdkVersion" },
            body.EnumerateObject().Select(p => p.Name));
        Assert.Equal((UserId, "4.6.0", "android"), (body.GetProperty("userId").GetString(), body.GetProperty("sdkVersion").GetString(), body.GetProperty("platform").GetString()));
    }

    [Fact]
    public void The_segments_handed_out_are_a_copy()
    {
        Backend.On("POST", Path, Segments("a", "b"));
        var service = Load();
        Assert.Equal("success", Fetch(service));

        var handed = service.GetUserSegments();
        // Clearing and adding to the returned list would damage the cache if the service handed
        // out its own list.
        handed.Clear();
        handed.Add("forged");

        Assert.Equal(new[] { "a", "b" }, service.GetUserSegments());
    }

    public static TheoryData<string> NoSegments => new() { "empty list", "absent list", "null list" };

    [Theory]
    [MemberData(nameof(NoSegments))]
    public void An_answer_without_segments_empties_the_cache_and_sends_no_event(string kind)
    {
        var service = Load();
        Backend.On("POST", Path, Segments("a"));
        Assert.Equal("success", Fetch(service));
        // The first fetch has sent its own event; without this the later check for no events would
        // fail.
        Analytics.Events.Clear();

        // Registering the same route again replaces the earlier reply. A missing or null list is
        // signed with count 0, just like an empty one, and all three count as success.
        Backend.On("POST", Path, kind switch
        {
            "empty list" => Segments(),
            "absent list" => Backend.Signed(new { responseTimestamp = Ts, status = "ok" }, Ts, 0),
            _ => Backend.Signed(new { responseTimestamp = Ts, status = "ok", userSegments = (string[]?)null }, Ts, 0),
        });
        Assert.Equal("success", Fetch(service));

        Assert.Empty(service.GetUserSegments());
        Assert.Empty(Analytics.Events);
    }

    public static TheoryData<string> Failures => new() { "wrong digest", "count not signed", "error body", "garbage", "drop", "json null" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_fetch_keeps_the_segments_of_the_last_good_one(string kind)
    {
        var service = Load();
        Backend.On("POST", Path, Segments("a", "b"));
        Assert.Equal("success", Fetch(service));
        Analytics.Events.Clear();

        // The first two arms are well-formed replies that fail on the signature alone: one is
        // signed with another secret, the other carries three segments but is signed for 1. The
        // rest fail by status, by content or by connection.
        Backend.On("POST", Path, kind switch
        {
            "wrong digest" => FakeStudioBackend.WithHeader(new { responseTimestamp = Ts, status = "ok", userSegments = new[] { "c" } }, FakeStudioBackend.Digest("another-secret", Ts, 1)),
            "count not signed" => Backend.Signed(new { responseTimestamp = Ts, status = "ok", userSegments = new[] { "c", "d", "e" } }, Ts, 1),
            "error body" => FakeAnswer.Error(10002, "Under maintenance", 503),
            "garbage" => FakeAnswer.Garbage(),
            "drop" => FakeAnswer.Drop(),
            _ => FakeAnswer.Json("null"),
        });
        Assert.Equal("error", Fetch(service));

        Assert.Equal(new[] { "a", "b" }, service.GetUserSegments());
        Assert.Empty(Analytics.Events);
    }

    [Fact]
    public void Without_a_success_callback_the_error_callback_runs_at_once_and_without_an_error_callback_the_call_raises()
    {
        var service = Load();

        service.FetchUserSegments(null, () => Note("error"));
        // Asserted before any host step, so the error callback must have run inside the call
        // itself, unlike the result of a real request.
        Assert.Equal("error", Assert.Single(outcomes));

        var e = Assert.Throws<VxException>(() => service.FetchUserSegments(() => Note("success"), null));
        Assert.Equal(60400001, e.ErrorCode);
        Assert.Equal("[60400001] CRMService.FetchUserSegments method cannot be executed! errorCallback cannot be found! [source:CRMUserSegmentationService]", e.Message);
        // With both callbacks missing the call raises too, since there is no error callback left
        // to report the missing success callback.
        Assert.Throws<VxException>(() => service.FetchUserSegments(null, null));

        // Stepping on shows that nothing was queued: the single outcome is still the earlier
        // error, and no request reached the backend.
        Host.StepFor(TimeSpan.FromMilliseconds(100));
        Assert.Single(outcomes);
        Assert.Empty(Backend.Requests);
    }

    [Fact]
    public void In_the_unknown_environment_a_fetch_raises_60400018_and_nothing_is_sent()
    {
        // Has to come before Load and the fetch, so that the service works under this environment.
        ApplicationInfo.UseForTests(new EnvironmentApplicationInfo(Environment.Unknown));
        var service = Load();

        // The exception is thrown to the caller even though an error callback was given, so
        // callers cannot rely on that callback alone.
        Assert.Equal(60400018, Assert.Throws<VxException>(() => service.FetchUserSegments(() => Note("success"), () => Note("error"))).ErrorCode);
        Host.StepFor(TimeSpan.FromMilliseconds(100));
        Assert.Empty(outcomes);
        Assert.Empty(Backend.Requests);
        Assert.Empty(service.GetUserSegments());
    }

    [Fact]
    public void The_sandbox_serves_development()
    {
        ApplicationInfo.UseForTests(new EnvironmentApplicationInfo(Environment.Development));
        // In development the route has no "/v1" prefix, so Path cannot be used here.
        Backend.On("POST", "/user-segmentation/segments", Segments("dev"));
        Assert.Equal("success", Fetch(Load()));
        Assert.Equal("POST /user-segmentation/segments", Assert.Single(Sent()));
        Assert.Equal(JsonValueKind.String, OnlyBody().GetProperty("appId").ValueKind);
    }
}
