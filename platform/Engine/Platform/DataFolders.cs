namespace Tumbra.Engine;

/// <summary>Where the engine finds shipped resources and keeps the player's data.</summary>
public static class DataFolders
{
    /// <summary>Environment variable that moves the persistent data folder (tests point it at a temporary folder).</summary>
    public const string DataDirVariable = "TUMBRA_DATA_DIR";

    /// <summary>Environment variable that names the resources folder.</summary>
    public const string ResourcesDirVariable = "TUMBRA_RESOURCES_DIR";

    /// <summary>
    /// The persistent data folder: $TUMBRA_DATA_DIR when set, else the XDG data directory ($XDG_DATA_HOME or
    /// ~/.local/share) plus "Tumbra" on Linux, the local application data folder elsewhere.
    /// </summary>
    public static string ResolvePersistentDataPath()
    {
        var overridden = Environment.GetEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(overridden))
        {
            return Path.GetFullPath(overridden);
        }

        string baseDir;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        else
        {
            baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        }

        return Path.Combine(baseDir, "Tumbra");
    }

    /// <summary>
    /// The resources folder: $TUMBRA_RESOURCES_DIR when set, else "resources" beside the program, else the first
    /// "resources" folder found walking up from the program (a build inside the source tree).
    /// </summary>
    public static string ResolveResourcesPath()
    {
        var overridden = Environment.GetEnvironmentVariable(ResourcesDirVariable);
        if (!string.IsNullOrWhiteSpace(overridden))
        {
            return Path.GetFullPath(overridden);
        }

        var beside = Path.Combine(AppContext.BaseDirectory, "resources");
        if (Directory.Exists(beside))
        {
            return beside;
        }

        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "resources");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Tumbra.sln")))
            {
                return candidate;
            }
        }

        return beside;
    }
}
