namespace Velmora.Framework.Services.SQLite;

/// <summary>Holds the text of one plain expression.</summary>
public interface IExprScope<T> : IExprDelegate, ISubSelectDelegate
{
    IExpr<IExprScope<T>> Expr(string? fieldAlias, string fieldName);

    IExpr<IExprScope<T>> Expr(string fieldName);

    T End();
}
