namespace Velmora.Framework.Services.SQLite;

/// <summary>Receives the text of a plain expression.</summary>
public interface IExprDelegate
{
    void ApplyExpr(SenderKind sender, string token);
}
