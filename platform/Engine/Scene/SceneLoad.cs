namespace Tumbra.Engine;

/// <summary>A scene load that was asked for; it is carried out at the start of the next frame.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string sceneName, bool additive)
    {
        SceneName = sceneName;
        Additive = additive;
    }

    public string SceneName { get; }

    public bool Additive { get; }

    public bool IsDone { get; private set; }

    /// <summary>The loaded scene, once <see cref="IsDone"/>.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Raised once the scene is built.</summary>
    public event Action<Scene>? Completed;

    internal void Complete(Scene scene)
    {
        Scene = scene;
        IsDone = true;
        Completed?.Invoke(scene);
    }
}
