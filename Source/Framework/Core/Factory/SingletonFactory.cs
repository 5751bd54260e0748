/*
 * Each Init call empties the registry and refills it from the initializer's list, keying every
 * object by its own GetSingletonKey.
 */
namespace Velmora.Framework.Core.Factory;

/// <summary>A factory filled from an initializer with objects kept under their own keys.</summary>
public class SingletonFactory : AbstractFactory<string, ISingletonInstance>
{
    private readonly IFactoryInitializer<ISingletonInstance> _initializer;

    public SingletonFactory(IFactoryInitializer<ISingletonInstance> initializer)
    {
        ArgumentNullException.ThrowIfNull(initializer);
        _initializer = initializer;
    }

    public override void Init(bool preventValueOverride)
    {
        // Must run before the loop: Add silently drops values until the base has created the map.
        base.Init(preventValueOverride);
        foreach (var instance in _initializer.GetAllData())
        {
            Add(instance.GetSingletonKey(), instance);
        }
    }
}
