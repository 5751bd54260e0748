using System.Text.Json.Serialization;

namespace Velmora.Framework.Services.Kxt.VqApi.Request.Objects;

/// <summary>The parent-company integration: its application id and the network of the player's id, as text.</summary>
public sealed class KxIntegrationPayload : IntegrationPayloadAbstract
{
    public KxIntegrationPayload(string? appId, string? networkId)
    {
        AppId = appId;
        NetworkId = networkId;
    }

    [JsonPropertyName("appId")]
    public string? AppId { get; set; }

    [JsonPropertyName("networkId")]
    public string? NetworkId { get; set; }
}
