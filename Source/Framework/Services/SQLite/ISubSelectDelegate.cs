namespace Velmora.Framework.Services.SQLite;

/// <summary>Receives an IN or EXISTS sub-query with its column and keyword.</summary>
public interface ISubSelectDelegate
{
    void ApplySubSelect(SenderKind sender, string query);
}
