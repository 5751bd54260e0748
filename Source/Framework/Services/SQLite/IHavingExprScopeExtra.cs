/*
 * Starts HAVING comparisons on an aggregate of a column; the comparison called on the result
 * completes the condition and returns to the scope.
 */
namespace Velmora.Framework.Services.SQLite;

/// <summary>The aggregate comparisons of a HAVING scope.</summary>
public interface IHavingExprScopeExtra<T>
{
    IHavingExpr<IHavingExprScope<T>> Count(string fieldName);

    /// <summary>
    /// With two strings the table alias comes first: Count("u", "id") means COUNT(u.id). In
    /// ISelectFields two strings are the column and its result alias.
    /// </summary>
    IHavingExpr<IHavingExprScope<T>> Count(string? fieldAlias, string fieldName);

    IHavingExpr<IHavingExprScope<T>> Sum(string fieldName);

    IHavingExpr<IHavingExprScope<T>> Sum(string? fieldAlias, string fieldName);

    IHavingExpr<IHavingExprScope<T>> Avg(string fieldName);

    IHavingExpr<IHavingExprScope<T>> Avg(string? fieldAlias, string fieldName);

    IHavingExpr<IHavingExprScope<T>> Max(string fieldName);

    IHavingExpr<IHavingExprScope<T>> Max(string? fieldAlias, string fieldName);

    IHavingExpr<IHavingExprScope<T>> Min(string fieldName);

    IHavingExpr<IHavingExprScope<T>> Min(string? fieldAlias, string fieldName);
}
