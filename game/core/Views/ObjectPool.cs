using Tumbra.Engine;

/// <summary>Pooled template instances by key, shared by the whole game.</summary>
/// <remarks>
/// Views, explosion effects, markers and screen buttons are taken from here and given back instead of being made and
/// destroyed. Free instances wait inactive under <see cref="parent"/>. Everything runs on the main thread; the shared
/// lock only guards the taking of an instance from a free list.
/// </remarks>
public sealed partial class ObjectPool
{
    private static ObjectPool? instance;

    /// <summary>Placement object under which free instances wait.</summary>
    public SceneObject? parent { get; private set; }

    /// <summary>The free list of every registered key, in registration order.</summary>
    public OrderedDictionary<string, PooledObject> objectMap { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>The one pool of the process, made on the first request.</summary>
    public static ObjectPool GetInstance() => instance ??= new ObjectPool();

    /// <summary>Starts an empty key map under <paramref name="newParent"/>.</summary>
    /// <remarks>Instances registered before stay where they are and can no longer be reached through the pool.</remarks>
    public void Init(SceneObject newParent)
    {
        objectMap = new OrderedDictionary<string, PooledObject>(StringComparer.Ordinal);
        parent = newParent;
    }

    /// <summary>Registers a template under a key and makes its instances; a key that is registered already keeps its first list.</summary>
    /// <param name="templatePath">Resource path of the template.</param>
    /// <param name="key">Key under which instances are taken and returned.</param>
    /// <param name="numberOfInstances">Instances made now; 0 makes the default number.</param>
    public void RegisterObject(string templatePath, string key, int numberOfInstances)
    {
        if (objectMap.ContainsKey(key))
        {
            return;
        }

        var list = numberOfInstances == 0
            ? new PooledObject(key, templatePath, true, parent)
            : new PooledObject(key, templatePath, true, numberOfInstances, parent);
        objectMap.Add(key, list);
    }

    /// <summary>Forgets a key's free list; its instances are neither destroyed nor returned.</summary>
    public void UnRegisterObject(string key) => objectMap.Remove(key);

    /// <summary>A free instance of <paramref name="key"/> (a new one when none is free): inactive, under the pool's parent, at the origin.</summary>
    /// <returns>The instance, or null when none could be made (logged).</returns>
    /// <exception cref="KeyNotFoundException">The key was never registered.</exception>
    public SceneObject? GetObject(string key) => objectMap[key].GetObjectInstance();

    /// <summary>Gives an instance back: under the pool's parent, inactive, at the origin with scale 1 and no rotation.</summary>
    /// <exception cref="KeyNotFoundException">The key was never registered.</exception>
    public void ReturnObject(SceneObject? sceneObject, string key)
    {
        var list = objectMap[key];
        if (sceneObject != null)
        {
            sceneObject.SetParent(parent, keepWorldPlacement: true);
            sceneObject.SetActive(false);
        }

        list.ReturnObjectInstance(sceneObject);
    }

    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState() => instance = null;
}
