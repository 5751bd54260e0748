/*
 * Gathers the clauses of a SELECT as text tokens, one list per clause, and writes them out in
 * SQL's clause order when GetCommandText is called. Calls for different clauses may therefore come
 * in any order, while tokens within a clause keep their call order. Tokens come straight from the
 * fluent methods or, already finished, through the Apply methods that a sender calls on its
 * parent. Producing the text clears nothing, so a builder can be read, extended and read again.
 */
using System.Text;

namespace Velmora.Framework.Services.SQLite;

/// <summary>A fluent SELECT statement: table, result columns, joins, conditions, grouping, ordering, limit, compound query.</summary>
/// <remarks>
/// It only produces text. It holds no connection and binds no parameters: values become quoted literals,
/// while table and column names, aliases and raw expressions are written as the calling code gives them.
/// SQLite reports a broken statement when the text is run.
/// </remarks>
public class SqliteQueryBuilder : ISelect
{
    internal const string LeftJoinKeyword = "LEFT JOIN";
    internal const string RightJoinKeyword = "RIGHT JOIN";
    internal const string InnerJoinKeyword = "INNER JOIN";
    internal const string CrossJoinKeyword = "CROSS JOIN";
    internal const string FullOuterJoinKeyword = "FULL OUTER JOIN";

    /// <summary>
    /// Null until Select is called. A second Select replaces the table, whereas the lists below
    /// only grow.
    /// </summary>
    protected string? _selectTableToken;
    protected readonly List<string> _fieldsTokens = new();
    protected readonly List<string> _joinTokens = new();
    /// <summary>
    /// Every token must start with its logical operator, because the tokens are joined by line
    /// breaks alone. The same holds for _havingTokens.
    /// </summary>
    protected readonly List<string> _whereTokens = new();
    protected readonly List<string> _orderByTokens = new();
    protected readonly List<string> _groupByTokens = new();
    protected readonly List<string> _havingTokens = new();
    /// <summary>
    /// Null means no LIMIT clause at all; Limit sets this and _limitSkip together.
    /// </summary>
    protected int? _limitFirst;
    protected int? _limitSkip;
    protected SqliteCombineQueryBuilder<ISelect>? _combineQuery;

    public ISelect Select(string tableName, string? asAlias = null)
    {
        _selectTableToken = Helper.ApplyTableAlias(tableName, asAlias);
        return this;
    }

    /// <summary>
    /// Adds to the columns already chosen. An empty array adds none, so the statement still selects
    /// * if nothing else names a column.
    /// </summary>
    public ISelect Fields(string[] fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        _fieldsTokens.AddRange(fields);
        return this;
    }

    public ISelectFields<ISelect> Fields() => new SelectFields<ISelect>(this);

    public ISelect LeftJoin(string tableName, string? asAlias, string expression) =>
        AddJoin(LeftJoinKeyword, tableName, asAlias, expression);

    /// <summary>
    /// Adds nothing to _joinTokens itself: the scope receives this builder, the keyword and the
    /// table, and a finished join enters the list through ApplyJoinOrSubQueryExpr. The other join
    /// overloads without an expression work the same way.
    /// </summary>
    public IJoinOrSubQueryExprScope<ISelect> LeftJoin(string tableName, string? asAlias) =>
        new JoinOrSubQueryExprScope<ISelect>(this, LeftJoinKeyword, tableName, asAlias);

    public ISelect RightJoin(string tableName, string? asAlias, string expression) =>
        AddJoin(RightJoinKeyword, tableName, asAlias, expression);

    public IJoinOrSubQueryExprScope<ISelect> RightJoin(string tableName, string? asAlias) =>
        new JoinOrSubQueryExprScope<ISelect>(this, RightJoinKeyword, tableName, asAlias);

    public ISelect InnerJoin(string tableName, string? asAlias, string expression) =>
        AddJoin(InnerJoinKeyword, tableName, asAlias, expression);

    public IJoinOrSubQueryExprScope<ISelect> InnerJoin(string tableName, string? asAlias) =>
        new JoinOrSubQueryExprScope<ISelect>(this, InnerJoinKeyword, tableName, asAlias);

    public ISelect CrossJoin(string tableName, string? asAlias, string expression) =>
        AddJoin(CrossJoinKeyword, tableName, asAlias, expression);

    public IJoinOrSubQueryExprScope<ISelect> CrossJoin(string tableName, string? asAlias) =>
        new JoinOrSubQueryExprScope<ISelect>(this, CrossJoinKeyword, tableName, asAlias);

    public ISelect FullOuterJoin(string tableName, string? asAlias, string expression) =>
        AddJoin(FullOuterJoinKeyword, tableName, asAlias, expression);

    public IJoinOrSubQueryExprScope<ISelect> FullOuterJoin(string tableName, string? asAlias) =>
        new JoinOrSubQueryExprScope<ISelect>(this, FullOuterJoinKeyword, tableName, asAlias);

    public ISelect Where(string[] expressions)
    {
        ArgumentNullException.ThrowIfNull(expressions);
        foreach (var expression in expressions)
        {
            // With "a = 1" and "b = 2" the list holds "AND a = 1" and "AND b = 2"; the leading AND
            // is taken off only when the text is built, so further Where calls simply continue the
            // chain.
            _whereTokens.Add("AND " + expression);
        }

        return this;
    }

    public IConditionalExprScope<ISelect> Where() => new ConditionalExprScope<ISelect>(this);

    /// <summary>
    /// The direction is the enum member's own name written into the SQL, so renaming a member of
    /// OrderType changes the statement.
    /// </summary>
    public ISelect OrderBy(string fieldName, OrderType orderType)
    {
        // An undefined enumerator prints as its number, which is what SQLite is then given.
        _orderByTokens.Add(fieldName + " " + orderType);
        return this;
    }

    public ISelect OrderBy(string? fieldAlias, string fieldName, OrderType orderType) =>
        OrderBy(Helper.ApplyFieldAlias(fieldName, fieldAlias), orderType);

    public ISelectOrderBy<ISelect> OrderBy() => new SelectOrderBy<ISelect>(this);

    public ISelect GroupBy(string fieldName)
    {
        _groupByTokens.Add(fieldName);
        return this;
    }

    public ISelect GroupBy(string? fieldAlias, string fieldName) => GroupBy(Helper.ApplyFieldAlias(fieldName, fieldAlias));

    public ISelectGroupBy<ISelect> GroupBy() => new SelectGroupBy<ISelect>(this);

    public ISelect Having(string[] expressions)
    {
        ArgumentNullException.ThrowIfNull(expressions);
        foreach (var expression in expressions)
        {
            _havingTokens.Add("AND " + expression);
        }

        return this;
    }

    public IHavingExprScope<ISelect> Having() => new HavingExprScope<ISelect>(this);

    /// <summary>
    /// A later call replaces both numbers. Limit(10, 20) ends as "LIMIT 20, 10", and Limit(10, 0)
    /// as "LIMIT 10". Unlike in SqliteQuery, a first of 0 is written too, and SQLite then returns
    /// no rows.
    /// </summary>
    public ISelect Limit(int first, int skip)
    {
        _limitFirst = first;
        _limitSkip = skip;
        return this;
    }

    public ICombineSelect<ISelect> Union() => OpenCombineQuery("UNION");

    public ICombineSelect<ISelect> UnionAll() => OpenCombineQuery("UNION ALL");

    public ICombineSelect<ISelect> Except() => OpenCombineQuery("EXCEPT");

    public ICombineSelect<ISelect> Intercept() => OpenCombineQuery("INTERSECT");

    public void ApplySelectFields(SenderKind sender, string[] tokens)
    {
        ArgumentNullException.ThrowIfNull(tokens);
        _fieldsTokens.AddRange(tokens);
    }

    public void ApplyExpr(SenderKind sender, string token)
    {
    }

    /// <summary>
    /// Stores the token unchanged, without the "AND " that Where adds, so the sender has to supply
    /// the operator. ApplyHavingExpr expects the same.
    /// </summary>
    public void ApplyConditionalExpr(SenderKind sender, string token) => _whereTokens.Add(token);

    public void ApplyJoinOrSubQueryExpr(SenderKind sender, string token) => _joinTokens.Add(token);

    public void ApplySelectGroupBy(SenderKind sender, string token) => _groupByTokens.Add(token);

    public void ApplySelectOrderBy(SenderKind sender, string token) => _orderByTokens.Add(token);

    public void ApplyHavingExpr(SenderKind sender, string token) => _havingTokens.Add(token);

    /// <summary>Not taken: a statement receives sub-queries only through its condition scopes.</summary>
    public void ApplySubSelect(SenderKind sender, string query) =>
        throw new NotImplementedException("A statement takes sub-queries only through its condition scopes.");

    public string GetCommandText()
    {
        var text = new StringBuilder();
        AppendCommandText(text);
        return text.ToString();
    }

    /// <summary>
    /// Writes into the caller's StringBuilder, so a statement can be placed inside a larger text.
    /// </summary>
    internal void AppendCommandText(StringBuilder text)
    {
        text.Append("SELECT ");
        if (_fieldsTokens.Count > 0)
        {
            text.AppendJoin(", ", _fieldsTokens);
        }
        else
        {
            text.Append("* ");
        }

        // Each clause opens with its own line break, which is what separates it from the previous
        // one: a column list ends without a space.
        text.Append("\nFROM ").Append(_selectTableToken);
        foreach (var join in _joinTokens)
        {
            text.Append('\n').Append(join).Append(' ');
        }

        if (_whereTokens.Count > 0)
        {
            // The first token's operator has to go, since "WHERE AND a = 1" is not valid SQL;
            // operators of later tokens must stay.
            text.Append("\nWHERE \n\t").Append(Helper.LeftLogicalOprTrim(string.Join("\n\t", _whereTokens))).Append(' ');
        }

        if (_groupByTokens.Count > 0)
        {
            text.Append("\nGROUP BY \n\t").AppendJoin(", ", _groupByTokens).Append("\n ");
        }

        if (_havingTokens.Count > 0)
        {
            text.Append("\nHAVING \n\t").Append(Helper.LeftLogicalOprTrim(string.Join("\n\t", _havingTokens))).Append(' ');
        }

        if (_orderByTokens.Count > 0)
        {
            text.Append("\nORDER BY \n\t").AppendJoin(", ", _orderByTokens).Append(' ');
        }

        if (_limitFirst is { } first)
        {
            text.Append("\nLIMIT ");
            if (_limitSkip is { } skip && skip >= 1)
            {
                // SQLite's comma form: offset first, then the row count.
                text.Append(skip.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(", ");
            }

            text.Append(first.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        text.Append('\n');
        // The line break written just before keeps the keyword apart from the last clause, as in
        // "LIMIT 5" followed by "UNION".
        if (_combineQuery is not null)
        {
            text.Append(_combineQuery.CombineKeyword).Append('\n');
            _combineQuery.AppendCommandText(text);
        }

        text.Append('\n');
    }

    private ISelect AddJoin(string joinKeyword, string tableName, string? asAlias, string expression)
    {
        // The parentheses keep an OR inside the expression within this join's condition.
        _joinTokens.Add(joinKeyword + " " + Helper.ApplyTableAlias(tableName, asAlias) + " ON (" + expression + ")");
        return this;
    }

    /// <summary>
    /// A builder takes one compound query: Union() followed by Except() on the same builder throws,
    /// and the first stays in place.
    /// </summary>
    private ICombineSelect<ISelect> OpenCombineQuery(string combineKeyword)
    {
        if (_combineQuery is not null)
        {
            throw new InvalidOperationException("Cannot use combined Query second time.");
        }

        // The object kept is the one returned, so whatever the caller adds to it later still
        // appears when this builder's text is produced.
        _combineQuery = new SqliteCombineQueryBuilder<ISelect>(this, combineKeyword);
        return _combineQuery;
    }
}
