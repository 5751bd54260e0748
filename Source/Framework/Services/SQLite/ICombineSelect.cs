/*
 * Redeclares the clause operations of ISelect with a narrower return type, so that a chain on the
 * second statement keeps its type and can still reach End. Through a plain ISelect reference the
 * same calls return ISelect, which has no End.
 */
namespace Velmora.Framework.Services.SQLite;

/// <summary>The second SELECT of a compound query; <c>End</c> returns to the first statement.</summary>
public interface ICombineSelect<T> : ISelect
{
    /// <summary>
    /// A clause added to ISelect needs a matching redeclaration here; without one, calling it in
    /// the middle of a chain drops back to the ISelect type.
    /// </summary>
    new ICombineSelect<T> Select(string tableName, string? asAlias = null);

    new ICombineSelect<T> Fields(string[] fields);

    new ISelectFields<ICombineSelect<T>> Fields();

    new ICombineSelect<T> LeftJoin(string tableName, string? asAlias, string expression);

    /// <summary>
    /// The scope's type argument is this interface, so ending the scope returns to the second
    /// statement and not to the first.
    /// </summary>
    new IJoinOrSubQueryExprScope<ICombineSelect<T>> LeftJoin(string tableName, string? asAlias);

    new ICombineSelect<T> RightJoin(string tableName, string? asAlias, string expression);

    new IJoinOrSubQueryExprScope<ICombineSelect<T>> RightJoin(string tableName, string? asAlias);

    new ICombineSelect<T> InnerJoin(string tableName, string? asAlias, string expression);

    new IJoinOrSubQueryExprScope<ICombineSelect<T>> InnerJoin(string tableName, string? asAlias);

    new ICombineSelect<T> CrossJoin(string tableName, string? asAlias, string expression);

    new IJoinOrSubQueryExprScope<ICombineSelect<T>> CrossJoin(string tableName, string? asAlias);

    new ICombineSelect<T> FullOuterJoin(string tableName, string? asAlias, string expression);

    new IJoinOrSubQueryExprScope<ICombineSelect<T>> FullOuterJoin(string tableName, string? asAlias);

    new ICombineSelect<T> Where(string[] expressions);

    new IConditionalExprScope<ICombineSelect<T>> Where();

    new ICombineSelect<T> OrderBy(string fieldName, OrderType orderType);

    new ICombineSelect<T> OrderBy(string? fieldAlias, string fieldName, OrderType orderType);

    new ISelectOrderBy<ICombineSelect<T>> OrderBy();

    new ICombineSelect<T> GroupBy(string fieldName);

    new ICombineSelect<T> GroupBy(string? fieldAlias, string fieldName);

    new ISelectGroupBy<ICombineSelect<T>> GroupBy();

    new ICombineSelect<T> Having(string[] expressions);

    new IHavingExprScope<ICombineSelect<T>> Having();

    new ICombineSelect<T> Limit(int first, int skip);

    /// <summary>
    /// Clauses chained after this call apply to T, so everything meant for the second statement
    /// must come before it.
    /// </summary>
    T End();
}
