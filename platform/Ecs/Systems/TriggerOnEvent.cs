namespace Tumbra.Ecs;

/// <summary>The trigger of a reactive system: the group of a matcher and the event of it to collect.</summary>
public readonly record struct TriggerOnEvent(IMatcher Trigger, GroupEventType EventType);
