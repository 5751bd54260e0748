/*
 * Describes a SELECT both as a fluent builder for its caller and as the receiver of text from the
 * scopes it opens, which is why it extends the delegate interfaces. Most clauses come in two
 * forms: one takes finished text or names and returns the statement, the other takes no condition
 * or list and returns a scope whose End leads back to it.
 */
namespace Velmora.Framework.Services.SQLite;

/// <summary>A SELECT statement under construction; every operation returns the statement or a scope over it.</summary>
public interface ISelect : ISqliteCommandBuilder, ISelectFieldsDelegate, IExprDelegate, IJoinOrSubQueryExprDelegate,
    IConditionalExprDelegate, ISelectGroupByDelegate, ISelectOrderByDelegate, IHavingExprDelegate, ISubSelectDelegate
{
    ISelect Select(string tableName, string? asAlias = null);

    ISelect Fields(string[] fields);

    ISelectFields<ISelect> Fields();

    ISelect LeftJoin(string tableName, string? asAlias, string expression);

    /// <summary>
    /// Without an expression the ON conditions are collected in the returned scope, and the chain
    /// must call its End to get back to the statement.
    /// </summary>
    IJoinOrSubQueryExprScope<ISelect> LeftJoin(string tableName, string? asAlias);

    ISelect RightJoin(string tableName, string? asAlias, string expression);

    IJoinOrSubQueryExprScope<ISelect> RightJoin(string tableName, string? asAlias);

    ISelect InnerJoin(string tableName, string? asAlias, string expression);

    IJoinOrSubQueryExprScope<ISelect> InnerJoin(string tableName, string? asAlias);

    ISelect CrossJoin(string tableName, string? asAlias, string expression);

    IJoinOrSubQueryExprScope<ISelect> CrossJoin(string tableName, string? asAlias);

    ISelect FullOuterJoin(string tableName, string? asAlias, string expression);

    IJoinOrSubQueryExprScope<ISelect> FullOuterJoin(string tableName, string? asAlias);

    ISelect Where(string[] expressions);

    IConditionalExprScope<ISelect> Where();

    ISelect OrderBy(string fieldName, OrderType orderType);

    /// <summary>
    /// The table alias comes before the column, as in GroupBy with two strings.
    /// </summary>
    ISelect OrderBy(string? fieldAlias, string fieldName, OrderType orderType);

    ISelectOrderBy<ISelect> OrderBy();

    ISelect GroupBy(string fieldName);

    ISelect GroupBy(string? fieldAlias, string fieldName);

    ISelectGroupBy<ISelect> GroupBy();

    ISelect Having(string[] expressions);

    IHavingExprScope<ISelect> Having();

    /// <summary>
    /// Both arguments are plain integers, so the compiler does not notice when they are swapped.
    /// </summary>
    ISelect Limit(int first, int skip);

    /// <summary>
    /// Calls chained after this one build the second statement until its End returns here.
    /// </summary>
    ICombineSelect<ISelect> Union();

    ICombineSelect<ISelect> UnionAll();

    ICombineSelect<ISelect> Except();

    /// <summary>Opens the second statement of an INTERSECT.</summary>
    ICombineSelect<ISelect> Intercept();
}
