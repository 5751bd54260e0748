/*
 * Checks the moderation records by themselves, without loading the service: the state objects, the
 * request bodies and the back end's answers. States are built directly, then written to JSON and
 * read back with the shared JsonExtensions options. Requests and answers come from theory tables
 * whose rows name a case and say whether Validate must accept it; answers also give the exact text
 * their validation string must have. Most failures here mean that a JSON name, an argument order
 * or a required member has changed.
 */
using System.Text.Json;
using Tumbra.Framework.Tests.Fakes;
using Velmora.Framework.Core.Json;
using Velmora.Framework.Core.Network.Rest.Request;
using Velmora.Framework.Core.Network.Rest.Response;
using Velmora.Framework.Services.Flurrin;
using Velmora.Framework.Services.Flurrin.Adapters.Request;
using Velmora.Framework.Services.Flurrin.Adapters.Response;
using Velmora.Framework.Services.Flurrin.Objects;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Flurrin;

/// <summary>The moderation client's wire records and sanction states.</summary>
public sealed class FlurrinRecordsTests : StudioBackendTest
{
    /// <summary>
    /// A well-formed user id shared by the request rows, so that a row expected to be invalid fails
    /// through the one member it leaves out.
    /// </summary>
    private const string User = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// The six known names, then three near misses: lower case, a trailing space and an empty text.
    /// They show that names are compared exactly, with no trimming and no case folding.
    /// </summary>
    public static TheoryData<string, bool> Predicates => new()
    {
        { "CLEAR", true }, { "WARNED", true }, { "BANNED", true }, { "BANNED_PERMANENTLY", true }, { "MUTED", true }, { "MUTED_PERMANENTLY", true },
        { "warned", false }, { "BANNED ", false }, { "", false },
    };

    [Theory]
    [MemberData(nameof(Predicates))]
    public void Each_predicate_is_true_for_exactly_its_own_state_name_case_sensitive(string state, bool known)
    {
        var data = new UserStateData(state);
        // Asking the six predicates for each name catches overlaps as well as misses: for
        // "BANNED_PERMANENTLY" only IsBannedPermanently may answer true, and IsBanned must answer
        // false.
        var answers = new Dictionary<string, bool>
        {
            ["CLEAR"] = data.IsClear(), ["WARNED"] = data.IsWarned(), ["BANNED"] = data.IsBanned(),
            ["BANNED_PERMANENTLY"] = data.IsBannedPermanently(), ["MUTED"] = data.IsMuted(), ["MUTED_PERMANENTLY"] = data.IsMutedPermanently(),
        };

        // A known name must leave a list with just itself, an unknown one an empty list: "warned"
        // matches no predicate, not even IsClear.
        Assert.Equal(known ? [state] : Array.Empty<string>(), answers.Where(a => a.Value).Select(a => a.Key));
        // The constructor that takes only a state name leaves the rest at its defaults, so a state
        // built this way counts as not yet informed.
        Assert.False(data.IsInformed());
        Assert.Null(data.incidentTag);
        Assert.Null(data.expireTimestamp);
    }

    [Fact]
    public void A_user_state_is_written_with_its_json_names_an_absent_expiry_as_null_and_read_back_alike()
    {
        var full = new UserStateData("i1", true, "spam", "BANNED", 1_800_000_000);
        var none = new UserStateData("CLEAR");

        var fullJson = JsonExtensions.Serialize(full)!;
        var noneJson = JsonExtensions.Serialize(none)!;

        var element = JsonDocument.Parse(fullJson).RootElement;
        // Sorting makes the check independent of writing order, and comparing the whole list also
        // fails on an extra member. The informed member is written as isInformed, and the
        // predicates do not appear in the JSON.
        Assert.Equal(["expireTimestamp", "incidentTag", "isInformed", "reasonId", "state"], element.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal));
        Assert.Equal(("i1", true, "spam", "BANNED", 1_800_000_000L),
            (element.GetProperty("incidentTag").GetString(), element.GetProperty("isInformed").GetBoolean(), element.GetProperty("reasonId").GetString(),
                element.GetProperty("state").GetString(), element.GetProperty("expireTimestamp").GetInt64()));
        // Absent values are written as explicit nulls and not left out, so the stored text has the
        // same five members for each state.
        Assert.Contains("\"expireTimestamp\":null", noneJson, StringComparison.Ordinal);
        Assert.Contains("\"incidentTag\":null", noneJson, StringComparison.Ordinal);

        // Reading uses the same options as writing; a renamed JSON member would show here as a
        // lost value.
        var back = JsonSerializer.Deserialize<UserStateData>(fullJson, JsonExtensions.Options)!;
        Assert.Equal(("i1", true, "spam", "BANNED", 1_800_000_000L), (back.incidentTag, back.informed, back.reasonId, back.state, back.expireTimestamp));
        var group = new GroupStateData("g1", "gi", true, "hate", "MUTED");
        Assert.Equal(("g1", "gi", true, "hate", "MUTED"), (group.groupId, group.incidentTag, group.IsInformed(), group.reasonId, group.state));
        // With two arguments the first is the group id and the second the state name. Both are
        // strings, so swapping them would compile.
        Assert.Equal(("g2", "CLEAR", null, false), (new GroupStateData("g2", "CLEAR").groupId, new GroupStateData("g2", "CLEAR").state, new GroupStateData("g2", "CLEAR").incidentTag, new GroupStateData("g2", "CLEAR").informed));
    }

    /// <summary>
    /// Rows hold factories and not finished requests, because the table is read before the test
    /// instance exists; the constructors thus run after the base class has been set up. Null and
    /// empty text both count as missing for a required member. Reason text, language, group id and
    /// payload may be absent, as the valid "message report" row shows.
    /// </summary>
    public static TheoryData<string, Func<RestBaseRequest>, bool> Requests => new()
    {
        { "user report", () => new ReportUserRequest(User, "4.5.1", "u2", "other", "", "de"), true },
        { "user report without target", () => new ReportUserRequest(User, "4.5.1", "", "other", "", "de"), false },
        { "user report without reason", () => new ReportUserRequest(User, "4.5.1", "u2", null, "", "de"), false },
        { "user report without user", () => new ReportUserRequest(null, "4.5.1", "u2", "other", "", "de"), false },
        { "group report", () => new ReportGroupRequest(User, "4.5.1", "g1", "other", null, null), true },
        { "group report without target", () => new ReportGroupRequest(User, "4.5.1", null, "other", null, null), false },
        { "message report", () => new ReportMessageRequest(User, "4.5.1", "m1", "other", null, null, null, null), true },
        { "message report without reason", () => new ReportMessageRequest(User, "4.5.1", "m1", "", null, null, "g1", null), false },
        { "user state", () => new UserStateRequest(User, "4.5.1", null), true },
        { "user state without version", () => new UserStateRequest(User, "", null), false },
        { "user informed", () => new UserInformedRequest(User, "4.5.1", "i1", null), true },
        { "user informed without tag", () => new UserInformedRequest(User, "4.5.1", "", null), false },
        { "group state", () => new GroupStateRequest(User, "4.5.1", null), true },
        { "group informed", () => new GroupInformedRequest(User, "4.5.1", "i1"), true },
        { "group informed without tag", () => new GroupInformedRequest(User, "4.5.1", null), false },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void A_request_is_valid_when_its_head_and_its_own_required_members_are_given(string what, Func<RestBaseRequest> make, bool valid)
    {
        var request = make();
        // The row's name is passed as the failure message, since the factory would not tell which
        // case went wrong.
        Assert.True(valid == request.Validate(), what);
        // These hold for valid and invalid rows alike: a new request carries no segments or
        // header, and its platform is set without an argument.
        Assert.Null(request.segments);
        Assert.Null(request.header);
        Assert.Equal("android", request.platform);
    }

    [Fact]
    public void The_message_report_takes_its_arguments_in_the_constructors_order_and_writes_its_members_in_declaration_order()
    {
        // The constructor takes language before group id ("en", then "g1"), while the JSON has
        // groupId before language. As neighbouring strings they can be swapped without a compile
        // error, so each value is checked by its member.
        var request = new ReportMessageRequest(User, "4.5.1", "m1", "spam", "ads", "en", "g1", new Dictionary<string, object?> { ["k"] = 1 });

        var names = JsonDocument.Parse(JsonExtensions.Serialize(request)!).RootElement.EnumerateObject().Select(p => p.Name).ToArray();

        Assert.Equal(("m1", "spam", "ads", "g1", "en"), (request.reportedMessageId, request.reportingReasonId, request.reportingReason, request.groupId, request.language));
        // Order matters in this comparison, unlike in the sorted name checks: the record's own
        // members must appear exactly in this sequence.
        Assert.Equal(["reportedMessageId", "reportingReasonId", "reportingReason", "groupId", "language", "payload"], names.Where(n => !IsHead(n)));
    }

    /// <summary>
    /// Names of the members common to the requests. A name missing from this list counts as the
    /// record's own, so a new common member has to be added here or the order check fails.
    /// </summary>
    private static bool IsHead(string name) => name is "requestTimestamp" or "header" or "appId" or "appVersion" or "userId" or "platform" or "segments" or "sdkVersion";

    /// <summary>
    /// The validation text is the timestamp, for state answers also the state, and then the given
    /// ending, joined by hyphens: 12, WARNED and "s" give "12-WARNED-s", and a missing state leaves
    /// an empty place, "12--s". The informed answers leave their new state out of it. To be valid,
    /// a state answer needs its state and an informed answer its new state; the previous state may
    /// be absent, and an empty status fails.
    /// </summary>
    public static TheoryData<string, RestBaseResponse, string, bool> Responses => new()
    {
        { "user report", new ReportUserResponse { responseTimestamp = 1700000000, status = "ok" }, "1700000000-s", true },
        { "group report", new ReportGroupResponse { responseTimestamp = 5, status = "" }, "5-s", false },
        { "message report", new ReportMessageResponse { responseTimestamp = 5, status = "ok" }, "5-s", true },
        { "user state", new UserStateResponse { responseTimestamp = 12, status = "ok", state = "WARNED" }, "12-WARNED-s", true },
        { "user state without state", new UserStateResponse { responseTimestamp = 12, status = "ok" }, "12--s", false },
        { "group state", new GroupStateResponse { responseTimestamp = 12, status = "ok", state = "CLEAR" }, "12-CLEAR-s", true },
        { "user informed", new UserInformedResponse { responseTimestamp = 3, status = "ok", newState = "CLEAR", previousState = "WARNED" }, "3-s", true },
        { "user informed without new state", new UserInformedResponse { responseTimestamp = 3, status = "ok", previousState = "WARNED" }, "3-s", false },
        { "group informed", new GroupInformedResponse { responseTimestamp = -4, status = "ok", newState = "MUTED" }, "-4-s", true },
    };

    [Theory]
    [MemberData(nameof(Responses))]
    public void Each_answer_has_its_validation_text_and_its_own_required_member(string what, RestBaseResponse response, string validation, bool valid)
    {
        // The text is checked for invalid answers too, because building it does not depend on
        // Validate.
        Assert.True(validation == response.CreateValidationString("s"), what);
        Assert.True(valid == response.Validate(), what);
    }

    [Fact]
    public void A_state_answer_is_read_with_its_json_names_and_an_absent_expiry_stays_absent()
    {
        // The JSON name expireTimestamp fills the member expireTimeStamp, whose casing differs, so
        // the value 99 shows that the mapping works.
        var read = JsonSerializer.Deserialize<UserStateResponse>(
            "{\"responseTimestamp\":7,\"status\":\"ok\",\"state\":\"BANNED\",\"expireTimestamp\":99,\"reasonId\":\"r\",\"incidentTag\":\"i\",\"isInformed\":true}", JsonExtensions.Options)!;
        // No timestamp, status or expiry is given: reading does not require them, and the missing
        // expiry becomes null and not 0.
        var informed = JsonSerializer.Deserialize<GroupInformedResponse>("{\"incidentTag\":\"i\",\"previousState\":\"WARNED\",\"newState\":\"CLEAR\"}", JsonExtensions.Options)!;

        Assert.Equal(("BANNED", 99L, "r", "i", true), (read.state, read.expireTimeStamp, read.reasonId, read.incidentTag, read.isInformed));
        Assert.Equal(("i", "WARNED", "CLEAR", null), (informed.incidentTag, informed.previousState, informed.newState, informed.expireTimeStamp));
    }
}
