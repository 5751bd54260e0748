using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.UnifiedRestApi.Objects;

namespace Velmora.Framework.Services.Kxt.KxApi.Adapters.Objects;

/// <summary>Body of "/track/events": batches of records of one player and device class.</summary>
public sealed class KxLogEventsRequestData : URBaseObject
{
    public KxLogEventsRequestData()
    {
    }

    /// <summary>One new batch of the records.</summary>
    public KxLogEventsRequestData(List<KxLogEventBatchRecord> records, string? playerId, string? clientId)
        : this(new KxLogEventBatch(NewBatchUuid(), records), playerId, clientId)
    {
    }

    /// <summary>One new batch of the one record.</summary>
    public KxLogEventsRequestData(KxLogEventBatchRecord record, string? playerId, string? clientId)
        : this(new List<KxLogEventBatchRecord> { record }, playerId, clientId)
    {
    }

    public KxLogEventsRequestData(KxLogEventBatch batch, string? playerId, string? clientId)
        : this(new List<KxLogEventBatch> { batch }, playerId, clientId)
    {
    }

    public KxLogEventsRequestData(List<KxLogEventBatch>? batches, string? playerId, string? clientId)
    {
        Batches = batches;
        PlayerId = playerId;
        ClientId = clientId;
    }

    [JsonPropertyName("batches")]
    public List<KxLogEventBatch>? Batches { get; set; }

    [JsonPropertyName("playerId")]
    public string? PlayerId { get; set; }

    /// <summary>The device class's client id, as text.</summary>
    [JsonPropertyName("clientId")]
    public string? ClientId { get; set; }

    /// <summary>A random GUID as 32 lower-case hexadecimal digits in groups 8-4-4-4-12.</summary>
    private static string NewBatchUuid() => Guid.NewGuid().ToString("D");
}
