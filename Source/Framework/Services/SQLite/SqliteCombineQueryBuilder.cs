/*
 * Makes a full SELECT builder usable as the second half of a compound query, with a chain that
 * stays typed as ICombineSelect<T> until End returns to the first statement. The clause logic and
 * state come from SqliteQueryBuilder. One-step members call the inherited method and return this
 * object, while scope members create a collector with this object as parent, whose End delivers
 * the text here. Nothing is pushed to the first statement from this class.
 */
namespace Velmora.Framework.Services.SQLite;

/// <summary>The second SELECT of a compound query; its End returns to the first statement.</summary>
public class SqliteCombineQueryBuilder<T> : SqliteQueryBuilder, ICombineSelect<T>
{
    /// <summary>
    /// Kept only as the return value of End; no member here calls into it.
    /// </summary>
    private readonly T _parent;

    public SqliteCombineQueryBuilder(T parent, string combineKeyword)
    {
        ArgumentNullException.ThrowIfNull(parent);
        _parent = parent;
        CombineKeyword = combineKeyword;
    }

    /// <summary>The compound operator written before this statement: "UNION", "UNION ALL", "EXCEPT" or "INTERSECT".</summary>
    public string CombineKeyword { get; }

    /// <summary>
    /// Implemented explicitly because the inherited Select has the same parameters. The unqualified
    /// call inside binds to that inherited method, as explicit members are reachable only through
    /// the interface, so it does not call itself.
    /// </summary>
    ICombineSelect<T> ICombineSelect<T>.Select(string tableName, string? asAlias)
    {
        Select(tableName, asAlias);
        return this;
    }

    ICombineSelect<T> ICombineSelect<T>.Fields(string[] fields)
    {
        Fields(fields);
        return this;
    }

    /// <summary>
    /// Creates its own scope instead of using the inherited Fields(), so that the scope's End
    /// returns ICombineSelect&lt;T&gt; and the chain can still reach this End.
    /// </summary>
    ISelectFields<ICombineSelect<T>> ICombineSelect<T>.Fields() => new SelectFields<ICombineSelect<T>>(this);

    ICombineSelect<T> ICombineSelect<T>.LeftJoin(string tableName, string? asAlias, string expression)
    {
        LeftJoin(tableName, asAlias, expression);
        return this;
    }

    /// <summary>
    /// The join is not part of the statement until the scope's End hands the clause over. Keyword,
    /// table and alias are all strings, so their order must match the constructor.
    /// </summary>
    IJoinOrSubQueryExprScope<ICombineSelect<T>> ICombineSelect<T>.LeftJoin(string tableName, string? asAlias) =>
        new JoinOrSubQueryExprScope<ICombineSelect<T>>(this, LeftJoinKeyword, tableName, asAlias);

    ICombineSelect<T> ICombineSelect<T>.RightJoin(string tableName, string? asAlias, string expression)
    {
        RightJoin(tableName, asAlias, expression);
        return this;
    }

    IJoinOrSubQueryExprScope<ICombineSelect<T>> ICombineSelect<T>.RightJoin(string tableName, string? asAlias) =>
        new JoinOrSubQueryExprScope<ICombineSelect<T>>(this, RightJoinKeyword, tableName, asAlias);

    ICombineSelect<T> ICombineSelect<T>.InnerJoin(string tableName, string? asAlias, string expression)
    {
        InnerJoin(tableName, asAlias, expression);
        return this;
    }

    IJoinOrSubQueryExprScope<ICombineSelect<T>> ICombineSelect<T>.InnerJoin(string tableName, string? asAlias) =>
        new JoinOrSubQueryExprScope<ICombineSelect<T>>(this, InnerJoinKeyword, tableName, asAlias);

    ICombineSelect<T> ICombineSelect<T>.CrossJoin(string tableName, string? asAlias, string expression)
    {
        CrossJoin(tableName, asAlias, expression);
        return this;
    }

    /// <summary>
    /// The scope writes an ON condition for this join too, which SQLite accepts after CROSS JOIN.
    /// </summary>
    IJoinOrSubQueryExprScope<ICombineSelect<T>> ICombineSelect<T>.CrossJoin(string tableName, string? asAlias) =>
        new JoinOrSubQueryExprScope<ICombineSelect<T>>(this, CrossJoinKeyword, tableName, asAlias);

    ICombineSelect<T> ICombineSelect<T>.FullOuterJoin(string tableName, string? asAlias, string expression)
    {
        FullOuterJoin(tableName, asAlias, expression);
        return this;
    }

    IJoinOrSubQueryExprScope<ICombineSelect<T>> ICombineSelect<T>.FullOuterJoin(string tableName, string? asAlias) =>
        new JoinOrSubQueryExprScope<ICombineSelect<T>>(this, FullOuterJoinKeyword, tableName, asAlias);

    ICombineSelect<T> ICombineSelect<T>.Where(string[] expressions)
    {
        Where(expressions);
        return this;
    }

    /// <summary>
    /// Conditions collected in the scope belong to this second SELECT alone, and its End comes back
    /// here, not to the first statement.
    /// </summary>
    IConditionalExprScope<ICombineSelect<T>> ICombineSelect<T>.Where() => new ConditionalExprScope<ICombineSelect<T>>(this);

    ICombineSelect<T> ICombineSelect<T>.OrderBy(string fieldName, OrderType orderType)
    {
        OrderBy(fieldName, orderType);
        return this;
    }

    /// <summary>
    /// The qualifier comes before the field name, in the same order as the inherited overload it
    /// forwards to.
    /// </summary>
    ICombineSelect<T> ICombineSelect<T>.OrderBy(string? fieldAlias, string fieldName, OrderType orderType)
    {
        OrderBy(fieldAlias, fieldName, orderType);
        return this;
    }

    ISelectOrderBy<ICombineSelect<T>> ICombineSelect<T>.OrderBy() => new SelectOrderBy<ICombineSelect<T>>(this);

    ICombineSelect<T> ICombineSelect<T>.GroupBy(string fieldName)
    {
        GroupBy(fieldName);
        return this;
    }

    ICombineSelect<T> ICombineSelect<T>.GroupBy(string? fieldAlias, string fieldName)
    {
        GroupBy(fieldAlias, fieldName);
        return this;
    }

    /// <summary>
    /// However many fields the scope collects, they reach this statement as one joined item at its
    /// End.
    /// </summary>
    ISelectGroupBy<ICombineSelect<T>> ICombineSelect<T>.GroupBy() => new SelectGroupBy<ICombineSelect<T>>(this);

    ICombineSelect<T> ICombineSelect<T>.Having(string[] expressions)
    {
        Having(expressions);
        return this;
    }

    IHavingExprScope<ICombineSelect<T>> ICombineSelect<T>.Having() => new HavingExprScope<ICombineSelect<T>>(this);

    /// <summary>
    /// Row count first, then the number of rows to skip; both are integers, so a swapped call would
    /// compile unnoticed.
    /// </summary>
    ICombineSelect<T> ICombineSelect<T>.Limit(int first, int skip)
    {
        Limit(first, skip);
        return this;
    }

    /// <summary>Returns to the first statement, which reads this one when its own text is assembled.</summary>
    public T End() => _parent;
}
