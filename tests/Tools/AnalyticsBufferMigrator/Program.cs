using Tumbra.Engine;
using Velmora.Framework.Services.Analytics.SDK;
using Velmora.Framework.Services.Analytics.SDK.Buffers;

namespace Tumbra.AnalyticsBufferMigrator;

/// <summary>Moves the legacy analytics buffer file of a data folder into the SQLite store beside it: the one argument is the folder.</summary>
/// <remarks>
/// The key and vector come from the environment (the analytics settings' variables). "ready" on standard output
/// says the store is open; then every step at which a process could die ("inserted", "committed", "shrunk",
/// "set-aside") is one line, so a test can kill it in the middle; "state" and the outcome close a run that was not killed.
/// </remarks>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Tumbra.AnalyticsBufferMigrator <data folder>");
            return 2;
        }

        EngineLog.ConsoleEnabled = false;
        var settings = AnalyticsSettings.Load(new ResourceStore(args[0]));
        if (settings == null)
        {
            Console.Error.WriteLine("no analytics settings in the environment");
            return 3;
        }

        var legacy = Path.Combine(args[0], VqAnalytics.BufferFilename);
        using var store = new VqBufferStorageSqlite(legacy + ".db", settings.EncryptionKey, settings.EncryptionIv, settings.MigrationNullStringLiteral);
        if (!store.Initialize())
        {
            Console.Error.WriteLine("the store does not open");
            return 4;
        }

        store.SetLegacyBufferFilePath(legacy);
        store.MigrationCheckpoint = step => Console.Out.WriteLine(step);
        Console.Out.WriteLine("ready");
        store.RunMigrationIfNecessary();
        Console.Out.WriteLine("state " + store.MigrationState);
        return 0;
    }
}
