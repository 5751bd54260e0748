using Tumbra.Engine;

/// <summary>Pooled template instances by key, shared by the whole game.</summary>
/// <remarks>
/// Stands in for the view layer's object pool until it is built: it keeps the parent and the registrations
/// (first registration of a key wins) and makes no instances yet.
/// </remarks>
public sealed class ObjectPool
{
    private static ObjectPool? instance;

    private readonly List<Registration> _registrations = new();

    /// <summary>Placement object under which free instances wait.</summary>
    public SceneObject? parent { get; private set; }

    /// <summary>The registered templates in registration order.</summary>
    public IReadOnlyList<Registration> registrations => _registrations;

    public static ObjectPool GetInstance() => instance ??= new ObjectPool();

    /// <summary>Starts an empty key map under <paramref name="newParent"/>.</summary>
    public void Init(SceneObject newParent)
    {
        parent = newParent;
        _registrations.Clear();
    }

    /// <summary>Registers a template under a key; a key that is registered already keeps its first registration.</summary>
    public void RegisterObject(string templatePath, string key, int numberOfInstances)
    {
        foreach (var registration in _registrations)
        {
            if (registration.key == key)
            {
                return;
            }
        }

        _registrations.Add(new Registration(templatePath, key, numberOfInstances));
    }

    internal static void ResetForTests() => instance = null;

    /// <summary>One registered template: its resource path, key and number of instances made up front.</summary>
    public readonly record struct Registration(string templatePath, string key, int numberOfInstances);
}
