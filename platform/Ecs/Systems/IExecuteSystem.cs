namespace Tumbra.Ecs;

/// <summary>A system that runs every time its list is executed.</summary>
public interface IExecuteSystem : ISystem
{
    void Execute();
}
