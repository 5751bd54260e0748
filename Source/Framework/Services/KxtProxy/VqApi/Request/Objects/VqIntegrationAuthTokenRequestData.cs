using System.Text.Json.Serialization;

namespace Velmora.Framework.Services.Kxt.VqApi.Request.Objects;

/// <summary>Body of the integration-token request: the common gateway fields, the integration and the targets.</summary>
public sealed class VqIntegrationAuthTokenRequestData : VqApiBaseRequestData
{
    public VqIntegrationAuthTokenRequestData(IntegrationPayloadAbstract? payload, string? userId, string? sdkVersion, IReadOnlyList<string>? targets)
        : base(userId, sdkVersion, null)
    {
        Payload = payload;
        Target = targets?.ToList();
    }

    [JsonPropertyName("payload")]
    public IntegrationPayloadAbstract? Payload { get; set; }

    [JsonPropertyName("target")]
    public List<string>? Target { get; set; }
}
