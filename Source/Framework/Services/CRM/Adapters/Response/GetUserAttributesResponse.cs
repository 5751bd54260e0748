using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Network.Rest.Response;

namespace Velmora.Framework.Services.CRM.Adapters.Response;

/// <summary>The user's server-side attributes, as plain values.</summary>
public class GetUserAttributesResponse : RestBaseResponse
{
    [JsonPropertyName("data")]
    [JsonConverter(typeof(PlainJsonMapConverter))]
    public Dictionary<string, object?>? data;

    /// <summary>The timestamp and the number of attributes (0 without "data").</summary>
    public override string? CreateValidationString(string sharedSecret) =>
        RestUtils.CreateValidationString(sharedSecret, responseTimestamp, data?.Count ?? 0);
}
