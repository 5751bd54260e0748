/*
 * Gathers the parts of a HAVING condition in the inherited _tokens list. Expressions, inner AND or
 * OR runs and nested batches are created with this scope as their parent, and their finished text
 * returns through ApplyHavingExpr. ApplyToken then passes this scope's own text to its parent by
 * the same callback, which is how nested scopes chain.
 */
namespace Velmora.Framework.Services.SQLite;

/// <summary>Collects HAVING conditions, on columns or on their aggregates; <c>End</c> hands them to the parent as one piece.</summary>
/// <remarks>
/// Reached through the plain condition-scope interface it behaves as a condition scope, and what arrives that way
/// lands in the same list.
/// </remarks>
public class HavingExprScope<T> : ConditionalExprScope<T>, IHavingExprScope<T>
    where T : IHavingExprDelegate
{
    public HavingExprScope(T parent)
        : base(parent)
    {
    }

    protected override SenderKind Kind => SenderKind.HavingExprScope;

    /// <summary>
    /// The base does the work; this version only returns the HAVING type, so that a chain can still
    /// reach the aggregates afterwards.
    /// </summary>
    public new IHavingExprScope<T> And(string[] expressions)
    {
        base.And(expressions);
        return this;
    }

    /// <summary>
    /// The run reports back to this scope when it is ended, and its End returns here.
    /// </summary>
    public new IHavingExprInnerScope<IHavingExprScope<T>> And() => new HavingExprInnerScope<IHavingExprScope<T>>(this, "AND");

    public new IHavingExprScope<T> Or(string[] expressions)
    {
        base.Or(expressions);
        return this;
    }

    public new IHavingExprInnerScope<IHavingExprScope<T>> Or() => new HavingExprInnerScope<IHavingExprScope<T>>(this, "OR");

    /// <summary>
    /// The nested scope has this one as its parent, so its text arrives in ApplyHavingExpr with the
    /// kind HavingExprScope.
    /// </summary>
    public new IHavingExprScope<IHavingExprScope<T>> Batch() => new HavingExprScope<IHavingExprScope<T>>(this);

    public new IHavingExpr<IHavingExprScope<T>> Expr(string? fieldAlias, string fieldName) =>
        new HavingExpr<IHavingExprScope<T>>(this, fieldName, fieldAlias);

    public new IHavingExpr<IHavingExprScope<T>> Expr(string fieldName) => new HavingExpr<IHavingExprScope<T>>(this, fieldName);

    /// <summary>
    /// Adds no condition by itself; the comparison called on the result does.
    /// Count("id").GreaterThan(3) sends COUNT(id) &gt; 3.
    /// </summary>
    public IHavingExpr<IHavingExprScope<T>> Count(string fieldName) => Aggregate("COUNT", null, fieldName);

    public IHavingExpr<IHavingExprScope<T>> Count(string? fieldAlias, string fieldName) => Aggregate("COUNT", fieldAlias, fieldName);

    public IHavingExpr<IHavingExprScope<T>> Sum(string fieldName) => Aggregate("SUM", null, fieldName);

    public IHavingExpr<IHavingExprScope<T>> Sum(string? fieldAlias, string fieldName) => Aggregate("SUM", fieldAlias, fieldName);

    public IHavingExpr<IHavingExprScope<T>> Avg(string fieldName) => Aggregate("AVG", null, fieldName);

    public IHavingExpr<IHavingExprScope<T>> Avg(string? fieldAlias, string fieldName) => Aggregate("AVG", fieldAlias, fieldName);

    public IHavingExpr<IHavingExprScope<T>> Max(string fieldName) => Aggregate("MAX", null, fieldName);

    public IHavingExpr<IHavingExprScope<T>> Max(string? fieldAlias, string fieldName) => Aggregate("MAX", fieldAlias, fieldName);

    public IHavingExpr<IHavingExprScope<T>> Min(string fieldName) => Aggregate("MIN", null, fieldName);

    public IHavingExpr<IHavingExprScope<T>> Min(string? fieldAlias, string fieldName) => Aggregate("MIN", fieldAlias, fieldName);

    /// <summary>
    /// Combine gets the two HAVING kinds to compare the sender with, in place of kinds for plain
    /// conditions; its result is stored in order of arrival.
    /// </summary>
    public void ApplyHavingExpr(SenderKind sender, string token) =>
        _tokens.Add(Combine(sender, token, SenderKind.HavingExpr, SenderKind.HavingExprScope));

    protected override void ApplyToken(string token) => _parent.ApplyHavingExpr(Kind, token);

    /// <summary>
    /// Takes the table alias before the column, while the HavingExpr constructor takes the column
    /// first.
    /// </summary>
    private HavingExpr<IHavingExprScope<T>> Aggregate(string commandName, string? fieldAlias, string fieldName) =>
        new(this, fieldName, fieldAlias, commandName);
}
