using Velmora.Framework.Core.Collections;

namespace Velmora.Framework.Core.Factory;

/// <summary>Base of keyed factories: a container of values that ignores use before <see cref="Init"/>.</summary>
public abstract class AbstractFactory<K, V> : IFactory
    where K : notnull
{
    private KeyValueContainer<K, V>? _factoryDataMap;
    private bool _preventValueOverride;
    private bool initialized;

    /// <summary>Starts an empty factory; calling it again empties it. With the flag, the first value under a key stays.</summary>
    public virtual void Init(bool preventValueOverride)
    {
        _factoryDataMap = new KeyValueContainer<K, V>();
        _preventValueOverride = preventValueOverride;
        initialized = true;
    }

    public virtual bool Destroy() => true;

    public bool IsInitialized() => initialized;

    public void Add(K objectKey, V objectValue)
    {
        if (_factoryDataMap == null)
        {
            return;
        }

        if (_preventValueOverride && _factoryDataMap.Contains(objectKey))
        {
            return;
        }

        _factoryDataMap.Put(objectKey, objectValue, !_preventValueOverride);
    }

    public V? Get(K objectKey) => _factoryDataMap == null ? default : _factoryDataMap.Get(objectKey);

    public void Remove(K objectKey) => _factoryDataMap?.Remove(objectKey);

    public bool Contains(K objectKey) => _factoryDataMap?.Contains(objectKey) ?? false;

    /// <summary>The number of values; 0 before <see cref="Init"/>.</summary>
    public int Count() => _factoryDataMap?.Count() ?? 0;
}
