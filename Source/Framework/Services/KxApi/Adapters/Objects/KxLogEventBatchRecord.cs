using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.UnifiedRestApi.Objects;

namespace Velmora.Framework.Services.Kxt.KxApi.Adapters.Objects;

/// <summary>One tracking record: the name of its event schema and its place in the batch.</summary>
/// <remarks>Record kinds are listed here so that a batch, which holds them as this base type, writes their own fields too.</remarks>
[JsonDerivedType(typeof(KxLogEventBatchRecordDemographicPlayer))]
public class KxLogEventBatchRecord : URBaseObject
{
    /// <summary>The event schema name.</summary>
    [JsonPropertyName("kxtrackEvent")]
    public virtual string? KxTrackEvent { get; set; }

    [JsonPropertyName("index")]
    public int Index { get; set; } = 1;
}
