using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest.Request;

namespace Velmora.Framework.Services.KVStore.Request;

/// <summary>The request of "/get": the common head, then the context namespace, the variant key and the key.</summary>
public class GetNamespaceKeyPairRequest : RestBaseRequest
{
    [JsonPropertyName("namespace")]
    public string? contextNamespace;

    [JsonPropertyName("variantKey")]
    public string? variantKey;

    [JsonPropertyName("key")]
    public string? key;

    public GetNamespaceKeyPairRequest(string? userId, string? sdkVersion, string? contextNamespace, string? variantKey, string? key)
        : base(userId, sdkVersion, null)
    {
        this.contextNamespace = contextNamespace;
        this.variantKey = variantKey;
        this.key = key;
    }
}
