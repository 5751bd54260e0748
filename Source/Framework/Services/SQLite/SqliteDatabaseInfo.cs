namespace Velmora.Framework.Services.SQLite;

/// <summary>Where a database lives: the full file path and the name without extension.</summary>
[Serializable]
public struct SqliteDatabaseInfo
{
    public string dbPath;
    public string dbName;

    public SqliteDatabaseInfo(string dbPath, string dbName)
    {
        this.dbPath = dbPath;
        this.dbName = dbName;
    }

    public static SqliteDatabaseInfo FromPath(string path) => new(path, Path.GetFileNameWithoutExtension(path));

    /// <summary>The database of that name in the application's persistent data folder.</summary>
    public static SqliteDatabaseInfo FromName(string name) => new(SqliteUtilities.GetPathToDatabaseFile(name), name);

    public override readonly string ToString() => dbName + " (" + dbPath + ")";
}
