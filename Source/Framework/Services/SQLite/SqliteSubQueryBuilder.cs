/*
 * Builds the text of a SELECT nested in a condition. The interface methods forward to the base
 * builder's methods of the same name, which gather the clauses, and return this object as
 * ISubSelect, so the call chain stays inside the nested statement. The overloads that take no
 * expression or names return a helper object built around this builder instead. End closes the
 * chain: it hands the finished text to the parent and returns the parent, so the outer statement
 * goes on from there.
 */
namespace Velmora.Framework.Services.SQLite;

/// <summary>A nested SELECT of an IN or EXISTS condition; its End hands it to the condition and returns there.</summary>
public class SqliteSubQueryBuilder<T> : SqliteQueryBuilder, ISubSelect<T>
    where T : ISubSelectDelegate
{
    /// <summary>
    /// Receives the finished text in End and is what End returns; the constructor refuses null, so
    /// End can use it unchecked.
    /// </summary>
    private readonly T _parent;
    /// <summary>
    /// Null or empty when the condition has no column on its left side, as with EXISTS; End then
    /// leaves out the alias too.
    /// </summary>
    private readonly string? _fieldName;
    private readonly string? _fieldAlias;

    public SqliteSubQueryBuilder(T parent, string keyword, string? fieldName, string? fieldAlias)
    {
        ArgumentNullException.ThrowIfNull(parent);
        _parent = parent;
        Keyword = keyword;
        _fieldName = fieldName;
        _fieldAlias = fieldAlias;
    }

    /// <summary>"IN" or "EXISTS".</summary>
    public string Keyword { get; }

    /// <summary>
    /// The inner call binds to the inherited Select, not back to this method: an explicit interface
    /// member cannot be reached through the class without a cast. The other forwarding methods rely
    /// on the same rule to avoid endless recursion.
    /// </summary>
    ISubSelect<T> ISubSelect<T>.Select(string tableName, string? asAlias)
    {
        Select(tableName, asAlias);
        return this;
    }

    ISubSelect<T> ISubSelect<T>.Fields(string[] fields)
    {
        Fields(fields);
        return this;
    }

    ISelectFields<ISubSelect<T>> ISubSelect<T>.Fields() => new SelectFields<ISubSelect<T>>(this);

    ISubSelect<T> ISubSelect<T>.LeftJoin(string tableName, string? asAlias, string expression)
    {
        LeftJoin(tableName, asAlias, expression);
        return this;
    }

    /// <summary>
    /// Fixes only the join keyword and passes table and alias on to the scope object. The type
    /// argument is ISubSelect, not T, so the scope belongs to the nested statement and not to the
    /// outer condition.
    /// </summary>
    IJoinOrSubQueryExprScope<ISubSelect<T>> ISubSelect<T>.LeftJoin(string tableName, string? asAlias) =>
        new JoinOrSubQueryExprScope<ISubSelect<T>>(this, LeftJoinKeyword, tableName, asAlias);

    ISubSelect<T> ISubSelect<T>.RightJoin(string tableName, string? asAlias, string expression)
    {
        RightJoin(tableName, asAlias, expression);
        return this;
    }

    IJoinOrSubQueryExprScope<ISubSelect<T>> ISubSelect<T>.RightJoin(string tableName, string? asAlias) =>
        new JoinOrSubQueryExprScope<ISubSelect<T>>(this, RightJoinKeyword, tableName, asAlias);

    ISubSelect<T> ISubSelect<T>.InnerJoin(string tableName, string? asAlias, string expression)
    {
        InnerJoin(tableName, asAlias, expression);
        return this;
    }

    IJoinOrSubQueryExprScope<ISubSelect<T>> ISubSelect<T>.InnerJoin(string tableName, string? asAlias) =>
        new JoinOrSubQueryExprScope<ISubSelect<T>>(this, InnerJoinKeyword, tableName, asAlias);

    ISubSelect<T> ISubSelect<T>.CrossJoin(string tableName, string? asAlias, string expression)
    {
        CrossJoin(tableName, asAlias, expression);
        return this;
    }

    IJoinOrSubQueryExprScope<ISubSelect<T>> ISubSelect<T>.CrossJoin(string tableName, string? asAlias) =>
        new JoinOrSubQueryExprScope<ISubSelect<T>>(this, CrossJoinKeyword, tableName, asAlias);

    ISubSelect<T> ISubSelect<T>.FullOuterJoin(string tableName, string? asAlias, string expression)
    {
        FullOuterJoin(tableName, asAlias, expression);
        return this;
    }

    IJoinOrSubQueryExprScope<ISubSelect<T>> ISubSelect<T>.FullOuterJoin(string tableName, string? asAlias) =>
        new JoinOrSubQueryExprScope<ISubSelect<T>>(this, FullOuterJoinKeyword, tableName, asAlias);

    ISubSelect<T> ISubSelect<T>.Where(string[] expressions)
    {
        Where(expressions);
        return this;
    }

    IConditionalExprScope<ISubSelect<T>> ISubSelect<T>.Where() => new ConditionalExprScope<ISubSelect<T>>(this);

    ISubSelect<T> ISubSelect<T>.OrderBy(string fieldName, OrderType orderType)
    {
        OrderBy(fieldName, orderType);
        return this;
    }

    ISubSelect<T> ISubSelect<T>.OrderBy(string? fieldAlias, string fieldName, OrderType orderType)
    {
        OrderBy(fieldAlias, fieldName, orderType);
        return this;
    }

    ISelectOrderBy<ISubSelect<T>> ISubSelect<T>.OrderBy() => new SelectOrderBy<ISubSelect<T>>(this);

    ISubSelect<T> ISubSelect<T>.GroupBy(string fieldName)
    {
        GroupBy(fieldName);
        return this;
    }

    ISubSelect<T> ISubSelect<T>.GroupBy(string? fieldAlias, string fieldName)
    {
        GroupBy(fieldAlias, fieldName);
        return this;
    }

    ISelectGroupBy<ISubSelect<T>> ISubSelect<T>.GroupBy() => new SelectGroupBy<ISubSelect<T>>(this);

    ISubSelect<T> ISubSelect<T>.Having(string[] expressions)
    {
        Having(expressions);
        return this;
    }

    IHavingExprScope<ISubSelect<T>> ISubSelect<T>.Having() => new HavingExprScope<ISubSelect<T>>(this);

    ISubSelect<T> ISubSelect<T>.Limit(int first, int skip)
    {
        Limit(first, skip);
        return this;
    }

    /// <summary>Hands the column, the keyword and the parenthesised statement to the condition that opened it.</summary>
    public T End()
    {
        // With a column and IN the text becomes the column, a space, then "IN (SELECT ...) ";
        // without a column it is just "EXISTS (SELECT ...) ". The closing space keeps whatever
        // follows apart.
        var prefix = string.IsNullOrEmpty(_fieldName) ? string.Empty : Helper.ApplyFieldAlias(_fieldName, _fieldAlias) + " ";
        // The statement text is taken at this moment, so clauses added to this builder afterwards
        // do not reach the parent, and a second call would hand the condition over again.
        _parent.ApplySubSelect(SenderKind.SubQuery, prefix + Keyword + " (" + GetCommandText() + ") ");
        return _parent;
    }
}
