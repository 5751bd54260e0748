namespace Tumbra.Ecs;

/// <summary>A system with a step that runs once when its list is initialised.</summary>
public interface IInitializeSystem : ISystem
{
    void Initialize();
}
