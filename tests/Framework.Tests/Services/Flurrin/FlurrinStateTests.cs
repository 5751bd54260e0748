/*
 * Checks how the moderation client holds, fetches, retries and stores the state of a user and of a
 * group. A test seeds the preferences through Keep, scripts the fake back end's answers, delays or
 * failures, and only then calls Load, since stored records are read at start. Callbacks append one
 * line of text to a shared list, so its order and length show who was answered, when and how
 * often. The retry tests measure waits in game time, from the log lines that the base class notes
 * for calls and failures.
 */
using System.Text.Json;
using Tumbra.TestSupport.Fakes;
using Velmora.Framework.Services.Flurrin;
using Velmora.Framework.Services.Flurrin.Objects;
using Xunit;
using Api = Velmora.Framework.Services.Flurrin.FlurrinServiceConsts.Api;
using Keys = Velmora.Framework.Services.Flurrin.FlurrinServiceConsts.Persistency;

namespace Tumbra.Framework.Tests.Services.Flurrin;

public sealed class FlurrinStateTests : FlurrinTest
{
    /// <summary>
    /// Answers in the order they arrived. It belongs to the test, so it survives Restart and must
    /// be cleared by hand.
    /// </summary>
    private readonly List<string> told = new();

    /// <summary>
    /// Flattens a state to state/tag/reason/informed, then the expiry for a user or the group id
    /// for a group. A missing tag or reason shows as "-", while a null state leaves nothing before
    /// the first slash, as in "/i9/spam/informed/no expiry".
    /// </summary>
    private static string Describe(StateData state) =>
        state.state + "/" + (state.incidentTag ?? "-") + "/" + (state.reasonId ?? "-") + "/" + (state.informed ? "informed" : "not informed") +
        (state is UserStateData user ? "/" + (user.expireTimestamp?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "no expiry") : string.Empty) +
        (state is GroupStateData group ? "/" + group.groupId : string.Empty);

    /// <summary>
    /// The name in front tells which caller's callback was used when several calls overlap.
    /// </summary>
    private FlurrinServiceConsts.UserStateCallback Tell(string who) => state => told.Add(who + " " + Describe(state));

    private FlurrinServiceConsts.GroupStateCallback TellGroup(string who) => state => told.Add(who + " " + Describe(state));

    private void Keep(string key, string json) => Db.SetString(key, json, true);

    [Fact]
    public void A_held_warning_whose_acknowledgement_is_pending_is_told_as_clear_and_informed_first_then_the_fetched_state()
    {
        // The stored warning carries the same tag, i1, as the queue of acknowledgements still to
        // be sent.
        Keep(Keys.KeyUserStateData, "{\"incidentTag\":\"i1\",\"isInformed\":false,\"reasonId\":\"spam\",\"state\":\"WARNED\",\"expireTimestamp\":1800000000}");
        Keep(Keys.KeyIncidentTagsToInform, "[\"i1\"]");
        Keep(Keys.KeyIncidentTagPayloadToInform, "{}");
        // Every attempt to acknowledge fails, so i1 cannot leave the queue while the test runs.
        Moderation.Fail(Api.EndpointUserInformed, int.MaxValue);
        Moderation.UserState = new ModerationState("MUTED", "i2", "abuse", false, 1_900_000_000);
        var service = Load()!;

        service.GetUserState(Tell("caller"), null);
        // No frame has been stepped yet, so this answer comes from the held record within the
        // call. State and informed flag are changed in what is told; tag, reason and expiry stay
        // as stored.
        Assert.Equal(["caller CLEAR/i1/spam/informed/1800000000"], told);
        Host.StepUntil(() => told.Count == 2, "the fetched state");

        Assert.Equal("caller MUTED/i2/abuse/not informed/1900000000", told[1]);
        // The fetched state replaces the stored warning, expiry included.
        var stored = Stored(Keys.KeyUserStateData);
        Assert.Equal(("MUTED", "i2", 1_900_000_000L), (stored.GetProperty("state").GetString(), stored.GetProperty("incidentTag").GetString(), stored.GetProperty("expireTimestamp").GetInt64()));
        AssertFlushed();
    }

    [Fact]
    public void Two_calls_in_a_row_each_get_the_held_state_but_only_one_fetch_goes_out_and_only_the_first_caller_gets_its_answer()
    {
        Moderation.UserState = ModerationState.Warned("i1");
        // Keeps the first fetch under way while the second call is made.
        Moderation.Delay(Api.EndpointUserState, TimeSpan.FromMilliseconds(300));
        var service = Load()!;

        service.GetUserState(Tell("first"), new Dictionary<string, object?> { ["screen"] = "lobby" });
        service.GetUserState(Tell("second"), null);
        Assert.Equal(["first CLEAR/-/-/not informed/no expiry", "second CLEAR/-/-/not informed/no expiry"], told);
        Host.StepUntil(() => told.Count == 3, "the fetched state");
        // Leaves time for a second answer that must not come; the count of three is checked
        // afterwards.
        Host.StepFor(TimeSpan.FromMilliseconds(200));

        Assert.Equal("first WARNED/i1/spam/not informed/no expiry", told[2]);
        Assert.Equal(3, told.Count);
        // The single request carries the first caller's payload, so what a refused caller passes
        // is not sent.
        var fetch = Assert.Single(Moderation.Calls(Api.EndpointUserState)).JsonBody();
        Assert.Equal("{\"screen\":\"lobby\"}", fetch.GetProperty("payload").GetRawText());

        // Once the fetch is over the next call fetches again.
        service.GetUserState(Tell("third"), null);
        // The fetched state has become the held one, so the third caller is told WARNED at once,
        // before its own fetch returns.
        Assert.Equal("third WARNED/i1/spam/not informed/no expiry", told[3]);
        Host.StepUntil(() => told.Count == 5, "the second fetch");
        Assert.Equal(2, Moderation.Calls(Api.EndpointUserState).Count);
    }

    /// <summary>
    /// Covers cut-off JSON, the wrong kind of root and the wrong kind of element. A JSON null is
    /// damage for the reported messages, whereas for the user state it reads as absent.
    /// </summary>
    public static TheoryData<string, string> DamagedRecords => new()
    {
        { Keys.KeyUserStateData, "{\"state\":" },
        { Keys.KeyUserStateData, "[1,2]" },
        { Keys.KeyUserStateData, "\"WARNED\"" },
        { Keys.KeyReportedUsers, "{\"u1\":\"yesterday\"}" },
        { Keys.KeyReportedGroups, "not json" },
        { Keys.KeyReportedMessages, "null" },
        { Keys.KeyIncidentTagsToInform, "{\"i1\":true}" },
        { Keys.KeyIncidentTagPayloadToInform, "[1]" },
        { Keys.KeyGroupIncidentTagsToInform, "[1,2]" },
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void A_damaged_record_is_logged_by_key_kept_aside_and_read_as_absent_so_the_service_registers_and_holds_clear(string key, string text)
    {
        Keep(key, text);

        var service = Load();

        Assert.NotNull(service);
        Assert.Contains(Log.Entries, e => e.Message.Contains("\"" + key + "\" cannot be read", StringComparison.Ordinal));
        // The log may name the key but must not repeat the record's content. Texts of up to four
        // characters, such as null, are skipped because they can occur in the message by chance.
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("cannot be read", StringComparison.Ordinal) && e.Message.Contains(text, StringComparison.Ordinal) && text.Length > 4);
        // The raw text moves to a second key with the suffix .unreadable, so nothing is lost while
        // the original key becomes free for a new record.
        Assert.Equal(text, Db.GetString(key + ".unreadable", null));
        Assert.False(Db.HasKey(key));
        AssertFlushed();
        service.GetUserState(Tell("caller"), null);
        Assert.Equal("caller CLEAR/-/-/not informed/no expiry", told[0]);
        Assert.True(service.CanReportUser("u1"));
        // A damaged queue counts as empty, so the start has nothing to re-send.
        Assert.Empty(Moderation.Calls(Api.EndpointUserInformed));
        Assert.Empty(Moderation.Calls(Api.EndpointGroupInformed));
    }

    [Theory]
    [InlineData("null")]
    [InlineData(" null ")]
    [InlineData("")]
    public void A_stored_state_that_is_the_json_null_or_empty_is_read_as_clear_and_nothing_is_kept_aside(string text)
    {
        Keep(Keys.KeyUserStateData, text);

        var service = Load()!;
        service.GetUserState(Tell("caller"), null);

        Assert.Equal("caller CLEAR/-/-/not informed/no expiry", told[0]);
        Assert.False(Db.HasKey(Keys.KeyUserStateData + ".unreadable"));
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("cannot be read", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("user")]
    [InlineData("group")]
    public void Failed_fetches_wait_60_300_600_and_600_seconds_of_game_time_and_a_success_resets_the_next_wait_to_60(string kind)
    {
        var path = kind == "user" ? Api.EndpointUserState : Api.EndpointGroupState;
        var failure = kind == "user" ? "syncUserStateData failed. Will try again in " : "syncGroupStateData failed. Will try again in ";
        var service = Load()!;
        // Four failures and then a success, which makes five calls in all.
        Moderation.Fail(path, 4);
        Action fetch = kind == "user" ? () => service.GetUserState(Tell("caller"), null) : () => service.GetGroupState("g1", TellGroup("caller"));

        fetch();
        // The last value repeats to show that the wait stays at 600 once the table is used up.
        int[] waits = [60, 300, 600, 600];
        for (var i = 0; i < waits.Length; i++)
        {
            Host.StepUntil(() => FailureTimes(failure).Count == i + 1, "failure " + (i + 1));
            Assert.Contains(Log.Entries, e => e.Message.Contains(failure + waits[i] + " secs. Details: {\"responseTimestamp\":0,\"status\":\"error\",\"errorCode\":10003", StringComparison.Ordinal));
            // Moves only the wall clock. The wait must still run its full length in game time, and
            // each repeated request must keep its first timestamp although the clock ends 400
            // seconds later.
            Advance(100);
            StepToNextCall(path);
            // Call 0 is the first attempt, so the retry that follows failure i is call i + 1.
            var gap = CallTimes(path)[i + 1] - FailureTimes(failure)[i];
            // A retry can start only on a frame, so it may be late by up to one long frame: a wait
            // of 60 passes between 60 and 60.2. The tiny margin absorbs floating-point rounding.
            Assert.InRange(gap, waits[i] - 1e-6, waits[i] + LongFrame + 1e-6);
        }

        // A user caller is told the held state and then the fetched one; a group caller has no
        // held state yet and is told once.
        Host.StepUntil(() => told.Count == (kind == "user" ? 2 : 1), "the fetch that succeeds");
        Assert.Equal("caller CLEAR/-/-/not informed/" + (kind == "user" ? "no expiry" : "g1"), told[^1]);
        Assert.Equal(5, Moderation.Calls(path).Count);

        if (kind == "group")
        {
            // A group is fetched once per service life, so the reset cannot be seen there.
            service.GetGroupState("g1", TellGroup("again"));
            Assert.Equal(5, Moderation.Calls(path).Count);
            return;
        }

        // The same request went out every time, with the first attempt's time.
        Assert.All(Moderation.Calls(path), r => Assert.Equal(Now, r.JsonBody().GetProperty("requestTimestamp").GetInt64()));

        Moderation.Fail(path, 1);
        fetch();
        Host.StepUntil(() => FailureTimes(failure).Count == 5, "the failure after the success");
        Assert.Contains(Log.Entries, e => e.Message.Contains(failure + "60 secs.", StringComparison.Ordinal) && e.Message.Contains("[E]", StringComparison.Ordinal));
        // One line is from the very first failure and one from after the success. Without the
        // reset the last wait would have been logged as 600.
        Assert.Equal(2, Log.Entries.Count(e => e.Message.Contains(failure + "60 secs.", StringComparison.Ordinal)));
    }

    [Fact]
    public void While_a_retry_waits_other_fetches_are_refused_and_the_time_scale_holds_the_wait()
    {
        var service = Load()!;
        Moderation.Fail(Api.EndpointUserState, 1);
        service.GetUserState(Tell("first"), null);
        Host.StepUntil(() => FailureTimes("syncUserStateData failed").Count == 1, "the failure");

        // Answered from the held state only; the waiting retry blocks a new fetch.
        service.GetUserState(Tell("second"), null);
        Assert.Equal(["first CLEAR/-/-/not informed/no expiry", "second CLEAR/-/-/not informed/no expiry"], told);

        Host.Runtime.Clock.TimeScale = 0f;
        // 600 frames of 0.2 seconds would be 120 seconds, twice the wait, but with a time scale of
        // 0 game time stands still and no call goes out.
        Host.StepFrames(600, LongFrame);
        Assert.Single(Moderation.Calls(Api.EndpointUserState));
        Host.Runtime.Clock.TimeScale = 1f;
        StepToNextCall(Api.EndpointUserState);
        Host.StepUntil(() => told.Count == 3, "the retried answer");

        // The retry still answers the caller whose fetch failed, not the one refused meanwhile.
        Assert.StartsWith("first CLEAR", told[2], StringComparison.Ordinal);
        Assert.Equal(2, Moderation.Calls(Api.EndpointUserState).Count);
    }

    [Fact]
    public void A_state_answer_without_state_is_accepted_and_an_absent_expiry_is_kept_as_null()
    {
        Moderation.UserState = new ModerationState(null, "i9", "spam", true);
        var service = Load()!;

        service.GetUserState(Tell("caller"), null);
        Host.StepUntil(() => told.Count == 2, "the fetched state");

        Assert.Equal("caller /i9/spam/informed/no expiry", told[1]);
        var stored = Stored(Keys.KeyUserStateData);
        Assert.Equal(JsonValueKind.Null, stored.GetProperty("expireTimestamp").ValueKind);
        Assert.Equal(JsonValueKind.Null, stored.GetProperty("state").ValueKind);
        // Null values are written as fields of their own, so the record has the same five names
        // whether or not the answer was complete.
        Assert.Equal(["expireTimestamp", "incidentTag", "isInformed", "reasonId", "state"], stored.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal));

        // What this service wrote it reads back at the next start.
        Restart();
        // Holds back the new fetch, so the one line told can come only from the stored record.
        Moderation.Delay(Api.EndpointUserState, TimeSpan.FromSeconds(5));
        told.Clear();
        Load()!.GetUserState(Tell("next run"), null);
        Assert.Equal(["next run /i9/spam/informed/no expiry"], told);
        Assert.False(Db.HasKey(Keys.KeyUserStateData + ".unreadable"));
    }

    [Fact]
    public void A_group_is_fetched_once_so_a_second_group_is_answered_with_the_first_and_cannot_be_informed()
    {
        Moderation.GroupState = ModerationState.Warned("gi1", "hate");
        var service = Load()!;

        // Nothing has been fetched yet, so there is no incident to acknowledge and the call only
        // logs an error.
        service.SetGroupInformed("g1");
        Assert.Contains(Log.Entries, e => e.Message.Contains("SetGroupInformed is called for group id:g1, but groupStateData is null.", StringComparison.Ordinal) && e.Message.Contains("[E]", StringComparison.Ordinal));

        service.GetGroupState("g1", TellGroup("g1"));
        // Unlike a user, a group has no state to tell before its first fetch, so the caller waits.
        Assert.Empty(told);
        Host.StepUntil(() => told.Count == 1, "the group's state");
        Assert.Equal("g1 WARNED/gi1/hate/not informed/g1", told[0]);
        Assert.Equal("g1", Assert.Single(Moderation.Calls(Api.EndpointGroupState)).JsonBody().GetProperty("groupId").GetString());

        service.GetGroupState("g2", TellGroup("g2"));
        // The caller asked for g2, yet the trailing g1 shows that the held state of the first
        // group is returned.
        Assert.Equal("g2 WARNED/gi1/hate/not informed/g1", told[1]);
        Host.StepFor(TimeSpan.FromMilliseconds(100));
        Assert.Single(Moderation.Calls(Api.EndpointGroupState));

        service.SetGroupInformed("g2");
        Assert.Contains(Log.Entries, e => e.Message.Contains("SetGroupInformed is called for group id:g2, but groupStateData is fetched for another group:g1", StringComparison.Ordinal));
        // An acknowledgement for another group is neither sent nor queued for a later start.
        Assert.Empty(Moderation.Calls(Api.EndpointGroupInformed));
        Assert.False(Db.HasKey(Keys.KeyGroupIncidentTagsToInform));
    }

    [Fact]
    public void A_group_asked_for_while_its_first_fetch_runs_is_answered_with_a_clear_state_of_that_group()
    {
        Moderation.GroupState = ModerationState.Warned("gi1");
        Moderation.Delay(Api.EndpointGroupState, TimeSpan.FromMilliseconds(300));
        var service = Load()!;

        service.GetGroupState("g1", TellGroup("first"));
        service.GetGroupState("g1", TellGroup("second"));
        Host.StepUntil(() => told.Count == 2, "the group's state");

        // The second caller is answered first: its call returns a clear state at once, while the
        // first caller waits for the delayed fetch.
        Assert.Equal(["second CLEAR/-/-/not informed/g1", "first WARNED/gi1/spam/not informed/g1"], told);
        Assert.Single(Moderation.Calls(Api.EndpointGroupState));
        Assert.False(Db.HasKey("group_state_data"));
    }
}
