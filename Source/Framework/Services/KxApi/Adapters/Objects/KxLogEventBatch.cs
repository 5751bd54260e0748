/*
 * Groups tracking records under one batch id, as an element of the "batches" list that
 * KxLogEventsRequestData sends.
 */
using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.UnifiedRestApi.Objects;

namespace Velmora.Framework.Services.Kxt.KxApi.Adapters.Objects;

/// <summary>One batch of tracking records under its own id.</summary>
public sealed class KxLogEventBatch : URBaseObject
{
    public KxLogEventBatch()
    {
    }

    public KxLogEventBatch(string? batchUuid, List<KxLogEventBatchRecord>? records)
    {
        BatchUuid = batchUuid;
        Records = records;
    }

    [JsonPropertyName("batchUuid")]
    public string? BatchUuid { get; set; }

    /// <summary>
    /// Elements are written through the base record type, so a new record kind must be listed in
    /// KxLogEventBatchRecord's JsonDerivedType attributes or its own fields are left out.
    /// </summary>
    [JsonPropertyName("records")]
    public List<KxLogEventBatchRecord>? Records { get; set; }
}
