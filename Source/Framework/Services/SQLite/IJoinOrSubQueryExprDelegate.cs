namespace Velmora.Framework.Services.SQLite;

/// <summary>Receives a complete join clause.</summary>
public interface IJoinOrSubQueryExprDelegate : IConditionalExprDelegate
{
    void ApplyJoinOrSubQueryExpr(SenderKind sender, string token);
}
