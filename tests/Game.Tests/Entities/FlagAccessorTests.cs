/*
 * Runs one scenario over the flag accessors: set twice, set through the chained call, clear twice.
 * The rows of Flags supply the pool, the component id and three delegates, so the test body names
 * no particular flag. A group on that id records events, which shows whether a write really
 * changed the entity or was passed over. The pools are static and reset by the base class around
 * each test.
 */
using Tumbra.Ecs;
using Xunit;

namespace Tumbra.Game.Tests.Entities;

public sealed class FlagAccessorTests : FreshPools
{
    /// <summary>
    /// The Boolean picks the core pool when true and the ui pool when false. TriggerHighScore has a
    /// row for each pool, because the same entity accessors must work with entities from both.
    /// </summary>
    public static TheoryData<string, bool, int, Func<Entity, bool>, Action<Entity, bool>, Func<Entity, bool, Entity>> Flags => new()
    {
        { "ChallengeCompleted", true, CoreComponentIds.ChallengeCompleted, e => e.isChallengeCompleted, (e, v) => e.isChallengeCompleted = v, (e, v) => e.IsChallengeCompleted(v) },
        { "Clickable", true, CoreComponentIds.Clickable, e => e.isClickable, (e, v) => e.isClickable = v, (e, v) => e.IsClickable(v) },
        { "CollectStar", true, CoreComponentIds.CollectStar, e => e.isCollectStar, (e, v) => e.isCollectStar = v, (e, v) => e.IsCollectStar(v) },
        { "Explosion", true, CoreComponentIds.Explosion, e => e.isExplosion, (e, v) => e.isExplosion = v, (e, v) => e.IsExplosion(v) },
        { "Fallen", true, CoreComponentIds.Fallen, e => e.isFallen, (e, v) => e.isFallen = v, (e, v) => e.IsFallen(v) },
        { "GameOver", true, CoreComponentIds.GameOver, e => e.isGameOver, (e, v) => e.isGameOver = v, (e, v) => e.IsGameOver(v) },
        { "Gravity", true, CoreComponentIds.Gravity, e => e.isGravity, (e, v) => e.isGravity = v, (e, v) => e.IsGravity(v) },
        { "Loseable", true, CoreComponentIds.Loseable, e => e.isLoseable, (e, v) => e.isLoseable = v, (e, v) => e.IsLoseable(v) },
        { "Skin", true, CoreComponentIds.Skin, e => e.isSkin, (e, v) => e.isSkin = v, (e, v) => e.IsSkin(v) },
        { "Target", true, CoreComponentIds.Target, e => e.isTarget, (e, v) => e.isTarget = v, (e, v) => e.IsTarget(v) },
        { "TriggerHighScore (core)", true, CoreComponentIds.TriggerHighScore, e => e.isTriggerHighScore, (e, v) => e.isTriggerHighScore = v, (e, v) => e.IsTriggerHighScore(v) },
        { "TriggerHighScore (ui)", false, UiComponentIds.TriggerHighScore, e => e.isTriggerHighScore, (e, v) => e.isTriggerHighScore = v, (e, v) => e.IsTriggerHighScore(v) },
        { "TriggerFinishChallenge", false, UiComponentIds.TriggerFinishChallenge, e => e.isTriggerFinishChallenge, (e, v) => e.isTriggerFinishChallenge = v, (e, v) => e.IsTriggerFinishChallenge(v) },
        { "TriggerLastCall", false, UiComponentIds.TriggerLastCall, e => e.isTriggerLastCall, (e, v) => e.isTriggerLastCall = v, (e, v) => e.IsTriggerLastCall(v) },
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void Flag_writes_change_only_a_differing_state_and_share_one_instance(
        string kind, bool core, int id, Func<Entity, bool> get, Action<Entity, bool> set, Func<Entity, bool, Entity> chain)
    {
        var pool = core ? Pools.core : Pools.ui;
        var events = new List<string>();
        // The group and its handlers are in place before any flag is written, so the event list is
        // complete.
        var group = pool.GetGroup(Matcher.AllOf(id));
        group.OnEntityAdded += (g, e, i, c) => events.Add("added");
        group.OnEntityRemoved += (g, e, i, c) => events.Add("removed");
        var first = pool.CreateEntity();
        var second = pool.CreateEntity();

        set(first, true);
        set(first, true);
        // The chained form must return the entity it was called on, so that calls can be strung
        // together.
        Assert.Same(second, chain(second, true));
        // Three writes give two events: one for each entity, and none for the repeated write on
        // the first.
        Assert.Equal(["added", "added"], events);
        Assert.True(get(first));
        // A flag carries no data, so both entities can hold the very same component object.
        Assert.Same(first.GetComponent(id), second.GetComponent(id));
        Assert.IsAssignableFrom<ISharedComponent>(first.GetComponent(id));

        events.Clear();
        set(first, false);
        set(first, false);
        // Clearing twice gives one event, because the second write finds the flag already off.
        Assert.Equal(["removed"], events);
        Assert.False(get(first), kind);
        // The second entity still holds the shared instance. Were it put in the reuse store when
        // the first entity lost it, it could be handed out as free while in use.
        Assert.Empty(pool.ComponentPools[id]);
    }
}
