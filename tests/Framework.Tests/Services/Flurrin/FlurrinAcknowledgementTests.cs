/*
 * Drives the service through telling the back end that a user or a group has seen its moderation
 * state. A state must be fetched and held before it can be acknowledged, so the two helpers load
 * the service and step the host until the fetch has called back. SetUserInformed or
 * SetGroupInformed then puts the incident tag in a stored queue, and the confirmation empties that
 * queue, replaces the held state and raises one analytics event. The tests watch these steps
 * through stored keys, request records, log lines and events, and use delays or planned failures
 * to hold an acknowledgement in its pending phase.
 */
using System.Text.Json;
using Tumbra.TestSupport.Fakes;
using Velmora.Framework.Services.Flurrin;
using Velmora.Framework.Services.Flurrin.Objects;
using Xunit;
using Api = Velmora.Framework.Services.Flurrin.FlurrinServiceConsts.Api;
using Keys = Velmora.Framework.Services.Flurrin.FlurrinServiceConsts.Persistency;

namespace Tumbra.Framework.Tests.Services.Flurrin;

public sealed class FlurrinAcknowledgementTests : FlurrinTest
{
    /// <summary>
    /// Answers of the state callbacks in order of arrival. Both helpers wait for an exact count, so
    /// the list must be empty when one is called; a test that loads again after a restart clears it
    /// first.
    /// </summary>
    private readonly List<StateData> told = new();

    /// <summary>A service whose held state is the back end's <paramref name="state"/>, fetched.</summary>
    private IFlurrinService WithUserState(ModerationState state)
    {
        Moderation.UserState = state;
        var service = Load()!;
        service.GetUserState(s => told.Add(s), null);
        // One GetUserState call is expected to call back twice, the second time with the fetched
        // state. Going on after the first callback would let a test acknowledge before the fetched
        // state is held.
        Host.StepUntil(() => told.Count == 2, "the fetched state");
        return service;
    }

    /// <summary>
    /// Group counterpart of WithUserState, but a single callback is awaited: the group's state is
    /// answered once, after the fetch.
    /// </summary>
    private IFlurrinService WithGroupState(ModerationState state, string groupId = "g1")
    {
        Moderation.GroupState = state;
        var service = Load()!;
        service.GetGroupState(groupId, s => told.Add(s));
        Host.StepUntil(() => told.Count == 1, "the group's state");
        return service;
    }

    /// <summary>
    /// An entry counts when it holds both the info marker and the text, so the same text logged at
    /// another level is left out.
    /// </summary>
    private int InfoLines(string text) => Log.Entries.Count(e => e.Message.Contains("[I]", StringComparison.Ordinal) && e.Message.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void A_clear_or_already_informed_state_sends_nothing_and_logs_one_info_line()
    {
        var service = WithUserState(ModerationState.Clear);
        service.SetUserInformed(null);
        Assert.Equal(1, InfoLines("No need to inform user about CLEAR state"));

        Restart();
        // The two answers of the first part would otherwise stay in the list, and the helper's
        // wait for exactly two could end too early or be overshot.
        told.Clear();
        service = WithUserState(new ModerationState("WARNED", "i1", "spam", true));
        service.SetUserInformed(null);
        Assert.Equal(1, InfoLines("User has already informed about state, incident tag: i1 "));

        Restart();
        told.Clear();
        var group = WithGroupState(ModerationState.Clear);
        group.SetGroupInformed("g1");
        Assert.Equal(1, InfoLines("No need to inform group about CLEAR state"));

        Restart();
        told.Clear();
        group = WithGroupState(new ModerationState("MUTED", "gi1", "spam", true));
        group.SetGroupInformed("g1");
        Assert.Equal(1, InfoLines("Group has already informed about state, incident tag: gi1 "));

        // An acknowledgement sent by mistake would go out in later frames, so the host runs on for
        // 100 ms before the call lists are checked for being empty.
        Host.StepFor(TimeSpan.FromMilliseconds(100));
        Assert.Empty(Moderation.Calls(Api.EndpointUserInformed));
        Assert.Empty(Moderation.Calls(Api.EndpointGroupInformed));
        // Nothing was queued in the four cases, so the queue keys do not exist at all; a queue
        // that was used and then emptied would read "[]".
        Assert.False(Db.HasKey(Keys.KeyIncidentTagsToInform));
        Assert.False(Db.HasKey(Keys.KeyGroupIncidentTagsToInform));
    }

    [Fact]
    public void A_confirmed_acknowledgement_empties_the_queue_holds_the_new_state_and_reports_the_previous_and_new_state()
    {
        var service = WithUserState(ModerationState.Warned("i1", "spam", 1_800_000_000));
        // The late answer keeps the acknowledgement pending long enough to look at the stored
        // queue and the interim state before the confirmation changes both.
        Moderation.Delay(Api.EndpointUserInformed, TimeSpan.FromMilliseconds(300));

        service.SetUserInformed(new Dictionary<string, object?> { ["screen"] = "chat" });
        // Read without a single step in between: the tag and its payload must be in storage by the
        // time SetUserInformed returns, or a quit right after the call would lose them.
        Assert.Equal("[\"i1\"]", Db.GetString(Keys.KeyIncidentTagsToInform, null));
        Assert.Equal("{\"screen\":\"chat\"}", Db.GetString(Keys.KeyIncidentTagPayloadToInform, null));
        AssertFlushed();

        // Queued: a second call sends nothing more, and the state reads as seen until the back end confirms.
        service.SetUserInformed(null);
        service.GetUserState(s => told.Add(s), null);
        // The helper left two answers in the list, so index 2 is this call's, given without
        // stepping the host. The held state is WARNED, yet the pending tag i1 makes it read as
        // CLEAR and informed.
        Assert.Equal(("CLEAR", true, "i1"), (told[2].state, told[2].informed, told[2].incidentTag));
        Host.StepUntil(() => Tier.Analytics.Events.Count == 1, "the confirmation");

        // Assert.Single proves that the second SetUserInformed added no request. The payload sent
        // is the one of the first call, not the null of the second.
        var body = Assert.Single(Moderation.Calls(Api.EndpointUserInformed)).JsonBody();
        Assert.Equal(("i1", "{\"screen\":\"chat\"}"), (body.GetProperty("incidentTag").GetString(), body.GetProperty("payload").GetRawText()));
        var sent = Tier.Analytics.Events[0];
        Assert.Equal("report_user_state", sent.Name);
        Assert.Equal(new Dictionary<string, string> { ["action_type"] = "GET_INFORMED", ["prev_state"] = "WARNED", ["new_state"] = "CLEAR", ["reason_id"] = "spam" }, sent.Payload);
        // Confirmation leaves both keys in place with empty content, an empty array and a JSON
        // null, which the next start must be able to read.
        Assert.Equal("[]", Db.GetString(Keys.KeyIncidentTagsToInform, null));
        Assert.Equal("null", Db.GetString(Keys.KeyIncidentTagPayloadToInform, null));
        var stored = Stored(Keys.KeyUserStateData);
        // Only the state name and the informed flag differ from the fetched warning; reason, tag
        // and expiry 1,800,000,000 are the same as before.
        Assert.Equal(("CLEAR", true, "spam", "i1", 1_800_000_000L),
            (stored.GetProperty("state").GetString(), stored.GetProperty("isInformed").GetBoolean(), stored.GetProperty("reasonId").GetString(),
                stored.GetProperty("incidentTag").GetString(), stored.GetProperty("expireTimestamp").GetInt64()));
        AssertFlushed();

        // The empty queue and the JSON null read back cleanly at the next start.
        Restart();
        Load();
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("cannot be read", StringComparison.Ordinal));
    }

    [Fact]
    public void An_acknowledgement_pending_at_quit_is_sent_again_at_the_next_start_with_its_payload()
    {
        // With failures that do not run out, neither acknowledgement can be confirmed in the first
        // run, so both queues are still filled at the restart.
        Moderation.Fail(Api.EndpointUserInformed, int.MaxValue);
        Moderation.Fail(Api.EndpointGroupInformed, int.MaxValue);
        var service = WithUserState(ModerationState.Warned("i1"));
        // Text, number, nested map and null are mixed so that the comparison after the restart
        // shows whether storing and reading the payload changes its JSON.
        service.SetUserInformed(new Dictionary<string, object?> { ["screen"] = "chat", ["tries"] = 2, ["nested"] = new Dictionary<string, object?> { ["a"] = null } });
        Moderation.GroupState = ModerationState.Warned("gi1");
        service.GetGroupState("g1", s => told.Add(s));
        // Three answers are two for the user and one for the group. The group's state must be held
        // before SetGroupInformed is called, and the user's first attempt must have failed.
        Host.StepUntil(() => told.Count == 3 && FailureTimes("setUserIncidentTagInformed failed").Count == 1, "the failed acknowledgement");
        service.SetGroupInformed("g1");
        Host.StepUntil(() => FailureTimes("setGroupIncidentTagInformed failed").Count == 1, "the failed group acknowledgement");
        Assert.Equal("[\"gi1\"]", Db.GetString(Keys.KeyGroupIncidentTagsToInform, null));

        Restart();
        // The failures are lifted before Load, because the service sends its stored queue again on
        // its own at start; no test code calls SetUserInformed or SetGroupInformed in this run.
        Moderation.Fail(Api.EndpointUserInformed, 0);
        Moderation.Fail(Api.EndpointGroupInformed, 0);
        Load();
        // Two calls per endpoint are the failed one and the repeat. The empty queues are awaited
        // too, since a request being sent does not yet mean it was confirmed.
        Host.StepUntil(() => Moderation.Calls(Api.EndpointUserInformed).Count == 2 && Moderation.Calls(Api.EndpointGroupInformed).Count == 2
            && Db.GetString(Keys.KeyGroupIncidentTagsToInform, null) == "[]" && Db.GetString(Keys.KeyIncidentTagsToInform, null) == "[]", "the re-sent acknowledgements");

        var first = Moderation.Calls(Api.EndpointUserInformed)[0].JsonBody();
        var again = Moderation.Calls(Api.EndpointUserInformed)[1].JsonBody();
        Assert.Equal("{\"screen\":\"chat\",\"tries\":2,\"nested\":{\"a\":null}}", again.GetProperty("payload").GetRawText());
        Assert.Equal(first.GetProperty("payload").GetRawText(), again.GetProperty("payload").GetRawText());
        Assert.Equal("i1", again.GetProperty("incidentTag").GetString());
        Assert.Equal("gi1", Moderation.Calls(Api.EndpointGroupInformed)[1].JsonBody().GetProperty("incidentTag").GetString());

        // The group confirmation came before this run held any group: only the queue changed, and nothing was reported for it.
        Assert.Equal(["report_user_state"], Tier.Analytics.Events.Select(e => e.Name));
        // Gives a third group request time to appear, which would mean the confirmed tag was still
        // being sent.
        Host.StepFor(TimeSpan.FromMilliseconds(100));
        Assert.Equal(2, Moderation.Calls(Api.EndpointGroupInformed).Count);
    }

    [Theory]
    [InlineData("user")]
    [InlineData("group")]
    public void Failed_acknowledgements_are_tried_again_without_end_on_the_same_cool_downs(string kind)
    {
        var path = kind == "user" ? Api.EndpointUserInformed : Api.EndpointGroupInformed;
        var failure = kind == "user" ? "setUserIncidentTagInformed failed. Will try again in " : "setGroupIncidentTagInformed failed. Will try again in ";
        var service = kind == "user" ? WithUserState(ModerationState.Warned("i1", "abuse")) : WithGroupState(ModerationState.Warned("i1", "abuse"));
        // Six unreadable answers match the six waits below; the seventh call is answered normally
        // and ends the loop of retries.
        Moderation.Fail(path, 6, FakeAnswer.Garbage());

        if (kind == "user")
        {
            service.SetUserInformed(null);
        }
        else
        {
            service.SetGroupInformed("g1");
        }

        // Cool-downs in seconds after each failure: they grow from 60 to 300 to 600 and then stay
        // at 600, with no last attempt.
        int[] waits = [60, 300, 600, 600, 600, 600];
        for (var i = 0; i < waits.Length; i++)
        {
            Host.StepUntil(() => FailureTimes(failure).Count == i + 1, "failure " + (i + 1));
            Assert.Contains(Log.Entries, e => e.Message.Contains(failure + waits[i] + " secs.", StringComparison.Ordinal));
            StepToNextCall(path);
            // Call 0 is the first attempt, so the retry after failure i is call i + 1. For i = 1
            // the second failure logs 300 secs., and call 2 must follow it by at least 300 seconds
            // and at most 300 plus LongFrame; the 1e-6 absorbs floating-point rounding.
            var gap = CallTimes(path)[i + 1] - FailureTimes(failure)[i];
            Assert.InRange(gap, waits[i] - 1e-6, waits[i] + LongFrame + 1e-6);
        }

        Host.StepUntil(() => Tier.Analytics.Events.Count == 1, "the confirmation");
        // Covers the first attempt and the six retries: each request carries the same tag.
        Assert.All(Moderation.Calls(path), r => Assert.Equal("i1", r.JsonBody().GetProperty("incidentTag").GetString()));
        var sent = Tier.Analytics.Events[0];
        Assert.Equal(kind == "user" ? "report_user_state" : "report_group_state", sent.Name);
        Assert.Equal(new Dictionary<string, string> { ["action_type"] = "GET_INFORMED", ["prev_state"] = "WARNED", ["new_state"] = "CLEAR", ["reason_id"] = "abuse" }, sent.Payload);
        Assert.Equal("[]", Db.GetString(kind == "user" ? Keys.KeyIncidentTagsToInform : Keys.KeyGroupIncidentTagsToInform, null));
    }

    [Fact]
    public void A_confirmed_group_acknowledgement_holds_the_new_state_in_memory_only()
    {
        // An answer other than CLEAR shows that the held state is taken from the confirmation and
        // not assumed by the client.
        Moderation.InformedNewState = "MUTED";
        var service = WithGroupState(ModerationState.Warned("gi1", "hate"));

        service.SetGroupInformed("g1");
        Assert.Equal("[\"gi1\"]", Db.GetString(Keys.KeyGroupIncidentTagsToInform, null));
        Host.StepUntil(() => Tier.Analytics.Events.Count == 1, "the confirmation");

        service.GetGroupState("g1", s => told.Add(s));
        var held = Assert.IsType<GroupStateData>(told[^1]);
        Assert.Equal(("g1", "gi1", true, "hate", "MUTED"), (held.groupId, held.incidentTag, held.informed, held.reasonId, held.state));
        Assert.Equal(new Dictionary<string, string> { ["action_type"] = "GET_INFORMED", ["prev_state"] = "WARNED", ["new_state"] = "MUTED", ["reason_id"] = "hate" }, Tier.Analytics.Events[0].Payload);
        // A group's state is not written to storage, unlike the user's; only the queue of group
        // tags is.
        Assert.DoesNotContain(Db.GetKeys(), k => k.ToString()!.Contains("group_state", StringComparison.Ordinal));

        // Informed now: asking again sends nothing.
        service.SetGroupInformed("g1");
        // The one request is the confirmed one from above; the informed flag of the held state
        // stops a second.
        Assert.Single(Moderation.Calls(Api.EndpointGroupInformed));
    }

    [Fact]
    public void A_held_group_warning_whose_acknowledgement_is_pending_is_answered_as_clear_and_informed()
    {
        Moderation.Fail(Api.EndpointGroupInformed, int.MaxValue);
        var service = WithGroupState(ModerationState.Warned("gi1", "hate"));
        service.SetGroupInformed("g1");

        service.GetGroupState("g1", s => told.Add(s));

        var held = Assert.IsType<GroupStateData>(told[^1]);
        // Tag and reason come from the held warning, while state and flag are replaced for as long
        // as the tag is queued.
        Assert.Equal(("g1", "gi1", true, "hate", "CLEAR"), (held.groupId, held.incidentTag, held.informed, held.reasonId, held.state));
        // The single state request is the helper's, so the second GetGroupState was answered from
        // the held state without asking the back end.
        Assert.Single(Moderation.Calls(Api.EndpointGroupState));
    }
}
