namespace Tumbra.Ecs;

/// <summary>A reactive system with several triggers; an entity hit by more than one is collected once.</summary>
public interface IMultiReactiveSystem : IReactiveExecuteSystem
{
    TriggerOnEvent[] Triggers { get; }
}
