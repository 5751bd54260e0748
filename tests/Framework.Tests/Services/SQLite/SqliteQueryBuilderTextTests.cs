/*
 * Pins the exact text of whole SELECT statements, down to trailing spaces, tabs and line feeds.
 * Fluent chains are kept in a table by name, and one theory builds each chain and compares its
 * text. The other tests keep the statement in a variable, because they look at what it holds after
 * a failure, after its text was taken, or while scopes are still open. In these chains a scope
 * such as Where() or Fields() collects its parts and passes them to its parent at End(), which
 * returns that parent so the chain can go on.
 */
using Velmora.Framework.Services.SQLite;
using Xunit;

namespace Tumbra.Framework.Tests.Services.SQLite;

/// <summary>Whole statements: clause texts, their order, line feeds and tabs, limits, joins and compound queries.</summary>
public sealed class SqliteQueryBuilderTextTests
{
    /// <summary>
    /// Each entry holds a delegate, so no chain runs while the table is filled. Names must be
    /// unique: the indexer form replaces an earlier entry of the same name without an error. Limit
    /// takes the count first and the skip second, but the text has them the other way round:
    /// Limit(10, 20) gives LIMIT 20, 10, and a skip of zero or less is left out, so Limit(5, -3)
    /// gives LIMIT 5. Without fields the first line is SELECT * with a trailing space; with fields
    /// there is none.
    /// </summary>
    private static readonly Dictionary<string, (Func<ISqliteCommandBuilder> Build, string Text)> Cases = new()
    {
        ["worked example"] = (
            () => new SqliteQueryBuilder().Select("KeyValuePair", null).Where().Expr("key").Equals("k").End(),
            "SELECT * \nFROM KeyValuePair\nWHERE \n\tkey = 'k' \n\n"),
        ["empty statement"] = (() => new SqliteQueryBuilder(), "SELECT * \nFROM \n\n"),
        ["table alias"] = (() => new SqliteQueryBuilder().Select("user", "u"), "SELECT * \nFROM user u\n\n"),
        ["empty alias is no alias"] = (() => new SqliteQueryBuilder().Select("user", ""), "SELECT * \nFROM user\n\n"),
        ["second Select replaces the table"] = (
            () => new SqliteQueryBuilder().Select("user", "u").Select("archive", null),
            "SELECT * \nFROM archive\n\n"),
        ["Fields"] = (
            () => new SqliteQueryBuilder().Select("user", null).Fields(["id", "email"]),
            "SELECT id, email\nFROM user\n\n"),
        ["Fields twice append"] = (
            () => new SqliteQueryBuilder().Fields(["id"]).Select("user", null).Fields(["email"]),
            "SELECT id, email\nFROM user\n\n"),
        ["raw Where"] = (
            () => new SqliteQueryBuilder().Select("t", null).Where(["a = 1", "b = 2"]),
            "SELECT * \nFROM t\nWHERE \n\ta = 1\n\tAND b = 2 \n\n"),
        ["raw Having"] = (
            () => new SqliteQueryBuilder().Select("t", null).Having(["COUNT(id) > 1", "SUM(x) < 5"]),
            "SELECT * \nFROM t\nHAVING \n\tCOUNT(id) > 1\n\tAND SUM(x) < 5 \n\n"),
        ["raw Where after a condition scope"] = (
            () => new SqliteQueryBuilder().Select("t", null).Where().Expr("a").Equals(1).End().Where(["b = 2"]),
            "SELECT * \nFROM t\nWHERE \n\ta = 1\n\tAND b = 2 \n\n"),
        ["Limit without skip"] = (() => new SqliteQueryBuilder().Select("t", null).Limit(5, 0), "SELECT * \nFROM t\nLIMIT 5\n\n"),
        ["Limit with skip, offset first"] = (
            () => new SqliteQueryBuilder().Select("t", null).Limit(10, 20),
            "SELECT * \nFROM t\nLIMIT 20, 10\n\n"),
        ["Limit with a negative skip"] = (
            () => new SqliteQueryBuilder().Select("t", null).Limit(5, -3),
            "SELECT * \nFROM t\nLIMIT 5\n\n"),
        ["Limit with skip 1"] = (() => new SqliteQueryBuilder().Select("t", null).Limit(2, 1), "SELECT * \nFROM t\nLIMIT 1, 2\n\n"),
        ["second Limit replaces both"] = (
            () => new SqliteQueryBuilder().Select("t", null).Limit(10, 20).Limit(-1, 0),
            "SELECT * \nFROM t\nLIMIT -1\n\n"),
        ["LeftJoin with an expression"] = (
            () => new SqliteQueryBuilder().Select("user", "u").LeftJoin("orders", "o", "o.user_id = u.id"),
            "SELECT * \nFROM user u\nLEFT JOIN orders o ON (o.user_id = u.id) \n\n"),
        ["the other joins, in call order"] = (
            () => new SqliteQueryBuilder().Select("a", null)
                .RightJoin("b", null, "b.id = a.id")
                .InnerJoin("c", "x", "x.id = a.id")
                .CrossJoin("d", null, "1")
                .FullOuterJoin("e", null, "e.id = a.id"),
            "SELECT * \nFROM a\nRIGHT JOIN b ON (b.id = a.id) \nINNER JOIN c x ON (x.id = a.id) \nCROSS JOIN d ON (1) "
            + "\nFULL OUTER JOIN e ON (e.id = a.id) \n\n"),
        ["every clause, in the fixed order whatever the call order"] = (
            () => new SqliteQueryBuilder()
                .Limit(3, 0)
                .OrderBy("x", OrderType.DESC)
                .Having(["h > 1"])
                .GroupBy("g")
                .Where(["w = 1"])
                .InnerJoin("j", null, "j.id = a.id")
                .Fields(["f"])
                .Select("t", "a"),
            "SELECT f\nFROM t a\nINNER JOIN j ON (j.id = a.id) \nWHERE \n\tw = 1 \nGROUP BY \n\tg\n \nHAVING \n\th > 1 "
            + "\nORDER BY \n\tx DESC \nLIMIT 3\n\n"),
        ["OrderBy items"] = (
            () => new SqliteQueryBuilder().Select("t", null).OrderBy("a", OrderType.ASC).OrderBy("s", "b", OrderType.DESC),
            "SELECT * \nFROM t\nORDER BY \n\ta ASC, s.b DESC \n\n"),
        ["an order type outside the enumeration is its number"] = (
            () => new SqliteQueryBuilder().Select("t", null).OrderBy("a", (OrderType)7),
            "SELECT * \nFROM t\nORDER BY \n\ta 7 \n\n"),
        ["GroupBy items"] = (
            () => new SqliteQueryBuilder().Select("t", null).GroupBy("a").GroupBy("s", "b").GroupBy(null, "c"),
            "SELECT * \nFROM t\nGROUP BY \n\ta, s.b, c\n \n\n"),
        ["Union"] = (
            () => new SqliteQueryBuilder().Select("t", null).Union().Select("archive", null).End(),
            "SELECT * \nFROM t\nUNION\nSELECT * \nFROM archive\n\n\n"),
        ["UnionAll"] = (
            () => new SqliteQueryBuilder().Select("t", null).UnionAll().Select("archive", null).End(),
            "SELECT * \nFROM t\nUNION ALL\nSELECT * \nFROM archive\n\n\n"),
        ["Except"] = (
            () => new SqliteQueryBuilder().Select("t", null).Except().Select("archive", null).End(),
            "SELECT * \nFROM t\nEXCEPT\nSELECT * \nFROM archive\n\n\n"),
        ["Intercept writes INTERSECT"] = (
            () => new SqliteQueryBuilder().Select("t", null).Intercept().Select("archive", null).End(),
            "SELECT * \nFROM t\nINTERSECT\nSELECT * \nFROM archive\n\n\n"),
        ["a compound query with clauses of its own"] = (
            () => new SqliteQueryBuilder().Select("t", null).Fields(["id"])
                .Union().Select("archive", "a").Fields(["a.id"]).Where().Expr("a", "old").Equals(true).End().Limit(2, 0).End(),
            "SELECT id\nFROM t\nUNION\nSELECT a.id\nFROM archive a\nWHERE \n\ta.old = 1 \nLIMIT 2\n\n\n"),
        ["a compound query of a compound query"] = (
            () =>
            {
                // Kept in a variable because the chain below does not end at the outermost
                // statement, whose text is wanted.
                var first = new SqliteQueryBuilder();
                // The one End closes the innermost query, and the UNION query is left open. Its
                // text still appears, so a compound query belongs to its statement from the moment
                // it is opened, unlike the clause scopes. Each level adds a closing line feed: a
                // plain statement ends with two, one compound query makes three, and this nesting
                // makes four.
                first.Select("a", null).Union().Select("b", null).UnionAll().Select("c", null).End();
                return first;
            },
            "SELECT * \nFROM a\nUNION\nSELECT * \nFROM b\nUNION ALL\nSELECT * \nFROM c\n\n\n\n"),
        ["a statement after its compound query was ended goes on at the first statement"] = (
            () => new SqliteQueryBuilder().Select("t", null).Union().Select("archive", null).End().Where(["x = 1"]),
            "SELECT * \nFROM t\nWHERE \n\tx = 1 \nUNION\nSELECT * \nFROM archive\n\n\n"),
        ["O'Brien"] = (
            () => new SqliteQueryBuilder().Select("people", null).Where().Expr("name").Equals("O'Brien").End(),
            "SELECT * \nFROM people\nWHERE \n\tname = 'O''Brien' \n\n"),
        ["every scope of a sub-query returns to the sub-query"] = (
            () => new SqliteQueryBuilder().Select("users", "u").Where().Expr("u", "id").In()
                .Select("scores", "s")
                .Fields().Field("s", "user_id", null).End()
                .InnerJoin("bans", "b").Expr("b", "uid").Equals("s", "user_id").End()
                .Where().Expr("s", "value").GreaterThan(10).End()
                .GroupBy().SetField("s", "user_id").End()
                .Having().Count("s", "value").GreaterThan(1).End()
                .OrderBy().Desc("s", "user_id").End()
                .Limit(5, 0)
                .End()
                .End(),
            "SELECT * \nFROM users u\nWHERE \n\tu.id IN (SELECT s.user_id\nFROM scores s\nINNER JOIN bans b ON (b.uid = s.user_id)  "
            + "\nWHERE \n\ts.value > 10 \nGROUP BY \n\ts.user_id\n \nHAVING \n\tCOUNT(s.value) > 1 \nORDER BY \n\ts.user_id DESC "
            + "\nLIMIT 5\n\n) \n\n"),
        ["every scope of a compound query returns to the compound query"] = (
            () => new SqliteQueryBuilder().Select("t", null)
                .Union().Select("archive", null)
                .Fields().Count("*", "n").End()
                .LeftJoin("x", null).And(["x.id = archive.id"]).End()
                .GroupBy().SetField("kind").End()
                .OrderBy().Asc("kind").End()
                .Having().Expr("n").GreaterThan(0).End()
                .End(),
            "SELECT * \nFROM t\nUNION\nSELECT COUNT(*) AS n\nFROM archive\nLEFT JOIN x ON (x.id = archive.id)  "
            + "\nGROUP BY \n\tkind\n \nHAVING \n\tn > 0 \nORDER BY \n\tkind ASC \n\n\n"),
    };

    /// <summary>
    /// Passes on just the names, as plain strings that the test runner can show and tell apart; the
    /// delegates stay in the table.
    /// </summary>
    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_chain_gives_its_exact_statement_text(string name)
    {
        // The name came from the keys of the same table, so the lookup cannot miss.
        var (build, text) = Cases[name];
        // The chain runs here, so an exception in it fails this one case and not the whole class.
        Assert.Equal(text, build().GetCommandText());
    }

    /// <summary>
    /// Ending the first compound query does not free its place: a statement takes one, whichever of
    /// the four operators is tried next.
    /// </summary>
    [Theory]
    [InlineData("Union")]
    [InlineData("UnionAll")]
    [InlineData("Except")]
    [InlineData("Intercept")]
    public void A_second_compound_query_fails_and_the_first_one_stays(string second)
    {
        var statement = new SqliteQueryBuilder();
        statement.Select("t", null).Union().Select("archive", null).End();
        // Taken before the failing call, to show afterwards that the refused query left no trace
        // in the text.
        var before = statement.GetCommandText();

        // The arms are method groups, so nothing is opened yet. The last arm serves Intercept and
        // also any name without an arm of its own, so a new name in the data needs a new arm here.
        Func<ICombineSelect<ISelect>> open = second switch
        {
            "Union" => statement.Union,
            "UnionAll" => statement.UnionAll,
            "Except" => statement.Except,
            _ => statement.Intercept,
        };
        // The exception has to come from opening the query itself; no Select or End follows that
        // could raise it later.
        var failure = Assert.Throws<InvalidOperationException>(() => open());

        Assert.Equal("Cannot use combined Query second time.", failure.Message);
        Assert.Equal(before, statement.GetCommandText());
    }

    [Fact]
    public void A_statement_refuses_a_sub_query_handed_to_it_directly()
    {
        // A sub-query is normally opened by In() inside a condition and returns to that condition.
        // A statement has no place for such a text on its own, so the direct call has to throw,
        // and Assert.Throws accepts this exact exception type and no derived one.
        Assert.Throws<NotImplementedException>(() => new SqliteQueryBuilder().ApplySubSelect(SenderKind.SubQuery, "IN (SELECT 1) "));
    }

    [Fact]
    public void Taking_the_text_changes_nothing_and_a_statement_can_grow_after_it()
    {
        var statement = new SqliteQueryBuilder();
        // The result of the chain is dropped, since the calls change the statement they start
        // from.
        statement.Select("t", null).Where().Expr("a").Equals(1).End();

        // The text is taken twice, which would show a repeated clause or line feed if building it
        // altered the stored parts.
        var first = statement.GetCommandText();
        Assert.Equal(first, statement.GetCommandText());
        Assert.Equal("SELECT * \nFROM t\nWHERE \n\ta = 1 \n\n", first);

        // The new condition joins the existing WHERE with AND instead of replacing it, and the
        // limit lands after it.
        statement.Where(["b = 2"]).Limit(1, 0);
        Assert.Equal("SELECT * \nFROM t\nWHERE \n\ta = 1\n\tAND b = 2 \nLIMIT 1\n\n", statement.GetCommandText());
    }

    /// <summary>
    /// Text reaches the statement at End(), so a forgotten End() drops the whole scope silently,
    /// with no exception.
    /// </summary>
    [Fact]
    public void A_scope_that_is_never_ended_adds_nothing()
    {
        var statement = new SqliteQueryBuilder();
        statement.Select("t", null);
        statement.Where().Expr("a").Equals(1);
        statement.Fields().Field("b", null);
        statement.OrderBy().Asc("c");
        statement.GroupBy().SetField("d");
        statement.Having().Expr("e").Equals(1);
        // For a join the whole line is missing, not just its condition: neither LEFT JOIN nor the
        // table name appears.
        statement.LeftJoin("x", null).Expr("x.id").Equals(1);
        // Two levels are open here, the condition and the sub-query inside it, and neither reaches
        // the statement.
        statement.Where().Expr("id").In().Select("banned", null);

        Assert.Equal("SELECT * \nFROM t\n\n", statement.GetCommandText());
    }

    [Fact]
    public void Statements_share_nothing()
    {
        // Both statements exist before either is filled, so parts kept in a static or shared list
        // would show up in the text of the second.
        var one = new SqliteQueryBuilder();
        var other = new SqliteQueryBuilder();
        one.Select("a", null).Where(["x = 1"]);
        other.Select("b", null);

        // Checks the statement that was given no condition; x = 1 from the first must not appear
        // in it.
        Assert.Equal("SELECT * \nFROM b\n\n", other.GetCommandText());
    }
}
