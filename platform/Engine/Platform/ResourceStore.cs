namespace Tumbra.Engine;

/// <summary>Shipped data loaded by path from the resources folder ("EndlessLevels/level_1", "Themes").</summary>
/// <remarks>
/// A path names a file without its extension, as the game refers to them; the store tries the path as given and
/// then with the usual extensions. Paths are always relative to the resources folder and cannot leave it.
/// A missing resource is no error here: the loaders return null and the caller decides what that means.
/// </remarks>
public sealed class ResourceStore
{
    private static readonly string[] TextExtensions = [".json", ".txt", ".bytes", ".csv"];
    private static readonly string[] ImageExtensions = [".png", ".jpg"];
    private static readonly string[] AudioExtensions = [".wav", ".ogg", ".mp3"];

    public ResourceStore(string rootPath) => RootPath = Path.GetFullPath(rootPath);

    public string RootPath { get; }

    /// <summary>Text of a resource, or null when there is none.</summary>
    public string? LoadText(string path)
    {
        var file = Resolve(path, TextExtensions);
        return file == null ? null : File.ReadAllText(file);
    }

    /// <summary>Bytes of a resource, or null when there is none.</summary>
    public byte[]? LoadBytes(string path)
    {
        var file = Resolve(path, TextExtensions);
        return file == null ? null : File.ReadAllBytes(file);
    }

    /// <summary>Full path of an image resource, or null.</summary>
    public string? ImageFile(string path) => Resolve(path, ImageExtensions);

    /// <summary>Full path of an audio resource, or null.</summary>
    public string? AudioFile(string path) => Resolve(path, AudioExtensions);

    public bool Exists(string path) => Resolve(path, TextExtensions) != null || Resolve(path, ImageExtensions) != null || Resolve(path, AudioExtensions) != null;

    /// <summary>The file a resource path stands for, trying the extensions in order; null when absent or outside.</summary>
    public string? Resolve(string path, IReadOnlyList<string> extensions)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(RootPath, path.Replace('\\', '/').TrimStart('/')));
        var root = RootPath.EndsWith(Path.DirectorySeparatorChar) ? RootPath : RootPath + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            return null;
        }

        if (File.Exists(full))
        {
            return full;
        }

        foreach (var ext in extensions)
        {
            if (File.Exists(full + ext))
            {
                return full + ext;
            }
        }

        return null;
    }
}
