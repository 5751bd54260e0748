/*
 * Wraps a column and one further argument in IFNULL or NULLIF and hands the result to the
 * surrounding function as its main argument.
 */
namespace Velmora.Framework.Services.SQLite;

/// <summary>IFNULL or NULLIF of a column inside a function; its argument completes the function around it.</summary>
public class SqliteAggregateFunctionParamsScopeNullOpr<T> : SqliteFunctionParams<T>, ISqliteAggregateFunctionsScope<T>
    where T : ISqliteFunctionParamsDelegate
{
    protected readonly string _nullOpr;
    protected readonly string _fieldName;
    protected readonly string? _fieldAlias;

    public SqliteAggregateFunctionParamsScopeNullOpr(T parent, string nullOpr, string fieldName, string? fieldAlias)
        : base(parent)
    {
        _nullOpr = nullOpr;
        _fieldName = fieldName;
        _fieldAlias = fieldAlias;
    }

    protected override SenderKind Kind => SenderKind.NullOprFunctionParams;

    /// <summary>
    /// Inside SUM, column price with argument 0 yields IFNULL(price, 0), which the outer builder
    /// wraps as SUM(IFNULL(price, 0)). The alias travels along unapplied, so it lands after the
    /// outer call.
    /// </summary>
    protected override void Apply(string token, string? asAlias) =>
        _parent.ApplySqliteFunction(Kind, _nullOpr + "(" + Helper.ApplyFieldAlias(_fieldName, _fieldAlias) + ", " + token + ")", asAlias);
}
