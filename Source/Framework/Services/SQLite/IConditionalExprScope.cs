namespace Velmora.Framework.Services.SQLite;

/// <summary>Collects the conditions of a WHERE clause, a parenthesised group or an ON clause.</summary>
public interface IConditionalExprScope<T> : IConditionalExprDelegate, ISubSelectDelegate
{
    IConditionalExprScope<T> And(string[] expressions);

    IConditionalExprInnerScope<IConditionalExprScope<T>> And();

    IConditionalExprScope<T> Or(string[] expressions);

    IConditionalExprInnerScope<IConditionalExprScope<T>> Or();

    IConditionalExpr<IConditionalExprScope<T>> Expr(string fieldName);

    IConditionalExpr<IConditionalExprScope<T>> Expr(string? fieldAlias, string fieldName);

    IConditionalExprScope<IConditionalExprScope<T>> Batch();

    ISubSelect<IConditionalExprScope<T>> Exists();

    T End();
}
