/*
 * Relays a single expression: Expr builds a comparison whose parent is this scope, the finished
 * text comes back through ApplyExpr or ApplySubSelect, and End passes it on.
 */
namespace Velmora.Framework.Services.SQLite;

/// <summary>Holds the text of the last plain expression or sub-query handed to it.</summary>
public class ExprScope<T> : IExprScope<T>
    where T : IExprDelegate
{
    protected readonly T _parent;
    protected string? _scopeToken;

    public ExprScope(T parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        _parent = parent;
    }

    public IExpr<IExprScope<T>> Expr(string? fieldAlias, string fieldName) => new Expr<IExprScope<T>>(this, fieldName, fieldAlias);

    public IExpr<IExprScope<T>> Expr(string fieldName) => new Expr<IExprScope<T>>(this, fieldName);

    public T End()
    {
        // The parent is called even when nothing was collected; it then receives an empty text.
        _parent.ApplyExpr(SenderKind.ExprScope, _scopeToken ?? string.Empty);
        return _parent;
    }

    /// <summary>
    /// Assigns instead of appending, so a second expression replaces the first.
    /// </summary>
    public void ApplyExpr(SenderKind sender, string token) => _scopeToken = token;

    public void ApplySubSelect(SenderKind sender, string query) => _scopeToken = query;
}
