namespace Velmora.Framework.Services.SQLite;

/// <summary>Collects the conditions of a HAVING clause or of a parenthesised group inside one.</summary>
public interface IHavingExprScope<T> : IConditionalExprScope<T>, IHavingExprScopeExtra<T>, IHavingExprDelegate
{
    new IHavingExprScope<T> And(string[] expressions);

    new IHavingExprInnerScope<IHavingExprScope<T>> And();

    new IHavingExprScope<T> Or(string[] expressions);

    new IHavingExprInnerScope<IHavingExprScope<T>> Or();

    new IHavingExprScope<IHavingExprScope<T>> Batch();

    new IHavingExpr<IHavingExprScope<T>> Expr(string? fieldAlias, string fieldName);

    new IHavingExpr<IHavingExprScope<T>> Expr(string fieldName);
}
