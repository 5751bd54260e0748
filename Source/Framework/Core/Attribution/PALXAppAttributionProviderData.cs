using System.Text.Json.Serialization;

namespace Velmora.Framework.Core.Attribution;

/// <summary>What every attribution provider keeps about its own attribution: its id, the estimated attribution time and the status.</summary>
public class PALXAppAttributionProviderData
{
    [JsonPropertyName("id")]
    [JsonPropertyOrder(0)]
    public string AttributionProviderId { get; set; } = string.Empty;

    /// <summary>Epoch seconds, -1 while no conversion value was reported.</summary>
    [JsonPropertyName("ts")]
    [JsonPropertyOrder(1)]
    public long EstimatedAttributionTimestamp { get; set; } = -1;

    [JsonPropertyName("status")]
    [JsonPropertyOrder(2)]
    public PALXAttributionStatus AttributionStatus { get; set; } = PALXAttributionStatus.NotAttributed;
}
