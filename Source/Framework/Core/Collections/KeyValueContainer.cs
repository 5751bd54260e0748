namespace Velmora.Framework.Core.Collections;

/// <summary>A named map of keyed records; writes can keep the first value written under a key.</summary>
public class KeyValueContainer<K, V>
    where K : notnull
{
    private readonly Dictionary<K, DataObject> _dataMap = new();

    public KeyValueContainer()
    {
    }

    public KeyValueContainer(K containerKey)
    {
        ContainerKey = containerKey;
    }

    /// <summary>The container's own name; absent for a container made without one.</summary>
    public K? ContainerKey { get; }

    /// <summary>The value under the key, or the value type's empty default when the key is absent.</summary>
    public V? Get(K? key)
    {
        if (key is null)
        {
            return default;
        }

        return _dataMap.TryGetValue(key, out var data) ? data.Value : default;
    }

    /// <summary>Adds a new key; an existing key takes the value only when <paramref name="updateIfExists"/> is set.</summary>
    public void Put(K? key, V value, bool updateIfExists)
    {
        if (key is null)
        {
            return;
        }

        if (_dataMap.TryGetValue(key, out var data))
        {
            if (updateIfExists)
            {
                data.Value = value;
            }

            return;
        }

        _dataMap[key] = new DataObject(key, value);
    }

    public void Remove(K? key)
    {
        if (key is not null)
        {
            _dataMap.Remove(key);
        }
    }

    public bool Contains(K? key) => key is not null && _dataMap.ContainsKey(key);

    public void Clear() => _dataMap.Clear();

    public int Count() => _dataMap.Count;

    /// <summary>The keys, in the order they were first put while nothing was removed.</summary>
    internal IReadOnlyList<K> Keys => _dataMap.Keys.ToList();

    /// <summary>One entry of the container.</summary>
    public sealed class DataObject
    {
        public DataObject(K key, V value)
        {
            Key = key;
            Value = value;
        }

        public K Key { get; set; }

        public V Value { get; set; }
    }
}
