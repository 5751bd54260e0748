namespace Velmora.Framework.Services.Analytics.SDK.Buffers.Batch;

/// <summary>A statement of the SQLite event store run for many rows at a time.</summary>
public interface IBatchSqlProcessor : IDisposable
{
    /// <summary>Rows changed by this batch so far.</summary>
    long TotalAffected { get; }

    void BeginTransaction();

    void RollbackTransaction();

    void CommitTransaction();

    /// <summary>Runs the statement once; the rows it changed, or -1 when it could not run.</summary>
    int Execute();
}
