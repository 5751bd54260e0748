namespace Velmora.Framework.Services.Analytics.SDK.Buffers.Batch;

/// <summary>Makes the batches of the SQLite event store.</summary>
public static class BatchEventFactory
{
    public static IBatchInsertEvent CreateBatchInsertEvent(VqBufferStorageSqlite store) => new BatchInsertEvent(store);

    public static IBatchQueryEvent CreateBatchQueryEvent(VqBufferStorageSqlite store, string sql) => new BatchQueryEvent(store, sql);
}
