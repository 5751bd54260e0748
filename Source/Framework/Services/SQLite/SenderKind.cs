namespace Velmora.Framework.Services.SQLite;

/// <summary>Which kind of builder object hands a piece of text to its parent.</summary>
/// <remarks>
/// Only the condition scopes look at it: they prefix their own expressions, parenthesise their own nested
/// groups and take everything else as it comes.
/// </remarks>
public enum SenderKind
{
    Statement,
    SubQuery,
    CombineQuery,
    Expr,
    ConditionalExpr,
    HavingExpr,
    ConditionalExprScope,
    ConditionalExprInnerScope,
    HavingExprScope,
    HavingExprInnerScope,
    JoinOrSubQueryExprScope,
    ExprScope,
    SelectFields,
    FunctionParams,
    AggregateFunctionParams,
    NullOprFunctionParams,
    CaseWhenThen,
    OrderBy,
    GroupBy,
}
