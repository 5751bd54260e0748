/// <summary>The templates of the game by resource path ("Templates/piece0"), as the object pool loads them.</summary>
/// <remarks>
/// The game's own templates are recipes in code (<see cref="GameTemplates"/>), registered under the path of their
/// pool key the first time any template is asked for; the piece outlines they draw and collide with are read from
/// the shipped resource <see cref="PieceShapes.ResourcePath"/>.
/// </remarks>
public static class SceneTemplates
{
    private static readonly Dictionary<string, SceneTemplate> ByPath = new(StringComparer.Ordinal);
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

    /// <summary>Back to the game's own templates only.</summary>
    internal static void ResetForTests()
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
        GameTemplates.RegisterAll((path, template) => ByPath[path] = template);
    }
}
