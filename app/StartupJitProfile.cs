using System.Runtime;
using Tumbra.Engine;

namespace Tumbra.App;

/// <summary>
/// Keeps the names of the methods a run had to compile in the data folder's cache, so the next start compiles them
/// again on spare cores while its main thread opens the window and starts the services, instead of one by one where
/// each is first called.
/// </summary>
/// <remarks>
/// The runtime writes the file when the process ends normally and reads it at the next start; a missing, stale or
/// damaged file only means those methods are compiled where they are called, as without it. Nothing in it is player
/// data: deleting the cache folder is always safe.
/// </remarks>
internal static class StartupJitProfile
{
    public const string FolderName = "cache";
    public const string FileName = "startup.jitprofile";

    public static void Start(string dataDir)
    {
        var folder = Path.Combine(dataDir, FolderName);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("[Startup] No compile profile this run: the folder " + folder + " cannot be made (" + e.Message + ").");
            return;
        }

        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
    }
}
