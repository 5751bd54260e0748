namespace Tumbra.Engine;

/// <summary>A recipe for a scene object with its children and behaviours, instantiated as often as needed.</summary>
/// <remarks>
/// Templates are the prefabs of the game and the framework: the game's object pool makes its instances from them, a
/// special skin's extra object is one, the compliance dialogs come as one. An instance is made in the running runtime's scene, active, at the origin with no rotation; a recipe that
/// fails takes its half-made object with it and raises.
/// </remarks>
public sealed class SceneTemplate
{
    private readonly Action<SceneObject> _build;

    /// <param name="name">Name of every instance's root object.</param>
    /// <param name="build">Fills the new root: its behaviours and children.</param>
    public SceneTemplate(string name, Action<SceneObject> build)
    {
        Name = name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    /// <summary>Makes a new instance.</summary>
    public SceneObject Instantiate() => Build(new SceneObject(Name));

    /// <summary>Makes a new instance under a parent (a list's container, a dialog), placed in the parent's space.</summary>
    /// <remarks>The root is parented before the recipe runs, so elements that look up their canvas find it.</remarks>
    public SceneObject Instantiate(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = new SceneObject(parent.Runtime, Name);
        root.SetParent(parent, keepWorldPlacement: false);
        return Build(root);
    }

    private SceneObject Build(SceneObject root)
    {
        try
        {
            _build(root);
        }
        catch
        {
            root.SetActive(false);
            root.Destroy();
            throw;
        }

        return root;
    }

    public override string ToString() => "SceneTemplate '" + Name + "'";
}
