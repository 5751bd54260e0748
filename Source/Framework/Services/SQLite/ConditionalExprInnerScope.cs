/*
 * Gathers the texts of finished conditions in call order and passes them to the parent as one
 * string. Each expression made here has this scope as its parent, so completing it adds its text
 * to the list and returns here for the next. Nothing reaches the parent until End is called.
 */
namespace Velmora.Framework.Services.SQLite;

/// <summary>A run of conditions that each get the group's operator, AND or OR, before them, without parentheses.</summary>
public class ConditionalExprInnerScope<T> : IConditionalExprInnerScope<T>
    where T : IConditionalExprDelegate
{
    protected readonly T _parent;
    protected readonly string? _groupOpr;
    protected readonly List<string> _tokens = new();

    public ConditionalExprInnerScope(T parent, string? groupOpr)
    {
        ArgumentNullException.ThrowIfNull(parent);
        _parent = parent;
        _groupOpr = groupOpr;
    }

    /// <summary>
    /// ConditionalExprScope adds text of this kind unchanged, with no "AND " or parentheses, so the
    /// text must bring its own operators.
    /// </summary>
    protected virtual SenderKind Kind => SenderKind.ConditionalExprInnerScope;

    public IConditionalExpr<IConditionalExprInnerScope<T>> Expr(string fieldName) =>
        new ConditionalExpr<IConditionalExprInnerScope<T>>(this, fieldName);

    public IConditionalExpr<IConditionalExprInnerScope<T>> Expr(string? fieldAlias, string fieldName) =>
        new ConditionalExpr<IConditionalExprInnerScope<T>>(this, fieldName, fieldAlias);

    public T End()
    {
        // The operator also leads the text, linking it to what the parent already holds: "OR" with
        // a = 1 and b = 2 gives "OR a = 1 OR b = 2". A null or empty operator leaves only spaces
        // between the pieces.
        var text = string.IsNullOrEmpty(_groupOpr)
            ? string.Join(" ", _tokens)
            : _groupOpr + " " + string.Join(" " + _groupOpr + " ", _tokens);
        Apply(text);
        return _parent;
    }

    public virtual void ApplySubSelect(SenderKind sender, string query) => _tokens.Add(query);

    public virtual void ApplyConditionalExpr(SenderKind sender, string token) => _tokens.Add(token);

    /// <summary>
    /// Text sent here is dropped; ConditionalExpr delivers through ApplyConditionalExpr instead.
    /// </summary>
    public virtual void ApplyExpr(SenderKind sender, string token)
    {
    }

    protected virtual void Apply(string token) => _parent.ApplyConditionalExpr(Kind, token);
}
