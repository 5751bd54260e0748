/*
 * Pairs a matcher with a group event as a plain value; no group is looked up until a
 * ReactiveSystem is built from it for a pool.
 */
namespace Tumbra.Ecs;

/// <summary>Reads as the trigger it makes: <c>CoreMatcher.Fallen.OnEntityAdded()</c>.</summary>
public static class TriggerOnEventMatcherExtension
{
    public static TriggerOnEvent OnEntityAdded(this IMatcher matcher) => new(matcher, GroupEventType.OnEntityAdded);

    public static TriggerOnEvent OnEntityRemoved(this IMatcher matcher) => new(matcher, GroupEventType.OnEntityRemoved);

    public static TriggerOnEvent OnEntityAddedOrRemoved(this IMatcher matcher) => new(matcher, GroupEventType.OnEntityAddedOrRemoved);
}
