/*
 * Checks the static EventBridge, which keeps a separate set of listeners for each enumeration type
 * and calls those of one event in order of registration. The tests register delegates that append
 * to a list or raise a counter, publish, and compare the result. They also fix what happens when a
 * listener is added twice, when the set changes in the middle of a publish, and when an absent
 * listener is removed.
 */
using Velmora.Framework.Bridge;
using Xunit;

namespace Tumbra.Framework.Tests.Core;

public sealed class EventBridgeTests : FrameworkStateTest
{
    [Fact]
    public void Listeners_are_called_once_each_in_registration_order_with_the_parameters()
    {
        var calls = new List<(string Who, object? Parameters)>();
        Action<Dictionary<string, object>?> first = p => calls.Add(("first", p));
        Action<Dictionary<string, object>?> second = p => calls.Add(("second", p));
        EventBridge<GameEvent>.AddListener(GameEvent.SHARE_SCREEN, first);
        EventBridge<GameEvent>.AddListener(GameEvent.SHARE_SCREEN, second);
        // Adding the same delegate again has no effect: it is neither called twice nor moved
        // behind the second listener.
        EventBridge<GameEvent>.AddListener(GameEvent.SHARE_SCREEN, first);
        var parameters = new Dictionary<string, object> { ["shareIndex"] = 0 };

        EventBridge<GameEvent>.PublishEvent(GameEvent.SHARE_SCREEN, parameters);
        EventBridge<GameEvent>.PublishEvent(GameEvent.SHARE_SCREEN);

        Assert.Equal(new[] { "first", "second", "first", "second" }, calls.Select(c => c.Who));
        Assert.Same(parameters, calls[0].Parameters);
        // Index 2 is the first call of the second publish, where the omitted argument arrives as
        // null.
        Assert.Null(calls[2].Parameters);
    }

    [Fact]
    public void Changes_made_during_a_publish_count_from_the_next_one()
    {
        var calls = new List<string>();
        Action<Dictionary<string, object>?> late = _ => calls.Add("late");
        Action<Dictionary<string, object>?> removed = _ => calls.Add("removed");
        // Each publish works on the listeners present when it began, so "removed" still runs in
        // the first and "late" waits for the second. The second publish adds "late" again, which
        // is ignored as a duplicate.
        EventBridge<GameEvent>.AddListener(GameEvent.HOME_BUTTON_TRIGGERED, _ =>
        {
            calls.Add("first");
            EventBridge<GameEvent>.AddListener(GameEvent.HOME_BUTTON_TRIGGERED, late);
            EventBridge<GameEvent>.RemoveListener(GameEvent.HOME_BUTTON_TRIGGERED, removed);
        });
        // Registered after the listener that removes it, so its turn is still to come when the
        // removal happens.
        EventBridge<GameEvent>.AddListener(GameEvent.HOME_BUTTON_TRIGGERED, removed);

        EventBridge<GameEvent>.PublishEvent(GameEvent.HOME_BUTTON_TRIGGERED, null);
        calls.Add("|");
        EventBridge<GameEvent>.PublishEvent(GameEvent.HOME_BUTTON_TRIGGERED, null);

        Assert.Equal(new[] { "first", "removed", "|", "first", "late" }, calls);
    }

    [Fact]
    public void Each_enumeration_type_has_its_own_bus()
    {
        var gameCalls = 0;
        EventBridge<GameEvent>.AddListener(GameEvent.SHARE_SCREEN, _ => gameCalls++);

        // PIECE_GENERATED and SHARE_SCREEN both have the number 0, so a bus shared between the
        // types and keyed by number would call the listener here.
        EventBridge<LevelEditorEvent>.PublishEvent(LevelEditorEvent.PIECE_GENERATED, null);
        EventBridge<GameEvent>.PublishEvent(GameEvent.REWARDE_VIDEO_ANIMATION, null);

        Assert.Equal(0, gameCalls);
        Assert.Equal(0, (int)LevelEditorEvent.PIECE_GENERATED);
        Assert.Equal(0, (int)GameEvent.SHARE_SCREEN);
    }

    [Fact]
    public void A_removed_listener_is_not_called_and_removing_an_absent_one_does_nothing()
    {
        var calls = 0;
        Action<Dictionary<string, object>?> listener = _ => calls++;
        // Nothing is registered yet; this must neither throw nor stop the listener from being
        // added next.
        EventBridge<GameEvent>.RemoveListener(GameEvent.SHARE_SCREEN, listener);
        EventBridge<GameEvent>.AddListener(GameEvent.SHARE_SCREEN, listener);

        EventBridge<GameEvent>.RemoveListener(GameEvent.SHARE_SCREEN, listener);
        EventBridge<GameEvent>.PublishEvent(GameEvent.SHARE_SCREEN, null);

        Assert.Equal(0, calls);
        // The count shows that the listener is really gone from the dispatcher, not just skipped
        // when publishing.
        Assert.Equal(0, EventBridge<GameEvent>.GameDispatcher.ListenerCount(GameEvent.SHARE_SCREEN));
    }
}
