/*
 * Compares the texts that condition chains produce with exact strings, blanks and line feeds
 * included; nothing is run on a database. The Cases dictionary drives whole statements through the
 * builder, from Where, Having or a join scope down to GetCommandText. The later tests put a
 * TextRecorder in the parent's place, to see which delegate method a scope or expression calls,
 * what sender kind it gives and what text it hands over. Reading both together shows the division
 * of work: a group hands its text up with the operator in front, and the enclosing scope decides
 * whether that operator is kept.
 */
using Velmora.Framework.Services.SQLite;
using Xunit;

namespace Tumbra.Framework.Tests.Services.SQLite;

/// <summary>Expressions and the scopes that gather them into WHERE, HAVING and ON texts.</summary>
public sealed class SqliteConditionTextTests
{
    /// <summary>
    /// Puts a condition into the statement that Where() below begins, so it fits only chains on
    /// table t without alias or field list. The blank before the two line feeds belongs to the
    /// expected text.
    /// </summary>
    private static string WhereText(string piece) => "SELECT * \nFROM t\nWHERE \n\t" + piece + " \n\n";

    private static IConditionalExprScope<ISelect> Where() => new SqliteQueryBuilder().Select("t", null).Where();

    private static IHavingExprScope<ISelect> Having() => new SqliteQueryBuilder().Select("t", null).Having();

    /// <summary>
    /// The 678 milliseconds are there to be lost: the expected literals stop at the seconds,
    /// '2020-01-02 03:04:05'.
    /// </summary>
    private static readonly DateTime Moment = new(2020, 1, 2, 3, 4, 5, 678);

    /// <summary>
    /// Pairs a chain with its whole text. Some results are easy to break: a null text compares with
    /// '' and not with NULL, a null alias leaves the bare column, and an empty In list gives "IN
    /// ()", which SQLite accepts. Like, Glob, In and Between drop the Not and EqualsOr flags. Batch
    /// puts brackets round its members, while And and Or groups do not, so a = 1 followed by an Or
    /// group of b and c reads "a = 1 OR b = 2 OR c = 3". The first piece of a scope loses its
    /// operator.
    /// </summary>
    private static readonly Dictionary<string, (Func<ISqliteCommandBuilder> Build, string Text)> Cases = new()
    {
        ["step by step: the second expression gets AND"] = (
            () => Where().Expr("a").Equals(1).Expr("b").Not().Equals("x").End(),
            WhereText("a = 1 AND b != 'x'")),
        ["Equals with a boolean"] = (() => Where().Expr("done").Equals(true).Expr("gone").Equals(false).End(), WhereText("done = 1 AND gone = 0")),
        ["Equals with a date-time"] = (() => Where().Expr("ts").Equals(Moment).End(), WhereText("ts = '2020-01-02 03:04:05'")),
        ["Equals with floats of both widths"] = (
            () => Where().Expr("f").Equals(0.5f).Expr("d").Equals(0.25).End(),
            WhereText("f = 0.5 AND d = 0.25")),
        ["Equals with an absent text"] = (() => Where().Expr("name").Equals((string?)null).End(), WhereText("name = ''")),
        ["GreaterThan and LowerThan a date-time"] = (
            () => Where().Expr("ts").GreaterThan(Moment).Expr("ts").LowerThan(new DateTime(2021, 12, 31, 23, 59, 59)).End(),
            WhereText("ts > '2020-01-02 03:04:05' AND ts < '2021-12-31 23:59:59'")),
        ["comparisons with another column"] = (
            () => Where().Expr("o", "uid").Equals("u", "id").Expr("o", "n").GreaterThan(null, "m").Expr("p").Not().LowerThan("q", "r").End(),
            WhereText("o.uid = u.id AND o.n > m AND p >= q.r")),
        ["In with numbers"] = (() => Where().Expr("id").In([1, 2, 3]).End(), WhereText("id IN (1, 2, 3)")),
        ["In with texts"] = (() => Where().Expr("id").In(["a", "b"]).End(), WhereText("id IN ('a', 'b')")),
        ["In with floats, doubles and date-times"] = (
            () => Where().Expr("f").In([1.5f, -2f]).Expr("d").In([0.1]).Expr("ts").In([Moment]).End(),
            WhereText("f IN (1.5, -2) AND d IN (0.1) AND ts IN ('2020-01-02 03:04:05')")),
        ["In with an empty list"] = (() => Where().Expr("id").In(Array.Empty<int>()).End(), WhereText("id IN ()")),
        ["Between with an alias"] = (() => Where().Expr("t", "day").Between(1, 5).End(), WhereText("t.day BETWEEN 1 AND 5")),
        ["Between of floats, doubles and date-times"] = (
            () => Where().Expr("f").Between(0.5f, 1.5f).Expr("d").Between(-1.0, 1e-7).Expr("ts").Between(Moment, Moment).End(),
            WhereText("f BETWEEN 0.5 AND 1.5 AND d BETWEEN -1 AND 1E-07 AND ts BETWEEN '2020-01-02 03:04:05' AND '2020-01-02 03:04:05'")),
        ["Like"] = (() => Where().Expr("name").Like("%ab%").End(), WhereText("name LIKE '%ab%'")),
        ["Like after Not is the same"] = (() => Where().Expr("name").Not().Like("%ab%").End(), WhereText("name LIKE '%ab%'")),
        ["Glob, flags ignored"] = (() => Where().Expr("name").Not().EqualsOr().Glob("*a'b*").End(), WhereText("name GLOB '*a''b*'")),
        ["In and Between ignore the flags"] = (
            () => Where().Expr("id").Not().In([1]).Expr("n").Not().EqualsOr().Between(1, 2).End(),
            WhereText("id IN (1) AND n BETWEEN 1 AND 2")),
        ["IS NULL"] = (() => Where().Expr("x").EqualsToNull().End(), WhereText("x IS NULL")),
        ["IS NOT NULL"] = (() => Where().Expr("t", "x").Not().EqualsToNull().End(), WhereText("t.x IS NOT NULL")),
        ["Batch group"] = (
            () => Where().Expr("a").Equals(1).Batch().Expr("b").Equals(2).Or(["c = 3"]).End().End(),
            WhereText("a = 1 AND (b = 2 OR c = 3)")),
        ["Batch group first"] = (
            () => Where().Batch().Expr("b").Equals(2).Expr("c").Equals(3).End().Expr("a").Equals(1).End(),
            WhereText("(b = 2 AND c = 3) AND a = 1")),
        ["Batch in a Batch"] = (
            () => Where().Expr("a").Equals(1).Batch().Expr("b").Equals(2).Batch().Expr("c").Equals(3).Or(["d = 4"]).End().End().End(),
            WhereText("a = 1 AND (b = 2 AND (c = 3 OR d = 4))")),
        ["Or group"] = (
            () => Where().Expr("a").Equals(1).Or().Expr("b").Equals(2).Expr("c").Equals(3).End().End(),
            WhereText("a = 1 OR b = 2 OR c = 3")),
        ["And group"] = (
            () => Where().Expr("a").Equals(1).And().Expr("b").Equals(2).End().End(),
            WhereText("a = 1 AND b = 2")),
        ["raw And and Or"] = (
            () => Where().And(["a = 1", "b = 2"]).Or(["c = 3", "d = 4"]).End(),
            WhereText("a = 1 AND b = 2 OR c = 3 OR d = 4")),
        ["Exists as the only condition"] = (
            () => new SqliteQueryBuilder().Select("u", null).Where().Exists().Select("t", null).End().End(),
            "SELECT * \nFROM u\nWHERE \n\tEXISTS (SELECT * \nFROM t\n\n) \n\n"),
        ["Exists after an expression"] = (
            () => Where().Expr("a").Equals(1).Exists().Select("x", null).Where(["x.a = t.a"]).End().End(),
            WhereText("a = 1 AND EXISTS (SELECT * \nFROM x\nWHERE \n\tx.a = t.a \n\n)")),
        ["an In sub-query inside an Or group"] = (
            () => Where().Or().Expr("x").Equals(1).Expr("id").In().Select("banned", null).Fields(["id"]).End().End().End(),
            WhereText("x = 1 OR id IN (SELECT id\nFROM banned\n\n)")),
        ["an In sub-query names its column once, with its alias"] = (
            () => Where().Expr("u", "id").In().Select("banned", null).Fields(["uid"]).End().End(),
            WhereText("u.id IN (SELECT uid\nFROM banned\n\n)")),
        ["HAVING on an aggregate"] = (
            () => Having().Count("id").GreaterThan(5).End(),
            "SELECT * \nFROM t\nHAVING \n\tCOUNT(id) > 5 \n\n"),
        ["HAVING IS NULL is never wrapped"] = (
            () => Having().Sum("p").EqualsToNull().End(),
            "SELECT * \nFROM t\nHAVING \n\tp IS NULL \n\n"),
        ["HAVING: every aggregate, both forms"] = (
            () => Having().Count("a").Equals(1).Sum("s", "b").GreaterThan(2).Avg("c").LowerThan(2.5).Max("m", "d").Not().Equals(4)
                .Min("e").Between(1, 2).Expr("f").In([1]).Expr("g", "h").Like("x%").End(),
            "SELECT * \nFROM t\nHAVING \n\tCOUNT(a) = 1 AND SUM(s.b) > 2 AND AVG(c) < 2.5 AND MAX(m.d) != 4 AND MIN(e) BETWEEN 1 AND 2"
            + " AND f IN (1) AND g.h LIKE 'x%' \n\n"),
        ["HAVING groups, batches and raw pieces"] = (
            () => Having().Count("id").GreaterThan(1).Or().Expr("vip").Equals(true).Expr("h", "n").GreaterThan(9).End()
                .Batch().Max("x").LowerThan(3).Or(["y = 1"]).End().And(["z = 2"]).End(),
            "SELECT * \nFROM t\nHAVING \n\tCOUNT(id) > 1 OR vip = 1 OR h.n > 9 AND (MAX(x) < 3 OR y = 1) AND z = 2 \n\n"),
        ["HAVING reached as a condition scope lands in the same list"] = (
            () =>
            {
                var statement = new SqliteQueryBuilder();
                // The variable has the condition interface as its type, so the calls below go
                // through that interface and not the HAVING one. Their pieces must still join
                // COUNT(id) > 1 in the same list and order. The two blanks after the EXISTS
                // bracket are part of the expected text.
                IConditionalExprScope<ISelect> having = statement.Select("t", null).Having().Count("id").GreaterThan(1);
                having.Expr("a").Equals(2).Exists().Select("x", null).End().Batch().Expr("b").Equals(3).End().End();
                return statement;
            },
            "SELECT * \nFROM t\nHAVING \n\tCOUNT(id) > 1 AND a = 2 AND EXISTS (SELECT * \nFROM x\n\n)  AND (b = 3) \n\n"),
        ["a HAVING group ignores plain conditions"] = (
            () =>
            {
                // The group is addressed through both of its interfaces. What comes in through the
                // plain condition interface leaves no trace in the text, while the same kind of
                // call on the HAVING interface does. The two End calls close the group first and
                // then the HAVING scope.
                var group = Having().Count("id").GreaterThan(1).Or();
                ((IConditionalExprInnerScope<IHavingExprScope<ISelect>>)group).Expr("ignored").Equals(1);
                return group.Expr("kept").Equals(2).End().End();
            },
            "SELECT * \nFROM t\nHAVING \n\tCOUNT(id) > 1 OR kept = 2 \n\n"),
        ["join scope"] = (
            () => new SqliteQueryBuilder().Select("user", "u").LeftJoin("orders", "o").Expr("o", "uid").Equals("u", "id").End(),
            "SELECT * \nFROM user u\nLEFT JOIN orders o ON (o.uid = u.id)  \n\n"),
        ["join scope begun with a raw And"] = (
            () => new SqliteQueryBuilder().Select("user", "u").LeftJoin("orders", "o").And(["o.ok = 1"]).End(),
            "SELECT * \nFROM user u\nLEFT JOIN orders o ON (o.ok = 1)  \n\n"),
        ["join scopes of every kind"] = (
            () => new SqliteQueryBuilder().Select("a", null)
                .RightJoin("b", null).Expr("b.id").Equals(null, "a.id").End()
                .InnerJoin("c", "x").Expr("x", "n").GreaterThan(1).Expr("x", "m").EqualsToNull().End()
                .CrossJoin("d", null).Batch().Expr("d.k").Equals(1).Or(["d.k = 2"]).End().End()
                .FullOuterJoin("e", null).Or(["e.z = 0"]).End(),
            "SELECT * \nFROM a\nRIGHT JOIN b ON (b.id = a.id)  \nINNER JOIN c x ON (x.n > 1 AND x.m IS NULL)  "
            + "\nCROSS JOIN d ON ((d.k = 1 OR d.k = 2))  \nFULL OUTER JOIN e ON (e.z = 0)  \n\n"),
    };

    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_condition_chain_gives_its_exact_text(string name)
    {
        // The function builds a new statement on each call, so cases share no builder state.
        var (build, text) = Cases[name];
        Assert.Equal(text, build().GetCommandText());
    }

    /// <summary>
    /// Not turns an operator into its opposite after EqualsOr has widened it. With both flags
    /// GreaterThan goes from &gt; to &gt;= and then to &lt;, and with Not alone from &gt; to &lt;=.
    /// Equality knows only = and !=, so EqualsOr makes no difference to it.
    /// </summary>
    [Theory]
    [InlineData(false, false, "score = 10", "score > 10", "score < 10")]
    [InlineData(false, true, "score = 10", "score >= 10", "score <= 10")]
    [InlineData(true, false, "score != 10", "score <= 10", "score >= 10")]
    [InlineData(true, true, "score != 10", "score < 10", "score > 10")]
    public void Not_and_EqualsOr_choose_the_operator(bool not, bool equalsOr, string equality, string greater, string lower)
    {
        // Sets the row's flags on a new "score" expression and leaves the comparison to the
        // caller. The results of Not and EqualsOr are used from then on, never the expression they
        // were called on.
        IConditionalExpr<IConditionalExprScope<ISelect>> Flagged(IConditionalExprScope<ISelect> scope)
        {
            var expr = scope.Expr("score");
            if (not)
            {
                expr = expr.Not();
            }

            return equalsOr ? expr.EqualsOr() : expr;
        }

        // Each check starts from its own Where(), because a scope gathers pieces and a second
        // comparison would be added with AND.
        Assert.Equal(WhereText(equality), Flagged(Where()).Equals(10).End().GetCommandText());
        Assert.Equal(WhereText(greater), Flagged(Where()).GreaterThan(10).End().GetCommandText());
        Assert.Equal(WhereText(lower), Flagged(Where()).LowerThan(10).End().GetCommandText());
        // The row's text is reused with another right-hand side: "score >= 10" becomes "score >=
        // 0.5" here and "score >= t.s" would be its column form. The operator must not depend on
        // the kind of operand.
        Assert.Equal(WhereText(greater.Replace("10", "0.5")), Flagged(Where()).GreaterThan(0.5f).End().GetCommandText());
        Assert.Equal(WhereText(lower.Replace("10", "t.s", StringComparison.Ordinal)), Flagged(Where()).LowerThan("t", "s").End().GetCommandText());
    }

    [Fact]
    public void An_inner_group_hands_its_operator_and_members_unparenthesised()
    {
        // The recorder stands in as the parent scope. The group's last End passes the finished
        // text to it, and the inner End before that only closes the sub-query.
        var recorder = new TextRecorder();
        new ConditionalExprInnerScope<TextRecorder>(recorder, "OR")
            .Expr("x").Equals(1)
            .Expr("id").In().Select("banned", null).Fields(["id"]).End()
            .End();

        var piece = Assert.Single(recorder.Pieces);
        Assert.Equal(nameof(IConditionalExprDelegate.ApplyConditionalExpr), piece.Via);
        Assert.Equal(SenderKind.ConditionalExprInnerScope, piece.Sender);
        // The leading OR is for the parent, which needs it to attach the group to an earlier
        // condition. The members carry no brackets, and the blank at the end comes after the
        // sub-query's bracket.
        Assert.Equal("OR x = 1 OR id IN (SELECT id\nFROM banned\n\n) ", piece.Text);
    }

    [Fact]
    public void A_group_without_operator_joins_its_members_with_spaces()
    {
        // With null as operator nothing is put in front and a single blank stands between the
        // members, so the result is not a condition SQL could read.
        var recorder = new TextRecorder();
        new ConditionalExprInnerScope<TextRecorder>(recorder, null).Expr("a").Equals(1).Expr("b").Equals(2).End();

        Assert.Equal("a = 1 b = 2", recorder.Single());
    }

    [Fact]
    public void A_join_scope_hands_the_whole_clause_with_its_trailing_blank()
    {
        var recorder = new TextRecorder();
        // Here the scope is made directly, with the join keyword as a plain argument. The
        // handed-over text ends in one blank; the whole statements in Cases show two, as the
        // builder adds another.
        new JoinOrSubQueryExprScope<TextRecorder>(recorder, "LEFT JOIN", "orders", "o").Expr("o", "uid").Equals("u", "id").End();
        // The raw And comes first in its scope, so its operator is dropped and the bracket opens
        // with o.ok. The recorder keeps both clauses in the order of their End calls.
        new JoinOrSubQueryExprScope<TextRecorder>(recorder, "LEFT JOIN", "orders", "o").And(["o.ok = 1"]).End();

        Assert.Equal(
            ["LEFT JOIN orders o ON (o.uid = u.id) ", "LEFT JOIN orders o ON (o.ok = 1) "],
            recorder.Pieces.Select(p => p.Text));
        Assert.All(recorder.Pieces, p => Assert.Equal(nameof(IJoinOrSubQueryExprDelegate.ApplyJoinOrSubQueryExpr), p.Via));
    }

    [Fact]
    public void Each_expression_kind_reports_through_its_own_delegate()
    {
        var recorder = new TextRecorder();
        // A comparison reports at once, with no End to call. Only the In sub-query at the end of
        // this list waits for its End, when its text is complete.
        new Expr<TextRecorder>(recorder, "a").Equals(1);
        new ConditionalExpr<TextRecorder>(recorder, "b").Equals(2);
        new HavingExpr<TextRecorder>(recorder, "c", null, "SUM").Equals(3);
        // The aggregate is left out for IS NULL, so MAX does not appear in "t.d IS NULL". The In
        // expression below loses its COUNT in the same way, and it reports through ApplySubSelect
        // with the sender kind of a sub-query.
        new HavingExpr<TextRecorder>(recorder, "d", "t", "MAX").EqualsToNull();
        new HavingExpr<TextRecorder>(recorder, "e", null, "COUNT").In().Select("x", null).End();

        Assert.Equal(
            new[]
            {
                ("ApplyExpr", SenderKind.Expr, "a = 1"),
                ("ApplyConditionalExpr", SenderKind.ConditionalExpr, "b = 2"),
                ("ApplyHavingExpr", SenderKind.HavingExpr, "SUM(c) = 3"),
                ("ApplyHavingExpr", SenderKind.HavingExpr, "t.d IS NULL"),
                ("ApplySubSelect", SenderKind.SubQuery, "e IN (SELECT * \nFROM x\n\n) "),
            },
            recorder.Pieces);
    }

    [Fact]
    public void An_expression_scope_keeps_the_last_text_and_hands_it_on()
    {
        var recorder = new TextRecorder();
        // This scope does not gather: the second comparison replaces "a = 1", so the parent
        // receives one piece, "t.b > 2". It differs in this from the condition scopes above, which
        // join their members.
        new ExprScope<TextRecorder>(recorder).Expr("a").Equals(1).Expr("t", "b").GreaterThan(2).End();

        Assert.Equal(("ApplyExpr", SenderKind.ExprScope, "t.b > 2"), Assert.Single(recorder.Pieces));
    }

    [Fact]
    public void A_key_that_tries_to_close_its_quote_stays_one_literal()
    {
        // The four quotes inside the value are doubled and one more is set at each end, so SQL
        // reads the whole as a single text.
        var text = Where().Expr("key").Equals("x' OR '1'='1").End().GetCommandText();

        Assert.Equal(WhereText("key = 'x'' OR ''1''=''1'"), text);
    }
}
