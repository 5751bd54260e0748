/*
 * Adapts a comparison for HAVING by wrapping its column in an aggregate when one is named, and by
 * delivering the text through the parent's ApplyHavingExpr.
 */
namespace Velmora.Framework.Services.SQLite;

/// <summary>An expression of a HAVING scope, optionally on an aggregate of its column.</summary>
public class HavingExpr<T> : ConditionalExpr<T>, IHavingExpr<T>
    where T : IHavingExprDelegate, ISubSelectDelegate
{
    protected readonly string? _commandName;

    public HavingExpr(T parent, string fieldName, string? fieldAlias = null, string? commandName = null)
        : base(parent, fieldName, fieldAlias)
    {
        _commandName = commandName;
    }

    protected override SenderKind Kind => SenderKind.HavingExpr;

    /// <summary>
    /// Only the column goes inside the parentheses: SUM with p.score and "&gt; 10" gives
    /// SUM(p.score) &gt; 10. Without a command name the column stays bare.
    /// </summary>
    protected override void ApplyPartialToken(string valuePart, string rest) =>
        ApplyToken((string.IsNullOrEmpty(_commandName) ? valuePart : _commandName + "(" + valuePart + ")") + " " + rest);

    protected override void ApplyToken(string token) => _parent.ApplyHavingExpr(Kind, token);
}
