using System.Globalization;
using System.Text;

namespace Velmora.Framework.Services.SQLite;

/// <summary>A plain "SELECT * FROM" a table with an optional condition, ordering and row limit.</summary>
/// <remarks>The condition is SQL text written by the calling code, never a player's or a back end's input.</remarks>
[Serializable]
public struct SqliteQuery : ISqliteCommandBuilder
{
    public string tableName;
    public string? condition;
    public string orderByFieldName;
    public SqliteOrderType orderType;

    /// <summary>Rows to return; 0 or less returns all.</summary>
    public int limit;

    public SqliteQuery(string tblName)
    {
        tableName = tblName;
        condition = null;
        orderByFieldName = string.Empty;
        orderType = SqliteOrderType.Ascending;
        limit = 0;
    }

    public readonly string sqliteOrderType => orderType switch
    {
        SqliteOrderType.Ascending => "ASC",
        SqliteOrderType.Descending => "DESC",
        _ => "UNDEFINED",
    };

    public readonly string GetCommandText()
    {
        var text = new StringBuilder();
        text.AppendFormat(CultureInfo.InvariantCulture, "SELECT * FROM {0}", tableName);
        if (!string.IsNullOrEmpty(condition))
        {
            text.AppendFormat(CultureInfo.InvariantCulture, " WHERE {0}", condition);
        }

        if (!string.IsNullOrEmpty(orderByFieldName))
        {
            text.AppendFormat(CultureInfo.InvariantCulture, " ORDER BY {0} {1}", orderByFieldName, sqliteOrderType);
        }

        if (limit > 0)
        {
            text.AppendFormat(CultureInfo.InvariantCulture, " LIMIT {0}", limit);
        }

        return text.Append(';').ToString();
    }
}
