namespace Velmora.Framework.Services.SQLite;

/// <summary>The rows of one query, in the order SQLite returned them.</summary>
public class SqliteQueryResult
{
    public List<SqliteQueryResultRow> rows = [];
}
