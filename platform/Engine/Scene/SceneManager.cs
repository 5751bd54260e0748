namespace Tumbra.Engine;

/// <summary>Registered scenes by name, the loaded scenes, and loading in place or additively.</summary>
/// <remarks>
/// A scene is a build action registered under its name. Loading in place destroys every object outside the
/// persistent scene and builds the new scene, which becomes the active one; loading additively builds the new scene
/// beside the others. Loads asked for during a frame are carried out at the start of the next one.
/// </remarks>
public sealed class SceneManager
{
    private readonly EngineRuntime _runtime;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneLoad> _pending = new();
    private Scene? _building;

    internal SceneManager(EngineRuntime runtime)
    {
        _runtime = runtime;
        PersistentScene = new Scene("KeptAcrossLoads", isPersistent: true);
        ActiveScene = new Scene("Startup", isPersistent: false);
        _loaded.Add(ActiveScene);
    }

    /// <summary>The scene new objects go to when no scene is being built.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Objects kept across scene loads live here.</summary>
    public Scene PersistentScene { get; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    internal Scene CreationScene => _building ?? ActiveScene;

    /// <summary>Registers (or replaces) the build action of a scene.</summary>
    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _builders[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for a scene load; it happens at the start of the next frame.</summary>
    public SceneLoad Load(string name, bool additive = false)
    {
        if (!_builders.ContainsKey(name))
        {
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        }

        var load = new SceneLoad(name, additive);
        _pending.Add(load);
        return load;
    }

    /// <summary>Destroys the objects of a loaded scene and forgets it; the persistent scene cannot be unloaded.</summary>
    public void Unload(Scene scene)
    {
        if (scene.IsPersistent || !_loaded.Contains(scene))
        {
            return;
        }

        DestroyRoots(scene);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ActiveScene == scene)
        {
            ActiveScene = _loaded.Count > 0 ? _loaded[^1] : NewEmptyActive();
        }
    }

    public Scene? GetLoadedScene(string name)
    {
        foreach (var s in _loaded)
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>Builds the scenes asked for since the last frame; whether there were any.</summary>
    internal bool ProcessPendingLoads()
    {
        if (_pending.Count == 0)
        {
            return false;
        }

        var loads = _pending.ToArray();
        _pending.Clear();
        EngineAnalytics.OnSceneLoading();
        foreach (var load in loads)
        {
            if (!load.Additive)
            {
                foreach (var s in _loaded.ToArray())
                {
                    DestroyRoots(s);
                    s.IsLoaded = false;
                }

                _loaded.Clear();
            }

            var scene = new Scene(load.SceneName, isPersistent: false);
            _loaded.Add(scene);
            if (!load.Additive)
            {
                ActiveScene = scene;
            }

            var previous = _building;
            _building = scene;
            try
            {
                _builders[load.SceneName](scene);
            }
            catch (Exception e)
            {
                EngineLog.Error($"Building scene '{load.SceneName}' failed.");
                EngineLog.Exception(e);
            }
            finally
            {
                _building = previous;
            }

            load.Complete(scene);
        }

        return true;
    }

    /// <summary>The first behaviour of type <typeparamref name="T"/> on an active object of the loaded scenes (kept objects last), or none.</summary>
    public T? FindBehaviour<T>()
        where T : Behaviour
    {
        foreach (var root in AllRootObjects())
        {
            var found = root.GetBehaviourInChildren<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    internal SceneObject? FindObject(string name, bool includeInactive)
    {
        foreach (var scene in _loaded)
        {
            var found = FindIn(scene, name, includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return FindIn(PersistentScene, name, includeInactive);
    }

    private static SceneObject? FindIn(Scene scene, string name, bool includeInactive)
    {
        foreach (var root in scene.RootObjects)
        {
            var found = FindRecursive(root, name, includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? FindRecursive(SceneObject obj, string name, bool includeInactive)
    {
        if (obj.IsDestroyed || (!includeInactive && !obj.ActiveInHierarchy))
        {
            return null;
        }

        if (obj.Name == name && !obj.IsDestroyRequested)
        {
            return obj;
        }

        foreach (var child in obj.Children)
        {
            var found = FindRecursive(child, name, includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    private static void DestroyRoots(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray())
        {
            root.DestroyNow();
        }
    }

    private Scene NewEmptyActive()
    {
        var s = new Scene("Empty", isPersistent: false);
        _loaded.Add(s);
        return s;
    }

    /// <summary>Every root object of every loaded scene and of the persistent scene.</summary>
    public IEnumerable<SceneObject> AllRootObjects()
    {
        foreach (var s in _loaded)
        {
            foreach (var r in s.RootObjects)
            {
                yield return r;
            }
        }

        foreach (var r in PersistentScene.RootObjects)
        {
            yield return r;
        }
    }

    internal EngineRuntime Runtime => _runtime;
}
