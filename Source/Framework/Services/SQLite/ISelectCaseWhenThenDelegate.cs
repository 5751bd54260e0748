namespace Velmora.Framework.Services.SQLite;

/// <summary>Receives a completed CASE expression with the alias of its column.</summary>
public interface ISelectCaseWhenThenDelegate
{
    void ApplyCaseWhenThen(SenderKind sender, string token, string? asAlias);
}
