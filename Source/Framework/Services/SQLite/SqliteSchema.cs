namespace Velmora.Framework.Services.SQLite;

/// <summary>A database file and the tables described for it.</summary>
[Serializable]
public class SqliteSchema
{
    public SqliteDatabaseInfo info;
    public List<SqliteTable> tables = [];

    public SqliteSchema()
    {
    }

    public SqliteSchema(string dbName)
        : this(SqliteDatabaseInfo.FromName(dbName))
    {
    }

    public SqliteSchema(string dbName, SqliteTable table)
        : this(dbName)
    {
        AddTable(table);
    }

    public SqliteSchema(SqliteDatabaseInfo info)
    {
        this.info = info;
    }

    public SqliteSchema(SqliteDatabaseInfo info, SqliteTable table)
        : this(info)
    {
        AddTable(table);
    }

    /// <summary>A copy of the info and a deep copy of every table, in order.</summary>
    public SqliteSchema(SqliteSchema copySchema)
    {
        ArgumentNullException.ThrowIfNull(copySchema);
        info = copySchema.info;
        tables = copySchema.tables.Select(t => new SqliteTable(t)).ToList();
    }

    public void AddTable(SqliteTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        tables.Add(table);
    }

    /// <summary>The first table of that name, or none.</summary>
    public SqliteTable? GetTable(string tableName) =>
        tables.FirstOrDefault(t => string.Equals(t.name, tableName, StringComparison.Ordinal));

    public List<string> GetCreateCommands() => tables.Select(t => t.GetCreateCommand()).ToList();
}
