using System.Text.Json.Serialization;

namespace Velmora.Framework.Services.ABTest;

/// <summary>The back end's record of a notified instance status.</summary>
public class NotifyStatusResponse : BaseResponse
{
    [JsonPropertyName("testKey")]
    public string? testKey;

    [JsonPropertyName("testInstanceStatus")]
    public string? testInstanceStatus;
}
