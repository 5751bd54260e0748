/*
 * Builds one join clause from conditions gathered by the base scope and passes it to the parent as
 * finished text when End is called.
 */
namespace Velmora.Framework.Services.SQLite;

/// <summary>Collects the ON conditions of one join; <c>End</c> hands the whole join clause to the statement.</summary>
public class JoinOrSubQueryExprScope<T> : ConditionalExprScope<T>, IJoinOrSubQueryExprScope<T>
    where T : IJoinOrSubQueryExprDelegate
{
    protected readonly string _tableName;
    protected readonly string? _tableAlias;
    protected readonly string _joinOpr;

    public JoinOrSubQueryExprScope(T parent, string joinOpr, string tableName, string? tableAlias)
        : base(parent)
    {
        _joinOpr = joinOpr;
        _tableName = tableName;
        _tableAlias = tableAlias;
    }

    protected override SenderKind Kind => SenderKind.JoinOrSubQueryExprScope;

    public override T End()
    {
        // The pieces end up as operator, table with alias, then ON and the conditions in
        // parentheses. The trailing space separates this clause from whatever text follows it.
        var clause = _joinOpr + " " + Helper.ApplyTableAlias(_tableName, _tableAlias) + " ON ("
            + Helper.LeftLogicalOprTrim(string.Join(" ", _tokens)) + ") ";
        _parent.ApplyJoinOrSubQueryExpr(Kind, clause);
        return _parent;
    }
}
