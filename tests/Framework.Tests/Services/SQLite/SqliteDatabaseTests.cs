/*
 * Exercises SqliteDatabase and its helper types on database files in the test's data folder. A
 * typical test opens a database through Open, writes with ReplaceRowInTable or ReplaceRowsInTable,
 * reads back with Query and compares the logged messages. The writing methods answer a row count,
 * or -1 with a logged message when they refuse or fail, whereas Query throws on bad SQL and
 * answers null when the connection is closed. Several tests compare the complete list of one log
 * channel, so an extra message there breaks them. Others damage, delete or abandon the file and
 * open it again.
 */
using System.Data;
using Microsoft.Data.Sqlite;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Velmora.Framework.Services.SQLite;
using Xunit;

namespace Tumbra.Framework.Tests.Services.SQLite;

/// <summary>The database layer on real files in the test's data folder.</summary>
public sealed class SqliteDatabaseTests : EngineFrameworkTest
{
    private string DbPath => Path.Combine(Host.DataFolder, "layer.db");

    /// <summary>
    /// The switch is static and would stay on for tests that run later in this process, so it is
    /// put back whatever the test did.
    /// </summary>
    public override void Dispose()
    {
        SqliteDatabase.EnableSchemaValidation = false;
        base.Dispose();
    }

    /// <summary>
    /// Builds a new description on each call, so a test may change its own. The last argument of
    /// AddField says whether NULL is allowed: count is the one added column that must have a value.
    /// Tests that compare value lists rely on the order k, note, count, ratio.
    /// </summary>
    private static SqliteTable Table()
    {
        var table = new SqliteTable("t", "k", SqliteFieldType.String);
        table.AddField("note", SqliteFieldType.String, true);
        table.AddField("count", SqliteFieldType.Int, false);
        table.AddField("ratio", SqliteFieldType.Float, true);
        return table;
    }

    /// <summary>
    /// The constructor opens the file and creates the table if it is missing. A second call makes a
    /// second connection to the same path.
    /// </summary>
    private SqliteDatabase Open(SqliteTable? table = null) => new(new SqliteSchema(SqliteDatabaseInfo.FromPath(DbPath), table ?? Table()));

    /// <summary>
    /// A null note or ratio is left out of the row altogether, so the statement does not name that
    /// column. That is different from naming it with a null value, as the batch test does for
    /// count.
    /// </summary>
    private static List<SqliteField> Row(string key, int count, string? note = null, float? ratio = null)
    {
        var row = new List<SqliteField> { new("k", SqliteFieldType.String, key), new("count", SqliteFieldType.Int, count) };
        if (note != null)
        {
            row.Add(new SqliteField("note", SqliteFieldType.String, note));
        }

        if (ratio != null)
        {
            row.Add(new SqliteField("ratio", SqliteFieldType.Float, ratio));
        }

        return row;
    }

    /// <summary>
    /// Reads one row and keys it by column name instead of by field object. The key is pasted into
    /// the SQL, so callers must pass one without a quote.
    /// </summary>
    private static Dictionary<string, object> Single(SqliteDatabase db, string key)
    {
        var row = Assert.Single(db.Query("SELECT * FROM t WHERE k = '" + key + "';")!.rows);
        return row.fields.ToDictionary(f => f.Key.name, f => f.Value);
    }

    private static List<string> Keys(SqliteDatabase db) =>
        db.Query("SELECT k FROM t ORDER BY k;")!.rows.Select(r => (string)r["k"]!).ToList();

    [Fact]
    public void The_create_command_lists_the_text_key_first_then_each_column_with_its_null_clause()
    {
        Assert.Equal(
            "CREATE TABLE IF NOT EXISTS 't' ('k' TEXT PRIMARY KEY, 'note' TEXT NULL, 'count' INTEGER NOT NULL, 'ratio' REAL NULL);",
            Table().GetCreateCommand());

        // Adding id again after the constructor has set it as key does not give a second column.
        // The Undefined type does not throw: the word UNDEFINED lands in the command and an error
        // is logged.
        var odd = new SqliteTable("u", "id", SqliteFieldType.Int);
        odd.AddField("id", SqliteFieldType.Int, false);
        odd.AddField("x", SqliteFieldType.Undefined, false);
        Assert.Equal("CREATE TABLE IF NOT EXISTS 'u' ('id' INTEGER PRIMARY KEY, 'x' UNDEFINED NOT NULL);", odd.GetCreateCommand());
        Assert.Contains("[SQLITE] Tried to get undefined SQLite field type=Undefined", Log.Messages(LogChannel.Error));
    }

    [Fact]
    public void Opening_logs_the_file_and_an_existing_table_keeps_its_rows()
    {
        var first = Open();
        Assert.Equal(1, first.ReplaceRowInTable("t", Row("a", 1, "kept")));
        Assert.Contains("[SQLITE] opened connection to database: URI=file:" + DbPath, Log.Messages(LogChannel.Log));
        first.CloseConnectionImmediately();

        // Opening runs the create command on a file that already has the table; IF NOT EXISTS lets
        // the stored row survive.
        var second = Open();

        Assert.Equal("kept", Single(second, "a")["note"]);
        Assert.Equal(ConnectionState.Open, second.GetConnectionState());
    }

    [Fact]
    public void Values_come_back_in_the_kind_of_their_declared_type()
    {
        var db = Open();
        db.ReplaceRowInTable("t", Row("a", 7, "text", 0.1f));
        db.ReplaceRowInTable("t", Row("b", -3));

        var row = Assert.Single(db.Query("SELECT * FROM t WHERE k = 'a';")!.rows);
        Assert.Equal(
            new[] { ("k", SqliteFieldType.String), ("note", SqliteFieldType.String), ("count", SqliteFieldType.Int), ("ratio", SqliteFieldType.Float) },
            row.fields.Keys.Select(f => (f.name, f.type)));
        // The fields serve as keys that describe the columns. Their own value stays null, and the
        // data sits in the dictionary's values.
        Assert.All(row.fields.Keys, f => Assert.Null(f.value));
        // An integer comes back as a long. SQLite stores 0.1f as an 8-byte number, and turning
        // that back into a float gives exactly 0.1f again. Columns without a value give
        // DBNull.Value, not null.
        Assert.Equal(new object[] { "a", "text", 7L, 0.1f }, row.fields.Values);
        Assert.Equal(new object[] { "b", DBNull.Value, -3L, DBNull.Value }, db.Query("SELECT * FROM t WHERE k = 'b';")!.rows[0].fields.Values);
    }

    [Fact]
    public void A_value_stored_in_another_kind_than_its_column_comes_back_as_stored()
    {
        var db = Open();
        // SQLite keeps a text that does not look like a number as text, even in an INTEGER or REAL
        // column. The reading side must hand it over instead of failing on the conversion.
        db.Query("INSERT INTO t (k, count, ratio) VALUES ('bad', 'not a number', 'x');");

        var row = Single(db, "bad");

        Assert.Equal("not a number", row["count"]);
        Assert.Equal("x", row["ratio"]);
    }

    [Fact]
    public void Replacing_a_row_sets_the_columns_it_does_not_name_to_null()
    {
        var db = Open();
        db.ReplaceRowInTable("t", Row("a", 1, "first", 2.5f));

        // INSERT OR REPLACE removes the old row and inserts a new one; it does not merge. Note and
        // ratio are not named this time, so "first" and 2.5 are gone.
        Assert.Equal(1, db.ReplaceRowInTable("t", Row("a", 2)));

        var row = Single(db, "a");
        Assert.Equal(2L, row["count"]);
        Assert.Equal(DBNull.Value, row["note"]);
        Assert.Equal(DBNull.Value, row["ratio"]);
    }

    [Fact]
    public void Values_are_bound_as_parameters_and_kept_verbatim()
    {
        var db = Open();
        const string hostile = "x'); DROP TABLE t; --";

        Assert.Equal(1, db.ReplaceRowInTable("t", Row(hostile, 1, "it's @k \"q\"")));

        var row = Assert.Single(db.Query("SELECT * FROM t;")!.rows);
        Assert.Equal(hostile, row["k"]);
        Assert.Equal("it's @k \"q\"", row["note"]);
        Assert.Equal(1, db.DeleteRowInTable("t", new SqliteField("k", SqliteFieldType.String, hostile)));
    }

    /// <summary>
    /// Table and column names cannot be bound as parameters, so the layer compares them with the
    /// table description. The message is the one of the single-row replace; the batch and the
    /// delete are checked by their -1 alone.
    /// </summary>
    public static TheoryData<string, string, string> RefusedNames => new()
    {
        { "other", "k", "[SQLITE] INSERT OR REPLACE single row failed -- validation error: [SQLITE] schema validation failed: table other not found in database layer" },
        { "t", "count) VALUES (1); DROP TABLE t; --", "[SQLITE] INSERT OR REPLACE single row failed -- validation error: [SQLITE] schema validation failed in table t: field count) VALUES (1); DROP TABLE t; -- not found" },
        { "t; DROP TABLE t", "k", "[SQLITE] INSERT OR REPLACE single row failed -- validation error: [SQLITE] schema validation failed: table t; DROP TABLE t not found in database layer" },
    };

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public void Names_outside_the_table_description_are_refused_before_any_statement(string tableName, string fieldName, string message)
    {
        var db = Open();
        db.ReplaceRowInTable("t", Row("a", 1));

        var row = new List<SqliteField> { new(fieldName, SqliteFieldType.String, "v") };
        // The row already in the table shows that none of the three refusals touched the data or
        // dropped the table.
        Assert.Equal(-1, db.ReplaceRowInTable(tableName, row));
        Assert.Equal(-1, db.ReplaceRowsInTable(tableName, [row, row]));
        Assert.Equal(-1, db.DeleteRowInTable(tableName, new SqliteField(fieldName, SqliteFieldType.String, "a")));

        Assert.Contains(message, Log.Messages(LogChannel.Error));
        Assert.Equal(["a"], Keys(db));
    }

    [Fact]
    public void One_row_of_a_batch_is_written_without_a_transaction_and_none_is_refused()
    {
        var db = Open();

        Assert.Equal(1, db.ReplaceRowsInTable("t", [Row("a", 1)]));
        // The row leaves out count, which must not be NULL and has no default, so SQLite rejects
        // it even with OR REPLACE. A list of one row runs as a plain insert, hence the missing
        // rollback message below.
        Assert.Equal(-1, db.ReplaceRowsInTable("t", [[new SqliteField("k", SqliteFieldType.String, "b")]]));
        Assert.Equal(-1, db.ReplaceRowsInTable("t", []));
        Assert.Equal(-1, db.ReplaceRowsInTable("t", null));

        Assert.DoesNotContain("[SQLITE] Transaction failed -- rolling back", Log.Messages(LogChannel.Error));
        Assert.Equal(2, Log.Messages(LogChannel.Error).Count(m => m == "[SQLITE] tried to replace rows in table t but no data was provided"));
        // The reason in the middle is SQLite's own wording, so only the start and the end of the
        // message are compared.
        Assert.Contains(Log.Messages(LogChannel.Error), m => m.StartsWith("[SQLITE] INSERT command failed, reason=", StringComparison.Ordinal)
            && m.EndsWith(", command=INSERT OR REPLACE INTO t (k) VALUES (@k);", StringComparison.Ordinal));
        Assert.Equal(["a"], Keys(db));
    }

    [Fact]
    public void A_batch_whose_third_row_fails_leaves_the_table_as_it_was()
    {
        var db = Open();
        db.ReplaceRowInTable("t", Row("a", 1, "before"));

        // The third row names count with a null value and breaks the NOT NULL rule inside the
        // transaction. By then "a" has been changed and "b" added, and both steps must be undone;
        // "d" must not appear either.
        var rows = new List<List<SqliteField>>
        {
            Row("a", 2, "changed"),
            Row("b", 3),
            new List<SqliteField> { new("k", SqliteFieldType.String, "c"), new("count", SqliteFieldType.Int, null) },
            Row("d", 4),
        };

        Assert.Equal(-1, db.ReplaceRowsInTable("t", rows));

        Assert.Contains("[SQLITE] Transaction failed -- rolling back", Log.Messages(LogChannel.Error));
        Assert.Equal(["a"], Keys(db));
        Assert.Equal("before", Single(db, "a")["note"]);

        // A transaction left open by the failure would spoil this second batch. Its answer, 2, is
        // the number of rows written.
        Assert.Equal(2, db.ReplaceRowsInTable("t", [Row("b", 3), Row("c", 4)]));
        Assert.Equal(["a", "b", "c"], Keys(db));
    }

    [Fact]
    public void Deleting_answers_the_rows_deleted()
    {
        var db = Open();
        db.ReplaceRowInTable("t", Row("a", 1));

        // 0 means that the statement ran and found nothing, while -1 means that it was not run: a
        // field without a value and a null field are both turned away. Those two cases log a
        // warning, not an error.
        Assert.Equal(0, db.DeleteRowInTable("t", new SqliteField("k", SqliteFieldType.String, "missing")));
        Assert.Equal(1, db.DeleteRowInTable("t", new SqliteField("k", SqliteFieldType.String, "a")));
        Assert.Equal(-1, db.DeleteRowInTable("t", new SqliteField("k", SqliteFieldType.String)));
        Assert.Equal(-1, db.DeleteRowInTable("t", null));

        Assert.Equal(2, Log.Messages(LogChannel.Warning).Count(m => m == "[SQLITE]  tried to delete rows in table t but no data was provided"));
        Assert.Empty(Keys(db));
    }

    [Fact]
    public void Query_runs_any_statement_and_answers_none_on_a_closed_database()
    {
        var db = Open();
        db.ReplaceRowInTable("t", Row("a", 1));
        db.ReplaceRowInTable("t", Row("b", 2));

        // A statement that yields no rows still gives a result object with an empty list. Null is
        // kept for a closed connection, as the end of this test shows.
        var deleted = db.Query("DELETE FROM t WHERE k = 'a';");
        Assert.NotNull(deleted);
        Assert.Empty(deleted.rows);
        Assert.Equal(["b"], Keys(db));
        // The quoted 'x' passes through Fields as it is and acts as a constant. The one stored
        // key, b, united with x gives two rows.
        Assert.Equal(2, db.Query(new SqliteQueryBuilder().Select("t", null).Fields(["k"]).Union().Select("t", null).Fields(["'x'"]).End())!.rows.Count);
        Assert.Throws<SqliteException>(() => db.Query("SELECT * FROM nowhere;"));

        Assert.True(db.TryCloseConnection());
        Assert.Null(db.Query("SELECT * FROM t;"));
        Assert.Null(db.QueryTable(new SqliteQuery("t")));
    }

    [Fact]
    public void The_connection_state_follows_opening_and_closing()
    {
        var db = Open();
        Assert.Equal(ConnectionState.Open, db.GetConnectionState());
        Assert.Equal(1, (int)db.GetConnectionState());
        Assert.True(db.IsConnectionOpen());

        // TryCloseConnection answers whether there was something open to close, and it keeps the
        // connection object. CloseConnectionImmediately further down drops the object, so
        // Connection becomes null. The state reads Closed in both cases.
        Assert.True(db.TryCloseConnection());
        Assert.False(db.TryCloseConnection());
        Assert.Equal(ConnectionState.Closed, db.GetConnectionState());
        Assert.NotNull(db.Connection);
        Assert.False(db.IsConnectionOpen());

        Assert.Equal(-1, db.ReplaceRowInTable("t", Row("a", 1)));
        Assert.Equal(-1, db.ReplaceRowsInTable("t", [Row("a", 1), Row("b", 1)]));
        Assert.Equal(-1, db.DeleteRowInTable("t", new SqliteField("k", SqliteFieldType.String, "a")));
        // Each closed call logs its own message and returns -1 without throwing. The order here is
        // the order of the three calls.
        Assert.Equal(
            new[]
            {
                "[SQLITE] tried to replace row in table t but database connection is closed",
                "[SQLITE] tried to replace rows in table t but database connection is closed",
                "[SQLITE] tried to delete rows in table t but database connection is closed",
            },
            Log.Messages(LogChannel.Error));

        // A connection closed with TryCloseConnection can be opened again on the same database
        // object.
        db.OpenConnection();
        Assert.True(db.IsConnectionOpen());
        db.CloseConnectionImmediately();
        Assert.Null(db.Connection);
        Assert.Equal(ConnectionState.Closed, db.GetConnectionState());
        Assert.False(db.TryCloseConnection());
        // Closing once more, now that the connection is null, must not throw.
        db.CloseConnectionImmediately();
    }

    /// <summary>
    /// A null or empty condition leaves out WHERE, an empty field name leaves out ORDER BY together
    /// with its direction, and a limit of zero or less leaves out LIMIT. An order value outside the
    /// enum is written as UNDEFINED instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(null, "", SqliteOrderType.Ascending, 0, "SELECT * FROM t;")]
    [InlineData("a = 1", "b", SqliteOrderType.Descending, 5, "SELECT * FROM t WHERE a = 1 ORDER BY b DESC LIMIT 5;")]
    [InlineData("", "b", SqliteOrderType.Ascending, -2, "SELECT * FROM t ORDER BY b ASC;")]
    [InlineData(null, "b", (SqliteOrderType)9, 0, "SELECT * FROM t ORDER BY b UNDEFINED;")]
    public void A_plain_query_has_its_exact_text(string? condition, string orderBy, SqliteOrderType order, int limit, string text)
    {
        var query = new SqliteQuery("t") { condition = condition, orderByFieldName = orderBy, orderType = order, limit = limit };

        Assert.Equal(text, query.GetCommandText());
        Assert.Equal("SELECT * FROM t;", new SqliteQuery("t").GetCommandText());
    }

    [Fact]
    public void Deleting_a_missing_file_only_says_so()
    {
        SqliteUtilities.DeleteDatabaseFile(SqliteDatabaseInfo.FromPath(DbPath));
        // This overload takes a database name, not a path: the message shows it placed in the data
        // folder with ".db" added.
        SqliteUtilities.DeleteDatabaseFile("never-made");

        Assert.Equal(
            new[]
            {
                "[SQLITE] database file does not exist: " + DbPath,
                "[SQLITE] database file does not exist: " + Path.Combine(Host.DataFolder, "never-made.db"),
            },
            Log.Messages(LogChannel.Log));
    }

    [Fact]
    public void A_deleted_file_opened_earlier_in_the_run_starts_again_empty_and_writable()
    {
        var db = Open();
        db.ReplaceRowInTable("t", Row("a", 1));
        db.CloseConnectionImmediately();

        // Another user of the path with the library's pool: after Close its handle would stay on the deleted file.
        using (var pooled = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath }.ToString()))
        {
            pooled.Open();
            using var read = pooled.CreateCommand();
            read.CommandText = "SELECT COUNT(*) FROM t;";
            Assert.Equal(1L, read.ExecuteScalar());
        }

        // SQLite finds a rollback journal by the database's name with "-journal" added. One left
        // behind would be matched with the new file of that name, so it has to go together with
        // the database.
        File.WriteAllText(DbPath + "-journal", "a journal left by a process that died");
        SqliteUtilities.DeleteDatabaseFile(SqliteDatabaseInfo.FromPath(DbPath));

        Assert.Contains("[SQLITE] deleted database file: " + DbPath, Log.Messages(LogChannel.Warning));
        Assert.False(File.Exists(DbPath));
        Assert.False(File.Exists(DbPath + "-journal"));

        var fresh = Open();
        Assert.Empty(Keys(fresh));
        Assert.Equal(1, fresh.ReplaceRowInTable("t", Row("b", 2)));
        Assert.Equal(["b"], Keys(fresh));
        // The connection string equals that of the pooled connection above, so the pool could hand
        // out the earlier handle. The insert works on the fresh file only if that handle was let
        // go when the file was deleted.
        using var again = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath }.ToString());
        again.Open();
        using var write = again.CreateCommand();
        write.CommandText = "INSERT INTO t (k, count) VALUES ('c', 3);";
        Assert.Equal(1, write.ExecuteNonQuery());
    }

    [Fact]
    public void The_file_is_named_after_the_database_in_the_data_folder()
    {
        // FromName adds the folder and ".db" to the name, and FromPath goes the other way:
        // layer.db gives the name "layer".
        var info = SqliteDatabaseInfo.FromName("_Named");

        Assert.Equal(Host.DataFolder + Path.DirectorySeparatorChar + "_Named.db", info.dbPath);
        Assert.Equal("_Named", info.dbName);
        Assert.Equal("URI=file:" + info.dbPath, SqliteUtilities.GetConnectionString(info));
        Assert.Equal("layer", SqliteDatabaseInfo.FromPath(DbPath).dbName);
        Assert.StartsWith("3.", SqliteUtilities.GetSqliteVersion(), StringComparison.Ordinal);

        var db = new SqliteDatabase(new SqliteSchema("_Named", Table()));
        Assert.Equal(1, db.ReplaceRowInTable("t", Row("a", 1)));
        Assert.True(File.Exists(info.dbPath));
    }

    [Fact]
    public void A_place_that_is_no_database_raises_from_the_constructor_and_is_left_alone()
    {
        // A folder stands where the file should be, so the path exists but cannot be opened as a
        // database.
        Directory.CreateDirectory(DbPath);
        Assert.ThrowsAny<Exception>(() => Open());

        var garbage = Path.Combine(Host.DataFolder, "garbage.db");
        // The pattern runs 0, 37, 74 and so on, wrapping at 256, and so lacks the header a
        // database file begins with. The file must not be empty, since SQLite takes an empty file
        // for a new database.
        var bytes = Enumerable.Range(0, 4096).Select(i => (byte)(i * 37)).ToArray();
        File.WriteAllBytes(garbage, bytes);
        Assert.Throws<SqliteException>(() => new SqliteDatabase(new SqliteSchema(SqliteDatabaseInfo.FromPath(garbage), Table())));
        Assert.Equal(bytes, File.ReadAllBytes(garbage));

        // Nothing of the failed opening holds the file: it can be deleted and made again.
        SqliteUtilities.DeleteDatabaseFile(SqliteDatabaseInfo.FromPath(garbage));
        Assert.Equal(1, new SqliteDatabase(new SqliteSchema(SqliteDatabaseInfo.FromPath(garbage), Table())).ReplaceRowInTable("t", Row("a", 1)));
    }

    [Fact]
    public void A_torn_file_raises_from_the_constructor_and_is_left_as_it_is()
    {
        var db = Open();
        // Two hundred rows of 3000 characters come to about 600,000, spread over many pages.
        // Cutting the file in half then loses whole pages while the header at the front stays
        // intact.
        var filler = new string('f', 3000);
        for (var i = 0; i < 200; i++)
        {
            db.ReplaceRowInTable("t", Row("k" + i, i, filler));
        }

        db.CloseConnectionImmediately();
        using (var file = new FileStream(DbPath, FileMode.Open))
        {
            file.SetLength(file.Length / 2);
        }

        // Taken after the cut and before the opening, so the comparison shows that the failed
        // constructor wrote nothing.
        var torn = File.ReadAllBytes(DbPath);
        Assert.Throws<SqliteException>(() => Open());
        Assert.Equal(torn, File.ReadAllBytes(DbPath));
    }

    [Fact]
    public void Schema_validation_checks_kinds_and_the_delete_index_when_switched_on()
    {
        var db = Open();
        // With the switch on, the kind of each value and the field used for deleting are compared
        // with the description too. The refusal test for names above gets its answers without
        // setting it.
        SqliteDatabase.EnableSchemaValidation = true;

        Assert.Equal(-1, db.ReplaceRowInTable("t", [new SqliteField("k", SqliteFieldType.Int, 1)]));
        // A null field has no name to report, so its message ends after the table name.
        Assert.Equal(-1, db.ReplaceRowInTable("t", [new SqliteField("k", SqliteFieldType.String, "a"), null!]));
        // The first row is valid and the second is not. The whole batch is refused before anything
        // is written, which the empty key list confirms.
        Assert.Equal(-1, db.ReplaceRowsInTable("t", [Row("a", 1), [new SqliteField("count", SqliteFieldType.Float, 1f)]]));
        Assert.Equal(-1, db.ReplaceRowsInTable("t", [Row("a", 1), [new SqliteField("nope", SqliteFieldType.Int, 1)]]));
        // Count is a real column of the right type, but a delete must go by the primary key.
        Assert.Equal(-1, db.DeleteRowInTable("t", new SqliteField("count", SqliteFieldType.Int, 1)));
        Assert.Equal(-1, db.DeleteRowInTable("t", new SqliteField("k", SqliteFieldType.Int, 1)));
        Assert.Equal(-1, db.DeleteRowInTable("other", new SqliteField("k", SqliteFieldType.String, "a")));

        Assert.Equal(
            new[]
            {
                "[SQLITE] INSERT OR REPLACE single row failed -- validation error: [SQLITE] type Int for field k in table t does not match expected type String",
                "[SQLITE] INSERT OR REPLACE single row failed -- validation error: [SQLITE] schema validation failed in table t",
                "[SQLITE] INSERT OR REPLACE multiple rows failed -- validation error: [SQLITE] type Float for field count in table t does not match expected type Int",
                "[SQLITE] INSERT OR REPLACE multiple rows failed -- validation error: [SQLITE] schema validation failed in table t: field nope not found",
                "[SQLITE] DELETE command failed -- validation error: [SQLITE] schema validation failed in table t: index count does not match primary key k",
                "[SQLITE] DELETE command failed -- validation error: [SQLITE] schema validation failed in table t: index type Int does not match primary key type String",
                "[SQLITE] DELETE command failed -- validation error: [SQLITE] schema validation failed: table other not found in database layer",
            },
            Log.Messages(LogChannel.Error));
        Assert.Empty(Keys(db));

        // The switch is still on, so this shows that rows matching the description pass.
        Assert.Equal(2, db.ReplaceRowsInTable("t", [Row("a", 1), Row("b", 2, "n", 0.5f)]));
        Assert.Equal(1, db.DeleteRowInTable("t", new SqliteField("k", SqliteFieldType.String, "a")));
    }

    [Fact]
    public void A_process_killed_inside_a_transaction_leaves_a_journal_that_the_next_opening_plays_back()
    {
        var writerDll = Path.Combine(AppContext.BaseDirectory, "Tumbra.SqlitePrefsWriter.dll");
        Assert.True(File.Exists(writerDll), "the writer tool is built beside the tests");
        var start = new System.Diagnostics.ProcessStartInfo("dotnet", [writerDll, "hold", DbPath])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using (var child = System.Diagnostics.Process.Start(start)!)
        {
            // ReadLine waits until the child has printed the line, so the order is certain: the
            // first rows are committed, a second transaction is open, and only then does the kill
            // come.
            Assert.Equal("committed", child.StandardOutput.ReadLine());
            Assert.Equal("holding", child.StandardOutput.ReadLine());
            child.Kill();
            // The child must be gone before the file is examined and opened, or it could still
            // hold it.
            child.WaitForExit();
        }

        Assert.True(File.Exists(DbPath + "-journal"), "the killed transaction left its journal");
        // The size shows that changes of the open transaction had already been written to the
        // database file. Without that, the next opening would have nothing to undo and the test
        // would prove little.
        var sizeWithUncommittedPages = new FileInfo(DbPath).Length;
        Assert.True(sizeWithUncommittedPages > 10_000_000, "uncommitted pages reached the file: " + sizeWithUncommittedPages);

        var db = new SqliteDatabase(new SqliteSchema(SqliteDatabaseInfo.FromPath(DbPath), Tumbra.SqlitePrefsWriter.Program.HoldTableDescription()));
        var rows = db.Query("SELECT k, v FROM t ORDER BY k;")!.rows;

        // The ten committed rows are c0 to c9. SQLite's default text order compares bytes, which
        // for these keys equals the ordinal order used here.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "c" + i).Order(StringComparer.Ordinal), rows.Select(r => (string)r["k"]!));
        Assert.Equal("committed 0", rows[0]["v"]);
        Assert.Equal("ok", db.Query("PRAGMA integrity_check;")!.rows[0].fields.Values.Single());
        // Playing the journal back removes it, and the write that follows shows the database is
        // usable again.
        Assert.False(File.Exists(DbPath + "-journal"));
        Assert.Equal(1, db.ReplaceRowInTable("t", [new SqliteField("k", SqliteFieldType.String, "after"), new SqliteField("v", SqliteFieldType.String, "x")]));
    }

    [Fact]
    public void Fields_tables_and_schemas_copy_deeply_and_compare_by_content()
    {
        var field = new SqliteField("n", SqliteFieldType.Int, 5L);
        // Copying converts the value to the field's declared type: the long 5 becomes an int, the
        // double 0.5 a float and the number 12 the text "12". A null stays null.
        var copy = new SqliteField(field);
        Assert.Equal(5, copy.value);
        Assert.Equal(new SqliteField("n", "INTEGER", 5), copy);
        Assert.Equal(copy.GetHashCode(), new SqliteField("n", SqliteFieldType.Int, 5).GetHashCode());
        // Equality looks at the boxed value, and a long 5 does not equal an int 5, so a copy can
        // differ from the field it came from.
        Assert.NotEqual(new SqliteField("n", SqliteFieldType.Int, 5L), copy);
        Assert.NotEqual(new SqliteField("N", SqliteFieldType.Int, 5), copy);
        Assert.Equal(new SqliteField("n", SqliteFieldType.Int), new SqliteField("n", SqliteFieldType.Int));
        Assert.Null(new SqliteField(new SqliteField("n", SqliteFieldType.Int)).value);
        Assert.Equal(0.5f, new SqliteField(new SqliteField("f", SqliteFieldType.Float, 0.5)).value);
        Assert.Equal("12", new SqliteField(new SqliteField("s", SqliteFieldType.String, 12)).value);
        Assert.Equal("REAL", new SqliteField("f", SqliteFieldType.Float).sqliteNativeType);
        Assert.Equal("7", new SqliteField("x", SqliteFieldType.Int, 7L).GetStringValue());
        Assert.Equal(7, new SqliteField("x", SqliteFieldType.String, "7").GetIntValue());
        Assert.Equal(0.25f, new SqliteField("x", SqliteFieldType.String, "0.25").GetFloatValue());

        var table = Table();
        var schema = new SqliteSchema(SqliteDatabaseInfo.FromPath(DbPath), table);
        var schemaCopy = new SqliteSchema(schema);
        // The source table is changed after the schema was copied. A shallow copy would show the
        // column "late" or the new name in place of "note".
        table.AddField("late", SqliteFieldType.Int, true);
        table.fields[1].name = "renamed";

        var copiedTable = schemaCopy.GetTable("t")!;
        Assert.NotSame(table, copiedTable);
        Assert.Equal(["k", "note", "count", "ratio"], copiedTable.fields.Select(f => f.name));
        // In the copy, too, the primary key must be the very object that stands first in the field
        // list, not a second field with equal content.
        Assert.Same(copiedTable.primaryKey, copiedTable.fields[0]);
        Assert.Equal(["note", "ratio"], copiedTable.nullables);
        Assert.Equal(schema.info, schemaCopy.info);
        Assert.Null(schemaCopy.GetTable("T"));
        Assert.Equal([copiedTable.GetCreateCommand()], schemaCopy.GetCreateCommands());
    }

    /// <summary>
    /// Letter case counts: "INT64" and "Int64" are both known, but "integer" is not. An unknown
    /// name gives Undefined and does not throw.
    /// </summary>
    [Theory]
    [InlineData("INTEGER", SqliteFieldType.Int)]
    [InlineData("INT64", SqliteFieldType.Int)]
    [InlineData("Int64", SqliteFieldType.Int)]
    [InlineData("REAL", SqliteFieldType.Float)]
    [InlineData("TEXT", SqliteFieldType.String)]
    [InlineData("STRING", SqliteFieldType.String)]
    [InlineData("String", SqliteFieldType.String)]
    [InlineData("integer", SqliteFieldType.Undefined)]
    [InlineData("BLOB", SqliteFieldType.Undefined)]
    [InlineData("", SqliteFieldType.Undefined)]
    public void Native_type_names_match_exactly(string name, SqliteFieldType type)
    {
        Assert.Equal(type, SqliteUtilities.GetFieldTypeFromNativeType(name));
        // Checks both directions: an unknown name logs an error that ends in the name, and a known
        // one must not log it.
        Assert.Equal(type == SqliteFieldType.Undefined, Log.Contains(LogChannel.Error, "[SQLITE] Tried to get undefined SQLite field type=" + name));
    }
}
