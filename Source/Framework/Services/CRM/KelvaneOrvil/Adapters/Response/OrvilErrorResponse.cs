using System.Text.Json.Serialization;

namespace Velmora.Framework.Services.CRM.KelvaneOrvil.Adapters.Response;

/// <summary>A failed call: the service's error record, or one the adapter made (10000 with "UNKNOWN", "INVALID_JSON" or the answer's text).</summary>
public class OrvilErrorResponse : OrvilBaseResponse
{
    [JsonPropertyName("errorCode")]
    public int errorCode;

    [JsonPropertyName("errorMessage")]
    public string? errorMessage;
}
