using System.Globalization;
using Tumbra.Engine;
using Velmora.Framework.Services.Persistence.Adapters;
using Velmora.Framework.Services.SQLite;

namespace Tumbra.SqlitePrefsWriter;

/// <summary>Writes to SQLite until killed. "pairs &lt;data folder&gt;" or "hold &lt;database file&gt;".</summary>
/// <remarks>
/// <para>pairs: writes pair after pair through the SQLite preference adapter (prefix "w_") in the data folder's
/// "_PlayerPrefs.db": pair n is of kind n % 4 (int, text, long, bool) under the key "p" + n, then "last" = n. The
/// line "n" on standard output says both writes returned, so a reader knows every pair up to n was committed.
/// Numbering goes on from the "last" it finds.</para>
/// <para>hold: writes <see cref="CommittedRows"/> rows in one committed transaction into the table "t" of the
/// database file, says "committed", then opens a transaction of its own and writes rows far beyond the page cache
/// (so SQLite moves uncommitted pages into the file), says "holding" and waits to be killed: a hot journal.</para>
/// </remarks>
public static class Program
{
    public const string Prefix = "w_";
    public const string LastKey = "last";
    public const string HoldTable = "t";
    public const int CommittedRows = 10;
    public const int HeldRows = 3000;

    public static int Main(string[] args)
    {
        if (args.Length != 2 || (args[0] != "pairs" && args[0] != "hold"))
        {
            Console.Error.WriteLine("usage: Tumbra.SqlitePrefsWriter pairs <data folder> | hold <database file>");
            return 2;
        }

        EngineLog.ConsoleEnabled = false;
        return args[0] == "pairs" ? WritePairs(args[1]) : HoldTransaction(args[1]);
    }

    /// <summary>The value pair n has, in its kind.</summary>
    public static object ValueOf(long n) => (n % 4) switch
    {
        0 => (int)n,
        1 => "text " + n.ToString(CultureInfo.InvariantCulture) + " it's",
        2 => n * 1_000_000_007L,
        _ => n % 8 == 3,
    };

    public static SqliteTable HoldTableDescription()
    {
        var table = new SqliteTable(HoldTable, "k", SqliteFieldType.String);
        table.AddField("v", SqliteFieldType.String, false);
        return table;
    }

    private static int WritePairs(string folder)
    {
        using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = folder, LogToFile = false });
        var adapter = new SqlitePrefsAdapter(Prefix);
        for (var n = (long)adapter.GetInt(LastKey, 0) + 1; ; n++)
        {
            adapter["p" + n.ToString(CultureInfo.InvariantCulture)] = ValueOf(n);
            adapter.SetInt(LastKey, (int)n, true);
            Console.Out.WriteLine(n.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
    }

    private static int HoldTransaction(string path)
    {
        var database = new SqliteDatabase(new SqliteSchema(SqliteDatabaseInfo.FromPath(path), HoldTableDescription()));
        var committed = Enumerable.Range(0, CommittedRows).Select(i => Row("c" + i, "committed " + i)).ToList();
        if (database.ReplaceRowsInTable(HoldTable, committed) != CommittedRows)
        {
            return 3;
        }

        Console.Out.WriteLine("committed");
        Console.Out.Flush();
        using (var begin = database.Connection!.CreateCommand())
        {
            begin.CommandText = "BEGIN IMMEDIATE;";
            begin.ExecuteNonQuery();
        }

        var filler = new string('u', 10_000);
        for (var i = 0; i < HeldRows; i++)
        {
            database.ReplaceRowInTable(HoldTable, Row("u" + i, filler));
        }

        // Also change a committed row, so that playing the journal back has something to restore.
        database.ReplaceRowInTable(HoldTable, Row("c0", "uncommitted"));
        Console.Out.WriteLine("holding");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    private static List<SqliteField> Row(string key, string value) =>
    [
        new SqliteField("k", SqliteFieldType.String, key),
        new SqliteField("v", SqliteFieldType.String, value),
    ];
}
