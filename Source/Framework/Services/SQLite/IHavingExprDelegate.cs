namespace Velmora.Framework.Services.SQLite;

/// <summary>Receives the text of a HAVING condition.</summary>
public interface IHavingExprDelegate : IConditionalExprDelegate
{
    void ApplyHavingExpr(SenderKind sender, string token);
}
