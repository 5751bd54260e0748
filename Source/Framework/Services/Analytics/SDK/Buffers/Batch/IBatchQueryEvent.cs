namespace Velmora.Framework.Services.Analytics.SDK.Buffers.Batch;

/// <summary>A statement over a list of event row ids ("@id").</summary>
public interface IBatchQueryEvent : IBatchQuery
{
    void AddId(long id);
}
