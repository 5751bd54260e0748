/*
 * Gives the store tests a temporary database file, stores on it and a way round them: raw SQL
 * through separate connections, to plant odd values or check what was really written. Stores made
 * by NewStore or OpenStore, or handed to Track, are disposed at the end of the test, before the
 * folder is deleted. The cipher uses the same key and IV as the stores, so rows written by a store
 * can be decrypted here.
 */
using Microsoft.Data.Sqlite;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Crypto;
using Velmora.Framework.Services.Analytics.SDK;
using Velmora.Framework.Services.Analytics.SDK.Buffers;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Analytics.SDK.Buffers;

/// <summary>Base of the SQLite store tests: a temporary folder, a log capture and a second, unpooled connection to look at the file.</summary>
public abstract class SqliteStoreTest : FrameworkStateTest
{
    /// <summary>
    /// Static, so records of different tests in the same process also get different times.
    /// </summary>
    private static long s_clock = 1700000000;
    private readonly List<VqBufferStorageSqlite> _stores = new();

    protected SqliteStoreTest()
    {
        Folder = new TempFolder("tumbra-sqlite");
        Log = new LogCapture();
        DbPath = Folder.File("velmor_analytics_buffer.db");
        Cipher = new RijndaelConverter(AnalyticsTestSettings.KeyHex, AnalyticsTestSettings.Iv);
    }

    protected TempFolder Folder { get; }

    protected LogCapture Log { get; }

    protected string DbPath { get; }

    protected RijndaelConverter Cipher { get; }

    /// <summary>A store on the test's database file, disposed with the test.</summary>
    protected VqBufferStorageSqlite NewStore(string? path = null)
    {
        var store = new VqBufferStorageSqlite(path ?? DbPath, AnalyticsTestSettings.KeyHex, AnalyticsTestSettings.Iv);
        _stores.Add(store);
        return store;
    }

    /// <summary>Disposes the store with the test.</summary>
    protected void Track(VqBufferStorageSqlite store) => _stores.Add(store);

    /// <summary>
    /// NewStore leaves the store unopened, for tests of that state; this one fails the test at once
    /// if the opening fails.
    /// </summary>
    protected VqBufferStorageSqlite OpenStore(string? path = null)
    {
        var store = NewStore(path);
        Assert.True(store.Initialize(), "the store opens");
        return store;
    }

    /// <summary>A connection of the test's own to the file, outside the store's pool.</summary>
    protected SqliteConnection Raw(string? path = null)
    {
        // No mode is given, so SQLite creates a missing file. Without pooling, disposing the
        // connection really closes the file, which would otherwise stay open behind the test.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path ?? DbPath, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    protected object? Scalar(string sql, params (string Name, object? Value)[] parameters)
    {
        using var connection = Raw();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            // A null argument is bound as SQL NULL.
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return command.ExecuteScalar();
    }

    /// <summary>
    /// ExecuteScalar also runs statements that return no rows; the number of affected rows is lost.
    /// </summary>
    protected void Execute(string sql, params (string Name, object? Value)[] parameters) => Scalar(sql, parameters);

    protected long RowCount() => (long)Scalar("SELECT COUNT(*) FROM vqevent")!;

    /// <summary>The records of the table in id order, by their "ev" detail.</summary>
    protected List<string?> StoredNames()
    {
        using var connection = Raw();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT data FROM vqevent ORDER BY vqevent_id";
        using var reader = command.ExecuteReader();
        var names = new List<string?>();
        while (reader.Read())
        {
            names.Add(Event.FromJson(Cipher.Decrypt(reader.GetString(0))).d!["ev"]);
        }

        return names;
    }

    /// <summary>
    /// Asks the log again at each use, so it reflects the entries present at that moment.
    /// </summary>
    protected IEnumerable<string> Errors => Log.Messages(LogChannel.Error);

    protected static Event Record(string name)
    {
        // Atomic, so parallel tests cannot draw the same value; the first record gets 1700000001.
        var t = Interlocked.Increment(ref s_clock);
        return new Event
        {
            t = t,
            u = "user-1",
            a = "app-1",
            e = "c",
            s = new Dictionary<string, string?> { ["i"] = "1", ["st"] = "0" },
            d = new Dictionary<string, string?> { ["ev"] = name, ["app_version"] = "1.2.3" },
            p = new Dictionary<string, string?> { ["name"] = name, ["o"] = "1", ["t"] = t.ToString(System.Globalization.CultureInfo.InvariantCulture) },
        };
    }

    public override void Dispose()
    {
        // Stores go first, so that their files are closed when the folder is removed. A test may
        // have disposed a store already, so a second Dispose has to be harmless.
        foreach (var store in _stores)
        {
            store.Dispose();
        }

        Log.Dispose();
        Folder.Dispose();
        base.Dispose();
    }
}
