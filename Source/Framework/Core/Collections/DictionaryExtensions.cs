namespace Velmora.Framework.Core.Collections;

/// <summary>Lookups with a fallback.</summary>
public static class DictionaryExtensions
{
    /// <summary>The stored value, or <paramref name="optional"/> when the key is missing or holds the empty default.</summary>
    public static V Get<K, V>(this IDictionary<K, V> dict, K key, V optional)
    {
        ArgumentNullException.ThrowIfNull(dict);
        if (key is null || !dict.TryGetValue(key, out var value) || EqualityComparer<V>.Default.Equals(value, default!))
        {
            return optional;
        }

        return value;
    }
}
