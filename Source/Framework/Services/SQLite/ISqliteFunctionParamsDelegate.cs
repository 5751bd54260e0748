namespace Velmora.Framework.Services.SQLite;

/// <summary>Receives a completed SQL function call with the alias of its column.</summary>
public interface ISqliteFunctionParamsDelegate
{
    void ApplySqliteFunction(SenderKind sender, string token, string? asAlias);
}
