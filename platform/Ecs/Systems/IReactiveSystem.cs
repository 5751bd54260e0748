namespace Tumbra.Ecs;

/// <summary>A system that runs only when entities hit its trigger; wrap it with <see cref="ReactiveSystem"/>.</summary>
public interface IReactiveSystem : IReactiveExecuteSystem
{
    TriggerOnEvent Trigger { get; }
}
