/*
 * Sends user, group and message reports through the service and checks what the back end receives,
 * what is stored, which analytics event follows and which callback runs. The kind is passed as a
 * string, and Report, CanReport and Facts each turn it into the matching call or constants, so one
 * test body serves the three kinds. A successful report stores the target's time in a map for its
 * kind, and the CanReport methods compare that time with a limit. The last tests change the
 * service's context section to show which settings are read at each call and which only at
 * construction.
 */
using System.Text.Json;
using Tumbra.TestSupport.Fakes;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Flurrin;
using Xunit;
using Api = Velmora.Framework.Services.Flurrin.FlurrinServiceConsts.Api;
using Keys = Velmora.Framework.Services.Flurrin.FlurrinServiceConsts.Persistency;

namespace Tumbra.Framework.Tests.Services.Flurrin;

public sealed class FlurrinReportTests : FlurrinTest
{
    /// <summary>
    /// Carries its own detail text, so the tests can follow it into the other_details parameter of
    /// the event; the default "other" reason has an empty one.
    /// </summary>
    private static readonly ReportReason Other = new("other", "Other", "keeps shouting");

    /// <summary>
    /// One entry per callback, "success" or "error " followed by the code, which lets a test check
    /// both their order and that no second one came.
    /// </summary>
    private readonly List<string> outcomes = new();

    public static TheoryData<string> Kinds => new() { "user", "group", "message" };

    /// <summary>Sends one report of the kind and steps until its callback came.</summary>
    private void Report(IFlurrinService service, string kind, string target, ReportReason reason, string? language = "de")
    {
        // Counting from the present length lets a test report several times: with one outcome
        // already listed, the wait ends only at the second.
        var before = outcomes.Count;
        Action success = () => outcomes.Add("success");
        Action<int> error = code => outcomes.Add("error " + code);
        switch (kind)
        {
            case "user":
                service.ReportUser(target, reason, language, success, error);
                break;
            case "group":
                service.ReportGroup(target, reason, language, success, error);
                break;
            default:
                // Only a message report takes a group id and a payload; "g7" and this payload are
                // what the body test looks for.
                service.ReportMessage(target, reason, "g7", language, new Dictionary<string, object?> { ["channel"] = "lobby", ["count"] = 3 }, success, error);
                break;
        }

        Host.StepUntil(() => outcomes.Count > before, "the report's callback");
    }

    /// <summary>
    /// The last arm stands for messages, as in Report and Facts, so a new kind needs its own arm in
    /// all three or it is treated as a message.
    /// </summary>
    private static bool CanReport(IFlurrinService service, string kind, string target) => kind switch
    {
        "user" => service.CanReportUser(target),
        "group" => service.CanReportGroup(target),
        _ => service.CanReportMessage(target),
    };

    /// <summary>
    /// What differs between the kinds: endpoint, storage key, event name, and the target's name in
    /// the event and in the JSON body. The last two are spelled differently, reported_user_id
    /// against reportedUserId.
    /// </summary>
    private static (string Path, string Key, string Event, string TargetParameter, string TargetMember) Facts(string kind) => kind switch
    {
        "user" => (Api.EndpointReportUser, Keys.KeyReportedUsers, "report_user_complaints", "reported_user_id", "reportedUserId"),
        "group" => (Api.EndpointReportGroup, Keys.KeyReportedGroups, "report_group_complaints", "reported_group_id", "reportedGroupId"),
        _ => (Api.EndpointReportMessage, Keys.KeyReportedMessages, "report_message_complaints", "reported_message_id", "reportedMessageId"),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_report_is_remembered_for_a_day_and_a_target_that_cannot_be_reported_yet_is_still_sent_and_its_time_renewed(string kind)
    {
        var facts = Facts(kind);
        var service = Load()!;
        Assert.True(CanReport(service, kind, "t1"));

        Report(service, kind, "t1", Other);
        Assert.Equal(["success"], outcomes);
        // The stored map goes from target id to the time of the report in seconds; each kind has
        // its own key.
        Assert.Equal(Now, Stored(facts.Key).GetProperty("t1").GetInt64());
        AssertFlushed();
        var sent = Assert.Single(Tier.Analytics.Events);
        Assert.Equal(facts.Event, sent.Name);
        Assert.Equal(new Dictionary<string, string> { [facts.TargetParameter] = "t1", ["reason_id"] = "other", ["other_details"] = "keeps shouting" }, sent.Payload);

        // The limit is 86,400 seconds: at an age of 86,399 the target is still blocked, and one
        // second later, at exactly 86,400, it is free again.
        Advance(86_399);
        Assert.False(CanReport(service, kind, "t1"));
        Assert.True(CanReport(service, kind, "t2"));
        Advance(1);
        Assert.True(CanReport(service, kind, "t1"));

        // The caller is asked to check first; the client sends anyway and renews the time.
        Advance(-86_000);
        Assert.False(CanReport(service, kind, "t1"));
        Report(service, kind, "t1", Other);
        Assert.Equal(["success", "success"], outcomes);
        Assert.Equal(2, Moderation.Calls(facts.Path).Count);
        Assert.Equal(Now + 400, Stored(facts.Key).GetProperty("t1").GetInt64());
        // The clock is now at 86,799. Measured from the first report the day would be over, but
        // from the renewed time 400 only 86,399 seconds have passed, so the target must still be
        // blocked.
        Advance(86_399);
        Assert.False(CanReport(service, kind, "t1"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_report_body_holds_the_common_members_and_its_own_with_the_reason_and_the_language(string kind)
    {
        var facts = Facts(kind);
        var service = Load()!;

        // The second default reason is "other" with an empty text, which must arrive as "" and not
        // as null or a missing member.
        Report(service, kind, "t1", FlurrinServiceConsts.DefaultReportReasons[1]);

        var body = Assert.Single(Moderation.Calls(facts.Path)).JsonBody();
        // The complete list of names, compared after sorting: an extra or missing member fails,
        // the writing order does not matter. Segments and header belong to it because they are
        // written as nulls.
        string[] expected = ["requestTimestamp", "header", "appId", "appVersion", "userId", "platform", "segments", "sdkVersion", facts.TargetMember,
            "reportingReasonId", "reportingReason", "language"];
        if (kind == "message")
        {
            expected = [.. expected, "groupId", "payload"];
        }

        Assert.Equal(expected.Order(StringComparer.Ordinal), body.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal));
        Assert.Equal(
            ("t1", "other", "", "de", JsonValueKind.Null, JsonValueKind.Null),
            (body.GetProperty(facts.TargetMember).GetString(), body.GetProperty("reportingReasonId").GetString(), body.GetProperty("reportingReason").GetString(),
                body.GetProperty("language").GetString(), body.GetProperty("segments").ValueKind, body.GetProperty("header").ValueKind));
        // The caller passes none of these; the service fills them in. The app version is the
        // application's own, whereas 4.5.1 is the SDK version.
        Assert.Equal(
            (Now, Tumbra.Framework.Tests.Fakes.StudioBackendTest.AppId, ApplicationInfo.Version, Tier.User.GetUserId(), "android", "4.5.1"),
            (body.GetProperty("requestTimestamp").GetInt64(), body.GetProperty("appId").GetString(), body.GetProperty("appVersion").GetString(),
                body.GetProperty("userId").GetString(), body.GetProperty("platform").GetString(), body.GetProperty("sdkVersion").GetString()));
        if (kind == "message")
        {
            Assert.Equal("g7", body.GetProperty("groupId").GetString());
            Assert.Equal("{\"channel\":\"lobby\",\"count\":3}", body.GetProperty("payload").GetRawText());
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Without_a_language_the_application_locale_is_sent(string? language)
    {
        var service = Load()!;

        Report(service, "user", "t1", Other, language);

        Assert.Equal(ApplicationInfo.CurrentLocale, Assert.Single(Moderation.Calls(Api.EndpointReportUser)).JsonBody().GetProperty("language").GetString());
        // Guards the comparison above, which would also hold if the locale and the sent language
        // were both empty.
        Assert.False(string.IsNullOrEmpty(ApplicationInfo.CurrentLocale));
    }

    /// <summary>
    /// A code from the back end reaches the callback unchanged; an unreadable body, a JSON null or
    /// a dropped connection gives 10000.
    /// </summary>
    public static TheoryData<string, string, int> FailedReports => new()
    {
        { "user", "back-end code", 10005 },
        { "group", "back-end code", 10005 },
        { "message", "back-end code", 10005 },
        { "user", "garbage", 10000 },
        { "user", "html", 10000 },
        { "user", "dropped", 10000 },
        { "user", "null", 10000 },
        { "message", "garbage", 10000 },
    };

    [Theory]
    [MemberData(nameof(FailedReports))]
    public void A_failed_report_gives_the_error_callback_the_back_ends_code_or_10000_and_stores_and_sends_nothing(string kind, string failure, int code)
    {
        var facts = Facts(kind);
        // The error answer has HTTP status 400 and code 10005, and the callback must get the code,
        // not the status. "null" is valid JSON without an object, so it takes a different path
        // from garbage.
        Moderation.Answer(facts.Path, failure switch
        {
            "back-end code" => FakeAnswer.Error(10005, "Invalid request", 400),
            "garbage" => FakeAnswer.Garbage(),
            "html" => FakeAnswer.Html(),
            "dropped" => FakeAnswer.Drop(),
            _ => FakeAnswer.Json("null"),
        });
        var service = Load()!;

        Report(service, kind, "t1", Other);
        // Time for a late second callback or an event, either of which would break the checks
        // below.
        Host.StepFor(TimeSpan.FromMilliseconds(100));

        Assert.Equal(["error " + code], outcomes);
        Assert.False(Db.HasKey(facts.Key));
        // Only a successful report starts the waiting time, so the player can try again at once.
        Assert.True(CanReport(service, kind, "t1"));
        Assert.Empty(Tier.Analytics.Events);
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("FlurrinService]", StringComparison.Ordinal) && e.Message.Contains("[E]", StringComparison.Ordinal));
    }

    [Fact]
    public void Absent_callbacks_are_not_called_and_the_report_is_still_kept()
    {
        var service = Load()!;

        service.ReportUser("t1", Other, "de", null, null);
        // Without callbacks there is no outcome to wait for, so the stored key serves as the sign
        // that the answer was handled.
        Host.StepUntil(() => Db.HasKey(Keys.KeyReportedUsers), "the stored report");

        Assert.Equal(Now, Stored(Keys.KeyReportedUsers).GetProperty("t1").GetInt64());
        Assert.Single(Tier.Analytics.Events);
    }

    [Fact]
    public void The_reported_maps_are_saved_again_with_flush_when_the_service_is_destroyed_and_read_back_at_the_next_start()
    {
        var service = Load()!;
        Report(service, "user", "u1", Other);
        Report(service, "group", "g1", Other);
        Report(service, "message", "m1", Other);
        // Each report has already stored its map. Removing the keys makes sure that what is found
        // after Destroy was written by Destroy, from the maps in memory.
        foreach (var key in new[] { Keys.KeyReportedUsers, Keys.KeyReportedGroups, Keys.KeyReportedMessages })
        {
            Db.Remove(key);
        }

        ServiceLocator.Instance.Destroy();

        AssertFlushed();
        Assert.Equal(Now, Stored(Keys.KeyReportedUsers).GetProperty("u1").GetInt64());
        Assert.Equal(Now, Stored(Keys.KeyReportedGroups).GetProperty("g1").GetInt64());
        Assert.Equal(Now, Stored(Keys.KeyReportedMessages).GetProperty("m1").GetInt64());

        Restart();
        // 100 seconds are well inside the default day, so the targets are still blocked if the new
        // service has read the maps back.
        Advance(100);
        var again = Load()!;
        Assert.False(again.CanReportUser("u1"));
        Assert.False(again.CanReportGroup("g1"));
        Assert.False(again.CanReportMessage("m1"));
        // "g1" was reported as a group, and the user map does not know it: the same id in
        // different kinds does not collide.
        Assert.True(again.CanReportUser("g1"));
    }

    [Fact]
    public void Without_configured_reasons_each_kind_offers_the_two_defaults_and_configured_limits_and_reasons_are_read_at_each_call()
    {
        var service = Load()!;
        foreach (var reasons in new[] { service.GetReportUserReasons(), service.GetReportGroupReasons(), service.GetReportMessageReasons() })
        {
            Assert.Equal(
                [new ReportReason("inappropriate_name", "Inappropriate or rude name", ""), new ReportReason("other", "Other", "")],
                reasons);
        }

        // A new array at each read: a caller that changes it changes nobody else's.
        Assert.NotSame(service.GetReportUserReasons(), service.GetReportUserReasons());

        Report(service, "user", "t1", Other);
        Report(service, "group", "t1", Other);
        Advance(60);
        ReportReason[] own = [new("cheating", "Cheating", "")];
        // The section is changed after Load, so the service can only see the new values if it
        // reads them at each call. The limit is given as a long, 60L.
        ContextBuilder.Create().BeginContext(FlurrinServiceConsts.Context.Name)
            .PutData(FlurrinServiceConsts.Context.KeyUserReportTimeLimitSeconds, 60L, true)
            .PutData(FlurrinServiceConsts.Context.KeyGroupReportReasons, own, true);

        // Both targets were reported 60 seconds ago. The new user limit of 60 has just been
        // reached, while groups keep the default day.
        Assert.True(service.CanReportUser("t1"));
        Assert.False(service.CanReportGroup("t1"));
        Assert.Equal(own, service.GetReportGroupReasons());
        // Reasons are set per kind: the list given for groups leaves the users' defaults in place.
        Assert.Equal("inappropriate_name", service.GetReportUserReasons()[0].id);
    }

    [Fact]
    public void Settings_of_the_wrong_type_fail_the_reading_operation_with_a_cast_failure()
    {
        var service = Load()!;
        // An int where a long is read, a list where an array is read and a text where a number is
        // read. The values are held as objects, and a boxed int cannot be unboxed as a long, so
        // even the plain 60 fails.
        ContextBuilder.Create().BeginContext(FlurrinServiceConsts.Context.Name)
            .PutData(FlurrinServiceConsts.Context.KeyMessageReportTimeLimitSeconds, 60, true)
            .PutData(FlurrinServiceConsts.Context.KeyUserReportReasons, new List<ReportReason>(), true)
            .PutData(FlurrinServiceConsts.Context.KeyUserHttpTimeOutLimitSeconds, "10", true);

        Assert.Throws<InvalidCastException>(() => service.CanReportMessage("m1"));
        Assert.Throws<InvalidCastException>(() => service.GetReportUserReasons());
        // The time-out is read in the constructor, so creation itself throws. The service above
        // had to be loaded before the wrong values were set; its other two settings fail only when
        // they are used.
        Assert.Throws<InvalidCastException>(() => new FlurrinService());
    }

    [Fact]
    public void The_http_time_out_is_the_sections_value_read_when_the_service_is_made()
    {
        ContextBuilder.Create().BeginContext(FlurrinServiceConsts.Context.Name).PutData(FlurrinServiceConsts.Context.KeyUserHttpTimeOutLimitSeconds, 1L, true);
        Moderation.Delay(Api.EndpointReportUser, TimeSpan.FromSeconds(6));
        var service = Load()!;
        // The raised value must have no effect: the answer takes 6 seconds, so a limit of 30 read
        // at the time of the call would let the report succeed, while the 1 second read at
        // creation ends it.
        ContextBuilder.Create().BeginContext(FlurrinServiceConsts.Context.Name).PutData(FlurrinServiceConsts.Context.KeyUserHttpTimeOutLimitSeconds, 30L, true);

        Report(service, "user", "t1", Other);

        // A time-out is reported with 10000, like other failures without a back-end code, and
        // leaves no stored report.
        Assert.Equal(["error 10000"], outcomes);
        Assert.False(Db.HasKey(Keys.KeyReportedUsers));
    }
}
