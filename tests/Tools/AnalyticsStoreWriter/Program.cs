using System.Globalization;
using Tumbra.Engine;
using Velmora.Framework.Services.Analytics.SDK;
using Velmora.Framework.Services.Analytics.SDK.Libraries.File;

namespace Tumbra.AnalyticsStoreWriter;

/// <summary>Rewrites the analytics store generation after generation until killed: args are the data folder.</summary>
/// <remarks>
/// The key and vector come from the environment (the analytics settings' variables). It continues from the
/// generation it finds, so every start also loads what the last kill left. Every generation sets every key to the
/// generation number and one long text, then writes once, so a reader tells a whole generation from a torn one.
/// "ready" on standard output says the first write is on disk.
/// </remarks>
public static class Program
{
    public const int Keys = 40;

    public const string FileName = "velmor_analytics_store";

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Tumbra.AnalyticsStoreWriter <data folder>");
            return 2;
        }

        EngineLog.ConsoleEnabled = false;
        var settings = AnalyticsSettings.Load(new ResourceStore(args[0]));
        if (settings == null)
        {
            Console.Error.WriteLine("no analytics settings in the environment");
            return 3;
        }

        AnalyticsSettings.Configure(settings);
        PathProvider.instance = new FolderPathProvider(args[0]);
        var store = new DictionaryFile(FileName, "", "");
        var filler = new string('x', 300);
        var ready = false;
        for (var generation = store.GetLong("generation", 0) + 1; ; generation++)
        {
            var text = generation.ToString(CultureInfo.InvariantCulture);
            for (var k = 0; k < Keys; k++)
            {
                store.PutData("k" + k.ToString(CultureInfo.InvariantCulture), text + filler, false);
            }

            store.PutData("generation", text, true);
            if (!ready)
            {
                ready = true;
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
            }
        }
    }

    private sealed class FolderPathProvider(string folder) : IPathProvider
    {
        public string GetPersistentDataPath() => folder;

        public string GetDataPath() => folder;
    }
}
