using System.Globalization;
using Tumbra.Engine;

namespace Tumbra.PrefsWriter;

/// <summary>Writes generation after generation of a preference store until killed: args are the store file.</summary>
/// <remarks>
/// Every generation sets every key to the same generation number and one long text, then saves, so a reader can
/// tell a whole generation from a torn one. "ready" on standard output says the first save is on disk.
/// </remarks>
public static class Program
{
    public const int Keys = 200;

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Tumbra.PrefsWriter <store file>");
            return 2;
        }

        EngineLog.ConsoleEnabled = false;
        var store = new PreferenceStore(args[0]);
        var filler = new string('x', 2000);
        for (var generation = 1; ; generation++)
        {
            for (var k = 0; k < Keys; k++)
            {
                store.SetInt("int" + k.ToString(CultureInfo.InvariantCulture), generation);
                store.SetString("text" + k.ToString(CultureInfo.InvariantCulture), generation.ToString(CultureInfo.InvariantCulture) + filler);
            }

            store.SetInt("generation", generation);
            store.Save();
            if (generation == 1)
            {
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
            }
        }
    }
}
