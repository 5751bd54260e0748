/*
 * Turns one comparison on a column into SQL text and delivers it to the parent, then returns that
 * parent so the fluent chain continues from there. Not and EqualsOr only set flags, so they must
 * come before the comparison that reads them. A comparison builds its right side through Helper,
 * passes through ApplyPartialToken and ApplyToken, and ends in the parent's ApplyExpr. The
 * parameterless In is the exception: it sends no text itself but opens a sub-query builder on the
 * same parent.
 */
namespace Velmora.Framework.Services.SQLite;

/// <summary>A plain expression on one column; its text goes to the parent's <see cref="IExprDelegate.ApplyExpr"/>.</summary>
public class Expr<T> : IExpr<T>
    where T : IExprDelegate, ISubSelectDelegate
{
    protected readonly T _parent;
    protected readonly string _fieldName;
    protected readonly string? _fieldAlias;
    /// <summary>
    /// Nothing here clears this flag or _equalsOr, so both stay set for a later comparison on the
    /// same instance.
    /// </summary>
    protected bool _notToken;
    protected bool _equalsOr;

    /// <summary>
    /// A null parent fails here rather than at the first comparison, which is where the parent is
    /// first called.
    /// </summary>
    public Expr(T parent, string fieldName, string? fieldAlias = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        _parent = parent;
        _fieldName = fieldName;
        _fieldAlias = fieldAlias;
    }

    /// <summary>
    /// Tells the parent what kind of sender the text comes from. A derived class that delivers
    /// through another callback overrides it together with ApplyToken, as HavingExpr does.
    /// </summary>
    protected virtual SenderKind Kind => SenderKind.Expr;

    /// <summary>The column as written on the left side, qualified by its table alias.</summary>
    protected string QualifiedField => Helper.ApplyFieldAlias(_fieldName, _fieldAlias);

    public IExpr<T> Not()
    {
        _notToken = true;
        return this;
    }

    public IExpr<T> EqualsOr()
    {
        _equalsOr = true;
        return this;
    }

    public T Equals(string? value) => Compare(EqualityOperator, Helper.ApplyLiteral(value));

    public T Equals(int value) => Compare(EqualityOperator, Helper.ApplyLiteral(value));

    public T Equals(float value) => Compare(EqualityOperator, Helper.ApplyLiteral(value));

    public T Equals(double value) => Compare(EqualityOperator, Helper.ApplyLiteral(value));

    public T Equals(bool value) => Compare(EqualityOperator, Helper.ApplyLiteral(value));

    public T Equals(DateTime value) => Compare(EqualityOperator, Helper.ApplyLiteral(value));

    public T GreaterThan(int value) => Compare(GreaterOperator, Helper.ApplyLiteral(value));

    public T GreaterThan(float value) => Compare(GreaterOperator, Helper.ApplyLiteral(value));

    public T GreaterThan(double value) => Compare(GreaterOperator, Helper.ApplyLiteral(value));

    public T GreaterThan(DateTime value) => Compare(GreaterOperator, Helper.ApplyLiteral(value));

    public T LowerThan(int value) => Compare(LowerOperator, Helper.ApplyLiteral(value));

    public T LowerThan(float value) => Compare(LowerOperator, Helper.ApplyLiteral(value));

    public T LowerThan(double value) => Compare(LowerOperator, Helper.ApplyLiteral(value));

    public T LowerThan(DateTime value) => Compare(LowerOperator, Helper.ApplyLiteral(value));

    public T In(string?[] values) => InList(values);

    public T In(int[] values) => InList(values);

    public T In(float[] values) => InList(values);

    public T In(double[] values) => InList(values);

    public T In(DateTime[] values) => InList(values);

    /// <summary>
    /// Sends nothing yet: the builder gets the parent, not this expression, so its result does not
    /// pass through ApplyPartialToken or ApplyToken here.
    /// </summary>
    public ISubSelect<T> In() => new SqliteSubQueryBuilder<T>(_parent, "IN", _fieldName, _fieldAlias);

    public T Like(string? wildcard) => Compare("LIKE", Helper.ApplyLiteral(wildcard));

    public T Glob(string? unixWildcard) => Compare("GLOB", Helper.ApplyLiteral(unixWildcard));

    public T Between(int from, int to) => Range(Helper.ApplyLiteral(from), Helper.ApplyLiteral(to));

    public T Between(float from, float to) => Range(Helper.ApplyLiteral(from), Helper.ApplyLiteral(to));

    public T Between(double from, double to) => Range(Helper.ApplyLiteral(from), Helper.ApplyLiteral(to));

    public T Between(DateTime from, DateTime to) => Range(Helper.ApplyLiteral(from), Helper.ApplyLiteral(to));

    /// <summary>
    /// The right side is a column and therefore stays unquoted: on a.id, Equals("b", "id") gives
    /// a.id = b.id. The table alias comes first.
    /// </summary>
    public T Equals(string? fieldAlias, string fieldName) =>
        Compare(EqualityOperator, Helper.ApplyFieldAlias(fieldName, fieldAlias));

    public T GreaterThan(string? fieldAlias, string fieldName) =>
        Compare(GreaterOperator, Helper.ApplyFieldAlias(fieldName, fieldAlias));

    public T LowerThan(string? fieldAlias, string fieldName) =>
        Compare(LowerOperator, Helper.ApplyFieldAlias(fieldName, fieldAlias));

    /// <summary>Hands the left side and the rest of the comparison on as one token.</summary>
    protected virtual void ApplyPartialToken(string valuePart, string rest) => ApplyToken(valuePart + " " + rest);

    protected virtual void ApplyToken(string token) => _parent.ApplyExpr(Kind, token);

    // Not and EqualsOr turn the comparison around: not-greater is lower-or-equal, and so on.
    private string EqualityOperator => _notToken ? "!=" : "=";

    /// <summary>
    /// EqualsOr widens the comparison before Not negates it. For level and 5, Not gives level &lt;=
    /// 5, EqualsOr gives level &gt;= 5, and both together give level &lt; 5, the opposite of &gt;=.
    /// </summary>
    private string GreaterOperator => (_notToken, _equalsOr) switch
    {
        (false, false) => ">",
        (false, true) => ">=",
        (true, false) => "<=",
        (true, true) => "<",
    };

    private string LowerOperator => (_notToken, _equalsOr) switch
    {
        (false, false) => "<",
        (false, true) => "<=",
        (true, false) => ">=",
        (true, true) => ">",
    };

    /// <summary>
    /// The column and the rest stay separate up to ApplyPartialToken, so that an override can wrap
    /// the column alone, for example in an aggregate.
    /// </summary>
    private T Compare(string opr, string right)
    {
        ApplyPartialToken(QualifiedField, opr + " " + right);
        return _parent;
    }

    /// <summary>
    /// SQL includes both bounds, so Between(1, 5) matches 1 and 5; when from is above to, no row
    /// matches.
    /// </summary>
    private T Range(string from, string to)
    {
        ApplyPartialToken(QualifiedField, "BETWEEN " + from + " AND " + to);
        return _parent;
    }

    /// <summary>
    /// Literals keep the order of the array: 1 and 2 give IN (1, 2). An empty array gives IN (),
    /// which SQLite accepts and which matches no row; a null array throws before the parent
    /// receives anything.
    /// </summary>
    private T InList<TValue>(TValue[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        ApplyPartialToken(QualifiedField, "IN (" + string.Join(", ", Helper.ApplyLiteralList(values)) + ")");
        return _parent;
    }
}
