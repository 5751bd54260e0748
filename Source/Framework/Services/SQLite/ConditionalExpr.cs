namespace Velmora.Framework.Services.SQLite;

/// <summary>An expression of a condition scope; its text goes to the parent's <see cref="IConditionalExprDelegate.ApplyConditionalExpr"/>.</summary>
public class ConditionalExpr<T> : Expr<T>, IConditionalExpr<T>
    where T : IConditionalExprDelegate, ISubSelectDelegate
{
    public ConditionalExpr(T parent, string fieldName, string? fieldAlias = null)
        : base(parent, fieldName, fieldAlias)
    {
    }

    protected override SenderKind Kind => SenderKind.ConditionalExpr;

    protected override void ApplyToken(string token) => _parent.ApplyConditionalExpr(Kind, token);

    public new IConditionalExpr<T> Not()
    {
        _notToken = true;
        return this;
    }

    public new IConditionalExpr<T> EqualsOr()
    {
        _equalsOr = true;
        return this;
    }

    /// <summary>IS NULL, or IS NOT NULL after <c>Not</c>; the bare column, never an aggregate of it.</summary>
    public T EqualsToNull()
    {
        ApplyToken(QualifiedField + " IS " + (_notToken ? "NOT " : string.Empty) + "NULL");
        return _parent;
    }
}
