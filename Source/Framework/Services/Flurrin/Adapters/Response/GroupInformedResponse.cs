using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Network.Rest.Response;

namespace Velmora.Framework.Services.Flurrin.Adapters.Response;

/// <summary>The back end's confirmation of a group acknowledgement: the incident, the state before and the state now.</summary>
public sealed class GroupInformedResponse : RestBaseResponse
{
    [JsonPropertyName("incidentTag")]
    public string? incidentTag;

    [JsonPropertyName("previousState")]
    public string? previousState;

    [JsonPropertyName("newState")]
    public string? newState;

    [JsonPropertyName("expireTimestamp")]
    public long? expireTimeStamp;

    public override bool Validate() => base.Validate() && !string.IsNullOrEmpty(newState);

    public override string? CreateValidationString(string sharedSecret) => RestUtils.CreateValidationString(sharedSecret, responseTimestamp);
}
