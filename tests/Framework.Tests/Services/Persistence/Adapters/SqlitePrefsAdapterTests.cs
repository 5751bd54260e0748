/*
 * Checks the SQLite preference adapter, which keeps each key as one row of the KeyValuePair table,
 * with a type number and a value column chosen by kind. Tests write through the adapter and read
 * the table back over a second connection from Raw, or insert rows by SQL to see how the adapter
 * reads data it did not write. Further tests cover opening failures, migration from
 * PlayerPrefsAdapter, the bookkeeping of SqlitePrefsAdapterFuture, and its place beside the
 * preference store in PersistencyService. The last one starts a separate writer process, kills it,
 * and checks that the pairs it reported are in the database.
 */
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Velmora.Framework.Services.SQLite;
using Xunit;
using DataType = Velmora.Framework.Services.Persistence.Adapters.SqlitePrefsAdapter.DataType;

namespace Tumbra.Framework.Tests.Services.Persistence;

/// <summary>The SQLite preference adapter over "_PlayerPrefs.db" in the test's data folder.</summary>
public sealed class SqlitePrefsAdapterTests : EngineFrameworkTest
{
    private string DbPath => Path.Combine(Host.DataFolder, "_PlayerPrefs.db");

    public override void Dispose()
    {
        DateTimeUtils.Provider = null!;
        base.Dispose();
    }

    /// <summary>The table as it is on disk, read beside the adapter.</summary>
    private SqliteDatabase Raw() => new(new SqliteSchema(SqliteDatabaseInfo.FromPath(DbPath), SqlitePrefsAdapter.CreateTableDescription()));

    /// <summary>
    /// Returns the fields of one row by column name. The key is matched as it stands in the table,
    /// prefix included, and Assert.Single fails on a missing or doubled row, so each call also
    /// proves that a write did not add a second one. The connection is closed before the fields are
    /// used; the query result is already in memory.
    /// </summary>
    private Dictionary<string, object> StoredRow(string rowKey)
    {
        var db = Raw();
        var row = Assert.Single(db.Query(new SqliteQueryBuilder().Select("KeyValuePair", null).Where().Expr("key").Equals(rowKey).End())!.rows);
        db.CloseConnectionImmediately();
        return row.fields.ToDictionary(f => f.Key.name, f => f.Value);
    }

    /// <summary>
    /// Runs SQL as given, without escaping, to put in rows the adapter would not write itself.
    /// Callers create an adapter first and insert afterwards, so the read has to pick up what is in
    /// the table now.
    /// </summary>
    private void Insert(string sql)
    {
        var db = Raw();
        db.Query(sql);
        db.CloseConnectionImmediately();
    }

    private bool Logged(LogChannel channel, string fragment) => Log.Contains(channel, fragment);

    [Fact]
    public void Keys_carry_the_prefix_in_the_table_and_lose_it_in_the_key_list()
    {
        var adapter = new SqlitePrefsAdapter("p_");
        adapter.SetInt("a", 1, false);
        new SqlitePrefsAdapter(string.Empty).SetInt("b", 2, false);

        Assert.Equal(1L, StoredRow("p_a")["intValue"]);
        // GetKeys strips the prefix where there is one but does not filter by it, so "b" is listed
        // although HasKey below looks for "p_b" and finds nothing.
        Assert.Equal(new object[] { "a", "b" }, adapter.GetKeys().Order());
        Assert.Equal(1, adapter.GetInt("a", 0));
        Assert.False(adapter.HasKey("b"));
        Assert.Equal(new object[] { "b", "p_a" }, new SqlitePrefsAdapterFuture().GetKeys().Order());
    }

    [Fact]
    public void Each_kind_is_one_row_with_its_own_value_column()
    {
        DateTimeUtils.Provider = new FixedClock(new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        var adapter = new SqlitePrefsAdapter(string.Empty);
        adapter.SetInt("i", -7, false);
        adapter.SetLong("l", 1L << 40, true);
        adapter.SetFloat("f", 0.1f, false);
        adapter.SetString("s", "text ü", false);
        adapter.SetBool("b", true, false);
        adapter.SetString("n", null, false);

        var seconds = new DateTimeOffset(2024, 5, 6, 7, 8, 9, TimeSpan.Zero).ToUnixTimeSeconds();
        // The type numbers are 0 for int, 1 for float, 2 for string, 3 for bool and 4 for long.
        // They are part of the stored data, so renumbering DataType would make existing rows read
        // as another kind. Int and long share intValue and differ in the type alone.
        Assert.Equal(Row(0, intValue: -7L), Columns(StoredRow("i")));
        Assert.Equal(Row(4, intValue: 1L << 40), Columns(StoredRow("l")));
        Assert.Equal(Row(1, floatValue: 0.1f), Columns(StoredRow("f")));
        Assert.Equal(Row(2, stringValue: "text ü"), Columns(StoredRow("s")));
        Assert.Equal(Row(3, boolValue: 1L), Columns(StoredRow("b")));
        Assert.Equal(Row(2), Columns(StoredRow("n")));
        Assert.All(new[] { "i", "l", "f", "s", "b", "n" }, key =>
        {
            Assert.Equal(seconds, StoredRow(key)["updatedAt"]);
            Assert.Equal(1L, StoredRow(key)["revision"]);
        });

        Assert.Equal(-7, adapter.GetInt("i", 0));
        Assert.Equal(1L << 40, adapter.GetLong("l", 0));
        Assert.Equal(0.1f, adapter.GetFloat("f", 0));
        Assert.Equal("text ü", adapter.GetString("s", null));
        Assert.True(adapter.GetBool("b", false));
        // The indexer picks the .NET type from the type column: intValue gives an int for "i" and
        // a long for "l". For "n" it returns the stored null and not "default".
        Assert.Equal(new object?[] { -7, 1L << 40, 0.1f, "text ü", true, null },
            new[] { "i", "l", "f", "s", "b", "n" }.Select(k => adapter[k, "default"]));
    }

    /// <summary>
    /// Expected columns in the order Columns reads them; the two must stay in step. An argument
    /// left out becomes DBNull, so each comparison also checks that the unused columns are empty.
    /// </summary>
    private static object?[] Row(long type, object? stringValue = null, object? intValue = null, object? boolValue = null, object? floatValue = null) =>
        [type, stringValue ?? DBNull.Value, intValue ?? DBNull.Value, boolValue ?? DBNull.Value, floatValue ?? DBNull.Value];

    private static object?[] Columns(Dictionary<string, object> row) =>
        [row["type"], row["stringValue"], row["intValue"], row["boolValue"], row["floatValue"]];

    /// <summary>
    /// The date lies past the signed 32-bit limit for Unix seconds: 2040-01-01 is 2208988800, which
    /// wraps to 2208988800 - 4294967296 = -2085978496. The negative number is what the row must
    /// hold, and it has no effect on reading the value.
    /// </summary>
    [Fact]
    public void Updated_at_is_cut_to_a_signed_32_bit_number_as_the_format_has_it()
    {
        var after2038 = new DateTime(2040, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        DateTimeUtils.Provider = new FixedClock(after2038);
        var adapter = new SqlitePrefsAdapter(string.Empty);

        adapter.SetInt("k", 1, false);

        Assert.Equal((long)unchecked((int)new DateTimeOffset(after2038).ToUnixTimeSeconds()), StoredRow("k")["updatedAt"]);
        Assert.True((long)StoredRow("k")["updatedAt"] < 0);
        Assert.Equal(1, adapter.GetInt("k", 0));
    }

    /// <summary>
    /// Rows whose text does not convert expect their default back. The failing ones mark the limits
    /// of the parser: no leading space before a number, no fraction for a long, no comma in a
    /// float, no "yes" or "1" for a bool, and 99999999999 is above int's maximum of 2147483647.
    /// </summary>
    public static TheoryData<string, string, object, object, string?> Conversions => new()
    {
        // stored text, read as, default, result, error line (none when the text converts)
        { "7", "Int", -1, 7, null },
        { "-12", "Long", -1L, -12L, null },
        { "1.5E3", "Float", -1f, 1500f, null },
        { "0.25", "Float", -1f, 0.25f, null },
        { "TRUE", "Bool", false, true, null },
        { "false", "Bool", true, false, null },
        { "x", "Int", -1, -1, "Converter failed." },
        { " 7", "Int", -1, -1, "Converter failed." },
        { "7.0", "Long", -1L, -1L, "Converter failed." },
        { "1,5", "Float", -1f, -1f, "Converter failed." },
        { "yes", "Bool", false, false, "Converter failed." },
        { "1", "Bool", false, false, "Converter failed." },
        { "99999999999", "Int", -1, -1, "Converter failed." },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void A_text_pair_is_parsed_as_the_kind_asked_for(string stored, string kind, object def, object result, string? error)
    {
        var adapter = new SqlitePrefsAdapter(string.Empty);
        adapter.SetString("k", stored, false);

        object read = kind switch
        {
            "Int" => adapter.GetInt("k", (int)def),
            "Long" => adapter.GetLong("k", (long)def),
            "Float" => adapter.GetFloat("k", (float)def),
            _ => adapter.GetBool("k", (bool)def),
        };

        Assert.Equal(result, read);
        Assert.Equal(error != null, Logged(LogChannel.Error, "Converter failed."));
    }

    /// <summary>
    /// Only text is parsed on the way out. An int row asked for as long gives the default too,
    /// although both kinds share a column, and the failed reads leave the row as it was.
    /// </summary>
    [Fact]
    public void A_pair_of_another_kind_than_text_is_not_converted()
    {
        var adapter = new SqlitePrefsAdapter(string.Empty);
        adapter.SetInt("k", 5, false);

        Assert.Equal("d", adapter.GetString("k", "d"));
        Assert.Equal(-1L, adapter.GetLong("k", -1L));
        Assert.False(adapter.GetBool("k", false));

        Assert.True(Logged(LogChannel.Error, "Prefs key 'k' cannot be converted from System.Int32 to System.String."));
        Assert.True(Logged(LogChannel.Error, "Prefs key 'k' cannot be converted from System.Int32 to System.Int64."));
        Assert.Equal(5, adapter.GetInt("k", 0));
        Assert.Equal(5, adapter["k", null]);
    }

    /// <summary>
    /// A row that exists with a NULL text is different from no row: the first gives null, the
    /// second the caller's default. Read as an int, the missing text cannot be parsed and the
    /// default of 7 comes back with an error.
    /// </summary>
    [Fact]
    public void A_text_pair_without_a_value_reads_as_no_value_not_as_the_default()
    {
        var adapter = new SqlitePrefsAdapter(string.Empty);
        adapter.SetString("k", null, false);

        Assert.True(adapter.HasKey("k"));
        Assert.Null(adapter.GetString("k", "default"));
        Assert.Null(adapter["k", "default"]);
        Assert.Equal(7, adapter.GetInt("k", 7));
        Assert.True(Logged(LogChannel.Error, "Converter failed."));
        Assert.Equal("default", adapter.GetString("missing", "default"));
    }

    [Fact]
    public void Booleans_and_floats_round_trip_exactly()
    {
        var adapter = new SqlitePrefsAdapter(string.Empty);
        adapter.SetBool("on", true, false);
        adapter.SetBool("off", false, false);
        // The values include the largest float, the smallest positive one and fractions with no
        // exact binary form. SQLite keeps REAL as a 64-bit number, which holds each float exactly,
        // so equality needs no tolerance.
        foreach (var value in new[] { 0.1f, -1e-30f, float.MaxValue, float.Epsilon, 1f / 3f })
        {
            adapter.SetFloat("f", value, false);
            Assert.Equal(value, adapter.GetFloat("f", float.NaN));
            Assert.Equal(value, adapter["f", null]);
        }

        Assert.True(adapter.GetBool("on", false));
        Assert.False(adapter.GetBool("off", true));
        Assert.Equal(true, adapter["on", null]);
        Assert.Equal(false, adapter["off", null]);
        Assert.Equal(1L, StoredRow("on")["boolValue"]);
        Assert.Equal(0L, StoredRow("off")["boolValue"]);
    }

    /// <summary>
    /// The keys contain quotes, a statement separator and a comment mark. If "x' OR '1'='1" went
    /// into the SQL unescaped, its condition would match each row, so the "other" row shows that a
    /// read or removal stays with its own key.
    /// </summary>
    [Theory]
    [InlineData("it's")]
    [InlineData("''")]
    [InlineData("x' OR '1'='1")]
    [InlineData("semi;colon -- dash")]
    public void A_key_with_quotes_is_written_found_read_and_removed_like_any_other(string key)
    {
        var adapter = new SqlitePrefsAdapter(string.Empty);
        adapter.SetInt("other", 1, false);
        adapter.SetInt(key, 3, false);

        Assert.True(adapter.HasKey(key));
        Assert.Equal(3, adapter.GetInt(key, 0));
        Assert.Contains(key, adapter.GetKeys());

        adapter.Remove(key);
        Assert.False(adapter.HasKey(key));
        Assert.Equal(0, adapter.GetInt(key, 0));
        Assert.Equal(1, adapter.GetInt("other", 0));
        Assert.Equal(new object[] { "other" }, adapter.GetKeys());
    }

    [Fact]
    public void Writing_another_kind_replaces_the_row_and_clears_the_old_column()
    {
        var adapter = new SqlitePrefsAdapter(string.Empty);
        adapter.SetInt("k", 1, false);

        adapter.SetString("k", "s", false);

        Assert.Equal(Row(2, stringValue: "s"), Columns(StoredRow("k")));
        Assert.Equal("s", adapter.GetString("k", null));
        Assert.Equal(new object[] { "k" }, adapter.GetKeys());
    }

    [Fact]
    public void Remove_and_delete_all_take_rows_away_whatever_their_prefix()
    {
        var adapter = new SqlitePrefsAdapter("p_");
        var plain = new SqlitePrefsAdapter(string.Empty);
        adapter.SetInt("a", 1, false);
        plain.SetInt("a", 2, false);

        adapter.Remove("a");
        adapter.Remove("never");
        Assert.False(adapter.HasKey("a"));
        Assert.True(plain.HasKey("a"));

        adapter.SetInt("b", 1, false);
        // Unlike Remove, which works on the prefixed key "p_a", DeleteAll ignores the prefix and
        // takes the other adapter's rows too. The table stays usable for the write that follows.
        adapter.DeleteAll();
        Assert.Empty(plain.GetKeys());
        Assert.Empty(adapter.GetKeys());
        adapter.SetInt("c", 3, false);
        Assert.Equal(3, adapter.GetInt("c", 0));
    }

    /// <summary>
    /// The table stores an enumeration key by name alone, so DayOfWeek.Friday and "Friday" are the
    /// same pair, and GetKeys returns the string. Two enums with a member of the same name would
    /// share one row.
    /// </summary>
    [Fact]
    public void Enumeration_keys_are_filed_under_their_names()
    {
        var adapter = new SqlitePrefsAdapter(string.Empty);
        adapter.SetBool(DayOfWeek.Friday, true, false);

        Assert.True(adapter.GetBool("Friday", false));
        Assert.True(adapter.GetBool(DayOfWeek.Friday, false));
        Assert.Equal(new object[] { "Friday" }, adapter.GetKeys());
    }

    /// <summary>
    /// Two outcomes are covered. A type that is no number, or a value that does not fit its type,
    /// reads as absent and gives the default; 1099511627776, for example, is 2 to the 40th and too
    /// large for an int. A type number the getters do not handle, such as 9, is logged but the
    /// stringValue is still returned.
    /// </summary>
    public static TheoryData<string, string, string, object, object> DamagedRows => new()
    {
        // the stored type and value columns as SQL, the read, the logged fragment, default, result
        { "'x', NULL, 5", "Int", "has a damaged row, read as absent: its type 'x' is not a number", -1, -1 },
        { "1.5, NULL, 5", "Int", "has a damaged row, read as absent: its type '1.5' is not a number", -1, -1 },
        { "0, NULL, 1099511627776", "Int", "error during GetSqliteBoxedValue(1099511627776. Int)", -1, -1 },
        { "0, NULL, 'abc'", "Int", "error during GetSqliteBoxedValue(abc. Int)", -1, -1 },
        { "0, NULL, NULL", "Int", "has a damaged row, read as absent: its value is not of the kind of type Int", -1, -1 },
        { "4, NULL, 2.5", "Long", "error during GetSqliteBoxedValue(2.5. Long)", -1L, -1L },
        { "3, NULL, NULL", "Bool", "has a damaged row, read as absent: its value is not of the kind of type Bool", true, true },
        { "9, 'kept as text', NULL", "String", "DataType is not known for field name: 9", "d", "kept as text" },
        { "5, 'object pair', NULL", "Object", "DataType is not known for field name: Object", "d", "object pair" },
    };

    [Theory]
    [MemberData(nameof(DamagedRows))]
    public void A_damaged_row_ends_the_read_normally(string columns, string kind, string logged, object def, object result)
    {
        var adapter = new SqlitePrefsAdapter(string.Empty);
        // The third fragment value goes into the column that the tested type reads. The first case
        // becomes VALUES ('k', 'x', NULL, 5, 0, 1) with 5 in intValue.
        var valueColumn = kind == "Bool" ? "boolValue" : "intValue";
        Insert("INSERT INTO KeyValuePair (key, type, stringValue, " + valueColumn + ", updatedAt, revision) VALUES ('k', " + columns + ", 0, 1);");

        object? read = kind switch
        {
            "Int" => adapter.GetInt("k", (int)def),
            "Long" => adapter.GetLong("k", (long)def),
            "Bool" => adapter.GetBool("k", (bool)def),
            "String" => adapter.GetString("k", (string)def),
            _ => adapter["k", def],
        };

        Assert.Equal(result, read);
        Assert.True(Log.Contains(logged), "logged: " + logged);
        Assert.Equal(result, adapter["k", def]);
    }

    /// <summary>
    /// SQLite does not by default force a column to its declared type, so other programs can leave
    /// a 7 or the text 'TRUE' in boolValue. The defaults are the opposite of each expected result,
    /// so a fallback would show.
    /// </summary>
    [Fact]
    public void A_bool_written_by_another_program_as_a_number_counts_as_true_unless_zero()
    {
        var adapter = new SqlitePrefsAdapter(string.Empty);
        Insert("INSERT INTO KeyValuePair (key, type, boolValue, updatedAt, revision) VALUES ('seven', 3, 7, 0, 1), ('zero', 3, 0, 0, 1), ('word', 3, 'TRUE', 0, 1);");

        Assert.True(adapter.GetBool("seven", false));
        Assert.False(adapter.GetBool("zero", true));
        Assert.True(adapter.GetBool("word", false));
    }

    [Fact]
    public void Without_a_database_every_call_logs_the_guard_and_answers_its_default()
    {
        // A directory at the file's path makes opening fail.
        Directory.CreateDirectory(DbPath);
        var adapter = new SqlitePrefsAdapterFuture();
        Assert.True(Logged(LogChannel.Error, "Initializing of SQLite Database is failed with following error"));
        Log.Clear();

        adapter.SetInt("a", 1, true);
        adapter.SetFloat("a", 1, true);
        adapter.SetLong("a", 1, true);
        adapter.SetString("a", "x", true);
        adapter.SetBool("a", true, true);
        adapter["a"] = 1;
        adapter.Remove("a");
        adapter.DeleteAll();
        Assert.Empty(adapter.GetKeys());
        Assert.False(adapter.HasKey("a"));
        Assert.Equal(4, adapter.GetInt("a", 4));
        Assert.Equal(4L, adapter.GetLong("a", 4));
        Assert.Equal(4f, adapter.GetFloat("a", 4));
        Assert.Equal("d", adapter.GetString("a", "d"));
        Assert.True(adapter.GetBool("a", true));
        Assert.Equal("d", adapter["a", "d"]);
        adapter.PersistData();
        var payload = new Dictionary<string, object?>();
        adapter.FillPayloadForKey("a", payload);

        // Eight calls that write or remove, GetKeys, HasKey and six reads make 8 + 2 + 6 = 16
        // messages, one each. PersistData and FillPayloadForKey add none; a new guarded call in
        // this test changes the number.
        Assert.Equal(16, Log.Entries.Count(e => e.Message.Contains("Cannot use Set, Get nor Delete APIs from SQLitePrefsAdapter because SQLDatabase couldn't initialized.", StringComparison.Ordinal)));
        Assert.Equal("N/A", payload["data"]);
        Assert.True(Directory.Exists(DbPath));
    }

    [Fact]
    public void A_garbage_file_is_left_alone_and_the_adapter_works_without_it()
    {
        var garbage = Enumerable.Range(0, 8192).Select(i => (byte)(i * 131 + 7)).ToArray();
        File.WriteAllBytes(DbPath, garbage);

        var adapter = new SqlitePrefsAdapter(string.Empty);
        adapter.SetInt("a", 1, false);

        Assert.Equal(0, adapter.GetInt("a", 0));
        // The write above must be dropped without touching the file, neither repairing nor
        // replacing it.
        Assert.Equal(garbage, File.ReadAllBytes(DbPath));
        Assert.True(Logged(LogChannel.Error, "Initializing of SQLite Database is failed with following error"));
    }

    [Fact]
    public void After_the_file_is_deleted_a_new_adapter_starts_empty_and_takes_writes()
    {
        var first = new SqlitePrefsAdapter(string.Empty);
        first.SetInt("a", 1, false);

        // The first adapter is still around when its file goes, so the second must not end up on a
        // connection to the deleted file. SQLite can report writes through such a connection as an
        // attempt to write a readonly database, which is the word searched for below.
        SqliteUtilities.DeleteDatabaseFile(SqlitePrefsAdapter.DbName);

        var second = new SqlitePrefsAdapter(string.Empty);
        Assert.Empty(second.GetKeys());
        second.SetInt("b", 2, false);
        Assert.Equal(2, new SqlitePrefsAdapter(string.Empty).GetInt("b", 0));
        Assert.False(Logged(LogChannel.Error, "readonly"));
    }

    [Fact]
    public void An_item_write_takes_the_five_kinds_and_refuses_others()
    {
        var adapter = new SqlitePrefsAdapter(string.Empty);
        adapter["i"] = 1;
        adapter["l"] = 2L;
        adapter["f"] = 0.5f;
        adapter["b"] = false;
        adapter["s"] = "s";
        adapter["n"] = null;

        Assert.Equal(new long[] { 0, 4, 1, 3, 2, 2 }, new[] { "i", "l", "f", "b", "s", "n" }.Select(k => (long)StoredRow(k)["type"]));
        // The indexer chooses the row type from the value's runtime type and has no form for
        // double or enum values, even though enums are accepted as keys.
        Assert.Throws<InvalidCastException>(() => adapter["d"] = 0.5);
        Assert.Throws<InvalidCastException>(() => adapter["e"] = DayOfWeek.Monday);
        Assert.False(adapter.HasKey("d"));
    }

    [Fact]
    public void The_routines_refuse_a_data_type_that_does_not_match_their_value()
    {
        var adapter = new ProbeAdapter();

        Assert.Equal("dataType", Assert.Throws<ArgumentOutOfRangeException>(() => adapter.Write("k", 1, (DataType)9)).ParamName);
        Assert.StartsWith("Invalid DataType", Assert.Throws<ArgumentOutOfRangeException>(() => adapter.Write("k", 1, (DataType)9)).Message, StringComparison.Ordinal);
        Assert.Equal("Invalid T generic type for DataType: Long", Assert.Throws<ArgumentException>(() => adapter.Write("k", 1, DataType.Long)).Message);
        Assert.Equal("Invalid T generic type for DataType: Bool", Assert.Throws<ArgumentException>(() => adapter.Read("k", "d", DataType.Bool)).Message);
        Assert.False(adapter.HasKey("k"));
    }

    /// <summary>
    /// Opens WriteValue and ReadValue to the test with T and DataType given separately. The typed
    /// setters and getters take no DataType, so a mismatched pair can't be made through them.
    /// </summary>
    private sealed class ProbeAdapter() : SqlitePrefsAdapter(string.Empty)
    {
        public void Write<T>(object key, T value, DataType type) => WriteValue(key, value, type);

        public T Read<T>(object key, T def, DataType type) => ReadValue(key, def, type);
    }

    [Fact]
    public void Migration_copies_every_pair_once_and_marks_the_source()
    {
        var store = new PreferenceStore(Path.Combine(Host.DataFolder, "source-prefs.json"));
        var source = new PlayerPrefsAdapter(false, string.Empty, store);
        source.SetInt("i", 3, false);
        source.SetLong("l", 1L << 33, false);
        source.SetFloat("f", 0.75f, false);
        source.SetString("s", "it's", false);
        source.SetBool("b", true, false);
        var target = new SqlitePrefsAdapter(string.Empty);

        // The second argument false means a marked source is skipped; true copies again regardless
        // of the mark.
        target.MigrateFrom(source, false);

        Assert.Equal(new object?[] { 3, 1L << 33, 0.75f, "it's", true }, new[] { "i", "l", "f", "s", "b" }.Select(k => target[k, null]));
        // The marker is written to the source, where the next call looks for it, and not to the
        // target.
        Assert.False(target.HasKey(SqlitePrefsAdapter.MigrationCompletedKey));
        Assert.True(source.GetBool(SqlitePrefsAdapter.MigrationCompletedKey, false));
        Assert.True(new PlayerPrefsAdapter(false, string.Empty, new PreferenceStore(Path.Combine(Host.DataFolder, "source-prefs.json")))
            .GetBool(SqlitePrefsAdapter.MigrationCompletedKey, false), "the marker is saved in the source");

        source.SetInt("i", 4, false);
        target.MigrateFrom(source, false);
        Assert.True(Logged(LogChannel.Warning, "Adapter PlayerPrefsAdapter already migrated"));
        Assert.Equal(3, target.GetInt("i", 0));

        target.MigrateFrom(source, true);
        Assert.Equal(4, target.GetInt("i", 0));
        // By now the marker is an ordinary key in the source, so the forced copy carries it over
        // with the rest.
        Assert.True(target.GetBool(SqlitePrefsAdapter.MigrationCompletedKey, false));

        var empty = new PlayerPrefsAdapter(false, string.Empty, new PreferenceStore(Path.Combine(Host.DataFolder, "empty-prefs.json")));
        target.MigrateFrom(empty, false);
        Assert.True(Logged(LogChannel.Warning, "There is no data to migrate from " + empty));
    }

    [Fact]
    public void The_statistics_collector_dumps_each_write_and_reports_a_read_that_differs()
    {
        LogEverything();
        // This adapter remembers what it last wrote per key and compares it with the next read.
        var adapter = new SqlitePrefsAdapterFuture();
        adapter.SetInt("k", 5, false);

        Assert.True(Logged(LogChannel.Log, "Setting value for Key (FIRST TIME): k"));
        Assert.True(Logged(LogChannel.Log,
            "[DataStatsCollector] Dump: { \n\tKey = k, \n\tValue = 5, \n\tValueType = System.Int32, \n\tDataType = Int, \n\tSqliteFieldName = intValue, "
            + "\n\tSqliteFieldType = Int, \n\tFilteredValue = 5, \n\tFilteredValueType = System.Int32, \n\tRevision = 1 \n}\n"));

        // Another program changes the row behind the adapter's back.
        new SqlitePrefsAdapter(string.Empty).SetInt("k", 6, false);
        Log.Clear();
        Assert.Equal(6, adapter.GetInt("k", 0));
        Assert.True(Logged(LogChannel.Error, "Value is not matching with the database value for Key: k FinalValue: 6 FinalValueType: System.Int32 -> CompareValue: 5"));
        // A read dumps the raw column value, which SQLite delivers as a 64-bit integer, so the
        // type is Int64 here and Int32 in the dump of the write.
        Assert.True(Logged(LogChannel.Log, "\n\tValue = 6, \n\tValueType = System.Int64, \n\tDataType = Int, \n\tSqliteFieldName = intValue"));

        // Only the first read after a write compares.
        Log.Clear();
        Assert.Equal(6, adapter.GetInt("k", 0));
        Assert.False(Logged(LogChannel.Error, "Value is not matching"));

        adapter.SetInt("k", 7, false);
        Assert.True(Logged(LogChannel.Log, "Setting value for Key: k"));
        Log.Clear();
        Assert.Equal(7, adapter.GetInt("k", 0));
        Assert.Equal("d", adapter.GetString("k", "d"));
        Assert.False(Logged(LogChannel.Error, "Value is not matching"));
        Assert.True(Logged(LogChannel.Error, "Value Data Type is not matching with the database value for Key: k Requested DataType: String"));
    }

    [Fact]
    public void The_future_adapter_fills_a_failure_payload_from_what_it_saw()
    {
        var adapter = new SqlitePrefsAdapterFuture();
        Assert.Equal("Sqlite", adapter.Name);

        var unknown = new Dictionary<string, object?> { ["data"] = "old" };
        adapter.FillPayloadForKey("k", unknown);
        Assert.Equal(new Dictionary<string, object?> { ["data"] = "N/A" }, unknown);

        adapter.SetInt("k", 5, false);
        var written = new Dictionary<string, object?> { ["adapter"] = "Sqlite", ["data_type"] = "old" };
        adapter.FillPayloadForKey("k", written);
        Assert.Equal(new Dictionary<string, object?>
        {
            ["adapter"] = "Sqlite",
            ["data_type"] = "System.Int32",
            ["data"] = "5",
            ["sqlite_field_name"] = "intValue",
            ["sqlite_field_type"] = "Int",
            ["data_revision"] = "1",
        }, written);

        adapter.GetInt("k", 0);
        var read = new Dictionary<string, object?>();
        adapter.FillPayloadForKey("k", read);
        // After a read the payload describes the raw value from the database, a 64-bit integer,
        // and no longer the int that was written.
        Assert.Equal("System.Int64", read["data_type"]);

        adapter.SetString("n", null, false);
        var noValue = new Dictionary<string, object?>();
        adapter.FillPayloadForKey("n", noValue);
        // A written null is spelled "NULL", while the same null read back is DBNull, whose text is
        // empty.
        Assert.Equal(("NULL", "NULL", "stringValue", "String"), ((string)noValue["data"]!, (string)noValue["data_type"]!, (string)noValue["sqlite_field_name"]!, (string)noValue["sqlite_field_type"]!));
        adapter.GetString("n", "d");
        adapter.FillPayloadForKey("n", noValue);
        Assert.Equal(("", "System.DBNull"), ((string)noValue["data"]!, (string)noValue["data_type"]!));
    }

    [Fact]
    public void Beside_the_preference_store_it_serves_as_a_future_adapter_of_the_persistency_service()
    {
        var store = new PreferenceStore(Path.Combine(Host.DataFolder, "prefs.json"));
        var future = new SqlitePrefsAdapterFuture();
        // The first adapter answers the callers; the second gets the same writes and has its reads
        // compared.
        var service = new PersistencyService([new PlayerPrefsAdapter(false, string.Empty, store), future]);
        service.Awake();
        service.Start();
        var failures = new List<IReadOnlyDictionary<string, object?>>();
        service.OnAdapterFailed += (_, e) => failures.Add(e.Payload);

        service.SetInt("score", 10, true);
        service.SetString("name", "it's me", true);
        Assert.Equal(10, service.GetInt("score", 0));
        Assert.Equal("it's me", service.GetString("name", null));
        Assert.Equal(10, future.GetInt("score", 0));
        Assert.Empty(failures);

        new SqlitePrefsAdapter(string.Empty).SetInt("score", 11, false);
        // The caller still gets 10 from the preference store; the difference surfaces as the
        // event. In its payload actual_data is the answer given and data is what the SQLite
        // adapter read.
        Assert.Equal(10, service.GetInt("score", 0));

        var payload = Assert.Single(failures);
        Assert.Equal("Sqlite", payload["adapter"]);
        Assert.Equal("score", payload["storage_key"]);
        Assert.Equal("10", payload["actual_data"]);
        Assert.Equal("11", payload["data"]);
        Assert.Equal("intValue", payload["sqlite_field_name"]);
    }

    [Fact]
    public void A_writer_killed_again_and_again_leaves_every_pair_it_reported()
    {
        var writerDll = Path.Combine(AppContext.BaseDirectory, "Tumbra.SqlitePrefsWriter.dll");
        Assert.True(File.Exists(writerDll), "the writer tool is built beside the tests");
        var random = new Random(20261228);
        long reported = 0;

        for (var round = 0; round < 5; round++)
        {
            var lines = RunAndKill(writerDll, random.Next(20, 300));
            Assert.NotEmpty(lines);
            // A restarted writer goes on after the last committed pair, so the first number of a
            // round is the previous last plus one.
            Assert.Equal(reported + 1, lines[0]);
            Assert.Equal(Enumerable.Range(0, lines.Count).Select(i => lines[0] + i), lines);
            reported = lines[^1];

            var adapter = new SqlitePrefsAdapter(Tumbra.SqlitePrefsWriter.Program.Prefix);
            var last = adapter.GetInt(Tumbra.SqlitePrefsWriter.Program.LastKey, 0);
            // The writer reports a pair after committing it, so a kill in between leaves the
            // database ahead. If 57 was the last line and 58 is stored, that is fine and the next
            // round starts at 59; the database being behind would mean lost data.
            Assert.True(last >= reported, $"round {round}: last {last}, reported {reported}");
            // Starts at 1 and not at this round's first pair, so damage to older rows by a later
            // kill is found too.
            for (long n = 1; n <= reported; n++)
            {
                Assert.Equal(Tumbra.SqlitePrefsWriter.Program.ValueOf(n), adapter["p" + n, null]);
            }

            // A pair after the last report may have been committed too, but never torn.
            reported = last;
        }
    }

    private List<long> RunAndKill(string writerDll, int writeMilliseconds)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet", [writerDll, "pairs", Host.DataFolder])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var child = System.Diagnostics.Process.Start(start)!;
        var lines = new List<long>();
        // Waiting for the first line starts the timer only once a pair is written, so slow process
        // start-up can't lead to an empty round.
        var first = child.StandardOutput.ReadLine();
        Assert.NotNull(first);
        lines.Add(long.Parse(first, System.Globalization.CultureInfo.InvariantCulture));
        // Reading begins before the wait; otherwise a full pipe would block the writer and the
        // kill would hit an idle process.
        var rest = child.StandardOutput.ReadToEndAsync();
        Thread.Sleep(writeMilliseconds);
        child.Kill();
        child.WaitForExit();

        // Every whole line was written after its pair was committed; a line cut by the kill is not counted.
        var text = rest.GetAwaiter().GetResult();
        var parts = text.Split('\n');
        // Split leaves whatever follows the last newline as the final part: "" after a whole line,
        // or a fragment. "5\n6\n7" gives 5 and 6, and the 7 may be the start of 71.
        foreach (var part in parts[..^1])
        {
            lines.Add(long.Parse(part, System.Globalization.CultureInfo.InvariantCulture));
        }

        return lines;
    }

    private sealed class FixedClock(DateTime utc) : IDateTimeProvider
    {
        public DateTime Now => utc.ToLocalTime();

        public DateTime UtcNow => utc;
    }
}
