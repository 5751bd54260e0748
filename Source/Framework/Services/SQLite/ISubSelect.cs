/*
 * Gives a nested SELECT the same fluent surface as ISelect, but typed so that a chain stays on the
 * nested statement until End leads back to T. Each member redeclares an inherited one with "new"
 * and narrows only its return type. The one-step calls return the sub-select itself, while the
 * overloads without a condition or item list open a scope whose own End comes back here.
 */
namespace Velmora.Framework.Services.SQLite;

/// <summary>A nested SELECT of an IN or EXISTS condition; <c>End</c> hands it to the condition and returns there.</summary>
public interface ISubSelect<T> : ISelect
{
    new ISubSelect<T> Select(string tableName, string? asAlias = null);

    new ISubSelect<T> Fields(string[] fields);

    /// <summary>
    /// The scope is typed on ISubSelect&lt;T&gt; and not on T, so closing the column list returns
    /// to this SELECT; a second End is then needed to leave the sub-query.
    /// </summary>
    new ISelectFields<ISubSelect<T>> Fields();

    new ISubSelect<T> LeftJoin(string tableName, string? asAlias, string expression);

    new IJoinOrSubQueryExprScope<ISubSelect<T>> LeftJoin(string tableName, string? asAlias);

    new ISubSelect<T> RightJoin(string tableName, string? asAlias, string expression);

    new IJoinOrSubQueryExprScope<ISubSelect<T>> RightJoin(string tableName, string? asAlias);

    new ISubSelect<T> InnerJoin(string tableName, string? asAlias, string expression);

    new IJoinOrSubQueryExprScope<ISubSelect<T>> InnerJoin(string tableName, string? asAlias);

    new ISubSelect<T> CrossJoin(string tableName, string? asAlias, string expression);

    new IJoinOrSubQueryExprScope<ISubSelect<T>> CrossJoin(string tableName, string? asAlias);

    new ISubSelect<T> FullOuterJoin(string tableName, string? asAlias, string expression);

    new IJoinOrSubQueryExprScope<ISubSelect<T>> FullOuterJoin(string tableName, string? asAlias);

    new ISubSelect<T> Where(string[] expressions);

    new IConditionalExprScope<ISubSelect<T>> Where();

    new ISubSelect<T> OrderBy(string fieldName, OrderType orderType);

    new ISubSelect<T> OrderBy(string? fieldAlias, string fieldName, OrderType orderType);

    new ISelectOrderBy<ISubSelect<T>> OrderBy();

    new ISubSelect<T> GroupBy(string fieldName);

    new ISubSelect<T> GroupBy(string? fieldAlias, string fieldName);

    new ISelectGroupBy<ISubSelect<T>> GroupBy();

    new ISubSelect<T> Having(string[] expressions);

    new IHavingExprScope<ISubSelect<T>> Having();

    new ISubSelect<T> Limit(int first, int skip);

    T End();
}
