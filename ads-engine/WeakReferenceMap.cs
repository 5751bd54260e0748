using static Kelvane.Ads.Engine.NativeInterface;

namespace Kelvane.Ads.Engine;

/// <summary>
/// Native handles to the engine-side objects that stand for them, held weakly so that the map never keeps an ad
/// alive. Keys compare by hash, so a handle read from a message finds its object.
/// </summary>
public sealed class WeakReferenceMap<T>
    where T : class
{
    internal readonly Dictionary<NativeHandle, WeakReference> dictionary = new();

    /// <summary>
    /// Stores the object under the handle. A handle without a native object is ignored; a hash that a live object
    /// holds already is refused (the first stays, with a warning), while a dead entry is replaced.
    /// </summary>
    public void Add(NativeHandle key, T reference)
    {
        if (key == NativeHandle.Zero)
        {
            return;
        }

        if (dictionary.TryGetValue(key, out var existing) && existing.IsAlive)
        {
            Logger.LogWarning("WeakReferenceMap: an object with hash " + key.GetHashCode() + " is registered already; the new one is not.");
            return;
        }

        dictionary[key] = new WeakReference(reference, trackResurrection: false);
    }

    /// <summary>The object under the handle's hash; none when absent, collected or not a <typeparamref name="T"/>.</summary>
    public T? Get(NativeHandle key) => dictionary.TryGetValue(key, out var weak) ? weak.Target as T : null;

    public void Remove(NativeHandle key) => dictionary.Remove(key);

    /// <summary>Whether an entry exists, alive or not.</summary>
    public bool ContainsKey(NativeHandle key) => dictionary.ContainsKey(key);
}
