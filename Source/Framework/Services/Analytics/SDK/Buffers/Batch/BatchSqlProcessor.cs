using Microsoft.Data.Sqlite;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Services.Analytics.SDK.Buffers.Batch;

/// <summary>Base of the store's batches: the store, the statement and, for inserts, the one prepared command.</summary>
/// <remarks>
/// The transaction operations reach the store only when a prepared command is held: an insert batch owns the
/// transaction its rows go into, a query batch runs as one statement inside whatever the store has open.
/// </remarks>
public abstract class BatchSqlProcessor : IBatchSqlProcessor
{
    protected readonly VqBufferStorageSqlite _bufferStorage;
    protected SqliteCommand? _sqliteCommand;
    protected readonly string _sql;
    protected readonly Logger _logger;

    protected BatchSqlProcessor(VqBufferStorageSqlite bufferStorage, string sql)
    {
        ArgumentNullException.ThrowIfNull(bufferStorage);
        ArgumentNullException.ThrowIfNull(sql);
        _bufferStorage = bufferStorage;
        _sql = sql;
        _logger = Logger.Factory.Create(GetType());
    }

    ~BatchSqlProcessor()
    {
        Dispose(false);
    }

    public abstract long TotalAffected { get; }

    public virtual void BeginTransaction()
    {
        if (_sqliteCommand != null)
        {
            _bufferStorage.BeginTransaction();
        }
    }

    public virtual void RollbackTransaction()
    {
        if (_sqliteCommand != null)
        {
            _bufferStorage.RollbackTransaction();
        }
    }

    public virtual void CommitTransaction()
    {
        if (_sqliteCommand != null)
        {
            _bufferStorage.CommitTransaction();
        }
    }

    public abstract int Execute();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing && _sqliteCommand != null)
        {
            try
            {
                _sqliteCommand.Dispose();
            }
            catch (Exception e)
            {
                LogError("An exception occurred while disposing the Sqlite Command: " + e.Message);
            }
        }

        _sqliteCommand = null;
    }

    protected void LogDebug(string message) => _logger.Debug(message);

    protected void LogError(string message, Exception? exception = null)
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

    protected void LogWarning(string message) => _logger.Warn(message);
}
