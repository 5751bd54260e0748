/*
 * Gathers the result columns of a SELECT as ready-made texts, in the order they are completed, and
 * passes them to the parent statement in End. Columns whose text is known at once go straight into
 * the token list. Functions that still need a main argument, and CASE columns, are returned as
 * child builders that hold this object as their parent. Those children report back through
 * ApplySqliteFunction or ApplyCaseWhenThen, which append the finished column here. A child that is
 * never completed therefore leaves no column.
 */
namespace Velmora.Framework.Services.SQLite;

/// <summary>Collects result columns (plain, qualified, aggregates, functions, CASE) and hands them to the statement at <c>End</c>.</summary>
public class SelectFields<T> : ISelectFields<T>
    where T : ISelectFieldsDelegate
{
    protected readonly T _parent;
    /// <summary>
    /// One entry per result column, alias included; the list order is the column order of the
    /// result.
    /// </summary>
    protected readonly List<string> _tokens = new();

    public SelectFields(T parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        _parent = parent;
    }

    /// <summary>
    /// The field text goes between the parentheses unchanged, so Count("*", "n") counts rows.
    /// </summary>
    public ISelectFields<T> Count(string fieldName, string? asAlias) => Call("COUNT", fieldName, asAlias);

    /// <summary>
    /// Callers give the qualifier first, but the helper takes the field name first. Both are
    /// strings, so swapping them would still compile.
    /// </summary>
    public ISelectFields<T> Count(string? fieldAlias, string fieldName, string? asAlias) =>
        Call("COUNT", Helper.ApplyFieldAlias(fieldName, fieldAlias), asAlias);

    /// <summary>
    /// Adds no column yet: the returned builder needs its argument first, and that may be a nested
    /// IFNULL or NULLIF.
    /// </summary>
    public ISqliteAggregateFunctionParams<ISelectFields<T>> Count() => Function("COUNT");

    public ISelectFields<T> Sum(string fieldName, string? asAlias) => Call("SUM", fieldName, asAlias);

    public ISelectFields<T> Sum(string? fieldAlias, string fieldName, string? asAlias) =>
        Call("SUM", Helper.ApplyFieldAlias(fieldName, fieldAlias), asAlias);

    public ISqliteAggregateFunctionParams<ISelectFields<T>> Sum() => Function("SUM");

    public ISelectFields<T> Distinct(string fieldName, string? asAlias) => Call("DISTINCT", fieldName, asAlias);

    public ISelectFields<T> Distinct(string? fieldAlias, string fieldName, string? asAlias) =>
        Call("DISTINCT", Helper.ApplyFieldAlias(fieldName, fieldAlias), asAlias);

    public ISqliteAggregateFunctionParams<ISelectFields<T>> Distinct() => Function("DISTINCT");

    public ISelectFields<T> Avg(string fieldName, string? asAlias) => Call("AVG", fieldName, asAlias);

    public ISelectFields<T> Avg(string? fieldAlias, string fieldName, string? asAlias) =>
        Call("AVG", Helper.ApplyFieldAlias(fieldName, fieldAlias), asAlias);

    public ISqliteAggregateFunctionParams<ISelectFields<T>> Avg() => Function("AVG");

    public ISelectFields<T> Max(string fieldName, string? asAlias) => Call("MAX", fieldName, asAlias);

    public ISelectFields<T> Max(string? fieldAlias, string fieldName, string? asAlias) =>
        Call("MAX", Helper.ApplyFieldAlias(fieldName, fieldAlias), asAlias);

    public ISqliteAggregateFunctionParams<ISelectFields<T>> Max() => Function("MAX");

    public ISelectFields<T> Min(string fieldName, string? asAlias) => Call("MIN", fieldName, asAlias);

    public ISelectFields<T> Min(string? fieldAlias, string fieldName, string? asAlias) =>
        Call("MIN", Helper.ApplyFieldAlias(fieldName, fieldAlias), asAlias);

    public ISqliteAggregateFunctionParams<ISelectFields<T>> Min() => Function("MIN");

    /// <summary>
    /// A null or empty separator is left out of the call, and SQLite then joins the values with its
    /// default comma.
    /// </summary>
    public ISelectFields<T> GroupConcat(string fieldName, string? separator, string? asAlias) =>
        GroupConcatColumn(fieldName, separator, asAlias);

    public ISelectFields<T> GroupConcat(string? fieldAlias, string fieldName, string? separator, string? asAlias) =>
        GroupConcatColumn(Helper.ApplyFieldAlias(fieldName, fieldAlias), separator, asAlias);

    /// <summary>
    /// Unlike the direct overloads, this one rejects a null separator and passes an empty one on as
    /// a real argument.
    /// </summary>
    public ISqliteAggregateFunctionParams<ISelectFields<T>> GroupConcat(string separator) =>
        Function("GROUP_CONCAT", Text(separator, nameof(separator)));

    /// <summary>
    /// The integers become SqlValue through its implicit conversion and follow the main argument:
    /// Substr(1, 3) on column name gives SUBSTR(name, 1, 3).
    /// </summary>
    public ISqliteAggregateFunctionParams<ISelectFields<T>> Substr(int start, int length) => Function("SUBSTR", start, length);

    public ISqliteAggregateFunctionParams<ISelectFields<T>> Trim(string chars) => Function("TRIM", Text(chars, nameof(chars)));

    public ISqliteAggregateFunctionParams<ISelectFields<T>> Ltrim(string chars) => Function("LTRIM", Text(chars, nameof(chars)));

    public ISqliteAggregateFunctionParams<ISelectFields<T>> Rtrim(string chars) => Function("RTRIM", Text(chars, nameof(chars)));

    public ISqliteAggregateFunctionParams<ISelectFields<T>> Length() => Function("LENGTH");

    /// <summary>
    /// Pattern and replacement must keep this order, since they are written after the searched
    /// value as the second and third arguments.
    /// </summary>
    public ISqliteAggregateFunctionParams<ISelectFields<T>> Replace(string pattern, string replacement) =>
        Function("REPLACE", Text(pattern, nameof(pattern)), Text(replacement, nameof(replacement)));

    public ISqliteAggregateFunctionParams<ISelectFields<T>> Upper() => Function("UPPER");

    public ISqliteAggregateFunctionParams<ISelectFields<T>> Lower() => Function("LOWER");

    public ISqliteAggregateFunctionParams<ISelectFields<T>> Instr(string substr) => Function("INSTR", Text(substr, nameof(substr)));

    /// <summary>
    /// The expressions become text literals, not column names, and serve as fallbacks after the
    /// main argument. SQLite's COALESCE needs two arguments or more, so pass at least one here.
    /// </summary>
    public ISqliteAggregateFunctionParams<ISelectFields<T>> Coalesce(string[] expressions) =>
        Function("COALESCE", Texts(expressions, nameof(expressions)));

    public ISqliteAggregateFunctionParams<ISelectFields<T>> IfNull(string rightExpression) =>
        Function("IFNULL", Text(rightExpression, nameof(rightExpression)));

    public ISqliteAggregateFunctionParams<ISelectFields<T>> NullIf(string rightExpression) =>
        Function("NULLIF", Text(rightExpression, nameof(rightExpression)));

    /// <summary>
    /// Modifiers follow the date value in the given order, and SQLite applies them left to right.
    /// An empty array leaves the value as the sole argument.
    /// </summary>
    public ISqliteAggregateFunctionParams<ISelectFields<T>> Date(string[] modifiers) =>
        Function("DATE", Texts(modifiers, nameof(modifiers)));

    public ISqliteAggregateFunctionParams<ISelectFields<T>> Time(string[] modifiers) =>
        Function("TIME", Texts(modifiers, nameof(modifiers)));

    public ISqliteAggregateFunctionParams<ISelectFields<T>> DateTime(string[] modifiers) =>
        Function("DATETIME", Texts(modifiers, nameof(modifiers)));

    /// <summary>
    /// The format has to be the first extra, because the function builder moves exactly that one in
    /// front of the value; the modifiers stay behind it.
    /// </summary>
    public ISqliteAggregateFunctionParams<ISelectFields<T>> Strftime(string format, string[] modifiers) =>
        Function("STRFTIME", Texts(modifiers, nameof(modifiers)).Prepend(Text(format, nameof(format))).ToArray());

    public ISelectFields<T> JulianDay(string? asAlias) => Add(Helper.ApplyAsAlias("JulianDay()", asAlias));

    /// <summary>
    /// SQLite ignores case in function names, so the mixed spelling here works like the capitals
    /// used elsewhere.
    /// </summary>
    public ISqliteAggregateFunctionParams<ISelectFields<T>> Abs() => Function("Abs");

    public ISelectFields<T> Random(string? asAlias) => Add(Helper.ApplyAsAlias("Random()", asAlias));

    public ISqliteAggregateFunctionParams<ISelectFields<T>> Round(int precision) => Function("Round", precision);

    /// <summary>
    /// Adds one column per name, all under the same qualifier and without an AS alias. A null array
    /// is refused before anything is added, and an empty one adds nothing.
    /// </summary>
    public ISelectFields<T> Batch(string? fieldAlias, string[] fieldNames)
    {
        ArgumentNullException.ThrowIfNull(fieldNames);
        foreach (var fieldName in fieldNames)
        {
            _tokens.Add(Helper.ApplyFieldAlias(fieldName, fieldAlias));
        }

        return this;
    }

    /// <summary>
    /// The CASE becomes a column only at its Else or End. U is fixed here for both the compared and
    /// the returned values, and the constructor takes the field name before its qualifier.
    /// </summary>
    public ISelectCaseWhenThen<ISelectFields<T>, U> Case<U>(string? fieldAlias, string fieldName, string? asAlias) =>
        new SelectCaseWhenThen<ISelectFields<T>, U>(this, fieldName, fieldAlias, asAlias);

    public ISelectCaseWhenThen<ISelectFields<T>, U> Case<U>(string fieldName, string? asAlias) =>
        new SelectCaseWhenThen<ISelectFields<T>, U>(this, fieldName, null, asAlias);

    public ISelectFields<T> Field(string fieldName, string? asAlias) => Add(Helper.ApplyAsAlias(fieldName, asAlias));

    public ISelectFields<T> Field(string? fieldAlias, string fieldName, string? asAlias) =>
        Add(Helper.ApplyAsAlias(Helper.ApplyFieldAlias(fieldName, fieldAlias), asAlias));

    /// <summary>
    /// Passing no function name makes the builder use its main argument as the column itself, for
    /// instance a plain literal or a bare IFNULL of a column.
    /// </summary>
    public ISqliteAggregateFunctionParams<ISelectFields<T>> Expr() => Function(null);

    /// <summary>
    /// Hands over a copy of the list, so the parent's array is independent of this scope. The list
    /// is not emptied, so a second End would deliver the same columns again.
    /// </summary>
    public T End()
    {
        _parent.ApplySelectFields(SenderKind.SelectFields, _tokens.ToArray());
        return _parent;
    }

    public object Parent => _parent!;

    public void ApplyCaseWhenThen(SenderKind sender, string token, string? asAlias) => _tokens.Add(Helper.ApplyAsAlias(token, asAlias));

    /// <summary>
    /// Called by a child builder once its argument is set; the alias is applied here, around the
    /// complete call, and the sender is not looked at.
    /// </summary>
    public void ApplySqliteFunction(SenderKind sender, string token, string? asAlias) => _tokens.Add(Helper.ApplyAsAlias(token, asAlias));

    /// <summary>
    /// Guards every text argument before it turns into a literal. The name is that of the caller's
    /// parameter, so the exception points at what was passed in.
    /// </summary>
    private static SqlValue Text(string? text, string name)
    {
        if (text is null)
        {
            throw new ArgumentNullException(name, "An extra argument of an SQL function must not be absent.");
        }

        return SqlValue.FromText(text);
    }

    /// <summary>
    /// ToArray runs the checks at once; a lazy sequence would report a null element only later,
    /// away from the faulty call.
    /// </summary>
    private static SqlValue[] Texts(string?[]? texts, string name)
    {
        ArgumentNullException.ThrowIfNull(texts, name);
        return texts.Select(text => Text(text, name)).ToArray();
    }

    private SelectFields<T> Add(string token)
    {
        _tokens.Add(token);
        return this;
    }

    /// <summary>
    /// Shared by the one-step aggregates, which need no child builder because field and alias are
    /// both known.
    /// </summary>
    private SelectFields<T> Call(string function, string field, string? asAlias) =>
        Add(Helper.ApplyAsAlias(function + "(" + field + ")", asAlias));

    private SelectFields<T> GroupConcatColumn(string field, string? separator, string? asAlias) =>
        Add(Helper.ApplyAsAlias(
            "GROUP_CONCAT(" + field + (string.IsNullOrEmpty(separator) ? string.Empty : ", " + Helper.ApplyLiteral(separator)) + ")",
            asAlias));

    /// <summary>
    /// Only creates the child with this scope as its parent; the token list stays untouched until
    /// the child calls back.
    /// </summary>
    private SqliteAggregateFunctionParams<ISelectFields<T>> Function(string? name, params SqlValue[] extras) => new(this, name, extras);
}
