namespace Velmora.Framework.Services.SQLite;

/// <summary>Direction of the ORDER BY of a <see cref="SqliteQuery"/>.</summary>
public enum SqliteOrderType
{
    Ascending = 0,
    Descending = 1,
}
