using System.Text.Json.Serialization;
using Velmora.Framework.Services.Kxt.KxApi.Adapters.Request;

namespace Velmora.Framework.Services.Kxt.KxApi.Adapters.Response;

/// <summary>Answer of "/track/events": how many batches the server took.</summary>
public sealed class KxPostTrackEventsResponse : KxApiBaseResponse<KxPostTrackEventsRequest>
{
    [JsonPropertyName("batches")]
    public int Batches { get; set; }
}
