namespace Tumbra.Ecs;

/// <summary>The step of a reactive system: it receives the entities collected since its last run.</summary>
/// <remarks>The list belongs to the caller and is reused; do not keep it.</remarks>
public interface IReactiveExecuteSystem : ISystem
{
    void Execute(List<Entity> entities);
}
