namespace Velmora.Framework.Services.SQLite;

/// <summary>Receives one GROUP BY item.</summary>
public interface ISelectGroupByDelegate
{
    void ApplySelectGroupBy(SenderKind sender, string token);
}
