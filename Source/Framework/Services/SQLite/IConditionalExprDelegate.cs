namespace Velmora.Framework.Services.SQLite;

/// <summary>Receives the text of a condition (a WHERE or ON piece).</summary>
public interface IConditionalExprDelegate : IExprDelegate
{
    void ApplyConditionalExpr(SenderKind sender, string token);
}
