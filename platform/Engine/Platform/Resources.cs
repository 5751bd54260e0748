namespace Tumbra.Engine;

/// <summary>Read access to the running runtime's resources, for code that has no runtime at hand.</summary>
public static class Resources
{
    private static ResourceStore Store => EngineRuntime.Current.Resources;

    public static string? LoadText(string path) => Store.LoadText(path);

    public static byte[]? LoadBytes(string path) => Store.LoadBytes(path);

    public static bool Exists(string path) => Store.Exists(path);
}
