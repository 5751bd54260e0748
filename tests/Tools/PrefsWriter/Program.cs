using System.Globalization;
using System.IO.MemoryMappedFiles;
using Tumbra.Engine;

namespace Tumbra.PrefsWriter;

/// <summary>Writes generation after generation of a preference store until killed: args are the store file and a progress file.</summary>
/// <remarks>
/// Every generation sets every key to the same generation number and one long text, then saves, so a reader can
/// tell a whole generation from a torn one. Generations go on from the one found in the store.
/// The progress file holds one 64-bit counter, shared through a memory map: 2g - 1 while generation g is being
/// saved, 2g once its save returned. The map outlives the process, so after a kill the counter says whether the kill
/// landed inside a save and which generation was on its way to the disk.
/// </remarks>
public static class Program
{
    public const int Keys = 200;

    /// <summary>Size of the progress file: the counter and room to spare.</summary>
    public const int ProgressBytes = 64;

    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: Tumbra.PrefsWriter <store file> <progress file>");
            return 2;
        }

        EngineLog.ConsoleEnabled = false;
        using var map = MemoryMappedFile.CreateFromFile(args[1], FileMode.OpenOrCreate, null, ProgressBytes);
        using var progress = map.CreateViewAccessor(0, ProgressBytes);
        var store = new PreferenceStore(args[0]);
        var filler = new string('x', 2000);
        for (var generation = store.GetInt("generation") + 1; ; generation++)
        {
            for (var k = 0; k < Keys; k++)
            {
                store.SetInt("int" + k.ToString(CultureInfo.InvariantCulture), generation);
                store.SetString("text" + k.ToString(CultureInfo.InvariantCulture), generation.ToString(CultureInfo.InvariantCulture) + filler);
            }

            store.SetInt("generation", generation);
            progress.Write(0, (2L * generation) - 1);
            store.Save();
            progress.Write(0, 2L * generation);
        }
    }
}
