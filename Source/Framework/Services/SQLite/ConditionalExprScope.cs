namespace Velmora.Framework.Services.SQLite;

/// <summary>Collects conditions; <c>End</c> hands them, joined by spaces, to the parent as one piece.</summary>
/// <remarks>
/// Its own expressions after the first get "AND " before them, its own nested groups come back as
/// "AND (" ... ")", and the runs of an AND or OR group bring their operators with them.
/// </remarks>
public class ConditionalExprScope<T> : IConditionalExprScope<T>
    where T : IConditionalExprDelegate
{
    protected readonly T _parent;
    protected readonly List<string> _tokens = new();

    public ConditionalExprScope(T parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        _parent = parent;
    }

    protected virtual SenderKind Kind => SenderKind.ConditionalExprScope;

    public IConditionalExprScope<T> And(string[] expressions)
    {
        AddRaw("AND", expressions);
        return this;
    }

    public IConditionalExprInnerScope<IConditionalExprScope<T>> And() =>
        new ConditionalExprInnerScope<IConditionalExprScope<T>>(this, "AND");

    public IConditionalExprScope<T> Or(string[] expressions)
    {
        AddRaw("OR", expressions);
        return this;
    }

    public IConditionalExprInnerScope<IConditionalExprScope<T>> Or() =>
        new ConditionalExprInnerScope<IConditionalExprScope<T>>(this, "OR");

    public IConditionalExpr<IConditionalExprScope<T>> Expr(string fieldName) =>
        new ConditionalExpr<IConditionalExprScope<T>>(this, fieldName);

    public IConditionalExpr<IConditionalExprScope<T>> Expr(string? fieldAlias, string fieldName) =>
        new ConditionalExpr<IConditionalExprScope<T>>(this, fieldName, fieldAlias);

    public IConditionalExprScope<IConditionalExprScope<T>> Batch() =>
        new ConditionalExprScope<IConditionalExprScope<T>>(this);

    public ISubSelect<IConditionalExprScope<T>> Exists() =>
        new SqliteSubQueryBuilder<IConditionalExprScope<T>>(this, "EXISTS", null, null);

    public virtual T End()
    {
        ApplyToken(string.Join(" ", _tokens));
        return _parent;
    }

    public virtual void ApplyConditionalExpr(SenderKind sender, string token) =>
        _tokens.Add(Combine(sender, token, SenderKind.ConditionalExpr, SenderKind.ConditionalExprScope));

    public void ApplySubSelect(SenderKind sender, string query) => _tokens.Add("AND " + query);

    public void ApplyExpr(SenderKind sender, string token)
    {
    }

    protected virtual void ApplyToken(string token) => _parent.ApplyConditionalExpr(Kind, token);

    /// <summary>How a piece from a child lands: prefixed, parenthesised, or as it came.</summary>
    protected string Combine(SenderKind sender, string token, SenderKind ownExpression, SenderKind ownBatch)
    {
        if (sender == ownExpression)
        {
            return _tokens.Count == 0 ? token : "AND " + token;
        }

        return sender == ownBatch ? "AND (" + Helper.LeftLogicalOprTrim(token) + ")" : token;
    }

    private void AddRaw(string opr, string[] expressions)
    {
        ArgumentNullException.ThrowIfNull(expressions);
        _tokens.Add(opr + " " + string.Join(" " + opr + " ", expressions));
    }
}
