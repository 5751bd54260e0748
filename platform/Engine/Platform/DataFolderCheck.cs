namespace Tumbra.Engine;

/// <summary>Tells at start whether the persistent data folder can hold the player's progress.</summary>
/// <remarks>
/// A folder that is a file, cannot be written, or whose preference file is a folder would let a whole run's
/// progress go nowhere without a word; the program says so once and ends instead.
/// </remarks>
public static class DataFolderCheck
{
    private const string ProbeName = ".write-probe";

    /// <summary>Why <paramref name="folder"/> cannot be used as the data folder, or null when it can (it is created when missing).</summary>
    public static string? WhyUnusable(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        string full;
        try
        {
            full = Path.GetFullPath(folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"\"{folder}\" is not a usable path ({e.Message})";
        }

        if (File.Exists(full))
        {
            return $"{full} is a file, not a folder";
        }

        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{full} cannot be created ({e.Message})";
        }

        var prefs = Path.Combine(full, PreferenceStore.DefaultFileName);
        if (Directory.Exists(prefs))
        {
            return $"{prefs} is a folder, so the preferences cannot be saved";
        }

        var probe = Path.Combine(full, ProbeName);
        try
        {
            using (var fs = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.WriteByte(1);
                fs.Flush(flushToDisk: true);
            }

            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{full} cannot be written ({e.Message})";
        }

        return null;
    }
}
