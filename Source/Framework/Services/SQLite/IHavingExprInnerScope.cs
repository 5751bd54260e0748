namespace Velmora.Framework.Services.SQLite;

/// <summary>A run of HAVING conditions joined by one operator, AND or OR, without parentheses.</summary>
public interface IHavingExprInnerScope<T> : IConditionalExprInnerScope<T>, IHavingExprDelegate
{
    new IHavingExpr<IHavingExprInnerScope<T>> Expr(string fieldName);

    new IHavingExpr<IHavingExprInnerScope<T>> Expr(string? fieldAlias, string fieldName);
}
