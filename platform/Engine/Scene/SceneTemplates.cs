namespace Tumbra.Engine;

/// <summary>The templates of the application by resource path ("Templates/piece0"), as loaders ask for them.</summary>
/// <remarks>
/// Templates are recipes in code. An assembly that brings its own adds them as a built-in source once (the game does
/// so for its pooled templates); the sources run the first time any template is asked for, and again after a reset,
/// so a registry that tests or a headless session emptied comes back with every built-in template.
/// </remarks>
public static class SceneTemplates
{
    private static readonly Dictionary<string, SceneTemplate> ByPath = new(StringComparer.Ordinal);
    [ProcessWide("the sources of built-in templates, each added once by the assembly that brings them")]
    private static readonly List<Action<Action<string, SceneTemplate>>> BuiltInSources = new();
    private static bool s_builtInsRegistered;

    /// <summary>The template at <paramref name="path"/>, or null when there is none.</summary>
    public static SceneTemplate? Load(string? path)
    {
        EnsureBuiltIns();
        return path != null && ByPath.TryGetValue(path, out var template) ? template : null;
    }

    /// <summary>Puts <paramref name="template"/> at <paramref name="path"/>, in place of whatever was there.</summary>
    public static void Register(string path, SceneTemplate template)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(template);
        EnsureBuiltIns();
        ByPath[path] = template;
    }

    /// <summary>
    /// Adds a source of built-in templates: <paramref name="registerAll"/>(register) registers each of them. It runs
    /// now when built-ins are already in place, else with the others on the next lookup. A source is added once.
    /// </summary>
    public static void AddBuiltIns(Action<Action<string, SceneTemplate>> registerAll)
    {
        ArgumentNullException.ThrowIfNull(registerAll);
        if (BuiltInSources.Contains(registerAll))
        {
            return;
        }

        BuiltInSources.Add(registerAll);
        if (s_builtInsRegistered)
        {
            registerAll((path, template) => ByPath[path] = template);
        }
    }

    /// <summary>Back to the built-in templates only: whatever was registered by hand goes.</summary>
    public static void ResetForTests() => ResetProcessState();

    /// <summary>Back to the built-in templates only: whatever was registered by hand goes.</summary>
    public static void ResetProcessState()
    {
        ByPath.Clear();
        s_builtInsRegistered = false;
    }

    private static void EnsureBuiltIns()
    {
        if (s_builtInsRegistered)
        {
            return;
        }

        s_builtInsRegistered = true;
        foreach (var source in BuiltInSources.ToArray())
        {
            source((path, template) => ByPath[path] = template);
        }
    }
}
