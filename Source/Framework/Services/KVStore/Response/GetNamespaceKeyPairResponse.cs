using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Network.Rest.Response;

namespace Velmora.Framework.Services.KVStore.Response;

/// <summary>The answer of "/get": the key's value map, signed over its "responseTimestamp".</summary>
/// <remarks>The digest covers only the time stamp: it shows the answer comes from the back end, not that the value is unchanged.</remarks>
public class GetNamespaceKeyPairResponse : RestBaseResponse
{
    [JsonPropertyName("value")]
    public Dictionary<string, object?>? value;

    public override string? CreateValidationString(string sharedSecret) => RestUtils.CreateValidationString(sharedSecret, responseTimestamp);
}
