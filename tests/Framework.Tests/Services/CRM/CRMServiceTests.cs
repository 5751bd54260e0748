/*
 * Drives the CRM service against a fake back end and checks what reaches the caller's callbacks,
 * the granting implementations, the log and the recorded requests. A typical test registers an
 * answer with Backend.On, loads the service with LoadCrm, runs an operation by its short name
 * through Outcome, and then inspects the request body or the grants. Call turns that name into a
 * service call whose callbacks all end in Note, and Outcome steps the host until Note has recorded
 * a result. The constructor writes a valid context section first, so a test that needs another one
 * must replace it before the answer is handled. Answers are accepted only with a digest over an
 * ordered list of pieces, so a changed body usually needs its pieces changed too.
 */
using System.Text.Json;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Services.Compliance.Adapters;
using Tumbra.TestSupport.Fakes;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Services.CRM;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.CRM.Interfaces;
using Velmora.Framework.Services.CRM.UserSegmentation;
using Xunit;
using Environment = Velmora.Framework.Core.Infra.Environment;

namespace Tumbra.Framework.Tests.Services.CRM;

/// <summary>
/// xUnit creates a new instance for each test case, so the recorded outcomes, attributes and grants
/// start empty and need no clean-up between the rows of a theory.
/// </summary>
public sealed class CRMServiceTests : CRMTest
{
    /// <summary>
    /// Goes into both the answer bodies and the digest pieces; the two must agree or the service
    /// refuses the answer. It also serves as a lower bound for the timestamp in the outgoing
    /// request.
    /// </summary>
    private const long Ts = 1700000000L;
    /// <summary>
    /// Taken while the instance is being constructed, so it holds the thread the test class is
    /// built on. Note compares against it to prove that callbacks are not delivered from a worker
    /// thread.
    /// </summary>
    private readonly int mainThread = System.Environment.CurrentManagedThreadId;
    private readonly List<string> outcomes = new();
    private readonly List<Dictionary<string, object?>> attributes = new();
    /// <summary>
    /// The default grant for the product "stars". Tests read its Completed list to tell whether an
    /// answer got as far as the implementation.
    /// </summary>
    private readonly CodeGrant stars = new("stars");
    private readonly GiftGrant gifts = new();

    public CRMServiceTests()
    {
        // Registers both default implementations, which most tests rely on without saying so.
        // Tests that call WriteSection again replace the code map written here.
        WriteSection(new Dictionary<string, ICRMServiceRedeemCode> { ["stars"] = stars }, gifts);
    }

    private void Note(string outcome)
    {
        // Checked before the outcome is recorded, so a callback on a wrong thread throws here and
        // leaves the list untouched.
        Assert.Equal(mainThread, System.Environment.CurrentManagedThreadId);
        outcomes.Add(outcome);
    }

    /// <summary>Starts one operation by its short name with both callbacks.</summary>
    private void Call(ICRMService crm, string operation, string? code = "SUMMER24")
    {
        switch (operation)
        {
            case "redeem":
                crm.RedeemPromoCode(code, () => Note("success"), () => Note("error"));
                break;
            case "claim":
                // The claim is the one operation here whose error callback receives a code, so its
                // failures are recorded as "error 10000" or "error 1060001" where the others give
                // plain "error".
                crm.ClaimPromoCode(code, () => Note("success"), c => Note("error " + c), CRMServiceConsts.SourceType.MRPromo);
                break;
            case "gift":
                crm.RedeemGift(() => Note("success"), () => Note("error"), [CRMServiceConsts.SourceType.CSRedeem, CRMServiceConsts.SourceType.OfferWall]);
                break;
            // Any name not listed above lands here, not just "attributes", so a mistyped operation
            // name silently tests the attribute request. PathOf falls back in the same way.
            default:
                crm.GetServerUserAttributes(a =>
                {
                    // Stored before Note runs, because Outcome stops waiting as soon as an outcome
                    // exists and the tests then read this list.
                    attributes.Add(a);
                    Note("success");
                }, () => Note("error"));
                break;
        }
    }

    /// <summary>
    /// These are paths under the production base, which includes /v1. The name "validate" is known
    /// here but not to Call, because confirming gifts takes no callbacks and is called directly.
    /// </summary>
    private static string PathOf(string operation) => operation switch
    {
        "redeem" => "/v1/redeem/code",
        "claim" => "/v1/promo/claim",
        "gift" => "/v1/redeem/gift",
        "validate" => "/v1/redeem/gift/status",
        _ => "/v1/user-attributes",
    };

    /// <summary>The one outcome of a call, after a little more time in which no second one may come.</summary>
    private string Outcome(ICRMService crm, string operation, string? code = "SUMMER24")
    {
        // Lets one test run several operations in turn; a leftover outcome would end the wait
        // below at once and then be counted as a second one.
        outcomes.Clear();
        Call(crm, operation, code);
        Host.StepUntil(() => outcomes.Count > 0, operation);
        // Waiting ends at the first callback, so without these further 50 ms a second callback for
        // the same call would go unseen and Assert.Single could not catch it.
        Host.StepFor(TimeSpan.FromMilliseconds(50));
        return Assert.Single(outcomes);
    }

    /// <summary>
    /// The member names of the anonymous object become the JSON names the service parses, so
    /// renaming one changes the answer. The amount and product here must match those passed to the
    /// digest.
    /// </summary>
    private static object Code(string product = "stars", int amount = 50) => new
    {
        responseTimestamp = Ts,
        status = "ok",
        code = new { value = "SUMMER24", amount, product, appId = AppId, platform = "android", sourceType = "MR_PROMO", messageId = "m1" },
    };

    /// <summary>
    /// The digest takes its pieces in a fixed order that differs from the order in the body:
    /// timestamp, amount, app id, platform, product, code. The source type and message id are not
    /// among them. Building body and pieces from the same arguments keeps the answer genuine for
    /// any product or amount.
    /// </summary>
    private FakeAnswer SignedCode(string product = "stars", int amount = 50) =>
        Backend.Signed(Code(product, amount), Ts, amount, AppId, "android", product, "SUMMER24");

    /// <summary>
    /// Builds one gift of an answer. Without payload entries the field is sent as null, not as an
    /// empty array. The message id follows from the id, so "g1" carries "msg-g1", and the notify
    /// type 1 is what the service reports as Manual.
    /// </summary>
    private static object Gift(string id, string product, int amount, string sourceType, params object[] payload) => new
    {
        id,
        amount,
        product,
        status = "WAITING",
        redeemNotifType = 1,
        payload = payload.Length == 0 ? null : payload,
        sourceType,
        messageId = "msg-" + id,
        extraPayload = "{\"x\":1}",
    };

    // ---- the guard ----

    public static TheoryData<string, bool, bool, string?, string> Guards => new()
    {
        { "redeem", true, true, "", "error" },
        { "redeem", true, true, null, "error" },
        { "redeem", false, true, "SUMMER24", "error" },
        { "redeem", true, false, "", "raises RedeemPromoCode" },
        { "redeem", true, false, "SUMMER24", "raises RedeemPromoCode" },
        { "redeem", false, false, "SUMMER24", "raises RedeemPromoCode" },
        { "claim", false, true, "SUMMER24", "error 1060001" },
        { "claim", true, false, "SUMMER24", "raises ClaimPromoCode" },
        { "gift", false, true, null, "error" },
        { "gift", true, false, null, "raises RedeemGift" },
        { "attributes", false, true, null, "error" },
        { "attributes", true, false, null, "raises GetServerUserAttributes" },
    };

    /// <summary>
    /// The rows fix an order of checks. A missing error callback raises even when the code is empty
    /// or the success callback is missing too. With an error callback present, a missing success
    /// callback, or an empty or null code when redeeming, is reported through it instead, for a
    /// claim as 1060001.
    /// </summary>
    [Theory]
    [MemberData(nameof(Guards))]
    public void The_guard_answers_at_once_or_raises_and_nothing_is_sent(string operation, bool withSuccess, bool withError, string? code, string expected)
    {
        var crm = LoadCrm()!;
        Action? success = withSuccess ? () => Note("success") : null;
        // A local function, so that the same call can either be handed to Assert.Throws or be run
        // directly, depending on what the row expects.
        void Start()
        {
            switch (operation)
            {
                case "redeem":
                    crm.RedeemPromoCode(code, success, withError ? () => Note("error") : null);
                    break;
                case "claim":
                    crm.ClaimPromoCode(code, success, withError ? c => Note("error " + c) : null, "MR_PROMO");
                    break;
                case "gift":
                    crm.RedeemGift(success, withError ? () => Note("error") : null, ["CS_REDEEM"]);
                    break;
                default:
                    crm.GetServerUserAttributes(withSuccess ? _ => Note("success") : null, withError ? () => Note("error") : null);
                    break;
            }
        }

        if (expected.StartsWith("raises ", StringComparison.Ordinal))
        {
            var e = Assert.Throws<VxException>(Start);
            Assert.Equal(60400001, e.ErrorCode);
            // The range cuts the prefix off, so "raises RedeemGift" leaves "RedeemGift", the
            // method name that must appear in the message.
            Assert.Equal("[60400001] CRMService." + expected["raises ".Length..] + " method cannot be executed! errorCallback cannot be found! [source:CRMService]", e.Message);
            Assert.Empty(outcomes);
        }
        else
        {
            Start();
            // The host has not been stepped yet, so this passes only if the callback ran before
            // the service method returned.
            Assert.Equal(expected, Assert.Single(outcomes));
        }

        // Time in which a wrongly sent request or a late second callback would show up. The bound
        // of one below covers both kinds of row: none after a raise, one after an error callback.
        Host.StepFor(TimeSpan.FromMilliseconds(100));
        Assert.True(outcomes.Count <= 1);
        Assert.Empty(Backend.Requests);
    }

    // ---- the section ----

    public static TheoryData<string, string> Sections => new()
    {
        { "none", "Context ctx/crmserviceis missing." },
        { "empty", "Problem on context parameters : [ctx/crmservice]: [Missing:redeemcodeimpl]," },
        { "list", "Problem on context parameters : [ctx/crmservice]: [Missing:redeemcodeimpl]," },
        { "map of texts", "Problem on context parameters : [ctx/crmservice]: [Missing:redeemcodeimpl]," },
    };

    /// <summary>
    /// The "none" row matches no case of the switch, so the section is never begun and gives the
    /// "missing" text. The other rows begin it without a usable map and share the
    /// "Missing:redeemcodeimpl" text, because a value of the wrong type counts as absent.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sections))]
    public void Without_a_code_implementation_map_the_service_stays_unregistered(string section, string reason)
    {
        // The constructor has already written a valid section, so the whole context is dropped.
        // The core context with the app id is then put back, which leaves the CRM section as the
        // only thing wrong.
        Velmora.Framework.Core.Context.Context.Destroy();
        var context = Velmora.Framework.Core.Context.ContextBuilder.Create();
        context.BeginContext(Velmora.Framework.Core.CoreConsts.Context.Name).PutData(Velmora.Framework.Core.CoreConsts.Context.KeyAppId, AppId, true);
        switch (section)
        {
            case "empty":
                context.BeginContext(CRMServiceConsts.Context.Name);
                break;
            case "list":
                context.BeginContext(CRMServiceConsts.Context.Name).PutData("redeemcodeimpl", new List<ICRMServiceRedeemCode> { stars }, true);
                break;
            case "map of texts":
                context.BeginContext(CRMServiceConsts.Context.Name).PutData("redeemcodeimpl", new Dictionary<string, string> { ["stars"] = "x" }, true);
                break;
        }

        Assert.Null(LoadCrm());
        Assert.Contains(Log.Messages(LogChannel.Error), m => m.Contains("Unable to initialize service " + typeof(CRMService).FullName, StringComparison.Ordinal));
        // The reason is matched character by character, spacing included, so rewording the
        // service's message means changing the rows as well.
        Assert.Contains(Log.Messages(LogChannel.Exception), m => m.Contains(
            "[60400006] Service SDK sub context cannot be validated. Details: " + reason + " [source:" + typeof(CRMService).FullName + "]", StringComparison.Ordinal));
    }

    /// <summary>
    /// An empty map differs from a missing one: the service registers, and a code only fails later,
    /// when no implementation is found for its product.
    /// </summary>
    [Fact]
    public void An_empty_code_implementation_map_is_a_valid_section()
    {
        WriteSection(new Dictionary<string, ICRMServiceRedeemCode>());
        Assert.NotNull(LoadCrm());
    }

    // ---- redeeming a code ----

    [Fact]
    public void A_redeemed_code_is_completed_by_its_products_implementation_and_the_request_carries_the_common_fields()
    {
        Backend.On("POST", "/v1/redeem/code", SignedCode(amount: 50));
        var crm = LoadCrm()!;

        Assert.Equal("success", Outcome(crm, "redeem"));

        var done = Assert.Single(stars.Completed);
        // Compared as one tuple, so a failure shows all fields side by side. The values are those
        // built by Code, which shows that the implementation receives the fields of the answer,
        // not of the request.
        Assert.Equal(("SUMMER24", 50, "stars", AppId, "android", "MR_PROMO", "m1"),
            (done.code, done.amount, done.product, done.appId, done.platform, done.sourceType, done.messageId));
        var body = OnlyBody();
        Assert.Equal("POST /v1/redeem/code", Assert.Single(Sent()));
        Assert.Equal("SUMMER24", body.GetProperty("value").GetString());
        Assert.Equal(UserId, body.GetProperty("userId").GetString());
        Assert.Equal(AppId, body.GetProperty("appId").GetString());
        Assert.Equal("android", body.GetProperty("platform").GetString());
        Assert.Equal("4.6.0", body.GetProperty("sdkVersion").GetString());
        // GetProperty throws when a name is absent, so this demands that the field is sent with a
        // null value and not left out.
        Assert.Equal(JsonValueKind.Null, body.GetProperty("segments").ValueKind);
        Assert.True(body.GetProperty("requestTimestamp").GetInt64() > Ts);
    }

    public static TheoryData<string> CodeRefusals => new() { "refuses", "other product", "empty map", "null implementation", "throws" };

    /// <summary>
    /// The answer is genuine in each row; what varies is the implementation map. In "other product"
    /// the grant is registered under "skins" while the answer names "stars", so the lookup by
    /// product finds nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(CodeRefusals))]
    public void A_code_the_back_end_accepted_still_ends_in_the_error_callback_unless_its_implementation_grants_it(string kind)
    {
        var refusing = new CodeGrant("stars", grants: false);
        var throwing = new CodeGrant("stars", throws: true);
        WriteSection(kind switch
        {
            "refuses" => new Dictionary<string, ICRMServiceRedeemCode> { ["stars"] = refusing },
            "other product" => new Dictionary<string, ICRMServiceRedeemCode> { ["skins"] = stars },
            "empty map" => new Dictionary<string, ICRMServiceRedeemCode>(),
            "null implementation" => new Dictionary<string, ICRMServiceRedeemCode> { ["stars"] = null! },
            _ => new Dictionary<string, ICRMServiceRedeemCode> { ["stars"] = throwing },
        });
        Backend.On("POST", "/v1/redeem/code", SignedCode());
        var crm = LoadCrm()!;

        Assert.Equal("error", Outcome(crm, "redeem"));
        Assert.Empty(stars.Completed);
        if (kind == "throws")
        {
            // The call was recorded, so the implementation was reached and threw from inside. The
            // service turns that exception into the error callback and a log line instead of
            // letting it out.
            Assert.Single(throwing.Completed);
            Assert.Contains(Log.Messages(LogChannel.Error), m => m.Contains("The completion implementation failed: the wallet is locked", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_section_is_read_at_each_answer()
    {
        Backend.On("POST", "/v1/redeem/code", SignedCode());
        var crm = LoadCrm()!;
        Assert.Equal("success", Outcome(crm, "redeem"));

        // The service is not loaded again and the fake back end keeps serving the same answer.
        // Only the section differs, so the changed outcome proves that the implementation is
        // looked up per answer and not cached at load time.
        WriteSection(new Dictionary<string, ICRMServiceRedeemCode> { ["stars"] = new CodeGrant("stars", grants: false) });
        Assert.Equal("error", Outcome(crm, "redeem"));
    }

    // ---- digests ----

    /// <summary>Each answer kind with the pieces its validation text is made of, in the back end's order, and the outcome of a genuine one.</summary>
    public static TheoryData<string, string> Digests => new()
    {
        { "redeem", "code" },
        { "claim", "gift without payload signature" },
        { "claim", "gift with payload signature and two entries" },
        { "claim", "gift with payload signature and no payload" },
        { "gift", "two gifts without payload signature" },
        { "gift", "two gifts with payload signature" },
        { "gift", "no gifts" },
        { "attributes", "two attributes" },
        { "attributes", "no data" },
    };

    /// <summary>
    /// Pairs each body with the pieces its digest must cover. Without a payload signature the
    /// pieces are short: the timestamp with the product for a claim, or with the number of gifts or
    /// attributes. With it, each gift adds id, product, amount and source type, followed by id,
    /// amount and target of each entry. So g1 with entry p1 gives g1, stars, 40, CS_REDEEM, p1, 3,
    /// hero, and g2 without entries adds just its own four.
    /// </summary>
    private (object Body, object?[] Pieces) Genuine(string kind)
    {
        var p1 = new { id = "p1", amount = 3, target = "hero" };
        var p2 = new { id = "p2", amount = 7, target = "pet" };
        return kind switch
        {
            "code" => (Code(), new object?[] { Ts, 50, AppId, "android", "stars", "SUMMER24" }),
            "gift without payload signature" =>
                (new { responseTimestamp = Ts, status = "ok", isPayloadSignature = false, gift = Gift("g1", "stars", 40, "MR_PROMO", p1, p2) }, new object?[] { Ts, "stars" }),
            "gift with payload signature and two entries" =>
                (new { responseTimestamp = Ts, status = "ok", isPayloadSignature = true, gift = Gift("g1", "stars", 40, "MR_PROMO", p1, p2) },
                    new object?[] { Ts, "g1", "stars", 40, "MR_PROMO", "p1", 3, "hero", "p2", 7, "pet" }),
            "gift with payload signature and no payload" =>
                (new { responseTimestamp = Ts, status = "ok", isPayloadSignature = true, gift = Gift("g1", "stars", 40, "MR_PROMO") }, new object?[] { Ts, "g1", "stars", 40, "MR_PROMO" }),
            "two gifts without payload signature" =>
                (new { responseTimestamp = Ts, status = "ok", gifts = new[] { Gift("g1", "stars", 40, "CS_REDEEM", p1), Gift("g2", "skin", 1, "OFFER_WALL") } }, new object?[] { Ts, 2 }),
            "two gifts with payload signature" =>
                (new { responseTimestamp = Ts, status = "ok", isPayloadSignature = true, gifts = new[] { Gift("g1", "stars", 40, "CS_REDEEM", p1), Gift("g2", "skin", 1, "OFFER_WALL") } },
                    new object?[] { Ts, "g1", "stars", 40, "CS_REDEEM", "p1", 3, "hero", "g2", "skin", 1, "OFFER_WALL" }),
            "no gifts" => (new { responseTimestamp = Ts, status = "ok", gifts = Array.Empty<object>() }, new object?[] { Ts, 0 }),
            "two attributes" => (new { responseTimestamp = Ts, status = "ok", data = new { level = 5, country = "DE" } }, new object?[] { Ts, 2 }),
            _ => (new { responseTimestamp = Ts, status = "ok" }, new object?[] { Ts, 0 }),
        };
    }

    [Theory]
    [MemberData(nameof(Digests))]
    public void A_genuine_answer_is_accepted_and_one_signed_otherwise_or_altered_after_signing_is_not(string operation, string kind)
    {
        var (body, pieces) = Genuine(kind);
        var crm = LoadCrm()!;
        var path = PathOf(operation);
        // A failed check reaches the claim's callback as 10000, the same code the tests on broken
        // exchanges expect.
        var failure = operation == "claim" ? "error 10000" : "error";

        // Shows first that body and pieces fit together. Without this step the refusals below
        // could come from a wrong piece list and would prove nothing. Each later registration for
        // the same path takes the place of the one before.
        Backend.On("POST", path, Backend.Signed(body, pieces));
        Assert.Equal("success", Outcome(crm, operation));

        // Body and pieces are unchanged and only the secret differs, so the refusal can come from
        // nothing but the digest.
        Backend.On("POST", path, FakeStudioBackend.WithHeader(body, FakeStudioBackend.Digest("somebody-else's-secret", pieces)));
        Assert.Equal(failure, Outcome(crm, operation));

        // The same header over an answer whose timestamp moved: every piece is covered.
        var moved = JsonSerializer.SerializeToNode(body)!.AsObject();
        moved["responseTimestamp"] = Ts + 1;
        Backend.On("POST", path, FakeStudioBackend.WithHeader(moved, Backend.Digest(pieces)));
        Assert.Equal(failure, Outcome(crm, operation));

        // The same body with no digest value at all must be refused as well, not treated as an
        // answer that needs no check.
        Backend.On("POST", path, FakeStudioBackend.WithHeader(body, null));
        Assert.Equal(failure, Outcome(crm, operation));
    }

    public static TheoryData<string> SignedPieces => new() { "entry amount", "entry target", "second entry id", "gift amount", "gift source type" };

    /// <summary>
    /// Each row changes one value after signing, for instance the amount of p1 from 3 to 300.
    /// Together they show that the digest reaches into the gift and into its entries, the second
    /// one included.
    /// </summary>
    [Theory]
    [MemberData(nameof(SignedPieces))]
    public void With_a_payload_signature_a_claim_whose_gift_or_entries_changed_after_signing_is_refused(string change)
    {
        var p1 = new { id = "p1", amount = 3, target = "hero" };
        var p2 = new { id = "p2", amount = 7, target = "pet" };
        // These describe the unchanged gift. The answer below is signed over them while its body
        // carries the change, so the digest is right for another gift than the one sent.
        var pieces = new object?[] { Ts, "g1", "stars", 40, "MR_PROMO", "p1", 3, "hero", "p2", 7, "pet" };
        var body = change switch
        {
            "entry amount" => Gift("g1", "stars", 40, "MR_PROMO", new { id = "p1", amount = 300, target = "hero" }, p2),
            "entry target" => Gift("g1", "stars", 40, "MR_PROMO", new { id = "p1", amount = 3, target = "villain" }, p2),
            "second entry id" => Gift("g1", "stars", 40, "MR_PROMO", p1, new { id = "p9", amount = 7, target = "pet" }),
            "gift amount" => Gift("g1", "stars", 4000, "MR_PROMO", p1, p2),
            _ => Gift("g1", "stars", 40, "CS_VIP", p1, p2),
        };
        Backend.On("POST", "/v1/promo/claim", Backend.Signed(new { responseTimestamp = Ts, status = "ok", isPayloadSignature = true, gift = body }, pieces));

        Assert.Equal("error 10000", Outcome(LoadCrm()!, "claim"));
        Assert.Empty(gifts.Completed);
    }

    // ---- claims ----

    [Fact]
    public void A_claimed_gift_is_completed_as_a_one_element_list_and_the_request_carries_code_source_and_payload()
    {
        var p1 = new { id = "p1", amount = 3, target = "hero" };
        Backend.On("POST", "/v1/promo/claim", Backend.Signed(
            new { responseTimestamp = Ts, status = "ok", isPayloadSignature = true, gift = Gift("g1", "stars", 40, "MR_PROMO", p1) },
            Ts, "g1", "stars", 40, "MR_PROMO", "p1", 3, "hero"));
        var crm = LoadCrm()!;

        Assert.Equal("success", Outcome(crm, "claim"));

        // The outer Single asserts one call of the implementation, the inner one a list of one
        // gift. A claim thus uses the same list-based completion as a gift collection.
        var gift = Assert.Single(Assert.Single(gifts.Completed));
        Assert.Equal(("g1", 40, "stars", "WAITING", "MR_PROMO", "msg-g1", "{\"x\":1}"),
            (gift.id, gift.amount, gift.product, gift.status, gift.sourceType, gift.messageId, gift.extraPayload));
        // The body sends this as the number 1 under a differently spelled name, redeemNotifType,
        // so the check covers both the name mapping and the conversion to the enum.
        Assert.Equal(Velmora.Framework.Services.CRM.Data.RedeemNotifyType.Manual, gift.redeemNotifyType);
        Assert.Equal("id: p1, amount: 3, target: hero", Assert.Single(gift.payloads!).ToString());
        var body = OnlyBody();
        Assert.Equal("SUMMER24", body.GetProperty("code").GetString());
        Assert.Equal("MR_PROMO", body.GetProperty("sourceType").GetString());
        // The section written by the constructor has no payload functions, which must give an
        // empty object and not null or a missing field.
        Assert.Equal("{}", body.GetProperty("payload").GetRawText());
        Assert.Equal(UserId, body.GetProperty("userId").GetString());
    }

    /// <summary>
    /// Unlike redeeming, where an empty code is answered locally with an error, a claim sends it
    /// and leaves the decision to the back end.
    /// </summary>
    [Fact]
    public void An_empty_code_is_claimed_all_the_same()
    {
        Backend.On("POST", "/v1/promo/claim", Backend.Signed(new { responseTimestamp = Ts, status = "ok", gift = Gift("g1", "stars", 1, "MR_PROMO") }, Ts, "stars"));
        Assert.Equal("success", Outcome(LoadCrm()!, "claim", code: ""));
        Assert.Equal("", OnlyBody().GetProperty("code").GetString());
    }

    public static TheoryData<int> BackEndCodes => new() { 1060211, 1060212, 1060213, 1060214, 1060215, 1060216, 1060217, 1060218 };

    /// <summary>
    /// These codes must pass through unchanged. They differ from the codes the service supplies
    /// itself: 10000 for an answer that fails its check and 1060001 when no implementation grants
    /// the gift.
    /// </summary>
    [Theory]
    [MemberData(nameof(BackEndCodes))]
    public void A_refused_claim_hands_the_back_ends_code_on(int code)
    {
        Backend.On("POST", "/v1/promo/claim", FakeAnswer.Error(code, "refused", 400));
        Assert.Equal("error " + code, Outcome(LoadCrm()!, "claim"));
        Assert.Empty(gifts.Completed);
    }

    public static TheoryData<string> GiftRefusals => new() { "refuses", "missing", "of another kind", "throws" };

    [Theory]
    [MemberData(nameof(GiftRefusals))]
    public void Without_a_granting_gift_implementation_a_claim_gets_1060001_and_a_gift_collection_its_error(string kind)
    {
        // Created for each row but written to the section only for "refuses" and "throws". In the
        // other two it must stay untouched, which the last line of the test checks.
        var refusing = new GiftGrant(grants: false, throws: kind == "throws");
        // The constructor registered a granting implementation, so it has to go first; otherwise
        // the "missing" row would succeed.
        Velmora.Framework.Core.Context.Context.GetInstance().RemoveData(CRMServiceConsts.Context.Name, CRMServiceConsts.Context.KeyRedeemGiftImplementation);
        if (kind is "refuses" or "throws")
        {
            WriteSection(new Dictionary<string, ICRMServiceRedeemCode> { ["stars"] = stars }, refusing);
        }
        else if (kind == "of another kind")
        {
            WriteSection(new Dictionary<string, ICRMServiceRedeemCode> { ["stars"] = stars });
            // Puts a plain string under the key of the implementation. A value of the wrong type
            // must behave like a missing one and not cause a failed cast.
            Velmora.Framework.Core.Context.ContextBuilder.Create().BeginContext(CRMServiceConsts.Context.Name)
                .PutData(CRMServiceConsts.Context.KeyRedeemGiftImplementation, gifts.GetType().Name, true);
        }

        Backend.On("POST", "/v1/promo/claim", Backend.Signed(new { responseTimestamp = Ts, status = "ok", gift = Gift("g1", "stars", 1, "MR_PROMO") }, Ts, "stars"));
        Backend.On("POST", "/v1/redeem/gift", Backend.Signed(new { responseTimestamp = Ts, status = "ok", gifts = new[] { Gift("g1", "stars", 1, "CS_REDEEM") } }, Ts, 1));
        var crm = LoadCrm()!;

        Assert.Equal("error 1060001", Outcome(crm, "claim"));
        Assert.Equal("error", Outcome(crm, "gift"));
        Assert.Empty(gifts.Completed);
        // Two calls mean one from the claim and one from the collection: a refusal or an exception
        // in the first does not keep the second from reaching the implementation.
        Assert.Equal(kind is "refuses" or "throws" ? 2 : 0, refusing.Completed.Count);
    }

    // ---- collecting and confirming gifts ----

    [Fact]
    public void Collected_gifts_are_completed_in_the_order_received_and_the_request_carries_the_source_types()
    {
        Backend.On("POST", "/v1/redeem/gift", Backend.Signed(
            new { responseTimestamp = Ts, status = "ok", gifts = new[] { Gift("g1", "stars", 40, "CS_REDEEM"), Gift("g2", "skin", 1, "OFFER_WALL") } }, Ts, 2));
        var crm = LoadCrm()!;

        Assert.Equal("success", Outcome(crm, "gift"));

        // Single on Completed shows that both gifts arrive in one call of the implementation, not
        // in one call per gift.
        Assert.Equal(new[] { "g1", "g2" }, Assert.Single(gifts.Completed).Select(g => g.id));
        Assert.Equal("[\"CS_REDEEM\",\"OFFER_WALL\"]", OnlyBody().GetProperty("sourceType").GetRawText());
    }

    public static TheoryData<string[]?> NoIds => new() { null, Array.Empty<string>() };

    [Theory]
    [MemberData(nameof(NoIds))]
    public void Confirming_no_gift_only_logs(string[]? ids)
    {
        LoadCrm()!.ValidateRedeemGift(ids);
        Host.StepFor(TimeSpan.FromMilliseconds(100));

        // With a predicate, Single demands exactly one matching line, so logging the complaint
        // twice would fail too.
        Assert.Single(Log.Messages(LogChannel.Error), m => m.EndsWith("There is no item to be validated!", StringComparison.Ordinal));
        Assert.Empty(Backend.Requests);
    }

    [Fact]
    public void A_confirmation_sends_the_ids_and_logs_its_outcome()
    {
        // The confirmation takes no callbacks, so its result can only be seen in the log. Logging
        // is opened up before the first request so that the success line can be awaited.
        LogEverything();
        // The digest covers the number of gifts in the answer, here 1, and not the two ids sent in
        // the request.
        Backend.On("POST", "/v1/redeem/gift/status", Backend.Signed(
            new { responseTimestamp = Ts, status = "ok", gifts = new[] { Gift("g1", "stars", 40, "CS_REDEEM") } }, Ts, 1));
        var crm = LoadCrm()!;

        crm.ValidateRedeemGift(["g1", "g2"]);
        Host.StepUntil(() => Log.Contains("Redeemed items are validated"), "the confirmation");
        Assert.Equal("[\"g1\",\"g2\"]", OnlyBody().GetProperty("ids").GetRawText());

        Backend.On("POST", "/v1/redeem/gift/status", FakeAnswer.Error(10007, "unknown gift", 400));
        crm.ValidateRedeemGift(["g3"]);
        Host.StepUntil(() => Log.Contains(LogChannel.Error, "Redeemed items are not validated!"), "the refusal");
        // Confirming does not hand out gifts, although the first answer carries one.
        Assert.Empty(gifts.Completed);
    }

    // ---- user attributes ----

    [Fact]
    public void Attributes_arrive_as_a_new_map_of_plain_values()
    {
        var body = new
        {
            responseTimestamp = Ts,
            status = "ok",
            data = new { level = 5, country = "DE", spend = 2.5, vip = true, none = (string?)null, tags = new[] { "a", "b" }, extra = new { x = 1 } },
        };
        // The count in the digest is that of the top-level attributes, 7. The null value counts,
        // and the nested list and object count as one each.
        Backend.On("POST", "/v1/user-attributes", Backend.Signed(body, Ts, 7));
        var crm = LoadCrm()!;

        Assert.Equal("success", Outcome(crm, "attributes"));

        var got = Assert.Single(attributes);
        // Fixes the types callers may rely on: whole numbers as long, fractions as double, arrays
        // as a list and objects as a nested dictionary. None of the parser's own element types may
        // leak through.
        Assert.Equal(5L, got["level"]);
        Assert.Equal("DE", got["country"]);
        Assert.Equal(2.5, got["spend"]);
        Assert.Equal(true, got["vip"]);
        Assert.Null(got["none"]);
        Assert.Equal(new object?[] { "a", "b" }, Assert.IsType<List<object?>>(got["tags"]).ToArray());
        Assert.Equal(1L, Assert.IsType<Dictionary<string, object?>>(got["extra"])["x"]);
        Assert.Equal("{}", OnlyBody().GetProperty("payload").GetRawText());
    }

    /// <summary>
    /// Signed over a count of 0, the answer passes its check, so the missing data is a parse
    /// problem and not a refusal. The caller still gets success with an empty map, never null, and
    /// the log is the only trace.
    /// </summary>
    [Fact]
    public void Attributes_answered_without_data_log_the_parse_error_and_pass_an_empty_map()
    {
        Backend.On("POST", "/v1/user-attributes", Backend.Signed(new { responseTimestamp = Ts, status = "ok" }, Ts, 0));

        Assert.Equal("success", Outcome(LoadCrm()!, "attributes"));

        Assert.Empty(Assert.Single(attributes));
        Assert.Single(Log.Messages(LogChannel.Error), m => m.Contains("Could not parse response data. Error details: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_attribute_request_logs_the_raw_body()
    {
        // The braces in the message are deliberate input: a body used as a format string would
        // throw or lose them, while the log must show it unchanged.
        Backend.On("POST", "/v1/user-attributes", FakeAnswer.Error(10002, "busy {0}", 503));

        Assert.Equal("error", Outcome(LoadCrm()!, "attributes"));

        Assert.Single(Log.Messages(LogChannel.Error), m => m.Contains("Could not get the data from server. Error response: {\"responseTimestamp\":0,\"status\":\"error\",\"errorCode\":10002,\"errorMessage\":\"busy {0}\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// The switch starts as false, and setting it neither sends a request nor needs a registered
    /// answer.
    /// </summary>
    [Fact]
    public void The_attribute_switch_is_only_kept()
    {
        var crm = LoadCrm()!;
        Assert.False(crm.IsUserAttributesEnabled());
        crm.SetUserAttributesEnabled(true);
        Assert.True(crm.IsUserAttributesEnabled());
        Assert.Empty(Backend.Requests);
    }

    // ---- payload ----

    [Fact]
    public void The_payload_functions_are_asked_at_each_request()
    {
        // Counts how often the function runs. The first request must carry 1, so loading the
        // service may not call it, and the second must carry 2, so its result may not be cached.
        var asked = 0;
        WriteSection(new Dictionary<string, ICRMServiceRedeemCode> { ["stars"] = stars }, gifts,
            new Dictionary<string, Func<object?>> { ["asked"] = () => ++asked, ["level"] = () => "12", ["none"] = () => null });
        Backend.On("POST", "/v1/promo/claim", Backend.Signed(new { responseTimestamp = Ts, status = "ok", gift = Gift("g1", "stars", 1, "MR_PROMO") }, Ts, "stars"));
        Backend.On("POST", "/v1/user-attributes", Backend.Signed(new { responseTimestamp = Ts, status = "ok", data = new { } }, Ts, 0));
        var crm = LoadCrm()!;

        Assert.Equal("success", Outcome(crm, "claim"));
        Assert.Equal("success", Outcome(crm, "attributes"));

        // Also fixes how values are written: the text "12" stays a string, and a function
        // returning null keeps its key with a null value.
        Assert.Equal(new[] { "{\"asked\":1,\"level\":\"12\",\"none\":null}", "{\"asked\":2,\"level\":\"12\",\"none\":null}" },
            Backend.Requests.Select(r => r.JsonBody().GetProperty("payload").GetRawText()));
    }

    /// <summary>
    /// The exception comes straight out of the service method, to the caller, and not through the
    /// error callback. Code that builds a payload function must therefore expect its errors at the
    /// call.
    /// </summary>
    [Fact]
    public void A_failing_payload_function_fails_the_call_and_nothing_is_sent()
    {
        WriteSection(new Dictionary<string, ICRMServiceRedeemCode> { ["stars"] = stars }, gifts,
            new Dictionary<string, Func<object?>> { ["level"] = () => throw new InvalidOperationException("no level yet") });
        var crm = LoadCrm()!;

        Assert.Equal("no level yet", Assert.Throws<InvalidOperationException>(() => Call(crm, "claim")).Message);
        Assert.Equal("no level yet", Assert.Throws<InvalidOperationException>(() => Call(crm, "attributes")).Message);
        Host.StepFor(TimeSpan.FromMilliseconds(100));
        Assert.Empty(outcomes);
        Assert.Empty(Backend.Requests);
    }

    [Fact]
    public void A_payload_of_another_kind_is_logged_and_sent_as_an_empty_object()
    {
        // Adds a map of plain values, where functions are required, to the section that is already
        // there. The mistake costs only the payload: it is logged and the request still goes out
        // and succeeds.
        Velmora.Framework.Core.Context.ContextBuilder.Create().BeginContext(CRMServiceConsts.Context.Name)
            .PutData(CRMServiceConsts.Context.KeyPayload, new Dictionary<string, object> { ["level"] = 12 }, true);
        Backend.On("POST", "/v1/user-attributes", Backend.Signed(new { responseTimestamp = Ts, status = "ok", data = new { } }, Ts, 0));

        Assert.Equal("success", Outcome(LoadCrm()!, "attributes"));
        Assert.Equal("{}", OnlyBody().GetProperty("payload").GetRawText());
        Assert.Contains(Log.Messages(LogChannel.Error), m => m.Contains("The \"payload\" of ctx/crmservice is not a map of key to value function", StringComparison.Ordinal));
    }

    // ---- environments and failures ----

    [Fact]
    public void In_the_unknown_environment_every_call_raises_60400018_and_nothing_is_sent()
    {
        // Set before loading. The service still registers in this environment, and the error
        // appears only when one of its methods is called.
        ApplicationInfo.UseForTests(new EnvironmentApplicationInfo(Environment.Unknown));
        var crm = LoadCrm()!;

        foreach (var operation in new[] { "redeem", "claim", "gift", "attributes" })
        {
            Assert.Equal(60400018, Assert.Throws<VxException>(() => Call(crm, operation)).ErrorCode);
        }

        // Checked apart from the loop because Call has no name for it; it raises like the others
        // even though it has no callback to report through.
        Assert.Equal(60400018, Assert.Throws<VxException>(() => crm.ValidateRedeemGift(["g1"])).ErrorCode);
        Host.StepFor(TimeSpan.FromMilliseconds(100));
        Assert.Empty(outcomes);
        Assert.Empty(Backend.Requests);
    }

    public static TheoryData<Environment, string> Hosts => new()
    {
        { Environment.Development, "/redeem/code" },
        { Environment.Test, "/redeem/code" },
        { Environment.Staging, "/redeem/code" },
        { Environment.Production, "/v1/redeem/code" },
    };

    /// <summary>
    /// The path tells the bases apart. The production base ends in /v1 and the sandbox base does
    /// not, so the same operation arrives as /v1/redeem/code or /redeem/code.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hosts))]
    public void Production_goes_to_the_production_base_and_every_other_environment_to_the_sandbox(Environment environment, string path)
    {
        ApplicationInfo.UseForTests(new EnvironmentApplicationInfo(environment));
        Backend.On("POST", path, SignedCode());
        Assert.Equal("success", Outcome(LoadCrm()!, "redeem"));
        Assert.Equal("POST " + path, Assert.Single(Sent()));
    }

    public static TheoryData<string> Broken => new() { "garbage", "drop", "html", "empty 500", "json null", "array", "empty 200", "refused connection" };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_exchange_ends_in_each_error_callback_never_in_an_exception(string kind)
    {
        // The last arm covers both "empty 200" and "refused connection". For the latter the answer
        // is never delivered, because the base address is replaced below.
        var answer = kind switch
        {
            "garbage" => FakeAnswer.Garbage(),
            "drop" => FakeAnswer.Drop(),
            "html" => FakeAnswer.Html(),
            "empty 500" => FakeAnswer.Status(500),
            "json null" => FakeAnswer.Json("null"),
            "array" => FakeAnswer.Json("[1,2]"),
            _ => FakeAnswer.Status(200),
        };
        if (kind == "refused connection")
        {
            // Points the service at an address where nothing listens, before it is loaded and
            // before any call is made. This gives a failure to connect, where the other rows give
            // a bad answer or a broken connection.
            System.Environment.SetEnvironmentVariable(CRMDeploymentSettings.ProductionBaseUrlVariable, FakeStudioBackend.UnusedBaseUrl());
        }

        foreach (var operation in new[] { "redeem", "claim", "gift", "attributes" })
        {
            Backend.On("POST", PathOf(operation), answer);
        }

        var crm = LoadCrm()!;
        Assert.Equal("error", Outcome(crm, "redeem"));
        Assert.Equal("error 10000", Outcome(crm, "claim"));
        Assert.Equal("error", Outcome(crm, "gift"));
        Assert.Equal("error", Outcome(crm, "attributes"));
        Assert.Empty(stars.Completed);
        Assert.Empty(gifts.Completed);
    }

    [Fact]
    public void Answers_slower_than_fifteen_seconds_end_in_the_error_callbacks_of_both_clients()
    {
        // The delay has to stay well above the 15 seconds the clients wait and well below the 60
        // seconds allowed for the whole test, or the test would see an answer or run out of time
        // itself.
        var late = SignedCode().After(TimeSpan.FromSeconds(25));
        foreach (var operation in new[] { "redeem", "claim", "gift", "validate", "attributes" })
        {
            Backend.On("POST", PathOf(operation), late);
        }

        Backend.On("POST", "/v1/user-segmentation/segments", late);
        var crm = LoadCrm()!;
        // The segmentation service is the second client, which LoadCrm does not provide, so it is
        // registered by hand.
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(ICRMUserSegmentationService), new CRMUserSegmentationService())]);
        var segments = ServiceLocator.Instance.GetService<ICRMUserSegmentationService>();

        // Started without waiting, through Call and not Outcome, so that the time-outs run side by
        // side. One after another they would not fit into the limit below.
        foreach (var operation in new[] { "redeem", "claim", "gift", "attributes" })
        {
            Call(crm, operation);
        }

        crm.ValidateRedeemGift(["g1"]);
        segments.FetchUserSegments(() => Note("segments"), () => Note("segments error"));
        // Five of the six time-outs arrive through callbacks. The confirmation has none and is
        // recognised by its log line, so both conditions are needed.
        Host.StepUntil(() => outcomes.Count == 5 && Log.Contains(LogChannel.Error, "Redeemed items are not validated!"), "six time-outs", timeout: TimeSpan.FromSeconds(60));

        // Sorted because the time-outs may end in any order. Redeem, gift and attributes each give
        // plain "error", which sorts before "error 10000".
        Assert.Equal(new[] { "error", "error", "error", "error 10000", "segments error" }, outcomes.Order(StringComparer.Ordinal));
        Assert.Empty(stars.Completed);
    }

    [Fact]
    public void The_shipped_deployment_points_at_reserved_hosts_and_its_secret_has_the_deployment_form()
    {
        // Passing null removes a variable, so the values read next are those shipped with the
        // library and not those set up for the tests.
        System.Environment.SetEnvironmentVariable(CRMDeploymentSettings.ProductionBaseUrlVariable, null);
        System.Environment.SetEnvironmentVariable(CRMDeploymentSettings.SandboxBaseUrlVariable, null);
        System.Environment.SetEnvironmentVariable(CRMDeploymentSettings.SharedSecretVariable, null);

        var production = new Uri(CRMServiceConsts.Api.CRMServiceUrlProd!);
        var sandbox = new Uri(CRMServiceConsts.Api.CRMServiceUrlSandbox!);
        Assert.Equal(("https", "/v1"), (production.Scheme, production.AbsolutePath));
        Assert.Equal(("https", "/"), (sandbox.Scheme, sandbox.AbsolutePath));
        // The top-level name .invalid is reserved and never resolves, so an installation that was
        // not configured cannot reach a real server by accident.
        Assert.All(new[] { production, sandbox }, u => Assert.EndsWith(".invalid", u.Host, StringComparison.Ordinal));
        var mappings = CRMServiceConsts.Api.UrlMappings;
        Assert.Equal(CRMServiceConsts.Api.CRMServiceUrlProd, mappings[Environment.Production]);
        Assert.All(new[] { Environment.Development, Environment.Test, Environment.Staging }, e => Assert.Equal(CRMServiceConsts.Api.CRMServiceUrlSandbox, mappings[e]));
        Assert.False(mappings.ContainsKey(Environment.Unknown));
        var secret = CRMServiceConsts.Api.SharedSecret;
        // Checks only length and alphabet, which keeps the value itself out of the test.
        Assert.Equal(61, secret.Length);
        Assert.All(secret, c => Assert.True(char.IsAsciiLetterOrDigit(c)));

        // A variable wins over the resource; a trailing slash goes, a blank value leaves its environments without a base.
        System.Environment.SetEnvironmentVariable(CRMDeploymentSettings.ProductionBaseUrlVariable, "http://127.0.0.1:9/v1/");
        System.Environment.SetEnvironmentVariable(CRMDeploymentSettings.SharedSecretVariable, "other");
        // The new value shows without a reload, so the settings are read on access. The slash at
        // the end is dropped because the operation paths bring their own.
        Assert.Equal("http://127.0.0.1:9/v1", CRMServiceConsts.Api.UrlMappings[Environment.Production]);
        Assert.Equal("other", CRMServiceConsts.Api.SharedSecret);
        // Overriding the production base leaves the sandbox environments on theirs.
        Assert.Equal(CRMServiceConsts.Api.CRMServiceUrlSandbox, CRMServiceConsts.Api.UrlMappings[Environment.Test]);
    }

    [Fact]
    public void The_secret_is_never_logged_even_at_the_most_verbose_level()
    {
        LogEverything();
        Backend.On("POST", "/v1/redeem/code", SignedCode());
        // An answer with a wrong digest is included because the refusal is logged by another route
        // than the success, and that one must not show the secret either.
        Backend.On("POST", "/v1/promo/claim", FakeStudioBackend.WithHeader(new { responseTimestamp = Ts, status = "ok", gift = Gift("g1", "stars", 1, "MR_PROMO") }, "wrong"));
        var crm = LoadCrm()!;

        Assert.Equal("success", Outcome(crm, "redeem"));
        Assert.Equal("error 10000", Outcome(crm, "claim"));

        // Guards the check below, which would pass on an empty log without proving anything.
        Assert.NotEmpty(Log.Entries);
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(Backend.SharedSecret, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_secret_no_answer_passes_its_check()
    {
        // A blank secret: an answer signed with an empty one would be anybody's.
        System.Environment.SetEnvironmentVariable(CRMDeploymentSettings.SharedSecretVariable, " ");
        Assert.Equal(string.Empty, CRMServiceConsts.Api.SharedSecret);
        // The pieces are the right ones in the right order, so it is the absence of a secret that
        // must cause the refusal, not a mismatch in the content.
        Backend.On("POST", "/v1/redeem/code", FakeStudioBackend.WithHeader(Code(), FakeStudioBackend.Digest("", Ts, 50, AppId, "android", "stars", "SUMMER24")));

        Assert.Equal("error", Outcome(LoadCrm()!, "redeem"));
        Assert.Empty(stars.Completed);
    }
}
