namespace Velmora.Framework.Services.SQLite;

/// <summary>An IFNULL or NULLIF inside a function, waiting for its right-hand argument.</summary>
public interface ISqliteAggregateFunctionsScope<T> : ISqliteFunctionParams<T>
{
}
