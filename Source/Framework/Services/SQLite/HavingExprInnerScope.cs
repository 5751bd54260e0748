namespace Velmora.Framework.Services.SQLite;

/// <summary>A run of HAVING conditions joined by one operator, AND or OR, without parentheses.</summary>
public class HavingExprInnerScope<T> : ConditionalExprInnerScope<T>, IHavingExprInnerScope<T>
    where T : IHavingExprDelegate
{
    public HavingExprInnerScope(T parent, string? groupOpr)
        : base(parent, groupOpr)
    {
    }

    protected override SenderKind Kind => SenderKind.HavingExprInnerScope;

    public new IHavingExpr<IHavingExprInnerScope<T>> Expr(string fieldName) => new HavingExpr<IHavingExprInnerScope<T>>(this, fieldName);

    public new IHavingExpr<IHavingExprInnerScope<T>> Expr(string? fieldAlias, string fieldName) =>
        new HavingExpr<IHavingExprInnerScope<T>>(this, fieldName, fieldAlias);

    public void ApplyHavingExpr(SenderKind sender, string token) => _tokens.Add(token);

    /// <summary>Ignored: a HAVING group takes only HAVING expressions and sub-queries.</summary>
    public override void ApplyConditionalExpr(SenderKind sender, string token)
    {
    }

    public override void ApplyExpr(SenderKind sender, string token)
    {
    }

    protected override void Apply(string token) => _parent.ApplyHavingExpr(Kind, token);
}
