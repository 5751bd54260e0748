namespace Tumbra.Engine;

/// <summary>Keeps a second program off a data folder that a running one uses, through the operating system's file lock.</summary>
/// <remarks>
/// Two programs on one folder each keep their own copy of the preferences, and the one that saves last overwrites
/// the other's progress. The lock is an open file held without sharing: the system lets it go when the holder
/// ends in any way, killed included, so a stale lock never keeps the player out.
/// </remarks>
public sealed class InstanceLock : IDisposable
{
    /// <summary>Name of the lock file inside the data folder.</summary>
    public const string FileName = "tumbra.lock";

    private readonly FileStream _stream;

    private InstanceLock(FileStream stream, string path)
    {
        _stream = stream;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>Takes the lock of <paramref name="dataFolder"/>; null with <paramref name="error"/> when another program holds it or it cannot be made.</summary>
    public static InstanceLock? TryAcquire(string dataFolder, out string error)
    {
        var path = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                // Who holds it, for a person looking at the folder; nothing reads it back.
                stream.SetLength(0);
                var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
                stream.Write(pid);
                stream.Flush();
            }
            catch (IOException)
            {
                // The lock is what matters; the note inside is a courtesy.
            }

            error = string.Empty;
            return new InstanceLock(stream, path);
        }
        catch (IOException) when (File.Exists(path))
        {
            error = $"Tumbra is already running with the data folder {Path.GetDirectoryName(path)}.";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = WhyNotOpened(path, e);
            return null;
        }
    }

    public void Dispose() => _stream.Dispose();

    /// <summary>One line for a person: which file stands in the way, why, and what to do about it.</summary>
    private static string WhyNotOpened(string path, Exception e)
    {
        var folder = Path.GetDirectoryName(path);
        const string Otherwise = "or start Tumbra with another data folder (--data-dir DIR or TUMBRA_DATA_DIR).";
        if (Directory.Exists(path))
        {
            return $"Tumbra cannot take its lock file {path}: it is a folder. Remove that folder (no game uses it), {Otherwise}";
        }

        if (e is UnauthorizedAccessException)
        {
            return $"Tumbra cannot open its lock file {path}: this user may not read and write it. Give the user access to it, or delete it when no Tumbra is running (it is made again), {Otherwise}";
        }

        return $"Tumbra cannot open its lock file {path} ({e.Message}). Check that {folder} can be written, {Otherwise}";
    }
}
