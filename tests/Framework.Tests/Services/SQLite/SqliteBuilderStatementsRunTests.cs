/*
 * Runs statements built by SqliteQueryBuilder on a real SQLite engine, so a misplaced blank or
 * quote shows as an exception or a wrong result. xUnit makes a new instance for each test case,
 * and the constructor fills a private in-memory database with a key table and three small related
 * tables. Tests take a text from GetCommandText, pass it to Run and check the rows; one compares
 * texts alone. The connection must stay open for the whole test, as closing it drops the data.
 */
using Microsoft.Data.Sqlite;
using Velmora.Framework.Services.SQLite;
using Xunit;

namespace Tumbra.Framework.Tests.Services.SQLite;

/// <summary>
/// The statements the preference table is read with, as exact texts and run by SQLite on an in-memory table,
/// and a sample of the builder's other shapes, to show the line feeds, tabs and blanks make valid SQL.
/// </summary>
public sealed class SqliteBuilderStatementsRunTests : IDisposable
{
    private const string CreateKeyValuePair =
        "CREATE TABLE IF NOT EXISTS 'KeyValuePair' ('key' TEXT PRIMARY KEY, 'type' INTEGER NOT NULL, 'stringValue' TEXT NULL, "
        + "'intValue' INTEGER NULL, 'boolValue' INTEGER NULL, 'floatValue' REAL NULL, 'updatedAt' INTEGER NOT NULL, "
        + "'revision' INTEGER NOT NULL);";

    /// <summary>
    /// Near misses of one another: the same word with a quote, cut short and without the quote,
    /// then a key holding two quotes and one that reads like a condition. If the builder lost or
    /// doubled a quote wrongly, a lookup would find a neighbour or nothing.
    /// </summary>
    private static readonly string[] StoredKeys = ["p_it's", "p_it", "p_its", "p_''", "b", "x' OR '1'='1"];

    private readonly SqliteConnection _connection = new("Data Source=:memory:");

    public SqliteBuilderStatementsRunTests()
    {
        _connection.Open();
        Execute(CreateKeyValuePair);
        var type = 0;
        foreach (var key in StoredKeys)
        {
            using var insert = _connection.CreateCommand();
            insert.CommandText = "INSERT INTO KeyValuePair (key, type, stringValue, updatedAt, revision) VALUES (@key, 2, @value, 0, 1);";
            insert.Parameters.AddWithValue("@key", key);
            // The blank and running number mark where the key ends. The row of p_it holds "value
            // of p_it 1", so a check for "value of p_it " cannot pass on the row of p_it's.
            insert.Parameters.AddWithValue("@value", "value of " + key + " " + type++);
            insert.ExecuteNonQuery();
        }

        // User 1 has two orders, user 2 has one, and user 3 has none, no email and the only ban.
        // The row counts in Shapes follow from these rows, so a change here means working them out
        // again.
        Execute("CREATE TABLE user (id INTEGER PRIMARY KEY, email TEXT, score REAL, ts TEXT);"
            + "CREATE TABLE orders (user_id INTEGER, ok INTEGER, total REAL);"
            + "CREATE TABLE banned (id INTEGER);"
            + "INSERT INTO user VALUES (1, 'a@x', 1.5, '2020-01-02 03:04:05'), (2, 'b@y', NULL, '2021-06-01 00:00:00'), (3, NULL, 9, NULL);"
            + "INSERT INTO orders VALUES (1, 1, 10), (1, 0, 5), (2, 1, 7);"
            + "INSERT INTO banned VALUES (3);");
    }

    public void Dispose() => _connection.Dispose();

    public static TheoryData<string> Keys() => new(StoredKeys);

    [Theory]
    [MemberData(nameof(Keys))]
    public void The_key_lookup_finds_exactly_its_row(string key)
    {
        var statement = new SqliteQueryBuilder().Select("KeyValuePair", null).Where().Expr("key").Equals(key).End();

        var rows = Run(statement.GetCommandText());

        // A second row would mean that the key's quote had changed the condition. The eight
        // entries below are the table's columns, since Select without Fields asks for all of them.
        var row = Assert.Single(rows);
        Assert.Equal(key, row["key"]);
        Assert.Equal(8, row.Count);
        Assert.StartsWith("value of " + key + " ", (string)row["stringValue"]!);
    }

    [Fact]
    public void The_statements_of_the_preference_table_have_their_exact_texts()
    {
        // Without Fields the first line is "SELECT * " with a blank at its end; a field list, as
        // below, ends without one. The quote in the key comes out doubled, and the statement
        // closes with two line feeds.
        Assert.Equal(
            "SELECT * \nFROM KeyValuePair\nWHERE \n\tkey = 'p_it''s' \n\n",
            new SqliteQueryBuilder().Select("KeyValuePair", null).Where().Expr("key").Equals("p_it's").End().GetCommandText());
        Assert.Equal(
            "SELECT key\nFROM KeyValuePair\nWHERE \n\tkey = 'p_it''s' \n\n",
            new SqliteQueryBuilder().Select("KeyValuePair", null).Fields(["key"]).Where().Expr("key").Equals("p_it's").End()
                .GetCommandText());
        Assert.Equal(
            "SELECT key\nFROM KeyValuePair\n\n",
            new SqliteQueryBuilder().Select("KeyValuePair", null).Fields(["key"]).GetCommandText());
    }

    [Fact]
    public void The_one_column_lookup_answers_whether_a_key_exists()
    {
        string HasKey(string key) => new SqliteQueryBuilder().Select("KeyValuePair", null).Fields(["key"])
            .Where().Expr("key").Equals(key).End().GetCommandText();

        var found = Assert.Single(Run(HasKey("p_it's")));
        Assert.Equal(["key"], found.Keys);
        Assert.Equal("p_it's", found["key"]);
        // This key is not stored. It would be found only if the builder passed its two quotes on
        // unchanged, because SQL reads a doubled quote as one and would look for p_it's.
        Assert.Empty(Run(HasKey("p_it''s")));
        // Pasted in unescaped, this text would close the literal and make the condition true for
        // each row.
        Assert.Empty(Run(HasKey("' OR '1'='1")));
        Assert.Empty(Run(HasKey("missing")));
    }

    [Fact]
    public void The_key_list_returns_every_key_and_only_the_key()
    {
        var rows = Run(new SqliteQueryBuilder().Select("KeyValuePair", null).Fields(["key"]).GetCommandText());

        Assert.All(rows, row => Assert.Single(row));
        // The statement has no ORDER BY, so both sides are sorted before they are compared.
        Assert.Equal(StoredKeys.Order(StringComparer.Ordinal), rows.Select(row => (string)row["key"]!).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Each entry pairs a function, which builds the chain when its test runs, with the rows it
    /// must return. In "every clause" the order (1, 0, 5) fails ok = 1 and user 3 passes through IS
    /// NULL, so three groups remain and Limit(10, 1) skips one: 2. In "sub-queries" the batch lets
    /// users 3 and 1 through and Exists drops 3, who has no order: 1. In "text patterns and ranges"
    /// user 1 scores exactly 1.5, so the match depends on EqualsOr.
    /// </summary>
    private static readonly Dictionary<string, (Func<ISqliteCommandBuilder> Build, int Rows)> Shapes = new()
    {
        ["every clause"] = (
            () => new SqliteQueryBuilder().Select("user", "u").Fields().Field("u", "id", "uid").Sum("o", "total", "spent").End()
                .LeftJoin("orders", "o").Expr("o", "user_id").Equals("u", "id").End()
                .Where().Expr("u", "id").GreaterThan(0).Batch().Expr("o", "ok").Equals(true).Or().Expr("o", "ok").EqualsToNull().End().End().End()
                .GroupBy().SetField("u", "id").End()
                .Having().Count("o", "user_id").Not().LowerThan(0).End()
                .OrderBy().Desc("spent").Asc("u", "id").End()
                .Limit(10, 1),
            2),
        ["sub-queries"] = (
            () => new SqliteQueryBuilder().Select("user", null)
                .Where().Expr("id").Not().Equals(7)
                .Batch().Expr("id").In().Select("banned", null).Fields(["id"]).End().Or(["id = 1"]).End()
                .Exists().Select("orders", "o").Where(["o.user_id = user.id"]).End().End(),
            1),
        ["compound queries"] = (
            () =>
            {
                // The builder is kept so that the text comes from it and not from what End
                // returns. The operators work from left to right: 1, 2, 3 united with 3 stays 1,
                // 2, 3, and taking away the order users 1 and 2 leaves 3, one row.
                var first = new SqliteQueryBuilder();
                first.Select("user", null).Fields(["id"]).Union().Select("banned", null).Fields(["id"]).Except()
                    .Select("orders", null).Fields(["user_id"]).End();
                return first;
            },
            1),
        ["functions and CASE"] = (
            () => new SqliteQueryBuilder().Select("user", null).Fields()
                .Upper().SetField("email", "up").Coalesce(["none"]).SetField("email", "mail").Strftime("%Y", []).SetField("ts", "year")
                .Date(["+1 day"]).SetField("ts", "next").Round(1).SetField("score", null).Abs().SetExpr(-2, "two")
                .Substr(1, 1).SetField("email", "first").Replace("@", " at ").SetField("email", null).JulianDay("jd").Random(null)
                .Case<SqlValue>("id", "tier").When(1, "low").When(2, 2.5).Else(false)
                .Avg().IfNull("score").SetExpr(0, "mean").End()
                .End()
                .GroupBy("id"),
            3),
        ["raw pieces and every join"] = (
            () => new SqliteQueryBuilder().Select("user", "u")
                .InnerJoin("orders", "o", "o.user_id = u.id").CrossJoin("banned", "b").And(["1 = 1"]).End()
                .RightJoin("orders", "r", "r.user_id = u.id").FullOuterJoin("orders", "f").Expr("f", "user_id").Equals("u", "id").End()
                .Where(["u.id > 0"]).Having(["COUNT(*) > 0"]).GroupBy("u", "id").OrderBy("u", "id", OrderType.ASC),
            2),
        ["text patterns and ranges"] = (
            () => new SqliteQueryBuilder().Select("user", null)
                .Where().Expr("email").Like("%@%").Expr("email").Glob("*x").Expr("ts").Between(new DateTime(2020, 1, 1), new DateTime(2020, 12, 31))
                .Expr("score").EqualsOr().GreaterThan(1.5f).End(),
            1),
    };

    public static TheoryData<string> ShapeNames() => new(Shapes.Keys);

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void The_builder_text_runs_as_SQL(string name)
    {
        var (build, rows) = Shapes[name];

        Assert.Equal(rows, Run(build().GetCommandText()).Count);
    }

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Reads the whole result into dictionaries keyed by column name, with null for a database
    /// NULL. Two columns of the same name would share one entry, the later value winning. Invalid
    /// SQL throws here, which is what makes a plain run a test of the syntax.
    /// </summary>
    private List<Dictionary<string, object?>> Run(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<Dictionary<string, object?>>();
        while (reader.Read())
        {
            var row = new Dictionary<string, object?>();
            for (var i = 0; i < reader.FieldCount; i++)
            {
                row[reader.GetName(i)] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            }

            rows.Add(row);
        }

        return rows;
    }
}
