namespace Tumbra.Ecs;

/// <summary>Makes a system ready for a pool: hands it the pool and wraps a reactive one with its collector.</summary>
public static class PoolSystemExtensions
{
    public static ISystem CreateSystem(this Pool pool, ISystem system)
    {
        ArgumentNullException.ThrowIfNull(pool);
        ArgumentNullException.ThrowIfNull(system);
        if (system is ISetPool setPool)
        {
            setPool.SetPool(pool);
        }

        return system switch
        {
            IReactiveSystem reactive => new ReactiveSystem(pool, reactive),
            IMultiReactiveSystem multi => new ReactiveSystem(pool, multi),
            _ => system,
        };
    }

    public static ISystem CreateSystem<T>(this Pool pool)
        where T : ISystem, new() => pool.CreateSystem(new T());
}
