/*
 * Checks how the service finds the KxId of the current user: from storage if it is there,
 * otherwise through the parent API's id map. Each test prepares the fake's answer, starts the
 * service in a SuiteTier and steps frames until the callers are served. It then looks at the
 * requests sent, the stored key, the analytics events and the log. Callers that arrive during a
 * fetch share its request and its outcome, and only a success is stored, so a failure leaves the
 * next call free to ask again.
 */
using Tumbra.Engine;
using Tumbra.Framework.Tests.Fakes;
using Tumbra.Framework.Tests.Services.Common;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Services.Kxt.Common;
using Velmora.Framework.Services.Kxt.KxApi;
using Velmora.Framework.Services.Kxt.KxId;
using Xunit;

namespace Tumbra.Framework.Tests.Services.KxID;

public sealed class KxIdServiceTests : SuiteGatewayTest
{
    private const string KxId = "kx-7700";

    /// <summary>
    /// Not readonly, because the restart in the first test puts a new tier in its place.
    /// </summary>
    private SuiteTier tier;

    /// <summary>
    /// The order matters: UserId reads the user from the tier, so the tier has to be loaded before
    /// the mapping can be entered.
    /// </summary>
    public KxIdServiceTests()
    {
        LogEverything();
        tier = SuiteTier.Load();
        ParentApi.Map(UserId, ("50", UserId), ("18", KxId));
    }

    /// <summary>
    /// Read from the current tier on each use, so it follows a restart.
    /// </summary>
    private string UserId => tier.User.GetUserId();

    /// <summary>
    /// Follows an id through its whole life: one request for four callers, one write, one link
    /// event, and then a second run that needs neither request nor event.
    /// </summary>
    [Fact]
    public void A_first_run_maps_the_user_once_keeps_the_id_and_reports_the_link_once()
    {
        var service = StartService();
        var got = new List<string>();
        var frame = 0;

        // Three callers before the answer: one request; the first is served from the answer, the others after it.
        service.Get(id => got.Add("first " + id + " @" + frame), () => got.Add("first failed"));
        service.Get(id => got.Add("second " + id + " @" + frame), () => got.Add("second failed"));
        var awaited = service.GetAsync();
        service.Get(id => got.Add("third " + id + " @" + frame), () => got.Add("third failed"));
        Host.StepUntil(() =>
        {
            frame++;
            return got.Count == 3 && awaited.IsCompleted;
        }, "every caller");

        Assert.Equal(["first", "second", "third"], got.Select(g => g.Split(' ')[0]));
        Assert.All(got, g => Assert.Contains(" " + KxId + " @", g, StringComparison.Ordinal));
        // The waiting callers are served in a later frame than the first one, not in the same
        // pass.
        Assert.True(FrameOf(got[1]) > FrameOf(got[0]));
        Assert.Equal(KxId, ResultOf(awaited));
        var sent = Assert.Single(ParentApi.Requests);
        Assert.Equal("POST /kxids/map", sent.ToString());
        Assert.Equal("{\"fromNetwork\":50,\"uids\":[\"" + UserId + "\"]}", sent.Body);
        Assert.Equal(KxId, tier.Persistency.GetString("kelvane_kxid", null));
        // A new store opened on the same file proves that the id was written to disk and not just
        // held in memory.
        Assert.Equal(KxId, new PreferenceStore(Host.Runtime.Preferences.FilePath).GetString("kelvane_kxid"));
        var link = Assert.Single(tier.Analytics.Events);
        Assert.Equal("link_id", link.Name);
        Assert.Equal(new Dictionary<string, string> { ["type"] = "kelvane_kxid", ["linked_id"] = KxId }, link.Payload);

        // The next run answers from storage, inside the call, without a request or a second link.
        tier = SuiteTier.Restart();
        var next = StartService();
        string? direct = null;
        // The failure callback may be null. direct is set before Get returns, which shows that a
        // stored id needs no frame.
        next.Get(id => direct = id, null);
        Assert.Equal(KxId, direct);
        Assert.Equal(KxId, ResultOf(next.GetAsync()));
        Host.StepFrames(10);
        // Still the one request of the first run, since the fake keeps its record across the
        // restart.
        Assert.Single(ParentApi.Requests);
        Assert.Empty(tier.Analytics.Events);
    }

    /// <summary>
    /// The last row ends at the prefix because the rest of that message is the transport's own
    /// text.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        // what the map answers, the Error line
        { "another user", "Invalid response." },
        { "the user without networks", "No KxId found in response." },
        { "no network 18", "Network Id value cannot be found in response: 18" },
        { "an empty object", "KxId Response Error: Cannot parse error response" },
        { "server error", "KxId Response Error: " },
    };

    /// <summary>
    /// Two callers wait on one failing fetch and each gets its failure callback, in order. The
    /// second part shows that the failure does not stick.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void An_answer_without_the_users_id_fails_stores_nothing_and_the_next_call_asks_again(string answer, string line)
    {
        // Removes the mapping entered by the constructor, which would otherwise give a valid
        // answer. The "empty object" case needs nothing more than this.
        ParentApi.IdMap.Clear();
        switch (answer)
        {
            case "another user": ParentApi.Map("ffffffffffffffffffffffffffffffff", ("18", KxId)); break;
            // The user is present, but the value is a plain string where an object of networks
            // belongs, so no network list can be read.
            case "the user without networks": ParentApi.IdsMapAnswer = FakeAnswer.Json("{\"" + UserId + "\":\"" + KxId + "\"}"); break;
            // The networks are readable, but the wanted id sits under 19 and not 18, so it must
            // not be picked up.
            case "no network 18": ParentApi.Map(UserId, ("50", UserId), ("19", KxId)); break;
            case "an empty object": break;
            default: ParentApi.IdsMapAnswer = FakeAnswer.Html(500); break;
        }

        var service = StartService();
        var outcome = new List<string>();
        service.Get(id => outcome.Add("ok " + id), () => outcome.Add("error"));
        service.Get(id => outcome.Add("waiter ok " + id), () => outcome.Add("waiter error"));
        Host.StepUntil(() => outcome.Count == 2, "both callers");

        Assert.Equal(["error", "waiter error"], outcome);
        Assert.True(Log.Contains(LogChannel.Error, line), line);
        Assert.False(tier.Persistency.HasKey("kelvane_kxid"));
        Assert.Empty(tier.Analytics.Events);

        ParentApi.IdsMapAnswer = null;
        ParentApi.Map(UserId, ("18", KxId));
        var again = service.GetAsync();
        Host.StepUntil(() => again.IsCompleted, "the next fetch");
        Assert.Equal(KxId, ResultOf(again));
        // One request for the two failed callers together and one for the repeated fetch.
        Assert.Equal(2, ParentApi.Requests.Count);
    }

    /// <summary>
    /// A failed fetch reaches an awaiting caller as null and not as an exception, so callers have
    /// to check the value. The cause is found only in the log.
    /// </summary>
    [Fact]
    public void In_an_outage_the_awaitable_gives_no_id_and_does_not_fault()
    {
        System.Environment.SetEnvironmentVariable(KxtDeploymentSettings.KxApiBaseUrlVariable, FakeStudioBackend.UnusedBaseUrl());
        var service = StartService();

        var task = service.GetAsync();
        Host.StepUntil(() => task.IsCompleted, "the failed fetch");

        Assert.Null(ResultOf(task));
        Assert.True(Log.Contains("An error occurred during getting KxId: "));
        Assert.True(Log.Contains(LogChannel.Error, "KxId Response Error: "));
    }

    /// <summary>
    /// A missing dependency is treated differently from an outage: Get throws at once and GetAsync
    /// returns a faulted task, where a failed fetch would give null.
    /// </summary>
    [Fact]
    public void A_missing_dependency_raises_60400004_naming_the_internal_object()
    {
        var withoutApi = new KxIdServiceInternal(tier.Analytics, tier.User, tier.Persistency, null);
        var error = Assert.Throws<VxException>(() => withoutApi.Get(null, null));
        Assert.Equal(VxCoreErrors.ServiceDependencyNotInitializedOrNotFound, error.ErrorCode);
        Assert.Contains("KxIdServiceInternal", error.Message, StringComparison.Ordinal);
        // The detail holds the full name of the missing interface, which tells apart failures that
        // share one error code.
        Assert.Equal(typeof(IKxApiService).FullName, error.Error.DetailMessage);
        Assert.IsType<VxException>(withoutApi.GetAsync().Exception!.InnerException);

        // Started with nothing handed to it, the service raises from its start.
        var bare = Assert.Throws<VxException>(() => new KxIdService().Start());
        Assert.Equal(VxCoreErrors.ServiceDependencyNotInitializedOrNotFound, bare.ErrorCode);
        Assert.Equal(typeof(Velmora.Framework.Services.Analytics.IAnalyticsService).FullName, bare.Error.DetailMessage);
        Assert.Empty(ParentApi.Requests);
    }

    private static int FrameOf(string entry) => int.Parse(entry.Split('@')[1], System.Globalization.CultureInfo.InvariantCulture);

    private static T ResultOf<T>(Task<T> task)
    {
        // Asserted before Result is read, which would otherwise block, or throw a less clear error
        // for a failed task.
        Assert.True(task.IsCompletedSuccessfully, "the task was expected to have completed with a value");
        return task.Result;
    }

    private KxIdService StartService() => SuiteTier.Add<IKxIdService, KxIdService>(new KxIdService());
}
