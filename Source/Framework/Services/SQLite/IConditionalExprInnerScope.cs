namespace Velmora.Framework.Services.SQLite;

/// <summary>A run of conditions joined by one operator, AND or OR, without parentheses.</summary>
public interface IConditionalExprInnerScope<T> : IConditionalExprDelegate, ISubSelectDelegate
{
    IConditionalExpr<IConditionalExprInnerScope<T>> Expr(string fieldName);

    IConditionalExpr<IConditionalExprInnerScope<T>> Expr(string? fieldAlias, string fieldName);

    T End();
}
