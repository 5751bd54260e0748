namespace Velmora.Framework.Services.SQLite;

/// <summary>Direction of one ORDER BY item of a statement.</summary>
public enum OrderType
{
    ASC = 0,
    DESC = 1,
}
