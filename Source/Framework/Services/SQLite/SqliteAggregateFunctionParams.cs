/*
 * Holds an SQL function name and its extra arguments until the main argument arrives, then writes
 * the whole call and passes it to the parent with the column alias. The argument comes either
 * directly or from an IFNULL or NULLIF opened here, which calls back through ApplySqliteFunction.
 * Both ways end in Apply, which accepts one argument only.
 */
namespace Velmora.Framework.Services.SQLite;

/// <summary>One SQL function of a result column: its name and extra arguments, completed once by its main argument.</summary>
/// <remarks>Without a function name the main argument becomes the column as it is.</remarks>
public class SqliteAggregateFunctionParams<T> : SqliteFunctionParams<T>, ISqliteAggregateFunctionParams<T>
    where T : ISqliteFunctionParamsDelegate
{
    private const string StrftimeFunction = "STRFTIME";

    protected readonly string? _aggregateFunction;
    /// <summary>
    /// Set after the first argument was delivered; from then on Apply throws.
    /// </summary>
    protected bool _isUsed;
    protected readonly SqlValue[] _functionParams;

    public SqliteAggregateFunctionParams(T parent, string? aggregateFunction, params SqlValue[] functionParams)
        : base(parent)
    {
        ArgumentNullException.ThrowIfNull(functionParams);
        _aggregateFunction = aggregateFunction;
        // The copy keeps later changes to the caller's array out of the pending call.
        _functionParams = (SqlValue[])functionParams.Clone();
    }

    protected override SenderKind Kind => SenderKind.AggregateFunctionParams;

    public ISqliteAggregateFunctionsScope<ISqliteAggregateFunctionParams<T>> IfNull(string leftValueFieldName) =>
        NullOpr("IFNULL", null, leftValueFieldName);

    public ISqliteAggregateFunctionsScope<ISqliteAggregateFunctionParams<T>> IfNull(string? leftValueFieldAlias, string leftValueFieldName) =>
        NullOpr("IFNULL", leftValueFieldAlias, leftValueFieldName);

    public ISqliteAggregateFunctionsScope<ISqliteAggregateFunctionParams<T>> NullIf(string leftValueFieldName) =>
        NullOpr("NULLIF", null, leftValueFieldName);

    public ISqliteAggregateFunctionsScope<ISqliteAggregateFunctionParams<T>> NullIf(string? leftValueFieldAlias, string leftValueFieldName) =>
        NullOpr("NULLIF", leftValueFieldAlias, leftValueFieldName);

    /// <summary>
    /// Only steps back to the parent. It is needed after a nested IFNULL or NULLIF, which returns
    /// here; without any argument set, no column is added.
    /// </summary>
    public T End() => _parent;

    /// <summary>An IFNULL or NULLIF opened on this function hands its text here as the main argument.</summary>
    public void ApplySqliteFunction(SenderKind sender, string token, string? asAlias) => Apply(token, asAlias);

    protected override void Apply(string token, string? asAlias)
    {
        if (_isUsed)
        {
            throw new InvalidOperationException("This method is already used.");
        }

        string text;
        if (string.IsNullOrEmpty(_aggregateFunction))
        {
            text = token;
        }
        else
        {
            var extras = Helper.ApplyLiteralList(_functionParams);
            // With extras f, m1, m2 and value v the result is STRFTIME(f, v, m1, m2). Without
            // extras there is no format to move, and the general form below applies.
            if (_aggregateFunction == StrftimeFunction && extras.Length > 0)
            {
                // The format comes before the value: STRFTIME(format, value, modifiers...).
                text = _aggregateFunction + "(" + string.Join(", ", extras.Take(1).Append(token).Concat(extras.Skip(1))) + ")";
            }
            else
            {
                // Every other function takes its main argument first, as in REPLACE(v, pattern,
                // replacement).
                text = _aggregateFunction + "(" + string.Join(", ", extras.Prepend(token)) + ")";
            }
        }

        _parent.ApplySqliteFunction(Kind, text, asAlias);
        // Marked only after the parent has taken the text, so an exception on the way does not use
        // up this builder.
        _isUsed = true;
    }

    private SqliteAggregateFunctionParamsScopeNullOpr<ISqliteAggregateFunctionParams<T>> NullOpr(
        string nullOpr, string? fieldAlias, string fieldName) => new(this, nullOpr, fieldName, fieldAlias);
}
