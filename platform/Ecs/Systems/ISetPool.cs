namespace Tumbra.Ecs;

/// <summary>A system that is handed its pool when it is created for it (<see cref="PoolSystemExtensions.CreateSystem"/>).</summary>
public interface ISetPool
{
    void SetPool(Pool pool);
}
