namespace Velmora.Framework.Services.Analytics.SDK.Buffers.Batch;

/// <summary>A statement over a list of event row ids, such as the batch delete or the in-progress mark.</summary>
public sealed class BatchQueryEvent : BatchQuery, IBatchQueryEvent
{
    public BatchQueryEvent(VqBufferStorageSqlite bufferStorage, string sql)
        : base(bufferStorage, sql)
    {
    }

    public void AddId(long id) => Add("@id", id);
}
