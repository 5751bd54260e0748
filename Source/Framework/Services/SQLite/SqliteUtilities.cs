using Microsoft.Data.Sqlite;
using Tumbra.Engine;

namespace Velmora.Framework.Services.SQLite;

/// <summary>Paths, connection texts, type names and the deletion of database files.</summary>
public static class SqliteUtilities
{
    public const string DatabaseExtension = ".db";

    /// <summary>What SQLite leaves beside a database while a write is in progress (or after a process died in one).</summary>
    public const string JournalSuffix = "-journal";

    /// <summary>The connection text the open message shows: "URI=file:" and the path.</summary>
    public static string GetConnectionString(SqliteDatabaseInfo info) => "URI=file:" + info.dbPath;

    /// <summary>The persistent data folder, the platform's separator, the name and ".db".</summary>
    public static string GetPathToDatabaseFile(string dbName) =>
        Application.PersistentDataPath + Path.DirectorySeparatorChar + dbName + DatabaseExtension;

    /// <summary>The version text of the SQLite library in use.</summary>
    public static string GetSqliteVersion()
    {
        using var connection = new SqliteConnection();
        return connection.ServerVersion;
    }

    public static string GetNativeTypeFromFieldType(SqliteFieldType type)
    {
        switch (type)
        {
            case SqliteFieldType.Int:
                return "INTEGER";
            case SqliteFieldType.Float:
                return "REAL";
            case SqliteFieldType.String:
                return "TEXT";
            default:
                SqliteLog.Error("[SQLITE] Tried to get undefined SQLite field type=" + type);
                return "UNDEFINED";
        }
    }

    /// <summary>The kind of a native type name, matched exactly (case counts).</summary>
    public static SqliteFieldType GetFieldTypeFromNativeType(string? nativeType)
    {
        switch (nativeType)
        {
            case "INTEGER":
            case "INT64":
            case "Int64":
                return SqliteFieldType.Int;
            case "REAL":
                return SqliteFieldType.Float;
            case "TEXT":
            case "STRING":
            case "String":
                return SqliteFieldType.String;
            default:
                SqliteLog.Error("[SQLITE] Tried to get undefined SQLite field type=" + nativeType);
                return SqliteFieldType.Undefined;
        }
    }

    /// <summary>Deletes the database of that name in the persistent data folder.</summary>
    public static void DeleteDatabaseFile(string dbName) => DeleteDatabaseFile(SqliteDatabaseInfo.FromName(dbName));

    /// <summary>Deletes the database file, and a journal left beside it, so that the next opening starts an empty database.</summary>
    /// <remarks>
    /// A pooled connection keeps its file open after it is closed; the next opening of the same path would take that
    /// handle on the deleted file and fail to write ("readonly database"). The database layer does not pool, and the
    /// pool of anything else that opened the path is cleared first. A journal beside a deleted file would otherwise
    /// be played back into the new database.
    /// </remarks>
    public static void DeleteDatabaseFile(SqliteDatabaseInfo info)
    {
        var path = info.dbPath;
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            SqliteLog.Info("[SQLITE] database file does not exist: " + path);
            return;
        }

        try
        {
            using (var pooled = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path }.ToString()))
            {
                SqliteConnection.ClearPool(pooled);
            }

            File.Delete(path);
            if (File.Exists(path + JournalSuffix))
            {
                File.Delete(path + JournalSuffix);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SqliteLog.Error("[SQLITE] could not delete database file: " + path + " (" + e.GetType().Name + ")");
            return;
        }

        SqliteLog.Warning("[SQLITE] deleted database file: " + path);
    }

    /// <summary>The connection the layer opens: the file itself (made when absent), without the library's pool.</summary>
    internal static string CreateConnectionString(SqliteDatabaseInfo info) =>
        new SqliteConnectionStringBuilder { DataSource = info.dbPath, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
}
