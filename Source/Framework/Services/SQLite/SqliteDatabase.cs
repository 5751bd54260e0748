using System.Data;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Velmora.Framework.Services.SQLite;

/// <summary>One SQLite database file with the tables its schema describes: row writes, deletes by primary key and queries.</summary>
/// <remarks>
/// <para>Every row value goes into a statement as an "@" parameter; the table and column names come only from the
/// schema the database was made with, and a write or delete naming anything else is refused. Each write commits on
/// its own, except the rows of one <see cref="ReplaceRowsInTable"/>, which commit or roll back together.</para>
/// <para>Writes and deletes never raise for SQL or data problems: they log and answer -1. Opening raises to the
/// caller; <see cref="Query(string)"/> raises SQLite's errors. One connection, no pooling: closing it closes the
/// file. Not thread-safe; diagnostics go to the engine log, tagged "[SQLITE]".</para>
/// </remarks>
public class SqliteDatabase
{
    /// <summary>When on, rows and delete indexes are also checked against the described kinds before they are written.</summary>
    public static bool EnableSchemaValidation { get; set; }

    protected readonly string _connectionString;
    protected SqliteConnection? _connection;
    protected readonly SqliteSchema _schema;
    private readonly string _openMessageTarget;
    private SqliteTransaction? _transaction;

    /// <summary>Opens (or makes) the file of the schema and creates the tables that do not exist yet.</summary>
    public SqliteDatabase(SqliteSchema schema)
    {
        ArgumentNullException.ThrowIfNull(schema);
        _schema = new SqliteSchema(schema);
        _connectionString = SqliteUtilities.CreateConnectionString(_schema.info);
        _openMessageTarget = SqliteUtilities.GetConnectionString(_schema.info);
        OpenConnection();
        try
        {
            foreach (var create in _schema.GetCreateCommands())
            {
                using var command = _connection!.CreateCommand();
                command.CommandType = CommandType.Text;
                command.CommandText = create;
                command.ExecuteNonQuery();
            }
        }
        catch
        {
            // A file that is no database (or cannot be written) must not stay open behind a failed constructor.
            CloseConnectionImmediately();
            throw;
        }
    }

    public SqliteConnection? Connection => _connection;

    /// <summary>Opens a new connection; one it replaces is left as it is.</summary>
    public void OpenConnection()
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            connection.Open();
        }
        catch
        {
            connection.Dispose();
            throw;
        }

        _connection = connection;
        SqliteLog.Info("[SQLITE] opened connection to database: " + _openMessageTarget);
    }

    /// <summary>The connection's state (Closed 0, Open 1, Connecting 2, Executing 4, Fetching 8, Broken 16); Closed without one.</summary>
    public ConnectionState GetConnectionState() => _connection?.State ?? ConnectionState.Closed;

    public bool IsConnectionOpen() => _connection is not null && _connection.State != ConnectionState.Closed;

    /// <summary>Closes an open or broken connection and keeps it; false when there is none to close.</summary>
    public bool TryCloseConnection()
    {
        if (_connection is null || (_connection.State != ConnectionState.Open && _connection.State != ConnectionState.Broken))
        {
            return false;
        }

        DropTransaction();
        _connection.Close();
        return true;
    }

    /// <summary>Closes the connection, releases it and forgets it.</summary>
    public void CloseConnectionImmediately()
    {
        if (_connection is null || _connection.State == ConnectionState.Closed)
        {
            return;
        }

        DropTransaction();
        _connection.Close();
        _connection.Dispose();
        _connection = null;
    }

    /// <summary>Runs any statement; its rows (none for a statement without rows), or none when the connection is closed.</summary>
    /// <exception cref="SqliteException">SQLite refused the statement.</exception>
    public SqliteQueryResult? Query(string query)
    {
        if (!IsConnectionOpen())
        {
            return null;
        }

        using var command = CreateCommand(query);
        using var reader = command.ExecuteReader();
        var result = new SqliteQueryResult();
        while (reader.Read())
        {
            var row = new SqliteQueryResultRow();
            for (var i = 0; i < reader.FieldCount; i++)
            {
                var key = new SqliteField(reader.GetName(i), reader.GetDataTypeName(i));
                row.fields.TryAdd(key, ReadValue(reader, i, key.type));
            }

            result.rows.Add(row);
        }

        return result;
    }

    public SqliteQueryResult? Query(ISqliteCommandBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        return Query(builder.GetCommandText());
    }

    public SqliteQueryResult? QueryTable(ISqliteCommandBuilder builder) => Query(builder);

    /// <summary>Inserts or replaces one row; 1 on success, -1 (logged) on any failure.</summary>
    /// <remarks>A replaced row loses the values of the columns the new row does not name.</remarks>
    public int ReplaceRowInTable(string tableName, List<SqliteField>? row)
    {
        if (!IsConnectionOpen())
        {
            SqliteLog.Error(Format("[SQLITE] tried to replace row in table {0} but database connection is closed", tableName));
            return -1;
        }

        if (row is null || row.Count == 0)
        {
            SqliteLog.Error(Format("[SQLITE] tried to replace row in table {0} but no data was provided", tableName));
            return -1;
        }

        var problem = CheckRow(tableName, row);
        if (problem != null)
        {
            SqliteLog.Error("[SQLITE] INSERT OR REPLACE single row failed -- validation error: " + problem);
            return -1;
        }

        var text = new StringBuilder();
        text.AppendFormat(CultureInfo.InvariantCulture, "INSERT OR REPLACE INTO {0} (", tableName).Append(row[0].name);
        for (var i = 1; i < row.Count; i++)
        {
            text.AppendFormat(CultureInfo.InvariantCulture, ", {0}", row[i].name);
        }

        text.AppendFormat(CultureInfo.InvariantCulture, ") VALUES (@{0}", row[0].name);
        for (var i = 1; i < row.Count; i++)
        {
            text.AppendFormat(CultureInfo.InvariantCulture, ", @{0}", row[i].name);
        }

        var commandText = text.Append(");").ToString();
        SqliteCommand? command = null;
        try
        {
            command = CreateCommand(commandText);
            foreach (var field in row)
            {
                command.Parameters.AddWithValue("@" + field.name, field.value ?? DBNull.Value);
            }

            var count = command.ExecuteNonQuery();
            if (count == 1)
            {
                return 1;
            }

            SqliteLog.Error(Format("[SQLITE] Tried to update a row in table {0} but got unexpected result={1}", tableName, count));
            return -1;
        }
        catch (Exception e)
        {
            SqliteLog.Exception(e);
            SqliteLog.Error("[SQLITE] INSERT command failed, reason=" + e.Message + ", command=" + commandText);
            return -1;
        }
        finally
        {
            command?.Dispose();
        }
    }

    /// <summary>Inserts or replaces rows in one transaction: all of them or none; their number, or -1 (logged).</summary>
    public int ReplaceRowsInTable(string tableName, List<List<SqliteField>>? rows)
    {
        if (!IsConnectionOpen())
        {
            SqliteLog.Error(Format("[SQLITE] tried to replace rows in table {0} but database connection is closed", tableName));
            return -1;
        }

        if (rows is { Count: 1 })
        {
            return ReplaceRowInTable(tableName, rows[0]);
        }

        if (rows is null || rows.Count == 0)
        {
            SqliteLog.Error(Format("[SQLITE] tried to replace rows in table {0} but no data was provided", tableName));
            return -1;
        }

        foreach (var row in rows)
        {
            var problem = row is null || row.Count == 0 ? null : CheckRow(tableName, row);
            if (problem != null)
            {
                SqliteLog.Error("[SQLITE] INSERT OR REPLACE multiple rows failed -- validation error: " + problem);
                return -1;
            }
        }

        try
        {
            _transaction = _connection!.BeginTransaction();
        }
        catch (Exception e)
        {
            SqliteLog.Exception(e);
            SqliteLog.Error("[SQLITE] INSERT OR REPLACE multiple rows failed with exception: " + e.Message);
            _transaction = null;
            return -1;
        }

        var transaction = _transaction;
        try
        {
            var written = true;
            foreach (var row in rows)
            {
                if (ReplaceRowInTable(tableName, row) != 1)
                {
                    written = false;
                    break;
                }
            }

            if (written)
            {
                transaction.Commit();
                return rows.Count;
            }
        }
        catch (Exception e)
        {
            SqliteLog.Exception(e);
            SqliteLog.Error("[SQLITE] INSERT OR REPLACE multiple rows failed with exception: " + e.Message);
        }
        finally
        {
            if (ReferenceEquals(_transaction, transaction))
            {
                _transaction = null;
            }
        }

        SqliteLog.Error("[SQLITE] Transaction failed -- rolling back");
        try
        {
            transaction.Rollback();
        }
        catch (Exception e)
        {
            SqliteLog.Exception(e);
            SqliteLog.Error("[SQLITE] Rollback failed with exception: " + e.Message);
        }
        finally
        {
            transaction.Dispose();
        }

        return -1;
    }

    /// <summary>Deletes the row whose primary key equals the index's value; the rows deleted (0 or 1), or -1 (logged).</summary>
    public int DeleteRowInTable(string tableName, SqliteField? index)
    {
        if (!IsConnectionOpen())
        {
            SqliteLog.Error(Format("[SQLITE] tried to delete rows in table {0} but database connection is closed", tableName));
            return -1;
        }

        if (index?.value is null)
        {
            SqliteLog.Warning(Format("[SQLITE]  tried to delete rows in table {0} but no data was provided", tableName));
            return -1;
        }

        var problem = CheckIndex(tableName, index);
        if (problem != null)
        {
            SqliteLog.Error("[SQLITE] DELETE command failed -- validation error: " + problem);
            return -1;
        }

        var commandText = Format("DELETE FROM {0} WHERE {1} = @{2};", tableName, index.name, index.name);
        SqliteCommand? command = null;
        try
        {
            command = CreateCommand(commandText);
            command.Parameters.AddWithValue("@" + index.name, index.value);
            var count = command.ExecuteNonQuery();
            if (count is 0 or 1)
            {
                return count;
            }

            SqliteLog.Error(Format("[SQLITE] Tried to DELETE a row in table {0} but got unexpected result={1}", tableName, count));
            return -1;
        }
        catch (Exception e)
        {
            SqliteLog.Exception(e);
            SqliteLog.Error("[SQLITE] DELETE command failed, reason='" + e.Message + "', command=" + commandText);
            return -1;
        }
        finally
        {
            command?.Dispose();
        }
    }

    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>A value in the kind its column's declared type names, or as it is stored when it has another kind.</summary>
    private static object ReadValue(SqliteDataReader reader, int ordinal, SqliteFieldType declared)
    {
        if (reader.IsDBNull(ordinal))
        {
            return DBNull.Value;
        }

        var stored = reader.GetFieldType(ordinal);
        return declared switch
        {
            SqliteFieldType.Int when stored == typeof(long) => reader.GetInt64(ordinal),
            SqliteFieldType.Float when stored == typeof(double) || stored == typeof(long) => (float)reader.GetDouble(ordinal),
            SqliteFieldType.String when stored != typeof(byte[]) => reader.GetString(ordinal),
            _ => reader.GetValue(ordinal),
        };
    }

    private SqliteCommand CreateCommand(string text)
    {
        var command = _connection!.CreateCommand();
        command.CommandType = CommandType.Text;
        command.CommandText = text;
        command.Transaction = _transaction;
        return command;
    }

    /// <summary>
    /// Names go into the statement as text, so only those of the described table are taken; with schema validation
    /// on, the kinds must match the description too.
    /// </summary>
    private string? CheckRow(string tableName, List<SqliteField> row)
    {
        var table = _schema.GetTable(tableName);
        if (table is null)
        {
            return TableNotFound(tableName);
        }

        if (EnableSchemaValidation)
        {
            return table.ValidateSchema(row);
        }

        foreach (var field in row)
        {
            if (field is null)
            {
                return Format("[SQLITE] schema validation failed in table {0}", tableName);
            }

            if (table.GetField(field.name) is null)
            {
                return Format("[SQLITE] schema validation failed in table {0}: field {1} not found", tableName, field.name);
            }
        }

        return null;
    }

    private string? CheckIndex(string tableName, SqliteField index)
    {
        var table = _schema.GetTable(tableName);
        if (table is null)
        {
            return TableNotFound(tableName);
        }

        if (EnableSchemaValidation)
        {
            return table.ValidatePrimaryKey(index);
        }

        return table.GetField(index.name) is null
            ? Format("[SQLITE] schema validation failed in table {0}: field {1} not found", tableName, index.name)
            : null;
    }

    private string TableNotFound(string tableName) =>
        Format("[SQLITE] schema validation failed: table {0} not found in database {1}", tableName, _schema.info.dbName);

    private void DropTransaction()
    {
        var transaction = _transaction;
        _transaction = null;
        transaction?.Dispose();
    }

    internal static void ResetProcessState() => EnableSchemaValidation = false;
}
