namespace Velmora.Framework.Services.SQLite;

/// <summary>An SQL function waiting for its main argument, which may itself be an IFNULL or NULLIF of a column.</summary>
public interface ISqliteAggregateFunctionParams<T> : ISqliteFunctionParams<T>, ISqliteFunctionParamsDelegate
{
    ISqliteAggregateFunctionsScope<ISqliteAggregateFunctionParams<T>> IfNull(string leftValueFieldName);

    ISqliteAggregateFunctionsScope<ISqliteAggregateFunctionParams<T>> IfNull(string? leftValueFieldAlias, string leftValueFieldName);

    ISqliteAggregateFunctionsScope<ISqliteAggregateFunctionParams<T>> NullIf(string leftValueFieldName);

    ISqliteAggregateFunctionsScope<ISqliteAggregateFunctionParams<T>> NullIf(string? leftValueFieldAlias, string leftValueFieldName);

    T End();
}
