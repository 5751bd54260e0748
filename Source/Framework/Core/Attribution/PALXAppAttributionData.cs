using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Framework.Core.Attribution;

/// <summary>The install's first-install time and the attribution system it was made with, kept under "palx-attribution-app-data".</summary>
public sealed class PALXAppAttributionData
{
    public PALXAppAttributionData()
    {
    }

    public PALXAppAttributionData(long firstInstallTimestamp, PALXAttributionSystemVersion attributionSystemVersion)
    {
        FirstInstallTimestamp = firstInstallTimestamp;
        AttributionSystemVersion = attributionSystemVersion;
    }

    /// <summary>Epoch seconds.</summary>
    [JsonPropertyName("fit")]
    public long FirstInstallTimestamp { get; set; }

    [JsonPropertyName("systemVersion")]
    public PALXAttributionSystemVersion AttributionSystemVersion { get; set; }

    /// <summary>
    /// The record in the text, or none when it is not one this service writes: both members present, a time that
    /// is not negative and a known system version. A text that is not JSON raises.
    /// </summary>
    internal static PALXAppAttributionData? FromStoredJson(string text)
    {
        using var document = JsonDocument.Parse(text);
        if (AttributionRecordJson.Root(document) is not { } root ||
            !AttributionRecordJson.TryGetLong(root, "fit", 0, long.MaxValue, out var fit) ||
            !AttributionRecordJson.TryGetInt(root, "systemVersion", (int)PALXAttributionSystemVersion.Version1, (int)PALXAttributionSystemVersion.Version2, out var version))
        {
            return null;
        }

        return new PALXAppAttributionData(fit, (PALXAttributionSystemVersion)version);
    }
}
