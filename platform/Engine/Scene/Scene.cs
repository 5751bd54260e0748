namespace Tumbra.Engine;

/// <summary>A loaded scene: a name and its root objects in creation order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, bool isPersistent)
    {
        Name = name;
        IsPersistent = isPersistent;
    }

    public string Name { get; }

    /// <summary>The scene of the objects kept across scene loads.</summary>
    public bool IsPersistent { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal void AddRoot(SceneObject obj)
    {
        obj.OwnScene = this;
        _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        _roots.Remove(obj);
        if (obj.OwnScene == this)
        {
            obj.OwnScene = null;
        }
    }

    public override string ToString() => Name;
}
