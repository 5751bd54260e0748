/*
 * Binds one record's serialized text and timestamp to the insert statement's two parameters, the
 * record overload delegating to the string one.
 */
namespace Velmora.Framework.Services.Analytics.SDK.Buffers.Batch;

/// <summary>The insert batch of analytics records: one row per bound record, its data already encrypted.</summary>
public sealed class BatchInsertEvent : BatchInsert, IBatchInsertEvent
{
    public BatchInsertEvent(VqBufferStorageSqlite bufferStorage)
        : base(bufferStorage, VqBufferStorageSqliteConsts.QueryInsertEvent_CData_CDatelineUtc)
    {
    }

    public void SetEvent(Event? record, long dateTimeUtc)
    {
        var text = _bufferStorage.SerializeEvent(record);
        if (text != null)
        {
            SetEvent(text, dateTimeUtc);
        }
    }

    public void SetEvent(string serializedAndEncryptedEvent, long dateTimeUtc)
    {
        // Returning here leaves the earlier parameter values and the ready flag as they were.
        if (serializedAndEncryptedEvent == null)
        {
            return;
        }

        Set("@data", serializedAndEncryptedEvent);
        Set("@dateline_utc", dateTimeUtc);
        // Raised last, so an exception from either Set call leaves the flag unchanged.
        _queryCanExecuteSafely = true;
    }
}
