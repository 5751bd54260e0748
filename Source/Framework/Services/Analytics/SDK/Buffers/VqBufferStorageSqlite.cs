using System.Data;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Crypto;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.Analytics.SDK.Buffers.Batch;

namespace Velmora.Framework.Services.Analytics.SDK.Buffers;

/// <summary>The SQLite event store: one encrypted record per row, a meta table, a schema revision and one transaction at a time.</summary>
/// <remarks>
/// <para>A row's data is the record's JSON encrypted with the analytics key and vector, the same form as a line of
/// the legacy buffer file, so such lines move into the table unchanged (<see cref="RunMigrationIfNecessary"/>, once,
/// right after the first opening). Every value reaches SQLite as a parameter.</para>
/// <para>No operation raises: failures are logged and answered with false, 0, null or an empty array, and the
/// owner retries by calling <see cref="Initialize"/> again. A row that no longer reads as a record (another key, a
/// damaged file) is logged by its id and deleted by the selection that meets it, or it would hold its place at the
/// head of every later selection.</para>
/// <para>Not safe for concurrent use: its owner makes it and calls it from one thread. Connections are pooled by
/// the library, so disposing the store also clears its pool; only then is the file really closed, and a deleted
/// file is made afresh by the next store on the same path.</para>
/// </remarks>
public class VqBufferStorageSqlite : IDisposable
{
    private SqliteConnection? _sqliteConnection;
    private SqliteTransaction? _sqliteTransaction;
    private readonly RijndaelConverter _cryptoProvider;
    private string? _legacyBufferFilePath;
    private readonly VqBufferMeta _meta;
    private readonly Logger _logger;

    /// <param name="bufferFilePath">The database file; made when it is missing.</param>
    /// <param name="key">The cipher key of the rows as hex text (32 digits).</param>
    /// <param name="iv">The 16-byte initialisation vector of the rows.</param>
    /// <param name="migrationNullStringLiteral">The line that stands for a null record in legacy buffer files, when the deployment has one.</param>
    public VqBufferStorageSqlite(string bufferFilePath, string key, byte[] iv, string? migrationNullStringLiteral = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(bufferFilePath);
        _logger = Logger.Factory.Create(GetType());
        DatabasePath = bufferFilePath;

        // Built, not concatenated: a path holding ';' or '=' stays a path.
        var connectionString = new SqliteConnectionStringBuilder { DataSource = bufferFilePath }.ToString();
        _sqliteConnection = new SqliteConnection(connectionString);
        _cryptoProvider = new RijndaelConverter(key, iv);
        _meta = new VqBufferMeta(this);
        MigrationNullStringLiteral = string.IsNullOrEmpty(migrationNullStringLiteral) ? null : migrationNullStringLiteral;
    }

    ~VqBufferStorageSqlite()
    {
        Dispose(false);
    }

    /// <summary>Raised with the statement text just before each statement runs; for tests.</summary>
    internal event Action<string>? StatementExecuting;

    /// <summary>The outcome of the legacy file migration; NotInitialized until it has been decided.</summary>
    public VqBufferSqliteMigrationState MigrationState { get; private set; } = VqBufferSqliteMigrationState.NotInitialized;

    /// <summary>The accessor of the meta table.</summary>
    public VqBufferMeta Meta => _meta;

    internal string DatabasePath { get; }

    /// <summary>The line that stands for a null record in legacy files; null when there is none to compare.</summary>
    internal string? MigrationNullStringLiteral { get; }

    /// <summary>Called by the migration at each point a process could die at ("inserted", "committed", "shrunk", "set-aside"); for tests.</summary>
    internal Action<string>? MigrationCheckpoint { get; set; }

    /// <summary>When it answers true, the next commit fails as a full disk would make it fail; for tests.</summary>
    internal Func<bool>? CommitFault { get; set; }

    private ConnectionState State => _sqliteConnection?.State ?? ConnectionState.Closed;

    /// <summary>Opens the database, creates the tables and brings the schema revision up to date.</summary>
    public bool Initialize()
    {
        if (IsReady())
        {
            return true;
        }

        if (IsConnecting())
        {
            return false;
        }

        try
        {
            var connection = _sqliteConnection ?? throw new ObjectDisposedException(GetType().Name, "The store is disposed.");
            connection.Open();
            if (!TryCreateSchema())
            {
                // A file that is not a database (or cannot be written) must not pass for a ready store; the file stays as it is.
                LogError("Sqlite Buffer tables cannot be created in '" + DatabasePath + "'; the database is closed again.");
                connection.Close();
                return false;
            }

            UpgradeDatabase();
            return true;
        }
        catch (Exception e)
        {
            LogError("Sqlite connection has been failed with an exception: " + e.Message, e);
            return false;
        }
    }

    /// <summary>Whether the connection is open (Open, Executing or Fetching).</summary>
    public bool IsReady() => State is ConnectionState.Open or ConnectionState.Executing or ConnectionState.Fetching;

    /// <summary>Whether the connection is being opened; this library opens synchronously, so never while a caller can ask.</summary>
    public bool IsConnecting() => State == ConnectionState.Connecting;

    /// <summary>The name of the connection's state.</summary>
    public string GetStateString() => State.ToString();

    /// <summary>Sets the legacy buffer file that <see cref="RunMigrationIfNecessary"/> moves into the store.</summary>
    public void SetLegacyBufferFilePath(string? path) => _legacyBufferFilePath = path;

    /// <summary>Moves the legacy buffer file into the store once: skipped after a success, tried again after a failure.</summary>
    /// <remarks>Run on the store's thread right after <see cref="Initialize"/>; the outcome is kept in the meta table and in <see cref="MigrationState"/>.</remarks>
    public void RunMigrationIfNecessary()
    {
        if (!IsReady())
        {
            LogError("Cannot run migration because Sqlite is not ready.");
            return;
        }

        var legacyPath = _legacyBufferFilePath;
        if (!string.IsNullOrEmpty(legacyPath) && !File.Exists(legacyPath))
        {
            LogError("Legacy Buffer migration requested but the buffer file is not exists.");
            return;
        }

        var dateline = Meta.GetMigrationDatelineUtc();
        if (Meta.IsMigrationSuccess())
        {
            LogDebug("Migration was completed previously at the timestamp: " + DatelineText(dateline));
            MigrationState = VqBufferSqliteMigrationState.AlreadyMigrated;
            return;
        }

        if (dateline > 0)
        {
            LogDebug(string.Format(CultureInfo.InvariantCulture, "Last migration attempt failed at timestamp: {0}. We are going to try again.", dateline));
        }

        LogDebug("Beginning for migration...");
        int count;
        bool migrated;
        using (var migrator = new VqBufferStorageMigrator(legacyPath, this, VqFileShrinkBehavior.After100LinesCaptured))
        {
            migrated = migrator.TryMigrate(out count);
        }

        if (migrated)
        {
            LogDebug("Migration completed.");
            Meta.SetMigrationSuccess(true);
            MigrationState = VqBufferSqliteMigrationState.Success;
        }
        else
        {
            LogError("Migration has failed.");
            Meta.SetMigrationSuccess(false);
            MigrationState = VqBufferSqliteMigrationState.Failure;
        }

        Meta.SetMigrationDatelineUtc(DateTimeUtils.GetCurrentEpochSeconds());
        Meta.SetMigratedEventCount(count);
    }

    /// <summary>The record's JSON, encrypted; null (logged) when it cannot be made.</summary>
    public string? SerializeEvent(Event? record)
    {
        if (record == null)
        {
            LogError("Provided event for serialization is a NULL object.");
            return null;
        }

        try
        {
            return _cryptoProvider.Encrypt(record.ToJson());
        }
        catch (Exception e)
        {
            LogError("Event Serialization or Encryption has been failed just before adding it to Buffer storage: " + e.Message, e);
            return null;
        }
    }

    /// <summary>The record of an encrypted text; null when there is none (logged unless the text stands for a null record).</summary>
    public Event? UnserializeEvent(string? text)
    {
        ReadStoredText(text, out var record);
        return record;
    }

    /// <summary>Whether the text reads as a record.</summary>
    public bool ValidateSerializedEvent(string? text) => UnserializeEvent(text) != null;

    /// <summary>Inserts one record.</summary>
    public bool InsertEvent(Event? record)
    {
        if (!IsReady())
        {
            LogError("Database is not ready for insert any data.");
            return false;
        }

        var text = SerializeEvent(record);
        return text != null && InsertEventRaw(text);
    }

    /// <summary>Inserts one record already in its stored, encrypted form.</summary>
    public bool InsertEventRaw(string text)
    {
        var count = QueryWrite(VqBufferStorageSqliteConsts.QueryInsertEvent_CData_CDatelineUtc, parameters =>
        {
            parameters.AddWithValue("@data", text);
            parameters.AddWithValue("@dateline_utc", DateTimeUtils.GetCurrentEpochSeconds());
        });
        if (count != 0)
        {
            return true;
        }

        LogError("Event adding to buffer has failed.");
        return false;
    }

    /// <summary>Up to <paramref name="limit"/> of the oldest rows, oldest first, each marked in progress by one UPDATE.</summary>
    /// <remarks>Rows marked earlier are selected again in their turn. Rows that do not read as records are deleted.</remarks>
    public EventRow[] PrepareNextEventsForSending(int limit)
    {
        if (!IsReady())
        {
            LogError("Database is not ready to get any data.");
            return Array.Empty<EventRow>();
        }

        var reader = QueryRead(VqBufferStorageSqliteConsts.QuerySelectEvents_QLimit, parameters => parameters.AddWithValue("@limit", limit), out var command);
        if (reader == null)
        {
            command?.Dispose();
            return Array.Empty<EventRow>();
        }

        var rows = new List<EventRow>();
        var unreadable = new List<long>();
        using var marks = PrepareEventBatchUpdateInProgress();
        try
        {
            var idColumn = reader.GetOrdinal("vqevent_id");
            var dataColumn = reader.GetOrdinal("data");
            var datelineColumn = reader.GetOrdinal("dateline_utc");
            var progressColumn = reader.GetOrdinal("in_progress");
            while (reader.Read())
            {
                var id = reader.GetInt64(idColumn);
                Event? record;
                long dateline;
                bool inProgress;
                try
                {
                    var data = reader.GetString(dataColumn);
                    dateline = reader.GetInt64(datelineColumn);
                    inProgress = reader.GetBoolean(progressColumn);
                    record = UnserializeEvent(data);
                }
                catch (Exception e)
                {
                    LogError("Buffer row " + id.ToString(CultureInfo.InvariantCulture) + " cannot be read and is deleted: " + e.Message);
                    unreadable.Add(id);
                    continue;
                }

                if (record == null)
                {
                    LogError("Buffer row " + id.ToString(CultureInfo.InvariantCulture) + " holds no readable record and is deleted.");
                    unreadable.Add(id);
                    continue;
                }

                rows.Add(new EventRow(id, record, dateline, inProgress));
                marks.AddId(id);
            }
        }
        catch (Exception e)
        {
            LogError("An exception occurred while reading event data from database: " + e.Message, e);
        }
        finally
        {
            CloseReader(reader);
            command?.Dispose();
        }

        // The reader is closed first, so neither statement changes rows under an open selection.
        if (rows.Count > 0)
        {
            marks.Execute();
        }

        if (unreadable.Count > 0)
        {
            DeleteUnreadable(unreadable);
        }

        return rows.ToArray();
    }

    public bool Delete(EventRow row)
    {
        ArgumentNullException.ThrowIfNull(row);
        return DeleteById(row.EventId);
    }

    /// <summary>Deletes one row; true when it was there.</summary>
    public bool DeleteById(long id)
    {
        if (!IsReady())
        {
            LogError("Database is not ready for insert any data.");
            return false;
        }

        return QueryWrite(VqBufferStorageSqliteConsts.QueryDeleteEvent_CId, parameters => parameters.AddWithValue("@id", id)) > 0;
    }

    /// <summary>A batch of record inserts over one prepared command.</summary>
    public IBatchInsertEvent PrepareEventBatchInsert() => BatchEventFactory.CreateBatchInsertEvent(this);

    /// <summary>A batch delete of rows by id.</summary>
    public IBatchQueryEvent PrepareEventBatchDelete() => BatchEventFactory.CreateBatchQueryEvent(this, VqBufferStorageSqliteConsts.QueryBatchDeleteEvent_MId);

    /// <summary>A batch that marks rows in progress by id.</summary>
    public IBatchQueryEvent PrepareEventBatchUpdateInProgress() => BatchEventFactory.CreateBatchQueryEvent(this, VqBufferStorageSqliteConsts.QueryBatchUpdateEventInProgress_MId);

    /// <summary>Begins a transaction unless one is open already (there is no nesting).</summary>
    public void BeginTransaction()
    {
        if (!IsReady())
        {
            LogError("Database is not ready to begin for a transaction.");
            return;
        }

        if (_sqliteTransaction != null)
        {
            return;
        }

        try
        {
            _sqliteTransaction = _sqliteConnection!.BeginTransaction();
        }
        catch (Exception e)
        {
            LogError("Transaction starting has been failed with an exception: " + e.Message, e);
            _sqliteTransaction = null;
        }
    }

    /// <summary>Commits the open transaction, if any; afterwards none is open, whatever the outcome.</summary>
    public void CommitTransaction() => TryCommitTransaction();

    /// <summary>As <see cref="CommitTransaction"/>; false when the store is not ready or the commit failed (its changes are then rolled back).</summary>
    internal bool TryCommitTransaction()
    {
        if (!IsReady())
        {
            LogError("Database is not ready to commit for a transaction.");
            return false;
        }

        var transaction = _sqliteTransaction;
        if (transaction == null)
        {
            return true;
        }

        var committed = true;
        try
        {
            if (CommitFault?.Invoke() == true)
            {
                throw new InvalidOperationException("Commit failure injected by a test.");
            }

            transaction.Commit();
        }
        catch (Exception e)
        {
            LogError("Transaction committing has been failed with an exception: " + e.Message, e);
            committed = false;
        }

        DropTransaction(transaction);
        return committed;
    }

    /// <summary>Rolls the open transaction back, if any.</summary>
    public void RollbackTransaction()
    {
        if (!IsReady())
        {
            LogError("Database is not ready to rollback for a transaction.");
            return;
        }

        var transaction = _sqliteTransaction;
        if (transaction == null)
        {
            return;
        }

        try
        {
            transaction.Rollback();
        }
        catch (Exception)
        {
            // Nothing to add: whatever the outcome, the transaction is dropped and its changes are not committed.
        }

        DropTransaction(transaction);
    }

    /// <summary>A text command on the connection with its parameters; as far as it was made (logged) when that fails.</summary>
    public SqliteCommand? BuildQuery(string sql, Action<SqliteParameterCollection>? parameterInjection)
    {
        SqliteCommand? command = null;
        try
        {
            var connection = _sqliteConnection ?? throw new ObjectDisposedException(GetType().Name, "The store is disposed.");
            command = connection.CreateCommand();
            command.CommandText = sql;
            command.CommandType = CommandType.Text;
            parameterInjection?.Invoke(command.Parameters);
            return command;
        }
        catch (Exception e)
        {
            LogError("Sqlite query building has failed with an exception: " + e.Message + ", SQL: '" + sql + "'", e);
            return command;
        }
    }

    /// <summary>Runs a statement; the rows it changed, 0 (logged) on failure.</summary>
    public int QueryWrite(string sql, Action<SqliteParameterCollection>? parameterInjection) => QueryWrite(sql, parameterInjection, out _);

    /// <summary>Runs a query; its reader (the caller disposes it), or null (logged) on failure.</summary>
    public SqliteDataReader? QueryRead(string sql, Action<SqliteParameterCollection>? parameterInjection) => QueryRead(sql, parameterInjection, out _);

    /// <summary>Creates the two tables when they are missing; nothing when the store is not ready.</summary>
    public void CreateSchemaIfNotExists() => TryCreateSchema();

    /// <summary>Brings the stored schema revision up to this code's.</summary>
    public void UpgradeDatabase()
    {
        var code = VqBufferStorageSqliteConsts.Revision;
        var stored = Meta.GetRevision();
        if (stored == code)
        {
            LogDebug("Sqlite Buffer is up to date.");
            return;
        }

        if (stored > code)
        {
            LogError(string.Format(CultureInfo.InvariantCulture, "Sqlite Buffer version higher than the code version. Database={0}, Code={1}", stored, code));
            return;
        }

        if (stored == 0)
        {
            Meta.SetRevision(code);
            LogDebug("Possibly a new install. Sqlite Buffer schema should be up to date.");
            return;
        }

        for (var revision = stored; revision <= code; revision++)
        {
            LogDebug(string.Format(CultureInfo.InvariantCulture, "Upgrading database from to: {0}, target={1}", revision, code));
            if (!UpgradeDatabaseFromRevision(revision, stored, code))
            {
                // The stored revision stays, so the next opening tries the ladder again from there.
                LogError(string.Format(CultureInfo.InvariantCulture, "Upgrading database from {0}, to: {1} has failed with an error. Please check the logs.", stored, revision));
                return;
            }
        }

        Meta.SetRevision(code);
        LogDebug(string.Format(CultureInfo.InvariantCulture, "Upgrade database has completed to={0}", code));
    }

    /// <summary>One step of the revision ladder; no revision of this code needs work.</summary>
    public virtual bool UpgradeDatabaseFromRevision(int upgradeToRevision, int startRevision, int targetRevision) => true;

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        var connection = _sqliteConnection;
        if (connection == null)
        {
            return;
        }

        _sqliteConnection = null;
        if (!disposing)
        {
            // From the finalizer: the connection is another managed object, and its native handle closes itself.
            return;
        }

        var transaction = _sqliteTransaction;
        _sqliteTransaction = null;
        try
        {
            transaction?.Dispose();
        }
        catch (Exception)
        {
            // Closing the connection rolls it back all the same.
        }

        if (connection.State != ConnectionState.Closed)
        {
            try
            {
                connection.Close();
            }
            catch (Exception e)
            {
                LogError("Database connection closing has been failed with an exception: " + e.Message, e);
            }
        }

        try
        {
            // A pooled connection keeps its file open after Close; deleting that file would leave later opens on a dead handle.
            SqliteConnection.ClearPool(connection);
            connection.Dispose();
        }
        catch (Exception e)
        {
            LogError("Database connection closing has been failed with an exception: " + e.Message, e);
        }
    }

    /// <summary>Points a command at the open transaction (or none) before it runs: the library refuses a command outside the open one.</summary>
    internal void AttachTransaction(SqliteCommand command)
    {
        command.Transaction = _sqliteTransaction;
        StatementExecuting?.Invoke(command.CommandText);
    }

    /// <summary>The record of a stored text, and whether the text stands for a null record (JSON null or empty) rather than being unreadable.</summary>
    internal StoredText ReadStoredText(string? text, out Event? record)
    {
        record = null;
        if (string.IsNullOrEmpty(text))
        {
            LogError("Provided event data for unserialization is an empty string.");
            return StoredText.Unreadable;
        }

        try
        {
            var plain = _cryptoProvider.Decrypt(text).Trim();
            if (plain.Length == 0 || plain == "null")
            {
                return StoredText.NullRecord;
            }

            record = Event.FromJson(plain);
            return StoredText.Record;
        }
        catch (Exception e)
        {
            LogError("Event Unserialization or Decryption has been failed just before adding it to Buffer storage: " + e.Message, e);
            return StoredText.Unreadable;
        }
    }

    internal int QueryWrite(string sql, Action<SqliteParameterCollection>? parameterInjection, out bool failed)
    {
        failed = false;
        SqliteCommand? command = null;
        try
        {
            command = BuildQuery(sql, parameterInjection) ?? throw new InvalidOperationException("No command could be made.");
            AttachTransaction(command);
            return command.ExecuteNonQuery();
        }
        catch (Exception e)
        {
            failed = true;
            LogError("Sqlite query writing has failed with an exception: " + e.Message + ", SQL: '" + sql + "'", e);
            return 0;
        }
        finally
        {
            command?.Dispose();
        }
    }

    /// <summary>A query's reader and its command, both for the caller to dispose.</summary>
    internal SqliteDataReader? QueryRead(string sql, Action<SqliteParameterCollection>? parameterInjection, out SqliteCommand? command)
    {
        command = null;
        try
        {
            command = BuildQuery(sql, parameterInjection) ?? throw new InvalidOperationException("No command could be made.");
            AttachTransaction(command);
            return command.ExecuteReader();
        }
        catch (Exception e)
        {
            LogError("Sqlite query reading has failed with an exception: " + e.Message + ", SQL: '" + sql + "'", e);
            return null;
        }
    }

    internal void CloseReader(SqliteDataReader reader)
    {
        try
        {
            reader.Dispose();
        }
        catch (Exception e)
        {
            LogError("An exception occurred while disposing the SqliteDataReader: " + e.Message);
        }
    }

    internal void LogDebug(string message) => _logger.Debug(message);

    internal void LogError(string message, Exception? exception = null)
    {
        if (exception == null)
        {
            _logger.Error(message);
        }
        else
        {
            _logger.Error(message, exception);
        }
    }

    internal void LogWarning(string message) => _logger.Warn(message);

    /// <summary>UTC epoch seconds as the en-US date and time ("3/7/2024 4:05:09 PM"), or as the number when they are no date.</summary>
    private string DatelineText(long epochSeconds)
    {
        try
        {
            // Spelled out: the culture data of some platforms put a narrow no-break space before "PM".
            return DateTimeUtils.FromEpochSeconds(epochSeconds).ToString("M/d/yyyy h:mm:ss tt", CultureInfo.InvariantCulture);
        }
        catch (Exception e)
        {
            LogError("Migration dateline conversion to DateTime has failed with an exception: " + e.Message, e);
            return epochSeconds.ToString(CultureInfo.InvariantCulture);
        }
    }

    private bool TryCreateSchema()
    {
        if (!IsReady())
        {
            return false;
        }

        QueryWrite(VqBufferStorageSqliteConsts.SchemaEvent, null, out var eventFailed);
        QueryWrite(VqBufferStorageSqliteConsts.SchemaMeta, null, out var metaFailed);
        return !eventFailed && !metaFailed;
    }

    private void DeleteUnreadable(List<long> ids)
    {
        using var delete = PrepareEventBatchDelete();
        foreach (var id in ids)
        {
            delete.AddId(id);
        }

        var count = delete.Execute();
        if (count >= 0)
        {
            LogWarning("Deleted " + count.ToString(CultureInfo.InvariantCulture) + " unreadable rows from the Sqlite Buffer.");
        }
    }

    private void DropTransaction(SqliteTransaction transaction)
    {
        try
        {
            transaction.Dispose();
        }
        catch (Exception e)
        {
            LogError("An exception occurred while disposing the SqliteTransaction: " + e.Message);
        }

        _sqliteTransaction = null;
    }

    /// <summary>What a stored text turned out to be.</summary>
    internal enum StoredText
    {
        Record,
        NullRecord,
        Unreadable,
    }
}
