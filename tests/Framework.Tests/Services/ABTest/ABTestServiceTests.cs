/*
 * Drives the A/B test service through its boot flow against a fake HTTP back end and checks the
 * events it raises, the requests it sends and the records it stores. A test first scripts the back
 * end's answers and writes any stored records, then calls Start, which fills the config section,
 * subscribes recorders and adds the service. Stepping the host moves the flow on until the
 * completed event. Restart begins a new run over the same storage, which is how throttling, forced
 * exits and repeated registration are tested. The two tests of a refused start load the service
 * directly, as no completion would come.
 */
using System.Text.Json;
using Tumbra.Framework.Tests.Fakes;
using Tumbra.Framework.Tests.Services.Common;
using Tumbra.TestSupport.Fakes;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.ABTest;
using Velmora.Framework.Services.Persistence;
using Xunit;
using Consts = Velmora.Framework.Services.ABTest.ABTestServiceConsts;

namespace Tumbra.Framework.Tests.Services.ABTest;

public sealed class ABTestServiceTests : StudioBackendTest
{
    private const string Register = "/v2/register";
    /// <summary>
    /// Service events as text in the order raised, such as "success t1 ACCEPTED". Tests compare the
    /// whole list, so an extra or misplaced event fails them too.
    /// </summary>
    private readonly List<string> events = new();
    /// <summary>
    /// Restart replaces this object, so a reference to its parts taken earlier belongs to the
    /// previous run.
    /// </summary>
    private SuiteTier tier;

    public ABTestServiceTests()
    {
        LogEverything();
        // Must be set before the service starts. The /v2 suffix is part of the base URL, which is
        // why the scripted paths begin with it.
        System.Environment.SetEnvironmentVariable(ABTestDeploymentSettings.ProductionBaseUrlVariable, Backend.BaseUrl + "/v2");
        tier = SuiteTier.Load();
    }

    public override void Dispose()
    {
        // The variable outlives the test, so it is cleared before the base class stops the back
        // end it points to.
        System.Environment.SetEnvironmentVariable(ABTestDeploymentSettings.ProductionBaseUrlVariable, null);
        base.Dispose();
    }

    /// <summary>
    /// Goes through tier on every use, so after Restart it gives the store of the new run.
    /// </summary>
    private IPersistencyService Db => tier.Persistency;

    /// <summary>An assigned test as the back end answers a register call.</summary>
    private static Dictionary<string, object?> Assigned(string key = "t1", string? slug = "", string status = "ASSIGNED", bool variant = true)
    {
        var answer = new Dictionary<string, object?>
        {
            ["status"] = "ok",
            ["header"] = "not-a-digest",
            ["testKey"] = key,
            ["variantKey"] = "v1",
            ["testStatus"] = "PUBLISHED",
            ["startDate"] = "1700000000",
            ["endDate"] = "1800000000",
            ["testInstanceStatus"] = status,
            ["testSlug"] = slug,
        };
        // Without a variant the key is missing from the answer altogether rather than present with
        // null.
        if (variant)
        {
            answer["variantData"] = new Dictionary<string, object> { ["ModesEnabled"] = 0 };
        }

        return answer;
    }

    /// <summary>
    /// Builds the answer to a notification. The service takes it as confirmation when status is ok
    /// and both the key and the instance status match what it sent; tests change one of the three
    /// to break that.
    /// </summary>
    private static FakeAnswer Notified(string key, string instanceStatus, string status = "ok") =>
        FakeAnswer.Json(new { status, testKey = key, testInstanceStatus = instanceStatus });

    /// <summary>
    /// Starts the service with the section values the callback adds. With wait false it returns as
    /// soon as the service is added, so a test can look at the flow while a request is still open.
    /// </summary>
    private ABTestService Start(Action<ContextDataBuilder>? context = null, bool wait = true)
    {
        var section = ContextBuilder.Create().BeginContext(Consts.Config.Name);
        context?.Invoke(section);
        var service = new ABTestService();
        // The recorders are attached before the service is added, because it refuses to start
        // unless all four events have a subscriber.
        service.OnRegisterTestSuccess += (_, e) => events.Add("success " + e.InstanceData?.testKey + " " + e.InstanceData?.testInstanceStatus);
        service.OnRegisterTestFail += (_, e) => events.Add("fail " + e.ErrorCode + " " + e.ErrorMessage);
        service.OnExitTest += (_, e) => events.Add("exit " + e.InstanceData?.testKey + " " + e.InstanceData?.testInstanceStatus);
        service.OnBootFlowCompleted += (_, _) => events.Add("completed");
        SuiteTier.Add<IABTestService, ABTestService>(service);
        if (wait)
        {
            Host.StepUntil(() => events.Contains("completed"), "the end of the boot flow");
            // The extra 100 ms lets a late request or a second completion show up before the test
            // makes its checks.
            Host.StepFor(TimeSpan.FromMilliseconds(100));
        }

        return service;
    }

    /// <summary>
    /// Stored records and the back end's request list survive this call; only the events and the
    /// tier are new. Request counts checked after it therefore include the earlier run.
    /// </summary>
    private void Restart()
    {
        events.Clear();
        tier = SuiteTier.Restart();
    }

    /// <summary>
    /// IncludeFields is needed for records that hold their data in public fields, which
    /// System.Text.Json skips by default. Anonymous objects and dictionaries are written the same
    /// either way.
    /// </summary>
    private void Persist(string key, object record) => Db.SetString(key, JsonSerializer.Serialize(record, new JsonSerializerOptions { IncludeFields = true }), true);

    /// <summary>
    /// Gives each request as method and path, with the query if it has one, in the order received.
    /// </summary>
    private string[] Calls() => Backend.Requests.Select(r => r.ToString()).ToArray();

    [Fact]
    public void A_new_user_is_registered_with_the_call_time_stored_first_and_an_assigned_test_is_accepted_once_the_notification_confirms_it()
    {
        DateTimeUtils.Provider = new FixedClock(1_700_000_000);
        // The 600 ms delay holds the answer back, so the loading state and the stored call time
        // can be checked while the register call is still open.
        Backend.On("POST", Register, FakeAnswer.Json(JsonSerializer.Serialize(Assigned())).After(TimeSpan.FromMilliseconds(600)));
        Backend.On("POST", "/v2/test/t1/notify-status", Notified("t1", "ACCEPTED"));

        var service = Start(c => c.PutData(Consts.Config.KeyTestImplementationPolicy, TestImplPolicy.Weak, true), wait: false);
        Assert.True(service.IsABTestLoading());
        // The call time is already in storage before any answer arrives, so a run that ends early
        // still counts towards the throttle.
        Assert.Equal(1_700_000_000, JsonDocument.Parse(Db.GetString(Consts.Persistency.KeyConfig, null)!).RootElement.GetProperty("lastRegisterCalledTimestamp").GetInt64());
        Host.StepUntil(() => events.Contains("completed"), "the boot flow");

        Assert.Equal(["success t1 ACCEPTED", "completed"], events);
        Assert.Equal(["POST /v2/register", "POST /v2/test/t1/notify-status"], Calls());
        var register = Backend.Requests[0].JsonBody();
        Assert.Equal("NEW_USER", register.GetProperty("type").GetString());
        Assert.Equal(tier.User.GetUserId(), register.GetProperty("userId").GetString());
        Assert.Equal("4.3.0", register.GetProperty("sdkVersion").GetString());
        var notify = Backend.Requests[1].JsonBody();
        Assert.Equal("ACCEPTED", notify.GetProperty("testInstanceStatus").GetString());
        Assert.Equal(JsonValueKind.Null, notify.GetProperty("reason").ValueKind);
        // The test key travels in the path of the notification and is not repeated in its body.
        Assert.False(notify.TryGetProperty("testKey", out _));

        var stored = JsonSerializer.Deserialize<JsonElement>(Db.GetString(Consts.Persistency.KeyCurrentInstance, null)!);
        Assert.Equal("ACCEPTED", stored.GetProperty("testInstanceStatus").GetString());
        // This is the fixed clock's time written as text. It equals startDate only because
        // Assigned uses the same number.
        Assert.Equal("1700000000", stored.GetProperty("registerTimestamp").GetString());
        Assert.Equal(ApplicationInfo.Version, stored.GetProperty("registerAppVersion").GetString());
        Assert.Equal(("1700000000", "1800000000"), (stored.GetProperty("startDate").GetString(), stored.GetProperty("endDate").GetString()));
        var modes = service.GetRegisteredTest()!.VariantDataAsDict!["ModesEnabled"];
        // The 0 sent in variantData comes back as a long, so code that reads the variant must not
        // expect an int.
        Assert.Equal((typeof(long), "0"), (modes!.GetType(), modes.ToString()));
        // The additions are delegates called when a value is wanted, hence the parentheses after
        // the lookup.
        Assert.Equal(("t1", "v1"), (tier.Analytics.PayloadAdditions["test_key"](), tier.Analytics.PayloadAdditions["variant_key"]()));
        Assert.True(service.IsInABTest());
        Assert.True(Log.Contains("Finishing AB Test flow with success"));
    }

    [Fact]
    public void The_register_and_notify_bodies_hold_exactly_the_common_keys_and_their_own()
    {
        DateTimeUtils.Provider = new FixedClock(1_700_000_000);
        Backend.On("POST", Register, FakeAnswer.Json(JsonSerializer.Serialize(Assigned())));
        Backend.On("POST", "/v2/test/t1/notify-status", Notified("t1", "ACCEPTED"));

        Start(c => c.PutData(Consts.Config.KeyTestImplementationPolicy, TestImplPolicy.Weak, true), wait: false);
        // Waits for both requests as well as the completed event, since the checks below index
        // into the request list.
        Host.StepUntil(() => Backend.Requests.Count == 2 && events.Contains("completed"), "the boot flow");

        string[] common = ["requestTimestamp", "header", "appId", "appVersion", "userId", "platform", "segments", "sdkVersion"];
        var register = Backend.Requests[0].JsonBody();
        var notify = Backend.Requests[1].JsonBody();
        // Both sides are sorted the same way, so the order of keys does not matter but a missing
        // or additional key fails.
        Assert.Equal(common.Append("type").Order(StringComparer.Ordinal), register.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal));
        Assert.Equal(common.Append("testInstanceStatus").Append("reason").Order(StringComparer.Ordinal), notify.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal));
        foreach (var body in new[] { register, notify })
        {
            // The header and segments keys must be present with a JSON null; leaving them out
            // would fail here.
            Assert.Equal(
                (1_700_000_000L, JsonValueKind.Null, JsonValueKind.Null, "android", "4.3.0", tier.User.GetUserId(), ApplicationInfo.Version),
                (body.GetProperty("requestTimestamp").GetInt64(), body.GetProperty("header").ValueKind, body.GetProperty("segments").ValueKind,
                    body.GetProperty("platform").GetString(), body.GetProperty("sdkVersion").GetString(), body.GetProperty("userId").GetString(),
                    body.GetProperty("appVersion").GetString()));
        }
    }

    /// <summary>
    /// The limit is 12 hours, or 43,200 seconds, from the stored call time. After 43,199 seconds
    /// one second is left, as the log line says, and no call goes out; at exactly 43,200 the call
    /// is allowed again.
    /// </summary>
    [Fact]
    public void A_failed_register_starts_the_throttle_so_a_second_start_within_12_hours_ends_silently_without_a_call()
    {
        DateTimeUtils.Provider = new FixedClock(1_700_000_000);
        Backend.On("POST", Register, FakeAnswer.Error(10003, "Could not create the response", 500));
        Start();
        // The code and message in the back end's error body reach the fail event unchanged.
        Assert.Equal(["fail 10003 Could not create the response", "completed"], events);

        Restart();
        DateTimeUtils.Provider = new FixedClock(1_700_000_000 + 43_199);
        var service = Start();
        Assert.Equal(["completed"], events);
        // The one request is the failed call of the first run; the throttled run added none.
        Assert.Single(Backend.Requests);
        Assert.True(service.IsABTestLoaded());
        Assert.True(Log.Contains("AB test register call is throttled (for another 1 seconds)..."));
        Assert.True(Log.Contains("Finishing AB Test flow with silently"));

        Restart();
        DateTimeUtils.Provider = new FixedClock(1_700_000_000 + 43_200);
        Start();
        Assert.Equal(2, Backend.Requests.Count);
        // The user counts as existing on this second call although no register call has succeeded
        // yet.
        Assert.Equal("EXISTING_USER", Backend.Requests[1].JsonBody().GetProperty("type").GetString());
    }

    /// <summary>
    /// The flow ends while the service is being added, before the host takes a step, so wait is
    /// false and the events are checked at once. The five frames afterwards give a stray request
    /// the chance to appear.
    /// </summary>
    [Fact]
    public void Forced_disable_ends_the_flow_inside_start_without_a_call()
    {
        var service = Start(c => c.PutData(Consts.Config.KeyForceDisable, true, true), wait: false);

        Assert.Equal(["completed"], events);
        Assert.True(service.IsABTestLoaded());
        Assert.False(service.IsABTestLoading());
        Host.StepFrames(5);
        Assert.Empty(Backend.Requests);
    }

    /// <summary>
    /// The first column names the case and selects the scripted answers in the test. An unknown
    /// slug shows what the policy does: Strict rejects it with 906, Weak accepts it. In the four
    /// notify rows the register answer is good but its confirmation is not, so the flow completes
    /// with neither success nor failure.
    /// </summary>
    public static TheoryData<string, TestImplPolicy?, string[], string?> RegisterAnswers => new()
    {
        // answer, policy (none: the section leaves it out, Strict), events, reason of the REJECTED notification
        { "no key", TestImplPolicy.Weak, ["fail 904 INVALID_JSON", "completed"], null },
        { "empty slug", null, ["fail 906 NO_CLIENT_TEST_INSTANCE_IMPL", "completed"], "NO_CLIENT_TEST_INSTANCE_IMPL" },
        { "unknown slug", TestImplPolicy.Strict, ["fail 906 NO_CLIENT_TEST_INSTANCE_IMPL", "completed"], "NO_CLIENT_TEST_INSTANCE_IMPL" },
        { "unknown slug", TestImplPolicy.Weak, ["success t1 ACCEPTED", "completed"], null },
        { "known slug", TestImplPolicy.Strict, ["success t1 ACCEPTED", "completed"], null },
        { "no variant", TestImplPolicy.Weak, ["fail 905 INVALID_VARIANT", "completed"], "INVALID_VARIANT" },
        { "already accepted", TestImplPolicy.Weak, ["success t1 ACCEPTED", "completed"], null },
        { "notify not ok", TestImplPolicy.Weak, ["completed"], null },
        { "notify other key", TestImplPolicy.Weak, ["completed"], null },
        { "notify rejected", TestImplPolicy.Weak, ["completed"], null },
        { "notify fails", TestImplPolicy.Weak, ["completed"], null },
    };

    [Theory]
    [MemberData(nameof(RegisterAnswers))]
    public void A_register_answer_is_accepted_only_when_it_is_complete_the_policy_allows_it_and_the_back_end_confirms_it(
        string answer, TestImplPolicy? policy, string[] expected, string? rejectReason)
    {
        // Names starting with "notify" fall through to a complete assigned test. Its slug is
        // empty, which passes because those rows use Weak.
        var body = answer switch
        {
            "no key" => Assigned(key: ""),
            "empty slug" => Assigned(slug: ""),
            "unknown slug" => Assigned(slug: "other"),
            "known slug" => Assigned(slug: MockABTest.Slug),
            "no variant" => Assigned(variant: false),
            "already accepted" => Assigned(status: "ACCEPTED"),
            _ => Assigned(),
        };
        Backend.On("POST", Register, FakeAnswer.Json(JsonSerializer.Serialize(body)));
        // The first four arms spoil the confirmation. In the other rows the back end echoes the
        // status the service is expected to send, REJECTED when the row has a reason and ACCEPTED
        // otherwise.
        Backend.On("POST", "/v2/test/t1/notify-status", answer switch
        {
            "notify not ok" => Notified("t1", "ACCEPTED", "error"),
            "notify other key" => Notified("t2", "ACCEPTED"),
            "notify rejected" => Notified("t1", "REJECTED"),
            "notify fails" => FakeAnswer.Status(500),
            _ => rejectReason != null ? Notified("t1", "REJECTED") : Notified("t1", "ACCEPTED"),
        });

        var service = Start(c =>
        {
            // With no policy in the row the key is left out of the section, which tests the
            // default and not a stored null.
            if (policy != null)
            {
                c.PutData(Consts.Config.KeyTestImplementationPolicy, policy.Value, true);
            }

            // One implementation is offered, and among the rows only "known slug" carries its
            // slug.
            c.PutData(Consts.Config.KeyTestImplementations, new List<IABTest> { new MockABTest() }, true);
        });

        Assert.Equal(expected, events);
        var notifications = Backend.Requests.Where(r => r.Path.EndsWith("/notify-status", StringComparison.Ordinal)).Select(r => r.JsonBody()).ToArray();
        // A rejected test is reported once with its reason, and nothing stays registered on the
        // client.
        if (rejectReason != null)
        {
            var rejected = Assert.Single(notifications);
            Assert.Equal(("REJECTED", rejectReason), (rejected.GetProperty("testInstanceStatus").GetString(), rejected.GetProperty("reason").GetString()));
            Assert.Null(service.GetRegisteredTest());
        }
        else if (answer is "no key" or "already accepted")
        {
            // Neither case notifies: an empty key stops the flow with INVALID_JSON, and an
            // instance already ACCEPTED needs no confirmation.
            Assert.Empty(notifications);
        }

        if (answer.StartsWith("notify", StringComparison.Ordinal))
        {
            // Not confirmed: the instance waits as assigned and the next start asks for its status again.
            Assert.Equal("ASSIGNED", service.GetRegisteredTest()!.testInstanceStatus);
            // Analytics payloads get the test's keys once it is accepted, so an unconfirmed one
            // adds nothing.
            Assert.Empty(tier.Analytics.PayloadAdditions);
        }
    }

    /// <summary>
    /// ABORTED and USERS_RELEASED take the user out of the test, and the exit event carries the
    /// status stored before. PUBLISHED, STOPPED and an empty status keep an accepted user in. An
    /// instance still ASSIGNED under a PUBLISHED test is notified again and then accepted.
    /// </summary>
    public static TheoryData<string, string, string[], string[]> StatusAnswers => new()
    {
        // stored instance status, test status answered, events, calls after the status request
        { "ACCEPTED", "PUBLISHED", ["completed"], [] },
        { "ASSIGNED", "PUBLISHED", ["success a/b?c ACCEPTED", "completed"], ["POST /v2/test/a%2Fb%3Fc/notify-status"] },
        { "ACCEPTED", "", ["completed"], [] },
        { "ACCEPTED", "STOPPED", ["completed"], [] },
        { "ACCEPTED", "ABORTED", ["exit a/b?c ACCEPTED", "completed"], [] },
        { "ASSIGNED", "USERS_RELEASED", ["exit a/b?c ASSIGNED", "completed"], [] },
    };

    [Theory]
    [MemberData(nameof(StatusAnswers))]
    public void A_user_already_in_a_test_asks_for_its_status_by_an_escaped_key_and_follows_the_answer(string instanceStatus, string testStatus, string[] expected, string[] then)
    {
        DateTimeUtils.Provider = new FixedClock(1_700_000_500);
        // The slash would split the path and the question mark would start the query if the key
        // were sent as it is. Escaped, a/b?c becomes a%2Fb%3Fc.
        var key = "a/b?c";
        Persist(Consts.Persistency.KeyCurrentInstance, new Dictionary<string, object>
        {
            ["testKey"] = key, ["variantKey"] = "v1", ["variantData"] = new { ModesEnabled = "0" }, ["testInstanceStatus"] = instanceStatus,
            ["registerTimestamp"] = "1700000000", ["registerAppVersion"] = "0.9",
        });
        // An older entry is stored first, so the test can tell appending to the history from
        // overwriting it.
        Persist(Consts.Persistency.KeyHistory, new[] { new ABTestInstanceHistoryData("old", "v0", "1", "0.8", "8", "2", "0.8", "8", "") });
        Backend.On("GET", "/v2/test/a%2Fb%3Fc", FakeAnswer.Json(new { status = "ok", header = "wrong", testStatus }).After(TimeSpan.FromMilliseconds(300)));
        Backend.On("POST", "/v2/test/a%2Fb%3Fc/notify-status", Notified(key, "ACCEPTED"));

        var service = Start(wait: false);
        // Checked while the status answer is held back for 300 ms: a stored ACCEPTED instance adds
        // its keys to analytics at once, an ASSIGNED one must wait for confirmation.
        Assert.Equal(instanceStatus == "ACCEPTED", tier.Analytics.PayloadAdditions.ContainsKey("test_key"));
        Host.StepUntil(() => events.Contains("completed"), "the boot flow");
        Host.StepFor(TimeSpan.FromMilliseconds(100));

        Assert.Equal(expected, events);
        var status = Backend.Requests[0];
        Assert.Equal("GET /v2/test/a%2Fb%3Fc?appVersion=" + Uri.EscapeDataString(ApplicationInfo.Version), status.ToString());
        Assert.Empty(status.BodyBytes);
        // Skips the status request, which was checked in full above, and compares what followed
        // it.
        Assert.Equal(then, Calls().Skip(1));
        if (expected[0].StartsWith("exit", StringComparison.Ordinal))
        {
            // Leaving a test stores the four-letter text null under the key and does not remove
            // the key.
            Assert.Equal("null", Db.GetString(Consts.Persistency.KeyCurrentInstance, null));
            Assert.Null(service.GetRegisteredTest());
            Assert.Empty(tier.Analytics.PayloadAdditions);
            var history = JsonSerializer.Deserialize<List<ABTestInstanceHistoryData>>(Db.GetString(Consts.Persistency.KeyHistory, null)!, new JsonSerializerOptions { IncludeFields = true })!;
            Assert.Equal(["old", key], history.Select(h => h.testKey));
            // The entry for the test just left comes second. Its leave time is the fixed clock's
            // 1700000500, while its register time is copied from the stored instance.
            Assert.Equal(("1700000500", ApplicationInfo.Version, "1700000000"), (history[1].leaveTimestamp, history[1].leaveAppVersion, history[1].registerTimestamp));

            // Released, the user registers again at the next start.
            Restart();
            Backend.On("POST", Register, FakeAnswer.Error(10002, "Under maintenance", 503));
            // No register call has been made in this test before, so the throttle does not hold
            // this one back.
            Start();
            Assert.Equal(["fail 10002 Under maintenance", "completed"], events);
        }
        else
        {
            Assert.True(service.IsInABTest());
            Assert.Contains("test_key", tier.Analytics.PayloadAdditions.Keys);
        }
    }

    /// <summary>
    /// The client leaves the test at once and the report to the back end follows. When that report
    /// fails, the key is remembered in the stored config, so a later assignment of the same test is
    /// rejected instead of accepted.
    /// </summary>
    [Fact]
    public void A_forced_exit_that_was_not_reported_rejects_the_same_test_at_the_next_register_until_the_back_end_takes_the_rejection()
    {
        Persist(Consts.Persistency.KeyCurrentInstance, new { testKey = "t1", variantKey = "v1", variantData = new { a = 1 }, testInstanceStatus = "ACCEPTED" });
        Backend.On("GET", "/v2/test/t1", FakeAnswer.Json(new { status = "ok", testStatus = "PUBLISHED" }));
        Backend.On("POST", "/v2/test/t1/notify-status", FakeAnswer.Status(500));
        var service = Start();

        Assert.True(service.ForceToExitCurrentTest());
        // ForceToExitCurrentTest returns before its server call ends, so the test waits for the
        // log line of the failed report.
        Host.StepUntil(() => Log.Contains("completed with error"), "the failed report");
        Assert.True(Log.Contains("Server call for force exit current test test  't1' completed with error..."));
        Assert.Null(service.GetRegisteredTest());
        Assert.Equal(("abtest_forced_exit", "t1"), (tier.Analytics.Events.Single().Name, tier.Analytics.Events.Single().Payload!["test_key"]));
        // A second call also returns true although no test is registered any more.
        Assert.True(service.ForceToExitCurrentTest());

        Restart();
        DateTimeUtils.Provider = new FixedClock(DateTimeUtils.GetCurrentEpochSeconds());
        Backend.On("POST", Register, FakeAnswer.Json(JsonSerializer.Serialize(Assigned())));
        // The test relies on this answer replacing the 500 scripted for the same path above.
        Backend.On("POST", "/v2/test/t1/notify-status", Notified("t1", "REJECTED"));
        Start();
        // Waits for the log line because the key is dropped from the list when the back end has
        // taken the rejection, not when the rejection is sent.
        Host.StepUntil(() => Log.Contains("removing from ForcedExitButNotNotifiedTestKeyList.(0)"), "the accepted rejection");

        Assert.Equal(["fail 906 CLIENT_FORCED_TO_REJECT", "completed"], events);
        var last = Backend.Requests[^1].JsonBody();
        Assert.Equal(("REJECTED", "CLIENT_FORCED_TO_REJECT"), (last.GetProperty("testInstanceStatus").GetString(), last.GetProperty("reason").GetString()));
        // The list must exist and be empty, otherwise this test would go on being rejected at
        // later starts.
        Assert.Empty(JsonDocument.Parse(Db.GetString(Consts.Persistency.KeyConfig, null)!).RootElement.GetProperty("forcedExitButNotNotifiedTestKeyList").EnumerateArray());
    }

    public static TheoryData<string> BrokenAnswers => new() { "500", "html", "null", "drop", "timeout", "no host" };

    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public void A_broken_register_answer_ends_in_a_register_failure_without_an_exception(string kind)
    {
        // The variable has to change before Start, so that the service sends its call to an
        // address where nothing answers.
        if (kind == "no host")
        {
            System.Environment.SetEnvironmentVariable(ABTestDeploymentSettings.ProductionBaseUrlVariable, FakeStudioBackend.UnusedBaseUrl() + "/v2");
        }

        // The last arm serves "timeout": a valid answer after 4 seconds, against the 1 second
        // limit set below. "no host" lands there too, but its request goes elsewhere.
        Backend.On("POST", Register, kind switch
        {
            "500" => FakeAnswer.Status(500),
            "html" => FakeAnswer.Html(200),
            "null" => FakeAnswer.Json("null"),
            "drop" => FakeAnswer.Drop(),
            _ => FakeAnswer.Json(JsonSerializer.Serialize(Assigned())).After(TimeSpan.FromSeconds(4)),
        });

        var service = Start(c => c.PutData(Consts.Config.KeyTimeoutValue, 1f, true));

        Assert.Equal(2, events.Count);
        // The six kinds share code 10000. Only the start of the entry is compared, which leaves
        // the message free to differ.
        Assert.StartsWith("fail 10000 ", events[0], StringComparison.Ordinal);
        Assert.True(ServiceLocator.Instance.HasService<IABTestService>());
        Assert.Null(service.GetRegisteredTest());
        // A timestamp of -1 is the default of a new config, so another value shows that the failed
        // call was recorded for the throttle.
        Assert.NotEqual(-1, JsonDocument.Parse(Db.GetString(Consts.Persistency.KeyConfig, null)!).RootElement.GetProperty("lastRegisterCalledTimestamp").GetInt64());
    }

    /// <summary>
    /// Replacement characters for the mangling: mostly JSON punctuation, which is likely to break
    /// the structure, plus a digit, a letter and a backslash.
    /// </summary>
    private const string Mangles = "{}[]\":,0a\\";

    [Fact]
    public void Mangled_register_and_notify_answers_always_end_the_flow_once_without_an_exception()
    {
        var valid = JsonSerializer.Serialize(Assigned());
        // The fixed seed gives the same 30 mangled texts on each run, so a failure can be
        // repeated.
        var random = new Random(52);
        for (var round = 0; round < 30; round++)
        {
            var text = valid.ToCharArray().ToList();
            // Makes one to five edits, as the upper bound of Next is exclusive. About half remove
            // a character and half replace one.
            for (var cut = random.Next(1, 6); cut > 0; cut--)
            {
                var at = random.Next(text.Count);
                if (random.Next(2) == 0)
                {
                    text.RemoveAt(at);
                }
                else
                {
                    text[at] = Mangles[random.Next(Mangles.Length)];
                }
            }

            Restart();
            Backend.On("POST", Register, FakeAnswer.Json(new string(text.ToArray())));
            // The notification gets the same mangled text, so a register answer that is still
            // readable meets a doubtful confirmation next.
            Backend.On("POST", "/v2/test/t1/notify-status", FakeAnswer.Json(new string(text.ToArray())));
            Start(c => c.PutData(Consts.Config.KeyTestImplementationPolicy, TestImplPolicy.Weak, true));

            Assert.Equal("completed", events[^1]);
            // Restart emptied the list at the top of the round, so this counts the completions of
            // this round alone.
            Assert.Single(events, e => e == "completed");
            Assert.True(ServiceLocator.Instance.HasService<IABTestService>());
            // Without this the stored call time would throttle the register call of the next
            // round, and a stored instance would make it ask for a status instead.
            Db.Remove(Consts.Persistency.KeyConfig);
            Db.Remove(Consts.Persistency.KeyCurrentInstance);
        }

        // Looks over the log after the last round, so a start that failed inside the service is
        // caught even if the flow seemed to end.
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("Unable to initialize", StringComparison.Ordinal));
    }

    public static TheoryData<string> StoredKeys => new() { Consts.Persistency.KeyConfig, Consts.Persistency.KeyCurrentInstance, Consts.Persistency.KeyHistory };

    [Theory]
    [MemberData(nameof(StoredKeys))]
    public void A_corrupt_stored_record_is_set_aside_by_its_key_and_read_as_absent(string key)
    {
        // Begins like a record and then stops being JSON. The word secret-ish is a marker to
        // search the log for.
        const string corrupt = "{\"testKey\": secret-ish garbage";
        if (key == Consts.Persistency.KeyHistory)
        {
            // The history is read only when a test is left.
            Persist(Consts.Persistency.KeyCurrentInstance, new { testKey = "t1", variantKey = "v1", variantData = new { a = 1 }, testInstanceStatus = "ACCEPTED" });
            // ABORTED forces an exit, and that exit is the step that reads the corrupt history.
            Backend.On("GET", "/v2/test/t1", FakeAnswer.Json(new { status = "ok", testStatus = "ABORTED" }));
        }
        else
        {
            Backend.On("POST", Register, FakeAnswer.Status(500));
        }

        // Written directly and not through Persist, which would turn the text into a valid JSON
        // string.
        Db.SetString(key, corrupt, true);
        var service = Start();

        Assert.True(ServiceLocator.Instance.HasService<IABTestService>());
        // The unreadable text is kept whole under the key plus a suffix, so it can still be
        // examined after the service has moved on.
        Assert.Equal(corrupt, Db.GetString(key + StoredRecordReader.UnreadableSuffix, null));
        Assert.Contains(Log.Entries, e => e.Message.Contains("\"" + key + "\" cannot be read", StringComparison.Ordinal));
        // The log may name the key but must not show what was stored under it.
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("secret-ish", StringComparison.Ordinal));
        Assert.Null(service.GetRegisteredTest());
        if (key == Consts.Persistency.KeyHistory)
        {
            Assert.Equal(["exit t1 ACCEPTED", "completed"], events);
            // The unreadable history counts as empty, so the new one holds just the test that was
            // left.
            Assert.Equal("t1", JsonDocument.Parse(Db.GetString(key, null)!).RootElement.EnumerateArray().Single().GetProperty("testKey").GetString());
        }
        else
        {
            // A corrupt config gives no call time to throttle by and a corrupt instance gives no
            // test to ask about, so both lead to a register call.
            Assert.Equal("POST /v2/register", Calls().Single());
        }
    }

    /// <summary>
    /// These texts are valid JSON but not valid records: a negative time other than the default -1,
    /// a list where an object belongs, an empty key, a status that is not kept as the current
    /// instance, and a number as key.
    /// </summary>
    public static TheoryData<string, string> StoredButImpossible => new()
    {
        { Consts.Persistency.KeyConfig, "{\"lastRegisterCalledTimestamp\":-5}" },
        { Consts.Persistency.KeyConfig, "[1,2]" },
        { Consts.Persistency.KeyCurrentInstance, "{\"testKey\":\"\",\"testInstanceStatus\":\"ACCEPTED\"}" },
        { Consts.Persistency.KeyCurrentInstance, "{\"testKey\":\"t1\",\"testInstanceStatus\":\"REJECTED\"}" },
        { Consts.Persistency.KeyCurrentInstance, "{\"testKey\":7}" },
    };

    [Theory]
    [MemberData(nameof(StoredButImpossible))]
    public void A_stored_record_this_service_could_not_have_written_is_set_aside_too(string key, string text)
    {
        Backend.On("POST", Register, FakeAnswer.Status(500));
        Db.SetString(key, text, true);
        Start();

        Assert.Equal(text, Db.GetString(key + StoredRecordReader.UnreadableSuffix, null));
        // Having set the record aside, the service goes on as if it had none and registers.
        Assert.Equal("POST /v2/register", Calls().Single());
    }

    /// <summary>
    /// Leaving a test writes this text, so reading it must mean "no test". Treated as corrupt, it
    /// would leave a set-aside copy after every normal exit.
    /// </summary>
    [Fact]
    public void The_literal_null_left_after_a_test_is_no_instance_and_is_not_set_aside()
    {
        Backend.On("POST", Register, FakeAnswer.Status(500));
        Db.SetString(Consts.Persistency.KeyCurrentInstance, "null", true);
        Start();

        Assert.False(Db.HasKey(Consts.Persistency.KeyCurrentInstance + StoredRecordReader.UnreadableSuffix));
        Assert.Equal("POST /v2/register", Calls().Single());
    }

    /// <summary>
    /// The first column picks the section built in the test; null builds none. The "limit" row has
    /// two bad values and expects both in one message, so validation does not stop at the first.
    /// </summary>
    public static TheoryData<string?, string> Sections => new()
    {
        { null, "Context ctx/abserviceis missing." },
        { "limit", "Problem on context parameters : [ctx/abservice]: Invalid:registertestcalltimelimit,Invalid:forcedisable," },
        { "implementations", "Problem on context parameters : [ctx/abservice]: Invalid:testimplementations," },
    };

    [Theory]
    [MemberData(nameof(Sections))]
    public void A_missing_or_invalid_section_keeps_the_service_out(string? section, string reason)
    {
        if (section != null)
        {
            var data = ContextBuilder.Create().BeginContext(Consts.Config.Name);
            if (section == "limit")
            {
                data.PutData(Consts.Config.KeyRegisterTestCallTimeLimit, 43200, true).PutData(Consts.Config.KeyForceDisable, null, true);
            }
            else
            {
                data.PutData(Consts.Config.KeyTestImplementations, "none", true);
            }
        }

        // All four events get a subscriber, so the section is the only thing left that can keep
        // the service out.
        var service = new ABTestService();
        service.OnRegisterTestSuccess += (_, _) => { };
        service.OnRegisterTestFail += (_, _) => { };
        service.OnExitTest += (_, _) => { };
        service.OnBootFlowCompleted += (_, _) => { };
        // Loads the service directly because Start would create a section itself and then wait for
        // a completion that does not come.
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(IABTestService), service)]);

        Assert.False(ServiceLocator.Instance.HasService<IABTestService>());
        Assert.True(Log.Contains("[60400006] Service SDK sub context cannot be validated. Details: " + reason));
    }

    [Fact]
    public void Without_all_four_subscribers_the_service_refuses_to_start()
    {
        // An empty section is valid, so the refusal below can only come from the missing
        // subscribers.
        ContextBuilder.Create().BeginContext(Consts.Config.Name).EndContext();
        var service = new ABTestService();
        service.OnRegisterTestSuccess += (_, _) => { };
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(IABTestService), service)]);

        Assert.False(ServiceLocator.Instance.HasService<IABTestService>());
        Assert.True(Log.Contains("[60400013] Events were not assigned, they must be assigned beforeloading the service through the ServiceLocator"));
        Assert.Empty(Backend.Requests);
    }

    /// <summary>
    /// A clock that stands still at the given epoch second until a test assigns another provider.
    /// This makes timestamps and remaining throttle time exact.
    /// </summary>
    private sealed class FixedClock(long seconds) : IDateTimeProvider
    {
        /// <summary>
        /// Derived from UtcNow, so both properties name the same instant in any time zone.
        /// </summary>
        public DateTime Now => UtcNow.ToLocalTime();

        public DateTime UtcNow => DateTimeUtils.FromEpochSeconds(seconds);
    }
}
