namespace Velmora.Framework.Services.Analytics.SDK.Buffers.Batch;

/// <summary>The insert batch of analytics records.</summary>
public interface IBatchInsertEvent : IBatchInsert
{
    /// <summary>Binds a record for the next execution; a record that cannot be serialised binds nothing.</summary>
    void SetEvent(Event? record, long dateTimeUtc);

    /// <summary>Binds a record already in its stored, encrypted form for the next execution.</summary>
    void SetEvent(string serializedAndEncryptedEvent, long dateTimeUtc);
}
