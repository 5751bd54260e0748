/*
 * Passes the user id and SDK version to the base request and adds only a payload; with no Validate
 * override, the inherited check alone decides validity.
 */
using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest.Request;

namespace Velmora.Framework.Services.CRM.Adapters.Request;

/// <summary>Asks for the user's server-side attributes, with the application's payload.</summary>
public class GetUserAttributesRequest : RestBaseRequest
{
    [JsonPropertyName("payload")]
    public Dictionary<string, object?>? payload;

    public GetUserAttributesRequest(string? userId, Dictionary<string, object?>? payload)
        : base(userId, CRMServiceConsts.SdkVersion, null)
    {
        this.payload = payload;
    }
}
