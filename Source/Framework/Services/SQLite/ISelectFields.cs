/*
 * Defines the column list of a SELECT as a chain of calls on one scope. Plain columns and simple
 * aggregates take their names directly, while other functions and CASE columns go through an
 * intermediate object that reports back by the delegate interfaces extended here.
 */
namespace Velmora.Framework.Services.SQLite;

/// <summary>Collects result columns; <c>End</c> hands them to the statement in call order.</summary>
/// <remarks>
/// Operations that return the scope add a column at once; those that return a function object add it when the
/// object is given its main argument.
/// </remarks>
public interface ISelectFields<T> : IParental, ISelectCaseWhenThenDelegate, ISqliteFunctionParamsDelegate
{
    /// <summary>
    /// Two strings are the column and its result alias, never a table alias; qualifying the column
    /// takes the overload with three strings.
    /// </summary>
    ISelectFields<T> Count(string fieldName, string? asAlias);

    ISelectFields<T> Count(string? fieldAlias, string fieldName, string? asAlias);

    /// <summary>
    /// Takes neither column nor alias, because the returned function object receives the argument.
    /// </summary>
    ISqliteAggregateFunctionParams<ISelectFields<T>> Count();

    ISelectFields<T> Sum(string fieldName, string? asAlias);

    ISelectFields<T> Sum(string? fieldAlias, string fieldName, string? asAlias);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Sum();

    ISelectFields<T> Distinct(string fieldName, string? asAlias);

    ISelectFields<T> Distinct(string? fieldAlias, string fieldName, string? asAlias);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Distinct();

    ISelectFields<T> Avg(string fieldName, string? asAlias);

    ISelectFields<T> Avg(string? fieldAlias, string fieldName, string? asAlias);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Avg();

    ISelectFields<T> Max(string fieldName, string? asAlias);

    ISelectFields<T> Max(string? fieldAlias, string fieldName, string? asAlias);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Max();

    ISelectFields<T> Min(string fieldName, string? asAlias);

    ISelectFields<T> Min(string? fieldAlias, string fieldName, string? asAlias);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Min();

    /// <summary>
    /// Three strings mean column, separator and result alias here, but table alias, column and
    /// result alias in Count or Sum. Mixing them up still compiles.
    /// </summary>
    ISelectFields<T> GroupConcat(string fieldName, string? separator, string? asAlias);

    ISelectFields<T> GroupConcat(string? fieldAlias, string fieldName, string? separator, string? asAlias);

    ISqliteAggregateFunctionParams<ISelectFields<T>> GroupConcat(string separator);

    /// <summary>
    /// Only the secondary arguments are given here; the text to cut is the main argument of the
    /// returned object.
    /// </summary>
    ISqliteAggregateFunctionParams<ISelectFields<T>> Substr(int start, int length);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Trim(string chars);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Ltrim(string chars);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Rtrim(string chars);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Length();

    ISqliteAggregateFunctionParams<ISelectFields<T>> Replace(string pattern, string replacement);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Upper();

    ISqliteAggregateFunctionParams<ISelectFields<T>> Lower();

    ISqliteAggregateFunctionParams<ISelectFields<T>> Instr(string substr);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Coalesce(string[] expressions);

    /// <summary>
    /// Supplies the fallback on the right; the main argument given later is the left side that is
    /// tested for NULL.
    /// </summary>
    ISqliteAggregateFunctionParams<ISelectFields<T>> IfNull(string rightExpression);

    ISqliteAggregateFunctionParams<ISelectFields<T>> NullIf(string rightExpression);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Date(string[] modifiers);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Time(string[] modifiers);

    ISqliteAggregateFunctionParams<ISelectFields<T>> DateTime(string[] modifiers);

    /// <summary>
    /// SQLite's strftime expects the format, then the time value, then the modifiers, so the main
    /// argument belongs between these two parameters.
    /// </summary>
    ISqliteAggregateFunctionParams<ISelectFields<T>> Strftime(string format, string[] modifiers);

    ISelectFields<T> JulianDay(string? asAlias);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Abs();

    ISelectFields<T> Random(string? asAlias);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Round(int precision);

    /// <summary>
    /// One table alias serves the whole array, and there is no parameter for result aliases.
    /// </summary>
    ISelectFields<T> Batch(string? fieldAlias, string[] fieldNames);

    /// <summary>
    /// U types both the WHEN value and the THEN value, and no parameter lets the compiler infer it,
    /// so callers must write it out, as in Case&lt;int&gt;.
    /// </summary>
    ISelectCaseWhenThen<ISelectFields<T>, U> Case<U>(string? fieldAlias, string fieldName, string? asAlias);

    ISelectCaseWhenThen<ISelectFields<T>, U> Case<U>(string fieldName, string? asAlias);

    ISelectFields<T> Field(string fieldName, string? asAlias);

    ISelectFields<T> Field(string? fieldAlias, string fieldName, string? asAlias);

    ISqliteAggregateFunctionParams<ISelectFields<T>> Expr();

    /// <summary>
    /// Separate from the End of a CASE column, which only returns to this scope: after When(1,
    /// 10).End() a second End is needed to reach the statement.
    /// </summary>
    T End();
}
