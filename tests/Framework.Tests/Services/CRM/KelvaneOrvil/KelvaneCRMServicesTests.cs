/*
 * Drives the experiment clients for assignments and offers against fake back ends and checks what
 * they send, log and raise. A test first calls Load, which registers the services and turns their
 * success and fail events into lines of text in a shared list. It then sets Experiment.Answer, and
 * the CRM's attributes where they matter, before it sends anything. Run sends one operation, steps
 * the host until the call and the expected events are in, and returns a copy of the lines. Tests
 * that need several calls at once, or their own sign of completion, use Request and step the host
 * themselves.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Services.Compliance.Adapters;
using Tumbra.TestSupport.Fakes;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.CRM;
using Velmora.Framework.Services.CRM.KelvaneOrvil;
using Velmora.Framework.Services.CRM.KelvaneOrvil.Data;
using Xunit;
using Environment = Velmora.Framework.Core.Infra.Environment;

namespace Tumbra.Framework.Tests.Services.CRM.KelvaneOrvil;

/// <summary>
/// An assignment or offer request reports the assignments of its answer one by one, so a single
/// answer can raise fails and a success in turn. A game-wide request folds the whole answer into
/// one event: a success if any experiment passing the filter has a usable variant, otherwise one
/// fail. Expected line counts in the tests depend on that difference.
/// </summary>
public sealed class KelvaneCRMServicesTests : ExperimentTest
{
    /// <summary>
    /// Taken while the test object is built, on the thread that also runs the test body, so Note
    /// can tell whether an event was raised on that same thread.
    /// </summary>
    private readonly int mainThread = System.Environment.CurrentManagedThreadId;
    private readonly List<string> events = new();
    /// <summary>
    /// Run clears events but not this list, so offers pile up over several runs in one test;
    /// indexes and counts must allow for that. xUnit builds a new object per test, so nothing
    /// carries over between tests.
    /// </summary>
    private readonly List<CRMOffer> offers = new();
    private ICRMService crm = null!;
    private ICRMAssignmentService assignment = null!;
    private ICRMOfferService offer = null!;

    /// <summary>
    /// Context changes that must be seen while the services wake have to be made before this call.
    /// It also needs both services to be registered, because it fetches them to subscribe; a test
    /// that expects them to be missing calls LoadBoth instead.
    /// </summary>
    private void Load()
    {
        LoadBoth();
        assignment = ServiceLocator.Instance.GetService<ICRMAssignmentService>();
        offer = ServiceLocator.Instance.GetService<ICRMOfferService>();
        // Only a null code becomes "(none)"; an empty one would leave the line ending in a space,
        // so the expected texts tell null and empty apart.
        assignment.AssignmentFail += (sender, e) => Note(sender, "assignment fail " + e.RequestId + " " + (e.ErrorCode ?? "(none)"));
        assignment.AssignmentSuccess += (sender, e) =>
            Note(sender, "assignment " + e.RequestId + " " + e.Variant + " " + (e.VariableId ?? "(none)") + " " + (e.VariableData ?? "(none)"));
        offer.OfferRequestFail += (sender, e) => Note(sender, "offer fail " + e.RequestId + " " + (e.ErrorCode ?? "(none)"));
        offer.OfferRequestSuccess += (sender, e) =>
        {
            offers.AddRange(e.Offers!);
            // An experiment without a name joins as empty text, which is why some expected lines
            // end in a comma: "summer_sale_2" followed by an unnamed one gives "summer_sale_2,".
            Note(sender, "offers " + e.RequestId + " " + string.Join(",", e.Offers!.Select(o => o.ExperimentId)));
        };
    }

    /// <summary>
    /// Both checks come before the line is added, so an event from another thread or with a foreign
    /// sender never reaches the list.
    /// </summary>
    private void Note(object? sender, string text)
    {
        Assert.Equal(mainThread, System.Environment.CurrentManagedThreadId);
        Assert.True(ReferenceEquals(sender, assignment) || ReferenceEquals(sender, offer));
        events.Add(text);
    }

    /// <summary>
    /// Sends without waiting and without clearing earlier events. The filter matters only to the
    /// game-wide call, which is also what an unknown operation name falls through to.
    /// </summary>
    private void Request(string operation, Dictionary<string, object?>? attributes = null, string? filter = "summer", string reqId = "r1")
    {
        switch (operation)
        {
            case "assignment":
                assignment.RequestAssignment(reqId, attributes, [new Dictionary<string, object?> { ["experiment"] = "e1" }]);
                break;
            case "offer":
                offer.RequestOffer(reqId, attributes, [new Dictionary<string, object?> { ["experiment"] = "e1" }]);
                break;
            default:
                offer.RequestGameWideOffer(reqId, filter, attributes, null);
                break;
        }
    }

    /// <summary>Runs one request until the experiment API has answered and the events are in.</summary>
    private List<string> Run(string operation, Dictionary<string, object?>? attributes = null, string? filter = "summer", int expected = 1)
    {
        events.Clear();
        // Counted from the present total, not from zero, because a test may call Run more than
        // once against the same fake.
        var before = Experiment.Requests.Count;
        Request(operation, attributes, filter);
        // The request itself is waited for too: with no event expected, a busy machine may not have sent it yet.
        Host.StepUntil(() => events.Count >= expected && Experiment.Requests.Count > before, operation + " request and events");
        // The extra 50 ms let surplus events or a second call show up; without them an unwanted
        // fourth event after three expected ones could go unnoticed.
        Host.StepFor(TimeSpan.FromMilliseconds(50));
        Assert.Equal(before + 1, Experiment.Requests.Count);
        // A copy, since the next Run clears the list that the caller would otherwise still be
        // holding.
        return events.ToList();
    }

    private JsonElement SentBody() => Experiment.Requests[^1].JsonBody();

    private static JsonObject Variables(string id, string data) => new() { ["id"] = id, ["data"] = data };

    // ---- server attributes ----

    [Fact]
    public void Server_attributes_join_the_callers_map_under_the_custom_prefix_without_replacing_its_values()
    {
        Load();
        crm.SetUserAttributesEnabled(true);
        // The last argument is the number of attributes in the data, here level and country, so 2.
        // The two must be changed together.
        ServerAttributes(new { level = 5, country = "DE" }, 2);
        var callers = new Dictionary<string, object?> { ["level"] = 3 };

        Run("assignment", callers, expected: 0);

        // The server's level 5 is dropped because the caller has a plain "level", so a clash is
        // judged on the unprefixed name too. Only country is new, and it goes in under the prefix.
        Assert.Equal("{\"level\":3,\"request.custom.country\":\"DE\"}", SentBody().GetProperty("attributes").GetRawText());
        // The client adds to the caller's own dictionary, not to a copy: the map passed in holds
        // the new key after the call.
        Assert.Equal(new[] { "level", "request.custom.country" }, callers.Keys);
        Assert.Equal("POST /user-attributes", Assert.Single(Crm.Requests).ToString());
    }

    [Fact]
    public void A_prefixed_key_the_caller_already_holds_keeps_the_callers_value()
    {
        Load();
        crm.SetUserAttributesEnabled(true);
        ServerAttributes(new { country = "DE", tier = "gold" }, 2);

        Run("offer", new Dictionary<string, object?> { ["request.custom.country"] = "FR" }, expected: 0);

        Assert.Equal("{\"request.custom.country\":\"FR\",\"request.custom.tier\":\"gold\"}", SentBody().GetProperty("attributes").GetRawText());
    }

    /// <summary>
    /// The second row pins the empty case: with no caller map and no server attributes the body
    /// carries JSON null, not an empty object.
    /// </summary>
    public static TheoryData<string, int, string> WithoutCallerMap => new()
    {
        { "{\"level\":5,\"country\":\"DE\"}", 2, "{\"request.custom.level\":5,\"request.custom.country\":\"DE\"}" },
        { "{}", 0, "null" },
    };

    [Theory]
    [MemberData(nameof(WithoutCallerMap))]
    public void Without_a_caller_map_server_attributes_go_into_a_new_one(string data, int count, string sent)
    {
        Load();
        crm.SetUserAttributesEnabled(true);
        ServerAttributes(JsonNode.Parse(data)!, count);

        Run("game-wide", null, expected: 0);

        Assert.Equal(sent, SentBody().GetProperty("attributes").GetRawText());
    }

    public static TheoryData<string, string> Disabled => new()
    {
        { "assignment", "Server user attributes is disabled. Will try assignment without server attributes." },
        { "offer", "Server user attributes is disabled. Will try to get offer without server attributes." },
        { "game-wide", "Server user attributes is disabled. Will try to get offer without server attributes." },
    };

    [Theory]
    [MemberData(nameof(Disabled))]
    public void With_attributes_switched_off_the_request_carries_the_callers_map_and_one_info_line(string operation, string line)
    {
        LogEverything();
        Load();
        // The CRM could answer, so the empty Crm.Requests below shows that the client did not ask,
        // not that the asking failed.
        ServerAttributes(new { level = 5 }, 1);

        Run(operation, new Dictionary<string, object?> { ["level"] = 3, ["vip"] = true }, expected: 0);

        Assert.Equal("{\"level\":3,\"vip\":true}", SentBody().GetProperty("attributes").GetRawText());
        Assert.Single(Log.Messages(LogChannel.Log), m => m.EndsWith(line, StringComparison.Ordinal));
        Assert.Empty(Crm.Requests);
    }

    public static TheoryData<string, string> AttributeFailures => new()
    {
        { "assignment", "error body" },
        { "offer", "wrong digest" },
        { "assignment", "raises" },
        { "game-wide", "raises" },
    };

    /// <summary>
    /// An error status, a digest that does not match and an exception thrown by the attribute call
    /// must all end the same way: one error line, and the experiment request still sent with the
    /// caller's map untouched.
    /// </summary>
    [Theory]
    [MemberData(nameof(AttributeFailures))]
    public void When_the_crm_cannot_deliver_attributes_the_request_goes_on_with_the_callers_map(string operation, string failure)
    {
        Load();
        crm.SetUserAttributesEnabled(true);
        switch (failure)
        {
            case "error body":
                Crm.On("POST", "/user-attributes", FakeAnswer.Error(10002, "Under maintenance", 503));
                break;
            case "wrong digest":
                Crm.On("POST", "/user-attributes", FakeStudioBackend.WithHeader(new { responseTimestamp = 1L, status = "ok", data = new { level = 5 } }, "forged"));
                break;
            default:
                // No CRM host for the environment: the attribute call raises at once; the experiment API needs none.
                ApplicationInfo.UseForTests(new EnvironmentApplicationInfo(Environment.Unknown));
                break;
        }

        Run(operation, new Dictionary<string, object?> { ["level"] = 3 }, expected: 0);

        Assert.Equal("{\"level\":3}", SentBody().GetProperty("attributes").GetRawText());
        var text = operation == "assignment"
            ? "Could not get server attributes response data from server. Will try assignment without server attributes."
            : "Could not get server attributes response data from server. Will try to get offer without server attributes.";
        Assert.Single(Log.Messages(LogChannel.Error), m => m.EndsWith(text, StringComparison.Ordinal));
    }

    // ---- answers ----

    [Fact]
    public void Three_assignments_raise_a_fail_with_code_a_fail_without_and_a_success_in_order()
    {
        LogEverything();
        Load();
        // The first assignment has both a variant and an error code, and the code wins. The second
        // has neither, which gives a fail without code. The third shows that earlier failures do
        // not stop a later success.
        Experiment.Answer = FakeExperimentApi.Data(
            FakeExperimentApi.Assignment("e1", "v1", errorCode: "E42", errorMessage: "not eligible"),
            FakeExperimentApi.Assignment("e2", null),
            FakeExperimentApi.Assignment("e3", "gold", new JsonObject { ["id"] = "offer-3", ["name"] = "Gold pack", ["data"] = "{\"stars\":500}", ["price"] = 499 }));

        Assert.Equal(new[] { "offer fail r1 E42", "offer fail r1 (none)", "offers r1 e3" }, Run("offer", expected: 3));
        Assert.Equal(("offer-3", "Gold pack", 499, "{\"stars\":500}"), (offers[0].Id, offers[0].Name, offers[0].Price, offers[0].Data));

        Assert.Equal(new[] { "assignment fail r1 E42", "assignment fail r1 (none)", "assignment r1 gold offer-3 {\"stars\":500}" }, Run("assignment", expected: 3));
        // Two lines, because the same answer is processed twice, once for each operation run
        // above.
        Assert.Equal(2, Log.Messages(LogChannel.Log).Count(m => m.EndsWith("Orvil Server Error Code: E42 Message: not eligible", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_game_wide_filter_keeps_matching_and_unnamed_experiments_and_skips_the_others()
    {
        Load();
        // The filter is case-sensitive, so "Summer_sale" is skipped along with "winter_sale",
        // while the unnamed experiment passes. Offers o1 and o3 remain, in the order of the
        // answer.
        Experiment.Answer = FakeExperimentApi.Data(
            FakeExperimentApi.Assignment("summer_sale_2", "a", Variables("o1", "d1")),
            FakeExperimentApi.Assignment("winter_sale", "b", Variables("o2", "d2")),
            FakeExperimentApi.Assignment("", "c", Variables("o3", "d3")),
            FakeExperimentApi.Assignment("Summer_sale", "d", Variables("o4", "d4")));

        Assert.Equal(new[] { "offers r1 summer_sale_2," }, Run("game-wide", filter: "summer"));
        Assert.Equal(new[] { "o1", "o3" }, offers.Select(o => o.Id));
        Assert.True(SentBody().GetProperty("includeGamewideExperiments").GetBoolean());
    }

    public static TheoryData<string?> OpenFilters => new() { "", null };

    [Theory]
    [MemberData(nameof(OpenFilters))]
    public void An_empty_or_absent_filter_matches_every_experiment(string? filter)
    {
        Load();
        Experiment.Answer = FakeExperimentApi.Data(
            FakeExperimentApi.Assignment("summer_sale_2", "a"),
            FakeExperimentApi.Assignment("winter_sale", "b"),
            FakeExperimentApi.Assignment(null, "c"));

        Assert.Equal(new[] { "offers r1 summer_sale_2,winter_sale," }, Run("game-wide", filter: filter));
    }

    /// <summary>
    /// Traced with the filter "summer": E1 is noted, E9 is skipped by name, E2 replaces E1 although
    /// its assignment has a variant, and summer_c, having no code, does not erase E2. One fail with
    /// E2 results.
    /// </summary>
    [Fact]
    public void A_game_wide_answer_of_errors_only_gives_one_fail_with_the_last_code()
    {
        Load();
        Experiment.Answer = FakeExperimentApi.Data(
            FakeExperimentApi.Assignment("summer_a", null, errorCode: "E1", errorMessage: "first"),
            FakeExperimentApi.Assignment("winter_b", null, errorCode: "E9", errorMessage: "filtered out"),
            FakeExperimentApi.Assignment("summer_b", "v", errorCode: "E2", errorMessage: "second"),
            FakeExperimentApi.Assignment("summer_c", null));

        Assert.Equal(new[] { "offer fail r1 E2" }, Run("game-wide"));
    }

    [Fact]
    public void A_game_wide_answer_with_an_offer_hides_the_errors_and_one_without_any_gives_a_fail_without_code()
    {
        Load();
        Experiment.Answer = FakeExperimentApi.Data(
            FakeExperimentApi.Assignment("summer_a", null, errorCode: "E1", errorMessage: "first"),
            FakeExperimentApi.Assignment("summer_b", "v"));
        Assert.Equal(new[] { "offers r1 summer_b" }, Run("game-wide"));

        // An empty variant counts as no assignment, and "winter" fails the filter although it has
        // a variant, so nothing usable is left and there is no code to report.
        Experiment.Answer = FakeExperimentApi.Data(FakeExperimentApi.Assignment("summer_a", ""), FakeExperimentApi.Assignment("winter", "v"));
        Assert.Equal(new[] { "offer fail r1 (none)" }, Run("game-wide"));
    }

    [Fact]
    public void A_variant_without_variables_succeeds_with_the_variable_fields_unset()
    {
        Load();
        Experiment.Answer = FakeExperimentApi.Data(FakeExperimentApi.Assignment("e1", "plain"));

        Assert.Equal(new[] { "assignment r1 plain (none) (none)" }, Run("assignment"));
        Assert.Equal(new[] { "offers r1 e1" }, Run("offer"));
        Assert.Equal(new[] { "offers r1 e1" }, Run("game-wide", filter: "e1"));

        // Covers the offer run and the game-wide run together, as both added to the list. The
        // strict comparison also fails if a field is given a value in place of its default.
        Assert.All(offers, o => Assert.Equivalent(new CRMOffer { ExperimentId = "e1" }, o, strict: true));
    }

    /// <summary>
    /// Give a new offer field a value here that differs from its default; the strict comparisons
    /// then check both its mapping from the answer and its copying by the constructor. Duration is
    /// sent in seconds: 86400 becomes one day.
    /// </summary>
    [Fact]
    public void An_offer_takes_every_field_of_its_variables()
    {
        Load();
        Experiment.Answer = FakeExperimentApi.Data(FakeExperimentApi.Assignment("summer", "gold", new JsonObject
        {
            ["id"] = "o1", ["bundle_id"] = "com.tumbra.gold", ["name"] = "Gold", ["description"] = "Lots of stars", ["price"] = 499, ["savings"] = 0.4,
            ["duration"] = 86400, ["items"] = "stars:500", ["image_link"] = "https://img/gold.png", ["icon_image_link"] = "https://img/gold-icon.png",
            ["currency"] = "EUR", ["offer_type"] = "bundle", ["is_one_time"] = true, ["data"] = "{}", ["pricePayload"] = "pp",
        }));

        Run("offer");

        var got = Assert.Single(offers);
        Assert.Equivalent(new CRMOffer
        {
            ExperimentId = "summer", Id = "o1", BundleId = "com.tumbra.gold", Name = "Gold", Description = "Lots of stars", Price = 499, Savings = 0.4f,
            Duration = TimeSpan.FromDays(1), OfferedItems = "stars:500", ImageLink = "https://img/gold.png", IconImageLink = "https://img/gold-icon.png",
            Currency = "EUR", OfferType = "bundle", IsOneTime = true, Data = "{}", PricePayload = "pp",
        }, got, strict: true);
        Assert.Equivalent(got, new CRMOffer(got), strict: true);
    }

    public static TheoryData<string, string> NoAssignments => new()
    {
        { "assignment", "{\"data\":[]}" }, { "offer", "{\"data\":[]}" }, { "game-wide", "{\"data\":[]}" },
        { "assignment", "{}" }, { "game-wide", "{\"data\":null}" },
    };

    [Theory]
    [MemberData(nameof(NoAssignments))]
    public void An_answer_without_assignments_raises_no_event_and_logs_the_answer(string operation, string answer)
    {
        LogEverything();
        Load();
        Experiment.Answer = FakeAnswer.Json(answer);

        Request(operation);
        // No event will come to wait for, so the logged answer marks the point where the client
        // has processed it. Run with zero expected events would wait only for the request to be
        // sent.
        Host.StepUntil(() => Log.Contains("Orvil success: </color>" + answer), "the success line");
        Host.StepFor(TimeSpan.FromMilliseconds(100));

        Assert.Empty(events);
    }

    // ---- failures ----

    public static TheoryData<string> Operations => new() { "assignment", "offer", "game-wide" };

    /// <summary>
    /// The id stub calls its error callback at once, so the fail event is in the list before
    /// Request returns and is checked without stepping the host. The stepping afterwards gives a
    /// late request or a second event time to appear.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void Without_a_parent_company_user_id_the_request_fails_and_nothing_is_sent(string operation)
    {
        Load();
        KxId.Id = null;

        Request(operation);

        var fail = operation == "assignment" ? "assignment fail r1 (none)" : "offer fail r1 (none)";
        Assert.Equal(new[] { fail }, events);
        Assert.Single(Log.Messages(LogChannel.Warning), m => m.EndsWith("KXID retrieval failed", StringComparison.Ordinal));
        Host.StepFor(TimeSpan.FromMilliseconds(100));
        Assert.Empty(Experiment.Requests);
        Assert.Single(events);
    }

    /// <summary>
    /// A body that is the bare JSON value null counts as a failed call, unlike an empty object or a
    /// null "data", which raise no event at all.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "assignment", "busy" }, { "offer", "garbage" }, { "game-wide", "drop" }, { "assignment", "null" }, { "offer", "refused token" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_failed_call_raises_one_fail_without_code_and_logs_a_warning(string operation, string kind)
    {
        Load();
        if (kind == "refused token")
        {
            Velmora.Framework.Core.Context.ContextBuilder.Create().BeginContext(KelvaneCRMConstants.Context.Name)
                .PutData(KelvaneCRMConstants.Context.KeySharedSecret, "leaked-or-stale", true);
        }

        // The last arm serves both "null" and "refused token"; the latter differs by the secret
        // replaced above.
        Experiment.Answer = kind switch
        {
            "busy" => FakeAnswer.Text("busy", 500),
            "garbage" => FakeAnswer.Garbage(),
            "drop" => FakeAnswer.Drop(),
            _ => FakeAnswer.Json("null"),
        };

        var fail = operation == "assignment" ? "assignment fail r1 (none)" : "offer fail r1 (none)";
        Assert.Equal(new[] { fail }, Run(operation));
        Assert.Single(Log.Messages(LogChannel.Warning), m => m.Contains("Orvil error, details: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Answers_slower_than_fifteen_seconds_end_in_fail_events()
    {
        Load();
        Experiment.Answer = FakeExperimentApi.Data(FakeExperimentApi.Assignment("e1", "v")).After(TimeSpan.FromSeconds(25));

        Request("assignment", reqId: "a");
        Request("offer", reqId: "b");
        Request("game-wide", reqId: "c");
        // The answer is held back for 25 seconds, so a client that waited for it would report
        // successes for a and b. The 60-second limit leaves room for all three time-outs.
        Host.StepUntil(() => events.Count == 3, "three time-outs", timeout: TimeSpan.FromSeconds(60));

        Assert.Equal(new[] { "assignment fail a (none)", "offer fail b (none)", "offer fail c (none)" }, events.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Requests_in_flight_together_are_told_apart_by_their_ids()
    {
        Load();
        Experiment.Answer = FakeExperimentApi.Data(FakeExperimentApi.Assignment("summer", "v"));

        Request("assignment", reqId: "a1");
        Request("offer", reqId: "o1");
        Request("offer", reqId: "o2");
        Host.StepUntil(() => events.Count == 3, "three answers");

        // Sorted before comparing, because calls in flight together may be answered in any order;
        // the id in each line ties it to its request.
        Assert.Equal(new[] { "assignment a1 v (none) (none)", "offers o1 summer", "offers o2 summer" }, events.Order(StringComparer.Ordinal));
        Assert.All(Experiment.Requests, r => Assert.Equal("production", r.JsonBody().GetProperty("environment").GetString()));
        Assert.Empty(Experiment.Refused);
    }

    /// <summary>
    /// The answer holds one success and one failure so that both offer events are raised with
    /// nobody subscribed. With no lines to count, the test waits for the call, gives the answer 200
    /// ms to be handled, and then looks for logged errors.
    /// </summary>
    [Fact]
    public void Events_without_handlers_are_skipped()
    {
        crm = LoadDependencies();
        var quiet = new KelvaneCRMOfferService();
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(ICRMOfferService), quiet)]);
        Experiment.Answer = FakeExperimentApi.Data(FakeExperimentApi.Assignment("e1", "v"), FakeExperimentApi.Assignment("e2", null));

        quiet.RequestOffer("r1", null, null);
        Host.StepUntil(() => Experiment.Requests.Count == 1, "the call");
        Host.StepFor(TimeSpan.FromMilliseconds(200));

        Assert.DoesNotContain(Log.Entries, e => e.Channel is LogChannel.Error or LogChannel.Exception);
    }

    [Fact]
    public void Without_the_parent_company_application_id_neither_service_wakes()
    {
        // The base constructor has already stored this id, so it must be removed before the
        // services load.
        Velmora.Framework.Core.Context.Context.GetInstance().RemoveData(CRMServiceConsts.Context.Name, CRMServiceConsts.Context.KeyKelvaneAppId);

        LoadBoth();

        Assert.False(ServiceLocator.Instance.HasService<ICRMAssignmentService>());
        Assert.False(ServiceLocator.Instance.HasService<ICRMOfferService>());
        // One exception line for each of the two services, both naming the missing key; loading
        // itself returns normally and leaves them out of the locator.
        Assert.Equal(2, Log.Messages(LogChannel.Exception).Count(m => m.Contains("[60400002]", StringComparison.Ordinal) && m.Contains("kelvaneappid", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The user id, CRM and parent-company id services are registered first, then the two clients
    /// that work with them. No handlers are attached here.
    /// </summary>
    private void LoadBoth()
    {
        crm = LoadDependencies();
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(ICRMAssignmentService), new KelvaneCRMAssignmentService()),
            new KeyValuePair<Type, IService>(typeof(ICRMOfferService), new KelvaneCRMOfferService()),
        ]);
    }
}
