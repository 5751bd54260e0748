using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Framework.Services.Attribution;

namespace Velmora.Framework.Core.Attribution;

/// <summary>The SKAdNetwork provider's record under "palx-skan-attr-data": when its process started and the conversion value reached.</summary>
public sealed class PALXAppleSKANAppAttributionProviderData : PALXAppAttributionProviderData
{
    /// <summary>A new record: nothing started, no conversion value yet.</summary>
    public PALXAppleSKANAppAttributionProviderData()
    {
        AttributionProviderId = AppleSKANAttributionProvider.AttributionProviderId;
    }

    [JsonPropertyName("skanStarted")]
    [JsonPropertyOrder(3)]
    public bool IsSKANAttributionProcessStarted { get; set; }

    /// <summary>Epoch seconds, -1 until the process starts.</summary>
    [JsonPropertyName("skanTS")]
    [JsonPropertyOrder(4)]
    public long SKANAttributionProcessStartTimestamp { get; set; } = -1;

    /// <summary>-1 until the first value is reported; only ever rises.</summary>
    [JsonPropertyName("crrSkanConversionValue")]
    [JsonPropertyOrder(5)]
    public int CurrentConversionValue { get; set; } = -1;

    /// <summary>
    /// The record in the text, or none when it is not one the provider writes: every member present with its kind,
    /// times of -1 or later, a known status and a conversion value of -1 to 63. A text that is not JSON raises.
    /// </summary>
    internal static PALXAppleSKANAppAttributionProviderData? FromStoredJson(string text)
    {
        using var document = JsonDocument.Parse(text);
        if (AttributionRecordJson.Root(document) is not { } root ||
            !AttributionRecordJson.TryGetString(root, "id", out var id) ||
            !AttributionRecordJson.TryGetLong(root, "ts", -1, long.MaxValue, out var estimated) ||
            !AttributionRecordJson.TryGetInt(root, "status", (int)PALXAttributionStatus.NotAttributed, (int)PALXAttributionStatus.Attributed, out var status) ||
            !AttributionRecordJson.TryGetBool(root, "skanStarted", out var started) ||
            !AttributionRecordJson.TryGetLong(root, "skanTS", -1, long.MaxValue, out var startTime) ||
            !AttributionRecordJson.TryGetInt(root, "crrSkanConversionValue", -1, AttributonServiceConsts.MaxCvValue, out var value))
        {
            return null;
        }

        return new PALXAppleSKANAppAttributionProviderData
        {
            AttributionProviderId = id,
            EstimatedAttributionTimestamp = estimated,
            AttributionStatus = (PALXAttributionStatus)status,
            IsSKANAttributionProcessStarted = started,
            SKANAttributionProcessStartTimestamp = startTime,
            CurrentConversionValue = value,
        };
    }
}
