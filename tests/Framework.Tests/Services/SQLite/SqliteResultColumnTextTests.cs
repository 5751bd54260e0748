/*
 * Pins the text of result columns, SQL functions, CASE expressions and the ordering and grouping
 * scopes. A table of named chains compares whole statements, with two small helpers that supply
 * the common start of a chain and the common frame of the expected text. The last two tests
 * replace the statement with a recorder as the parent, so they can see when a scope hands over its
 * text, through which method, and in what form.
 */
using Velmora.Framework.Services.SQLite;
using Xunit;

namespace Tumbra.Framework.Tests.Services.SQLite;

/// <summary>Result columns, SQL functions, CASE, and the ORDER BY and GROUP BY scopes.</summary>
public sealed class SqliteResultColumnTextTests
{
    /// <summary>
    /// Wraps the expected columns in the frame of a statement on table t, so Columns("a", "b")
    /// gives SELECT a, b, then FROM t and two line feeds. It does not fit a statement without
    /// columns, which has a star and a trailing space; such cases write their text in full.
    /// </summary>
    private static string Columns(params string[] columns) => "SELECT " + string.Join(", ", columns) + "\nFROM t\n\n";

    /// <summary>
    /// Starts a new statement on each call, so cases share no columns. The End() that closes this
    /// scope returns the statement, from which the text is taken.
    /// </summary>
    private static ISelectFields<ISelect> Fields() => new SqliteQueryBuilder().Select("t", null).Fields();

    /// <summary>
    /// Has milliseconds on purpose of the check: the expected literals end at second 05, so the
    /// fraction must be cut in function arguments and CASE branches too.
    /// </summary>
    private static readonly DateTime Moment = new(2020, 1, 2, 3, 4, 5, 678);

    /// <summary>
    /// A function object gets its name first and its column later. In
    /// Sum().IfNull("score").SetExpr(0, "total"), SetExpr completes IFNULL(score, 0), the sum wraps
    /// it, and the alias goes outside: SUM(IFNULL(score, 0)) AS total. The first End() then leaves
    /// the sum and the second leaves the columns. Functions filled directly by SetField or SetExpr
    /// return to the columns without an End(). In a CASE, Else closes the expression as End() does,
    /// so a chain uses one or the other.
    /// </summary>
    private static readonly Dictionary<string, (Func<ISqliteCommandBuilder> Build, string Text)> Cases = new()
    {
        ["Field with an alias"] = (() => Fields().Field("id", "user_id").End(), Columns("id AS user_id")),
        ["Field with a table alias and no alias"] = (() => Fields().Field("u", "email", null).End(), Columns("u.email")),
        ["Field with an empty alias"] = (() => Fields().Field("u", "email", "").End(), Columns("u.email")),
        ["Count"] = (() => Fields().Count("*", "n").End(), Columns("COUNT(*) AS n")),
        ["Sum with a table alias"] = (() => Fields().Sum("s", "score", "total").End(), Columns("SUM(s.score) AS total")),
        ["the other aggregates"] = (
            () => Fields().Distinct("a", null).Avg("t", "b", "m").Max("c", "hi").Min("t", "d", null).End(),
            Columns("DISTINCT(a)", "AVG(t.b) AS m", "MAX(c) AS hi", "MIN(t.d)")),
        ["Batch"] = (() => Fields().Batch("u", ["id", "email"]).End(), Columns("u.id", "u.email")),
        ["Batch without a table alias"] = (() => Fields().Batch(null, ["id"]).End(), Columns("id")),
        ["GroupConcat with a separator"] = (() => Fields().GroupConcat("name", ";", "names").End(), Columns("GROUP_CONCAT(name, ';') AS names")),
        ["GroupConcat with an empty separator"] = (() => Fields().GroupConcat("name", "", "names").End(), Columns("GROUP_CONCAT(name) AS names")),
        ["GroupConcat with an absent separator and a table alias"] = (
            () => Fields().GroupConcat("p", "name", null, null).End(),
            Columns("GROUP_CONCAT(p.name)")),
        ["GroupConcat as a function object"] = (
            () => Fields().GroupConcat("', '").SetField("name", "names").End(),
            Columns("GROUP_CONCAT(name, ''', ''') AS names")),
        ["IfNull inside Sum"] = (
            () => Fields().Sum().IfNull("score").SetExpr(0, "total").End().End(),
            Columns("SUM(IFNULL(score, 0)) AS total")),
        ["NullIf with a table alias inside Max, argument a column"] = (
            () => Fields().Max().NullIf("s", "score").SetField("t", "zero", "m").End().End(),
            Columns("MAX(NULLIF(s.score, t.zero)) AS m")),
        ["IfNull inside Count, argument a text"] = (
            () => Fields().Count().IfNull(null, "name").SetExpr("n/a", null).End().End(),
            Columns("COUNT(IFNULL(name, 'n/a'))")),
        ["Substr"] = (() => Fields().Substr(1, 3).SetField("name", "short").End(), Columns("SUBSTR(name, 1, 3) AS short")),
        ["Upper of a text"] = (() => Fields().Upper().SetExpr("abc", null).End(), Columns("UPPER('abc')")),
        ["Lower and Length"] = (
            () => Fields().Lower().SetField("u", "name", "low").Length().SetField("name", null).End(),
            Columns("LOWER(u.name) AS low", "LENGTH(name)")),
        ["Trim, Ltrim, Rtrim"] = (
            () => Fields().Trim(" ").SetField("a", null).Ltrim("x'").SetField("b", null).Rtrim("").SetField("c", null).End(),
            Columns("TRIM(a, ' ')", "LTRIM(b, 'x''')", "RTRIM(c, '')")),
        ["Replace and Instr"] = (
            () => Fields().Replace("a", "b").SetField("n", "r").Instr("@").SetField("mail", "at").End(),
            Columns("REPLACE(n, 'a', 'b') AS r", "INSTR(mail, '@') AS at")),
        ["Coalesce"] = (() => Fields().Coalesce(["x", "y"]).SetField("a", "c").End(), Columns("COALESCE(a, 'x', 'y') AS c")),
        ["IfNull and NullIf as functions"] = (
            () => Fields().IfNull("0").SetField("a", null).NullIf("").SetField("b", null).End(),
            Columns("IFNULL(a, '0')", "NULLIF(b, '')")),
        ["Strftime"] = (() => Fields().Strftime("%Y", []).SetField("ts", null).End(), Columns("STRFTIME('%Y', ts)")),
        ["Strftime with modifiers"] = (
            () => Fields().Strftime("%s", ["unixepoch", "localtime"]).SetField("ts", "s").End(),
            Columns("STRFTIME('%s', ts, 'unixepoch', 'localtime') AS s")),
        ["Date"] = (() => Fields().Date(["+1 day"]).SetField("ts", null).End(), Columns("DATE(ts, '+1 day')")),
        ["Time and DateTime"] = (
            () => Fields().Time([]).SetField("ts", null).DateTime(["start of day", "+2 hours"]).SetExpr(Moment, "d").End(),
            Columns("TIME(ts)", "DATETIME('2020-01-02 03:04:05', 'start of day', '+2 hours') AS d")),
        ["Expr takes its argument as the column"] = (() => Fields().Expr().SetField("price", "p").End(), Columns("price AS p")),
        ["Expr of literals"] = (
            () => Fields().Expr().SetExpr(true, "yes").Expr().SetExpr(2.5f, null).Expr().SetExpr(1e-5, "tiny").Expr().SetExpr(-7, null).End(),
            Columns("1 AS yes", "2.5", "1E-05 AS tiny", "-7")),
        ["Abs and Round"] = (
            () => Fields().Abs().SetField("d", null).Round(2).SetField("p", "r").End(),
            Columns("Abs(d)", "Round(p, 2) AS r")),
        ["CASE with ELSE"] = (
            () => Fields().Case<SqlValue>("level", "tier").When(1, "low").When(2, "high").Else("mid").End(),
            Columns("CASE level WHEN 1 THEN 'low' WHEN 2 THEN 'high' ELSE 'mid' END AS tier")),
        ["CASE without ELSE"] = (
            () => Fields().Case<SqlValue>("level", "tier").When(1, "low").When(2, "high").End().End(),
            Columns("CASE level WHEN 1 THEN 'low' WHEN 2 THEN 'high' END AS tier")),
        ["CASE of one declared type, with a table alias and no alias"] = (
            () => Fields().Case<int>("t", "lvl", null).When(1, 10).End().Case<bool>("on", "b").Else(false).End(),
            Columns("CASE t.lvl WHEN 1 THEN 10 END", "CASE on ELSE 0 END AS b")),
        ["CASE of date-times and texts with quotes"] = (
            () => Fields().Case<string>("name", null).When("O'Brien", "it's").End().Case<DateTime>("ts", null).When(Moment, Moment).End().End(),
            Columns("CASE name WHEN 'O''Brien' THEN 'it''s' END", "CASE ts WHEN '2020-01-02 03:04:05' THEN '2020-01-02 03:04:05' END")),
        ["JulianDay"] = (() => Fields().JulianDay("jd").End(), Columns("JulianDay() AS jd")),
        ["Random without an alias"] = (() => Fields().Random(null).End(), Columns("Random()")),
        ["columns keep their call order across scopes and arrays"] = (
            () => new SqliteQueryBuilder().Select("t", null).Fields(["a"]).Fields().Field("b", null).Count("c", null).End()
                .Fields(["d"]).Fields().Random("r").End(),
            Columns("a", "b", "COUNT(c)", "d", "Random() AS r")),
        ["an empty column scope changes nothing"] = (() => Fields().End(), "SELECT * \nFROM t\n\n"),
        ["ordering scope"] = (
            () => new SqliteQueryBuilder().Select("t", null).OrderBy().Asc("name").Desc("s", "score").Random().End(),
            "SELECT * \nFROM t\nORDER BY \n\tname ASC, s.score DESC, RANDOM() \n\n"),
        ["ordering scope beside plain items"] = (
            () => new SqliteQueryBuilder().Select("t", null).OrderBy("a", OrderType.ASC).OrderBy().Asc("u", "b").Desc("c").End(),
            "SELECT * \nFROM t\nORDER BY \n\ta ASC, u.b ASC, c DESC \n\n"),
        ["grouping scope"] = (
            () => new SqliteQueryBuilder().Select("t", null).GroupBy().SetField("user_id").SetField("t", "day").End(),
            "SELECT * \nFROM t\nGROUP BY \n\tuser_id, t.day\n \n\n"),
    };

    /// <summary>
    /// Reads the names from the table, so a new entry becomes a test case without any change here.
    /// </summary>
    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_column_chain_gives_its_exact_text(string name)
    {
        var (build, text) = Cases[name];
        // The chain is built here, while the expected text was already put together when the table
        // was filled.
        Assert.Equal(text, build().GetCommandText());
    }

    [Fact]
    public void A_function_takes_its_argument_once()
    {
        var statement = new SqliteQueryBuilder();
        var fields = statement.Select("t", null).Fields();
        // Held in a variable so it can be called again; in a normal chain the next call is already
        // on the column scope.
        var count = fields.Count();
        // This first call uses up the function object and adds COUNT(id) to the open column scope.
        count.SetField("id", null);

        var failure = Assert.Throws<InvalidOperationException>(() => count.SetField("id", null));
        Assert.Equal("This method is already used.", failure.Message);
        // The limit is shared by all ways of giving the argument: a column set before also blocks
        // a literal.
        Assert.Throws<InvalidOperationException>(() => count.SetExpr(1, "again"));
        // The nested function is blocked as well. The check covers both calls in the chain and
        // does not tell which of them throws.
        Assert.Throws<InvalidOperationException>(() => count.IfNull("x").SetExpr(0, null));

        // The scope is still usable after the three failures, and ending it passes on what it had
        // collected.
        fields.End();
        // One column is left, so the refused calls added nothing, not even in part.
        Assert.Equal(Columns("COUNT(id)"), statement.GetCommandText());
    }

    [Fact]
    public void Scopes_hand_their_text_to_the_parent_only_at_the_end()
    {
        // Stands in for the statement as parent and lists the calls it receives, each with the
        // method name, the sender kind and the text.
        var recorder = new TextRecorder();
        var fields = new SelectFields<TextRecorder>(recorder);
        // Two finished columns are now in the scope, and the recorder must still be empty, as the
        // scope itself has not been ended.
        fields.Field("a", null).Sum().SetField("b", "s");
        Assert.Empty(recorder.Pieces);
        Assert.Same(recorder, fields.Parent);

        // End() must return the very same parent object, as the rest of a chain depends on it.
        Assert.Same(recorder, fields.End());
        new SelectOrderBy<TextRecorder>(recorder).Asc("a").End();
        new SelectGroupBy<TextRecorder>(recorder).SetField("g").End();

        // There is one call per scope, in the order the scopes were ended. Both columns arrive
        // together, and SUM(b) already carries its alias, because the column scope adds it before
        // handing over.
        Assert.Equal(
            new[]
            {
                ("ApplySelectFields", SenderKind.SelectFields, "a | SUM(b) AS s"),
                ("ApplySelectOrderBy", SenderKind.OrderBy, "a ASC"),
                ("ApplySelectGroupBy", SenderKind.GroupBy, "g"),
            },
            recorder.Pieces);
    }

    [Fact]
    public void Function_objects_hand_the_completed_call_with_its_alias()
    {
        var recorder = new TextRecorder();
        // The inner call is completed first and then wrapped: 0.5 fills IFNULL(t.score, 0.5),
        // which becomes the argument of SUM. With a null alias the recorded text has no arrow
        // part.
        new SqliteAggregateFunctionParams<TextRecorder>(recorder, "SUM").IfNull("t", "score").SetExpr(0.5, null).End();
        // Created without a function name, so the column goes through bare. SetField hands it over
        // at once, with no End() needed.
        new SqliteFunctionParams<TextRecorder>(recorder).SetField("x", "y");
        // Conditions and results may differ in type because each is converted to SqlValue: true
        // becomes 1, the date a quoted text, and 1.5f a plain number. Else adds the last branch,
        // writes END and hands the expression over.
        new SelectCaseWhenThen<TextRecorder, SqlValue>(recorder, "k", null, "c").When(true, Moment).Else(1.5f);

        // Here the alias travels beside the text, shown after the arrow, and is not yet written as
        // AS; adding it is left to the receiving parent.
        Assert.Equal(
            new[]
            {
                ("ApplySqliteFunction", SenderKind.AggregateFunctionParams, "SUM(IFNULL(t.score, 0.5))"),
                ("ApplySqliteFunction", SenderKind.FunctionParams, "x => y"),
                ("ApplyCaseWhenThen", SenderKind.CaseWhenThen, "CASE k WHEN 1 THEN '2020-01-02 03:04:05' ELSE 1.5 END => c"),
            },
            recorder.Pieces);
    }
}
