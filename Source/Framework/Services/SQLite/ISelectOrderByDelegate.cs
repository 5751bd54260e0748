namespace Velmora.Framework.Services.SQLite;

/// <summary>Receives one ORDER BY item.</summary>
public interface ISelectOrderByDelegate
{
    void ApplySelectOrderBy(SenderKind sender, string token);
}
