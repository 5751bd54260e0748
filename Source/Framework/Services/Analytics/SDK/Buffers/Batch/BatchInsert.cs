using Microsoft.Data.Sqlite;

namespace Velmora.Framework.Services.Analytics.SDK.Buffers.Batch;

/// <summary>An INSERT prepared once and executed once per bound row.</summary>
/// <remarks>
/// The batch is armed by binding and disarmed by every execution, so a row is never inserted twice by mistake.
/// The command may be made before the transaction it runs in; the store attaches its current transaction at
/// each execution.
/// </remarks>
public abstract class BatchInsert : BatchSqlProcessor, IBatchInsert
{
    protected bool _queryCanExecuteSafely;
    protected long _totalAffected;

    protected BatchInsert(VqBufferStorageSqlite bufferStorage, string sql)
        : base(bufferStorage, sql)
    {
        _sqliteCommand = bufferStorage.BuildQuery(sql, null);
    }

    public override long TotalAffected => _totalAffected;

    public override int Execute()
    {
        var command = _sqliteCommand;
        if (command == null || !_queryCanExecuteSafely)
        {
            _queryCanExecuteSafely = false;
            return -1;
        }

        try
        {
            _bufferStorage.AttachTransaction(command);
            var count = command.ExecuteNonQuery();
            if (count >= 1)
            {
                _totalAffected += count;
            }

            return count;
        }
        catch (Exception)
        {
            // Reported by the result alone: the caller knows what the row was and what to do about it.
            return -1;
        }
        finally
        {
            _queryCanExecuteSafely = false;
        }
    }

    /// <summary>Binds a value for the next execution, replacing the one bound before under that name.</summary>
    protected void Set(string field, object? value)
    {
        var command = _sqliteCommand;
        if (command == null)
        {
            return;
        }

        if (command.Parameters.Contains(field))
        {
            command.Parameters[field].Value = value ?? DBNull.Value;
        }
        else
        {
            command.Parameters.Add(new SqliteParameter(field, value ?? DBNull.Value));
        }
    }
}
